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

    private readonly Process _process;
    private readonly List<string> _output = [];
    private readonly TaskCompletionSource<string> _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServerProcess(Process process)
    {
        _process = process;
    }

    private string? _address;

    public string BaseAddress { get; private set; } = "";
    public string Thumbprint { get; private set; } = "";
    public int Id => _process.Id;

    public IReadOnlyList<string> Output
    {
        get
        {
            lock (_output)
                return [.. _output];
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
        foreach (var (k, v) in environment ?? new Dictionary<string, string>())
            info.Environment[k] = v;
        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        var server = new ServerProcess(process);
        process.OutputDataReceived += (_, e) => server.Collect(e.Data);
        process.ErrorDataReceived += (_, e) => server.Collect(e.Data);
        process.Exited += (_, _) => server._listening.TrySetException(new InvalidOperationException(
            "the server ended before listening: " + string.Join(" | ", server.Output)));
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (waitUntilListening)
        {
            server.BaseAddress = await server._listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
        }
        return server;
    }

    private void Collect(string? line)
    {
        if (line is null)
            return;
        lock (_output)
            _output.Add(line);
        if (ListeningLine().Match(line) is { Success: true } listening)
            _address = listening.Groups[1].Value;
        else if (line.StartsWith("Certificate SHA-256 thumbprint: ", StringComparison.Ordinal))
            Thumbprint = line["Certificate SHA-256 thumbprint: ".Length..].Trim();
        else if (line.StartsWith("Press Ctrl+C", StringComparison.Ordinal) && _address is not null)
            _listening.TrySetResult(_address); // the banner's last line: everything above it is known

    }

    [GeneratedRegex(@"^Reward server listening on (https://[^,\s]+)")]
    private static partial Regex ListeningLine();

    public HttpClient Client()
    {
        var handler = new SocketsHttpHandler();
        var pin = Thumbprint;
        handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, _) =>
            certificate is not null && certificate.GetCertHashString(HashAlgorithmName.SHA256) == pin;
        return new HttpClient(handler) { BaseAddress = new Uri(BaseAddress) };
    }

    public void Signal(int signal)
    {
        if (kill(_process.Id, signal) != 0)
            throw new InvalidOperationException($"kill({_process.Id}, {signal}) failed: {Marshal.GetLastPInvokeError()}");
    }

    public void KillHard() => _process.Kill(entireProcessTree: true);

    /// <summary>The exit code, or null when the process has not ended within <paramref name="within"/>.</summary>
    public async Task<int?> WaitForExitAsync(TimeSpan within)
    {
        using var timeout = new CancellationTokenSource(within);
        try
        {
            await _process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            return null;
        }
        _process.WaitForExit(); // lets the output readers finish
        return _process.ExitCode;
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
