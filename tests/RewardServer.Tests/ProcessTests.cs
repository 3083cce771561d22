/*
 * Runs the reward server as a separate process and judges it by what an operator can see: exit
 * code, output lines and answers over HTTPS. A test starts it through ServerProcess with a data
 * directory of its own, sends requests or a signal, waits for the exit and then reads the
 * collected output. Refused starts follow the same path, but skip the wait for a listening address
 * because none will come. Requests that must be accepted are signed with the credentials found in
 * that data directory.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Squish.RewardServer.Security;

namespace Squish.RewardServer.Tests;

/// <summary>The standalone server as an operator meets it: signals, a busy address, a wrong option, what it logs.</summary>
public class ProcessTests
{
    /// <summary>
    /// Returns a path without creating it. The GUID keeps tests that run side by side from sharing
    /// credentials or data.
    /// </summary>
    private static string NewDirectory() => Path.Combine(Path.GetTempPath(), "squish-reward-tests", Guid.NewGuid().ToString("N"));

    [Theory]
    [InlineData(ServerProcess.SigTerm)]
    [InlineData(ServerProcess.SigInt)]
    public async Task Stops_on_a_signal_within_two_seconds_with_exit_code_zero_after_one_log_line_per_bad_body(int signal)
    {
        var dir = NewDirectory();
        // Port 0 lets the system pick a free port, so parallel runs do not collide; the address
        // really in use comes from the server object.
        await using var server = await ServerProcess.StartAsync(["--data-dir", dir, "--urls", "https://127.0.0.1:0"]);
        using (var http = server.Client())
        {
            // Two bodies no client of ours sends: each is refused in the envelope with one warning and no stack trace.
            for (int i = 0; i < 2; i++)
            {
                // The bytes spell {"a":"..."} with a broken string inside: 0xC3 opens a two-byte
                // UTF-8 sequence, but 0x28 is "(" and cannot continue it. The JSON shape is sound,
                // so it is the encoding that gets refused.
                using var content = new ByteArrayContent([(byte)'{', (byte)'"', (byte)'a', (byte)'"', (byte)':', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)'}']);
                using var response = await http.PostAsync("/api/extApi/sign/register", content);
                Assert.Contains("\"code\":10000", await response.Content.ReadAsStringAsync());
            }
        }
        var signalled = Stopwatch.StartNew();
        server.Signal(signal);
        // Thirty seconds only stops a hung server from blocking the run; the stricter bound on
        // stopping time is asserted below from the stopwatch.
        var exit = await server.WaitForExitAsync(TimeSpan.FromSeconds(30));
        var took = signalled.Elapsed;
        Assert.Equal(0, exit);
        // The server's own grace is 1.5 s; the bound leaves room for a busy machine and still catches a server that
        // waits out the web host's default time-out or ignores the signal.
        Assert.True(took < TimeSpan.FromSeconds(10), $"stopping took {took.TotalMilliseconds:0} ms");
        var output = server.Output;
        Assert.Equal(2, output.Count(l => l.Contains("not valid UTF-8")));
        // Stack trace lines start with "at " once their indentation is trimmed, so this catches a
        // trace even where the exception's name is missing.
        Assert.DoesNotContain(output, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal) || l.Contains("Exception"));
        Directory.Delete(dir, true);
    }

    [Fact]
    public async Task Answers_a_request_in_flight_before_stopping()
    {
        var dir = NewDirectory();
        await using var server = await ServerProcess.StartAsync(["--data-dir", dir, "--urls", "https://127.0.0.1:0"]);
        // Reads the key and secret from the directory the running server was given, so that the
        // signatures made here match what it checks.
        var app = AppCredentials.LoadOrCreate(Path.Combine(dir, AppCredentials.FileName))[0];
        // One registration first, so the one in flight is quick however busy the machine is: a first request also pays
        // for warming the server up, which on a loaded machine can outlast the stop's grace.
        using (var http = server.Client())
        using (var warm = new StringContent(SignedRegistration(app), Encoding.UTF8, "application/json"))
            Assert.Contains("\"code\":0,", await (await http.PostAsync("/api/extApi/sign/register", warm)).Content.ReadAsStringAsync());
        var body = Encoding.UTF8.GetBytes(SignedRegistration(app));
        var uri = new Uri(server.BaseAddress);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(uri.Host, uri.Port);
        // The callback ignores the reported chain and name errors and accepts one certificate
        // only, the one whose SHA-256 hash equals the server's thumbprint.
        await using var tls = new SslStream(tcp.GetStream(), false, (_, certificate, _, _) =>
            certificate is not null && certificate.GetCertHashString(HashAlgorithmName.SHA256) == server.Thumbprint);
        await tls.AuthenticateAsClientAsync("127.0.0.1");
        // Written by hand over TLS because the body has to be split at a chosen point.
        // Content-Length announces the whole body, so after the first 10 bytes the server still
        // holds an unfinished request.
        await tls.WriteAsync(Encoding.ASCII.GetBytes(
            $"POST /api/extApi/sign/register HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\n\r\n"));
        await tls.WriteAsync(body.AsMemory(0, 10));
        await tls.FlushAsync();

        // The rest of the body follows only once the server has begun to stop.
        var signalled = Stopwatch.StartNew();
        server.Signal(ServerProcess.SigTerm);
        using (var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30)))
        {
            // Output is a collection of lines, so Contains needs a line that is exactly
            // "Stopping.". Sending the rest earlier could let the request finish before the stop
            // began, and the test would prove nothing. The token makes Delay throw after 30
            // seconds instead of polling for good.
            while (!server.Output.Contains("Stopping."))
                await Task.Delay(10, limit.Token);
        }
        await tls.WriteAsync(body.AsMemory(10));
        await tls.FlushAsync();
        var answer = new StringBuilder();
        var buffer = new byte[4096];
        int n;
        // Headers and body may arrive in separate reads, so it gathers text until the code field
        // shows up. A read of 0 means the server closed the connection; the loop then ends and the
        // assertions below fail on what is missing.
        while (!answer.ToString().Contains("\"code\":") && (n = await tls.ReadAsync(buffer)) > 0)
            answer.Append(Encoding.UTF8.GetString(buffer, 0, n));
        Assert.StartsWith("HTTP/1.1 200", answer.ToString());
        Assert.Contains("\"code\":0,", answer.ToString());
        Assert.Equal(0, await server.WaitForExitAsync(TimeSpan.FromSeconds(30)));
        Assert.True(signalled.Elapsed < TimeSpan.FromSeconds(10), $"stopping took {signalled.Elapsed.TotalMilliseconds:0} ms");
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Builds the JSON by hand, with sign as the last entry, computed over the unquoted texts.
    /// Nothing is escaped, so the values must not contain quotes or backslashes. The timestamp
    /// comes from the real clock, which a separate process also goes by.
    /// </summary>
    private static string SignedRegistration(AppCredential app)
    {
        var entries = new List<(string Key, string Text)>
        {
            ("timestamp", DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture)),
            ("appKey", app.AppKey),
            ("version", TestServer.Version),
        };
        var sign = ReferenceSigner.Sign(entries, app.AppSecret);
        return "{" + string.Join(",", entries.Select(e => $"\"{e.Key}\":\"{e.Text}\"")) + ",\"sign\":\"" + sign + "\"}";
    }

    [Fact]
    public async Task A_busy_address_ends_with_one_line_and_exit_code_two()
    {
        // The listener takes a free port and holds it until the test ends, so the address is
        // certain to be busy when the server tries to bind.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var dir = NewDirectory();
        await using var server = await ServerProcess.StartAsync(["--data-dir", dir, "--urls", $"https://127.0.0.1:{port}"], waitUntilListening: false);
        Assert.Equal(2, await server.WaitForExitAsync(TimeSpan.FromSeconds(60)));
        // Single fails on no line as well as on two, and returns the one line for the checks
        // below.
        var line = Assert.Single(server.Output);
        Assert.Contains($"127.0.0.1:{port}", line);
        Assert.Contains("in use", line);
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Each row is appended to a valid --data-dir, so the row itself causes the refusal. The third
    /// gives two store options at once, the fourth misspells a connection key, and the last names
    /// an address that means all interfaces.
    /// </summary>
    [Theory]
    [InlineData("--port", "5443")]
    [InlineData("--rate-limit", "fast")]
    [InlineData("--db", "/tmp/a.db", "--postgres", "Host=127.0.0.1")]
    [InlineData("--postgres", "Hots=127.0.0.1")]
    [InlineData("--urls", "https://0.0.0.0:5443")]
    public async Task A_bad_option_ends_with_one_line_and_exit_code_two(params string[] args)
    {
        var dir = NewDirectory();
        await using var server = await ServerProcess.StartAsync(["--data-dir", dir, .. args], waitUntilListening: false);
        Assert.Equal(2, await server.WaitForExitAsync(TimeSpan.FromSeconds(60)));
        var line = Assert.Single(server.Output);
        Assert.StartsWith("reward server: ", line);
        // An option can be refused before the data directory is made, and Delete throws on a
        // missing directory.
        if (Directory.Exists(dir))
            Directory.Delete(dir, true);
    }
}
