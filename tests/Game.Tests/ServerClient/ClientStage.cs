/*
 * Supplies both ends of the HTTP tests: a headless engine for the client and two kinds of server
 * for it to talk to. RecordingServer keeps the requests and gives scripted answers, while
 * LiveServer runs the real reward server and makes a ClientStage with its address, keys and
 * certificate thumbprint. A test starts the server first, then the stage, and sends requests
 * through Call, which steps frames by way of Pump until the callback has run. ReferenceSign works
 * out the expected signature apart from the client's own code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using LogLevel = Squish.Engine.LogLevel;
using OstraSDK;
using Squish.Engine;
using Squish.Engine.Hosting;
using Squish.Engine.Net;
using Squish.RewardServer;

namespace Squish.Game.Tests.ServerClient;

/// <summary>
/// A headless engine whose client settings point at a server of the test's choosing, with the log captured.
/// Frames are stepped in real time while waiting, since transfers run on real sockets.
/// </summary>
public sealed class ClientStage : IDisposable
{
    public const string Version = "3.1.4";


    /// <summary>
    /// A null thumbprint leaves the certificate unpinned, and a null data directory leaves the
    /// choice of one to the host.
    /// </summary>
    public ClientStage(string baseUrl, string appKey = "test-key", string appSecret = "test-secret-0123456789",
        string? thumbprint = null, bool autoLogin = false, bool debug = false, string? dataDirectory = null)
    {
        // The host starts with fresh settings; the client's are set after it.
        Host = new HeadlessHost(new HostOptions { DataDirectory = dataDirectory });
        // Both base addresses lead to the same server, so account and reward requests arrive in
        // one place.
        Settings.Set(OstraSettings.BaseUrlKey, baseUrl);
        Settings.Set(OstraSettings.RewardBaseUrlKey, baseUrl);
        Settings.Set(OstraSettings.AppKeyKey, appKey);
        Settings.Set(OstraSettings.AppSecretKey, appSecret);
        Settings.Set(OstraSettings.ThumbprintKey, thumbprint);
        Settings.Set(OstraSettings.AutoLoginKey, autoLogin ? "true" : "false");
        Settings.Set(OstraSettings.DebugKey, debug ? "true" : "false");
        Log = Squish.Engine.Log.Capture();
        Application.Version = Version;
        // Toasts are held statically, so those of an earlier stage would otherwise be found by
        // this test.
        Toast.Clear();
        AppSecret = appSecret;
    }

    public HeadlessHost Host { get; }
    public LogCapture Log { get; }
    /// <summary>
    /// Kept so that a test can hand ReferenceSign.Sign the same secret the client signs with.
    /// </summary>
    public string AppSecret { get; }

    public void Step() => Host.Step();

    /// <summary>
    /// Steps frames until the condition holds, paced at real time while a request is on its way
    /// (<see cref="RealTimePacer"/>); fails after <paramref name="seconds"/> of real time.
    /// </summary>
    public void Pump(Func<bool> condition, double seconds = 30)
    {
        // The limit is measured on the wall clock and not in game time, because the sockets do not
        // wait for frames. A condition that already holds returns without a step.
        var watch = Stopwatch.StartNew();
        var pacer = new RealTimePacer();
        while (!condition())
        {
            Assert.True(watch.Elapsed.TotalSeconds < seconds, "timed out waiting on the server; log: " + string.Join(" | ", Log.Lines.Select(l => l.Text)));
            pacer.Frame(() => Host.Step(), LiveStage.Dt);
        }
    }

    /// <summary>Runs a call whose callback receives one answer, and returns that answer.</summary>
    public TAnswer? Call<TAnswer>(Action<Action<TAnswer?>> call) where TAnswer : class
    {
        TAnswer? answer = null;
        // A null answer is a valid result, for example when the connection fails, so a flag of its
        // own tells it from no answer yet.
        bool done = false;
        var mainThread = Environment.CurrentManagedThreadId;
        call(a =>
        {
            // Callbacks touch engine objects, so the thread that made the call must also be the
            // one that gets the answer.
            Assert.True(Environment.CurrentManagedThreadId == mainThread, "answers arrive on the main thread");
            answer = a;
            done = true;
        });
        // If the callback already ran inside the call, done is set and no frame is stepped.
        Pump(() => done);
        return answer;
    }

    public IEnumerable<string> Lines(LogLevel level) => Log.Lines.Where(l => l.Level == level).Select(l => l.Text);

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }
}

/// <summary>The signing rule written out independently for the tests.</summary>
public static class ReferenceSign
{
    private const string Kept = "()*-._~";

    /// <summary>
    /// Works on UTF-8 bytes: letters, digits and the kept marks stay, a space becomes a plus, and
    /// the rest becomes a percent sign with two lower-case hex digits. "it's a gift!" gives
    /// "it%27s+a+gift%21", and "é" gives "%c3%a9".
    /// </summary>
    public static string Encode(string value)
    {
        var sb = new StringBuilder();
        foreach (var b in Encoding.UTF8.GetBytes(value))
        {
            char c = (char)b;
            if (c == ' ') sb.Append('+');
            else if (b < 0x80 && (char.IsAsciiLetterOrDigit(c) || Kept.Contains(c))) sb.Append(c);
            else sb.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>The signing input without the secret.</summary>
    public static string Input(IEnumerable<(string Key, string Text)> entries)
    {
        // Ordinal order puts upper-case keys before lower-case ones, whatever the machine's
        // culture.
        var sorted = entries.OrderBy(e => e.Key, StringComparer.Ordinal).ToList();
        // The timestamp stands among the pairs and is added once more, raw and without a
        // separator: b = "x y" with timestamp = 12 gives "b=x+y&timestamp=1212". Single throws if
        // the timestamp is missing or given twice.
        return string.Join("&", sorted.Select(e => e.Key + "=" + Encode(e.Text))) + sorted.Single(e => e.Key == "timestamp").Text;
    }

    /// <summary>
    /// The secret follows the input directly, and the SHA-1 of the UTF-8 text is written as 40
    /// lower-case hex digits.
    /// </summary>
    public static string Sign(IEnumerable<(string Key, string Text)> entries, string secret) =>
        Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(Input(entries) + secret)));
}

/// <summary>
/// Query is stored without its leading question mark; a missing path or query is an empty string.
/// </summary>
public sealed record RecordedRequest(string Method, string Path, string Query, string Body);

/// <summary>A loopback HTTP server that records what the client sends and answers as the test says.</summary>
public sealed class RecordingServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private RecordingServer(WebApplication app, string baseAddress)
    {
        this.app = app;
        BaseAddress = baseAddress;
    }

    public string BaseAddress { get; }
    /// <summary>
    /// Filled on the server's threads under a lock on the list itself, the lock that Single and
    /// Count take as well.
    /// </summary>
    public List<RecordedRequest> Requests { get; } = new();

    /// <summary>Answers each request: status and body. Default: a success envelope without data.</summary>
    public Func<RecordedRequest, (int Status, string Body)> Answer { get; set; } = _ => (200, "{\"code\":0,\"msg\":\"ok\",\"msgEn\":\"ok\"}");

    public static async Task<RecordingServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so servers running side by side do not collide.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        // The handler needs the instance, which needs the address, which is known after the start.
        // The variable is filled before the address is handed out, so a client's first request
        // finds it set.
        RecordingServer? self = null;
        app.Run(async http =>
        {
            using var reader = new StreamReader(http.Request.Body, Encoding.UTF8);
            var request = new RecordedRequest(http.Request.Method, http.Request.Path.Value ?? "",
                http.Request.QueryString.Value?.TrimStart('?') ?? "", await reader.ReadToEndAsync());
            // The request is recorded before Answer runs, so an Answer that looks at Requests
            // finds the current one there. The lock is released first, and a slow answer does not
            // hold up other requests.
            lock (self!.Requests) self.Requests.Add(request);
            var (status, body) = self.Answer(request);
            http.Response.StatusCode = status;
            http.Response.ContentType = "application/json";
            await http.Response.WriteAsync(body);
        });
        await app.StartAsync();
        var address = app.Urls.First();
        self = new RecordingServer(app, address);
        return self;
    }

    /// <summary>
    /// Fails the test when the path was requested more than once, as well as when it was not
    /// requested.
    /// </summary>
    public RecordedRequest Single(string path)
    {
        lock (Requests) return Assert.Single(Requests, r => r.Path == path);
    }

    public int Count(string path)
    {
        lock (Requests) return Requests.Count(r => r.Path == path);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

/// <summary>The real reward server on loopback HTTPS in a temporary directory.</summary>
public sealed class LiveServer : IAsyncDisposable
{
    private LiveServer(RunningRewardServer server, string directory)
    {
        Server = server;
        Directory = directory;
    }

    public RunningRewardServer Server { get; }
    public string Directory { get; }

    public static async Task<LiveServer> StartAsync(Action<RewardServerOptions>? configure = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "squish-client-tests", Guid.NewGuid().ToString("N"));
        // The fixed seed makes the server's draws repeatable, and the high limit keeps quick test
        // calls from being refused. The configure callback runs afterwards and can replace both.
        var options = new RewardServerOptions { DataDirectory = dir, Random = new Random(99), MaxRequestsPerUserPerSecond = 1000 };
        configure?.Invoke(options);
        return new LiveServer(await RewardServerHost.StartAsync(options), dir);
    }

    public ClientStage Stage(bool autoLogin = false, bool pin = true, string? dataDirectory = null) =>
        new(Server.BaseAddress, Server.AppKey, Server.AppSecret, pin ? Server.CertificateThumbprint : null, autoLogin, dataDirectory: dataDirectory);

    public async ValueTask DisposeAsync()
    {
        // The server is stopped before its directory is deleted, as it may still hold files there.
        // A file that stays locked leaves a temporary directory behind but does not fail the test.
        await Server.DisposeAsync();
        try { System.IO.Directory.Delete(Directory, true); }
        catch (IOException) { }
    }
}
