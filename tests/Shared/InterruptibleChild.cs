using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Squish.Tests.Shared;

/// <summary>
/// Starts a program that a test stops with SIGINT. A shell that runs a command in the background without job control
/// (a script's <c>command &amp;</c>, nohup) starts it with SIGINT ignored, and an ignored signal stays ignored in every program
/// started below it, so such a child would never hear the test's Ctrl+C. For the moment of the start only, the test
/// process lets its child inherit the default instead; a handler the runtime set up is never touched.
/// </summary>
public static class InterruptibleChild
{
    private const int SIGINT = 2;
    private static readonly IntPtr defaultAction = IntPtr.Zero, ignore = 1;
    private static readonly Lock gate = new();

    /// <summary>Starts <paramref name="process"/> with SIGINT at its default action; answers what Process.Start answers.</summary>
    public static bool Start(Process process)
    {
        if (!OperatingSystem.IsLinux()) return process.Start();
        lock (gate)
        {
            bool ignored = IsIgnored(SIGINT);
            if (ignored) signal(SIGINT, defaultAction);
            try
            {
                return process.Start();
            }
            finally
            {
                if (ignored) signal(SIGINT, ignore);
            }
        }
    }

    private static bool IsIgnored(int number)
    {
        // The handler is the first field of struct sigaction; the buffer is larger than the whole struct.
        var current = Marshal.AllocHGlobal(512);
        try
        {
            return sigaction(number, IntPtr.Zero, current) == 0 && Marshal.ReadIntPtr(current) == ignore;
        }
        finally
        {
            Marshal.FreeHGlobal(current);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int sigaction(int number, IntPtr action, IntPtr previous);

    [DllImport("libc")]
    private static extern IntPtr signal(int number, IntPtr handler);
}
