/*
 * Tests HttpManager's request and download queue against a real web server on the local machine.
 * LoopbackServer answers by path and records each request, while the tests queue tasks and let
 * RunUntil step frames until the expected callbacks have arrived. Callbacks and the two signals
 * append to lists whose order is then compared. The server must be started before a task is built,
 * because its address is known only then.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vantor;

namespace Squish.Game.Tests.Frame;

/// <summary>A loopback web server that records what it was asked and answers by path.</summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication app;

    /// <summary>
    /// Requests are handled on server threads, so entries are added under a lock on this list. An
    /// entry is added before its answer is written, so it is present once the client has the reply.
    /// </summary>
    public readonly List<string> Seen = new();

    private LoopbackServer(WebApplication app) => this.app = app;

    public string Address { get; private set; } = "";

    public static async Task<LoopbackServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the operating system pick a free port, so parallel test runs do not collide.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var server = new LoopbackServer(app);
        // Run with a handler only registers the final step of the pipeline and does not block; the
        // server starts listening at StartAsync below.
        app.Run(async context =>
        {
            var body = await new StreamReader(context.Request.Body).ReadToEndAsync();
            // An entry holds method, path, X-Tag header and body, with empty parts left out, for
            // example "PUT /put t1 é" but just "GET /slow".
            lock (server.Seen)
                server.Seen.Add(string.Join(' ', new[] { context.Request.Method, context.Request.Path.Value, context.Request.Headers["X-Tag"].ToString(), body }.Where(p => !string.IsNullOrEmpty(p))));
            switch (context.Request.Path.Value)
            {
                case "/missing":
                    context.Response.StatusCode = 404;
                    await context.Response.WriteAsync("no such thing");
                    break;
                case "/slow":
                    // The delay gives later requests time to overtake this one if they were sent
                    // in parallel, which the ordering test would notice.
                    await Task.Delay(100);
                    await context.Response.WriteAsync("slow");
                    break;
                default:
                    await context.Response.WriteAsync("echo:" + body);
                    break;
            }
        });
        await app.StartAsync();
        // The chosen port appears in the server's address list only after the start, so this read
        // must come last.
        server.Address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

public class HttpManagerTests
{
    // Transfers run on real threads: frames are stepped with a little real time between them.
    private static bool RunUntil(Stage stage, Func<bool> done, int timeoutMs = 10_000)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            // A transfer that hangs ends in false, which fails the caller's assertion instead of
            // looping forever.
            if (clock.ElapsedMilliseconds > timeoutMs) return false;
            stage.Step();
            // The pause gives transfer threads real time to progress, since stepping frames alone
            // does not wait for them.
            Thread.Sleep(1);
        }
        return true;
    }

    [Fact]
    public async Task Requests_queued_together_run_one_after_another_framed_by_the_two_signals()
    {
        await using var server = await LoopbackServer.StartAsync();
        using var stage = new Stage();
        var http = HttpManager.Instance;
        var journal = new List<string>();
        // Journal entries start with their kind and end with the frame number, with the answer
        // between them for "done". The assertions split on spaces, so the answers used here must
        // contain none.
        http.BeforeStartEvent += () => journal.Add($"before {Squish.Engine.Time.FrameCount}");
        http.AfterDoneEvent += () => journal.Add($"after {Squish.Engine.Time.FrameCount}");

        http.SendRequest(new RequestTask { reqType = RequestType.GET, url = server.Address + "/slow", successCallback = t => journal.Add($"done {t} {Squish.Engine.Time.FrameCount}") });
        http.SendRequest(new RequestTask { reqType = RequestType.POST, url = server.Address + "/post", data = "ruby=5", successCallback = t => journal.Add($"done {t} {Squish.Engine.Time.FrameCount}") });
        http.SendRequest(new RequestTask
        {
            reqType = RequestType.PUT, url = server.Address + "/put", data = "é", headers = new() { ["X-Tag"] = "t1" },
            successCallback = t => journal.Add($"done {t} {Squish.Engine.Time.FrameCount}"),
        });

        // Waiting for the third "after" and not the third "done" matters, because the signal
        // follows the success callback.
        Assert.True(RunUntil(stage, () => journal.Count(l => l.StartsWith("after", StringComparison.Ordinal)) == 3));

        Assert.Equal(new[] { "before", "done", "after", "before", "done", "after", "before", "done", "after" }, journal.Select(l => l.Split(' ')[0]));
        Assert.Equal(new[] { "GET /slow", "POST /post ruby=5", "PUT /put t1 é" }, server.Seen);
        Assert.Equal(new[] { "slow", "echo:ruby=5", "echo:é" }, journal.Where(l => l.StartsWith("done", StringComparison.Ordinal)).Select(l => l.Split(' ')[1]));
        // Each task starts at least one frame after the previous one ended.
        var frames = journal.Select(l => int.Parse(l.Split(' ')[^1])).ToArray();
        // Each task leaves three entries, so 3 and 6 are the "before" entries of the second and
        // third task, and 2 and 5 are the "after" entries preceding them.
        Assert.True(frames[3] > frames[2] && frames[6] > frames[5]);
    }

    [Fact]
    public async Task An_error_status_fails_a_request_and_a_delete_succeeds_without_text()
    {
        await using var server = await LoopbackServer.StartAsync();
        using var stage = new Stage();
        var http = HttpManager.Instance;
        var results = new List<string>();
        http.SendRequest(new RequestTask { reqType = RequestType.GET, url = server.Address + "/missing", successCallback = t => results.Add("ok " + t), failCallback = e => results.Add("fail " + e) });
        // The server does answer this request with text, yet the callback must receive null, which
        // is recorded as "none".
        http.SendRequest(new RequestTask { reqType = RequestType.DELETE, url = server.Address + "/thing", successCallback = t => results.Add("deleted " + (t ?? "none")) });
        // A URL that cannot be used has to reach failCallback like any other failure, and must not
        // stop the queue.
        http.SendRequest(new RequestTask { reqType = RequestType.GET, url = "not an address", failCallback = e => results.Add("bad address") });

        Assert.True(RunUntil(stage, () => results.Count == 3));
        Assert.StartsWith("fail ", results[0]);
        Assert.Contains("404", results[0]);
        Assert.Equal("deleted none", results[1]);
        Assert.Equal("bad address", results[2]);
    }

    [Fact]
    public async Task A_download_writes_the_answer_even_for_an_error_status_and_reports_the_path()
    {
        await using var server = await LoopbackServer.StartAsync();
        using var stage = new Stage();
        var http = HttpManager.Instance;
        var ok = Path.Combine(stage.Host.DataDirectory, "ok.txt");
        var missing = Path.Combine(stage.Host.DataDirectory, "missing.txt");
        // Existing content shows that a download replaces the file and does not append to it.
        File.WriteAllText(missing, "old content that is replaced");
        var done = new List<string?>();
        http.DownRemoteRes(new DownloadTask { url = server.Address + "/file", savePath = ok, doneCallback = done.Add });
        http.DownRemoteRes(new DownloadTask { url = server.Address + "/missing", savePath = missing, doneCallback = done.Add });
        http.DownRemoteRes(new DownloadTask { url = "http://127.0.0.1:1/nothing", savePath = Path.Combine(stage.Host.DataDirectory, "never.txt"), doneCallback = done.Add });

        Assert.True(RunUntil(stage, () => done.Count == 3));
        // Unlike SendRequest, a download treats a 404 as done: its body is saved and its path
        // reported. Only the failed connection gives null, and it leaves no file behind.
        Assert.Equal(new[] { ok, missing, null }, done);
        Assert.Equal("echo:", File.ReadAllText(ok));
        Assert.Equal("no such thing", File.ReadAllText(missing));
        Assert.False(File.Exists(Path.Combine(stage.Host.DataDirectory, "never.txt")));
    }

    [Fact]
    public async Task A_quiet_download_raises_after_done_twice_and_before_start_never()
    {
        await using var server = await LoopbackServer.StartAsync();
        using var stage = new Stage();
        var http = HttpManager.Instance;
        var journal = new List<string>();
        http.BeforeStartEvent += () => journal.Add("before");
        http.AfterDoneEvent += () => journal.Add("after");
        var done = false;
        http.DownRemoteRes(new DownloadTask { url = server.Address + "/f", savePath = Path.Combine(stage.Host.DataDirectory, "f"), quiet = true, doneCallback = _ => done = true });

        Assert.True(RunUntil(stage, () => done && journal.Count == 2));
        // Extra frames give a late third signal, or a stray "before", the chance to show up before
        // the exact comparison.
        stage.Steps(3);
        Assert.Equal(new[] { "after", "after" }, journal);
    }

    [Fact]
    public async Task A_throwing_callback_is_logged_and_the_queue_goes_on()
    {
        await using var server = await LoopbackServer.StartAsync();
        using var stage = new Stage();
        var http = HttpManager.Instance;
        var second = false;
        // The exception is thrown by the callback after a successful transfer, so it tests the
        // manager's handling of caller code, not of network errors.
        http.SendRequest(new RequestTask { reqType = RequestType.GET, url = server.Address + "/a", successCallback = _ => throw new InvalidOperationException("callback failed") });
        http.SendRequest(new RequestTask { reqType = RequestType.GET, url = server.Address + "/b", successCallback = _ => second = true });

        Assert.True(RunUntil(stage, () => second));
        Assert.Contains(stage.Lines(Squish.Engine.LogLevel.Error), l => l.Contains("callback failed"));
    }

    [Fact]
    public void Tasks_may_be_queued_from_other_threads()
    {
        using var stage = new Stage();
        var http = HttpManager.Instance;
        Parallel.For(0, 100, i => http.SendRequest(new RequestTask { reqType = RequestType.GET, url = "http://127.0.0.1:1/" + i }));
        // No frame has been stepped, so no task has left the queue, and a count below 100 would
        // mean that concurrent additions were lost.
        Assert.Equal(100, http.Pending);
    }
}
