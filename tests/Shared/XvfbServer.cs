using System.Diagnostics;

namespace Squish.Tests.Shared;

/// <summary>
/// An Xvfb that belongs to this test process. It is started by a small shell that waits on a pipe from this
/// process and stops the Xvfb when the pipe closes, so the display ends with the process even when the process
/// dies without running any exit code (a native crash, SIGKILL).
/// </summary>
internal sealed class XvfbServer : IDisposable
{
    private readonly Process keeper;

    /// <summary>The display's name (":N").</summary>
    public string Name { get; }

    private XvfbServer(Process keeper, string name)
    {
        this.keeper = keeper;
        Name = name;
    }

    /// <summary>
    /// Starts a display. Xvfb picks a free display number itself and names it on its output once it takes
    /// connections, so two test processes opening displays at the same moment never end up sharing one.
    /// </summary>
    public static XvfbServer Start()
    {
        const string script = "Xvfb -displayfd 1 -screen 0 1280x1024x24 -nolisten tcp -noreset </dev/null & x=$!; read -r _; kill $x; wait $x";
        var keeper = Process.Start(new ProcessStartInfo("sh", ["-c", script])
        {
            RedirectStandardInput = true, RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        })!;
        keeper.ErrorDataReceived += (_, _) => { };
        keeper.BeginErrorReadLine();
        var number = keeper.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(number.Result, out var n))
        {
            var failed = new XvfbServer(keeper, "");
            failed.Dispose();
            throw new InvalidOperationException("Xvfb did not come up with a display of its own");
        }
        return new XvfbServer(keeper, $":{n}");
    }

    /// <summary>Stops the display and waits until it is gone.</summary>
    public void Dispose()
    {
        try
        {
            keeper.StandardInput.Close();
            if (!keeper.WaitForExit(10_000)) keeper.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException) { }
        keeper.Dispose();
    }
}
