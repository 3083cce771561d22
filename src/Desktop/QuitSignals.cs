using System.Runtime.InteropServices;
using Squish.Engine;

namespace Squish.Desktop;

/// <summary>
/// SIGTERM and SIGINT (Ctrl+C) end the game the way closing its window does: the frame loop stops at the end of
/// the frame, the game saves what is pending and the program winds down with exit code 0. Without this the
/// embedded server's host would take the signal for itself and leave the window running.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] registrations;
    private int received;

    public QuitSignals()
    {
        registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
        ];
    }

    /// <summary>True once a quit signal has come.</summary>
    public bool Received => Volatile.Read(ref received) != 0;

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Exchange(ref received, 1) != 0) return;
        context.Cancel = true;
        Log.Info("{0} received; quitting", context.Signal);
        Application.Quit();
    }

    public void Dispose()
    {
        foreach (var registration in registrations) registration.Dispose();
    }
}
