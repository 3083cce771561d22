/*
 * Launches the server as a child process and lets a test read its output, connect to it, signal it
 * and wait for its end. StartAsync wires both output streams to Collect, which stores each line
 * and picks the address and certificate thumbprint out of the startup banner. The banner's last
 * line completes a task that StartAsync normally awaits, while an early exit fails that task with
 * the output so far. Client then builds on the address and thumbprint, so it needs a server that
 * was waited for. DisposeAsync kills whatever is still running.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace Squish.RewardServer.Tests;

/// <summary>The standalone server in a process of its own, as an operator runs it, with its console output collected.</summary>
public sealed partial class ServerProcess : IAsyncDisposable
{
    public const int SigInt = 2;
    public const int SigTerm = 15;

    private readonly Process process;
    /// <summary>
    /// Guarded by a lock on the list itself, because standard output and standard error are read
    /// independently and their callbacks may overlap.
    /// </summary>
    private readonly List<string> output = [];
    /// <summary>
    /// Asynchronous continuations keep the code that awaits this task from running inside Collect,
    /// where it would hold up the reading of output.
    /// </summary>
    private readonly TaskCompletionSource<string> listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServerProcess(Process process)
    {
        this.process = process;
    }

    /// <summary>
    /// Held back here until the banner is complete. Publishing it at once could let StartAsync
    /// return before the thumbprint line has been read.
    /// </summary>
    private string? address;

    public string BaseAddress { get; private set; } = "";
    public string Thumbprint { get; private set; } = "";
    public int Id => process.Id;

    public IReadOnlyList<string> Output
    {
        get
        {
            // Returns a copy made under the lock, so a caller can enumerate it while new lines
            // keep arriving.
            lock (output)
                return [.. output];
        }
    }

    /// <summary>Starts the server with the given options; <paramref name="waitUntilListening"/> waits for its banner.</summary>
    public static async Task<ServerProcess> StartAsync(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null,
        bool waitUntilListening = true)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Squish.RewardServer.dll"));
        foreach (var a in args)
            info.ArgumentList.Add(a);
        // These entries are added to the environment inherited from the test process, replacing
        // variables of the same name.
        foreach (var (k, v) in environment ?? new Dictionary<string, string>())
            info.Environment[k] = v;
        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        var server = new ServerProcess(process);
        // The handlers are attached before the process starts, so neither an early line nor an
        // early exit is missed.
        process.OutputDataReceived += (_, e) => server.Collect(e.Data);
        process.ErrorDataReceived += (_, e) => server.Collect(e.Data);
        // TrySetException has no effect once the banner has completed the task, so an ordinary
        // exit later on does no harm here.
        process.Exited += (_, _) => server.listening.TrySetException(new InvalidOperationException(
            "the server ended before listening: " + string.Join(" | ", server.Output)));
        Squish.Tests.Shared.InterruptibleChild.Start(process);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // A caller that expects startup to fail passes false and gets the process back at once,
        // with BaseAddress not filled in.
        if (waitUntilListening)
        {
            server.BaseAddress = await server.listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
        }
        return server;
    }

    private void Collect(string? line)
    {
        // The process class reports the end of a stream as a null line.
        if (line is null)
            return;
        lock (output)
            output.Add(line);
        if (ListeningLine().Match(line) is { Success: true } listening)
            address = listening.Groups[1].Value;
        else if (line.StartsWith("Certificate SHA-256 thumbprint: ", StringComparison.Ordinal))
            Thumbprint = line["Certificate SHA-256 thumbprint: ".Length..].Trim();
        else if (line.StartsWith("Press Ctrl+C", StringComparison.Ordinal) && address is not null)
            this.listening.TrySetResult(address); // the banner's last line: everything above it is known

    }

    /// <summary>
    /// The group takes the address up to the first comma or white space, so anything listed after
    /// it on the line is left out.
    /// </summary>
    [GeneratedRegex(@"^Reward server listening on (https://[^,\s]+)")]
    private static partial Regex ListeningLine();

    public HttpClient Client()
    {
        var handler = new SocketsHttpHandler();
        var pin = Thumbprint;
        // This callback replaces the usual chain and host name verdict: the connection is accepted
        // only if the certificate's SHA-256 hash equals the printed thumbprint. The comparison is
        // case-sensitive, and GetCertHashString yields upper-case hex.
        handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, _) =>
            certificate is not null && certificate.GetCertHashString(HashAlgorithmName.SHA256) == pin;
        return new HttpClient(handler) { BaseAddress = new Uri(BaseAddress) };
    }

    public void Signal(int signal)
    {
        // A non-zero result means the signal was not sent; the error number is available because
        // the import sets SetLastError.
        if (kill(process.Id, signal) != 0)
            throw new InvalidOperationException($"kill({process.Id}, {signal}) failed: {Marshal.GetLastPInvokeError()}");
    }

    public void KillHard() => process.Kill(entireProcessTree: true);

    /// <summary>The exit code, or null when the process has not ended within <paramref name="within"/>.</summary>
    public async Task<int?> WaitForExitAsync(TimeSpan within)
    {
        using var timeout = new CancellationTokenSource(within);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            return null;
        }
        process.WaitForExit(); // lets the output readers finish
        return process.ExitCode;
    }

    public async ValueTask DisposeAsync()
    {
        // Killing a process that has already ended is skipped, so this also works after
        // WaitForExitAsync or KillHard. The wait makes sure the child is gone before its handle is
        // released.
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
        process.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
