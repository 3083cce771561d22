/*
 * Runs WebRequest against a TinyHttpServer on real local sockets and checks results, delivery,
 * failure kinds, certificate pins and pictures. A request is created, configured, then sent; its
 * answer is delivered during a frame, so a HeadlessHost must be stepped until IsDone turns true.
 * Run sends a request and hands it to Pump, which does that stepping; tests that act while the
 * transfer is under way send it themselves and call Pump directly. Waiter covers the coroutine
 * path, where a routine yields the request. Certificate pins are static state, so the test that
 * sets them also clears them.
 */
using System.Collections;
using System.Diagnostics;
using System.Text;
using SkiaSharp;
using Squish.Engine.Hosting;
using Squish.Engine.Net;

namespace Squish.Engine.Tests.Net;

public class WebRequestTests
{
    /// <summary>Steps frames until the condition holds, in real time: transfers run on real sockets.</summary>
    private static void Pump(HeadlessHost host, Func<bool> condition, double seconds = 30)
    {
        var watch = Stopwatch.StartNew();
        // The condition is tested before the first step, so a condition that already holds runs no
        // frame.
        while (!condition())
        {
            // The limit turns a transfer that hangs into a failed test instead of an endless loop.
            Assert.True(watch.Elapsed.TotalSeconds < seconds, "timed out waiting for the transfer");
            host.Step();
            // The pause leaves time to the threads that serve the socket; stepping without it
            // would only spin.
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Takes a request not sent before, since a second send throws, and returns the same one once
    /// it is done, whether it succeeded or failed. Callers have to check Result themselves.
    /// </summary>
    private static WebRequest Run(HeadlessHost host, WebRequest request)
    {
        request.SendWebRequest();
        Pump(host, () => request.IsDone);
        return request;
    }

    [Fact]
    public void A_get_delivers_status_body_and_headers_on_the_main_thread_inside_a_frame()
    {
        // The é takes two bytes in UTF-8, so the text only matches if the body is decoded as UTF-8
        // and not byte by byte.
        using var server = new TinyHttpServer(_ => TinyResponse.Text(200, "héllo"));
        using var host = new HeadlessHost();
        var mainThread = Environment.CurrentManagedThreadId;
        // Neither starting value can pass the final check, so a callback that never ran fails the
        // test.
        int callbackThread = -1;
        bool inFrame = false;
        var request = WebRequest.Get(server.BaseAddress + "/path?x=1");
        request.Completed += _ =>
        {
            callbackThread = Environment.CurrentManagedThreadId;
            inFrame = EngineRuntime.Current.InFrame;
        };
        request.SendWebRequest();
        // Before any frame has run the request cannot be done, however fast the server answers.
        Assert.False(request.IsDone);
        Pump(host, () => request.IsDone);

        Assert.Equal((WebRequestResult.Success, 200L, "héllo"), (request.Result, request.ResponseCode, request.Text));
        Assert.Null(request.Error);
        Assert.Equal("yes", request.ResponseHeaders["X-Test"]);
        Assert.Equal((mainThread, true), (callbackThread, inFrame));
        Assert.Equal(("GET", "/path?x=1"), (server.Received[0].Method, server.Received[0].Target));
        Assert.Empty(server.Received[0].Body);
    }

    [Fact]
    public void A_post_sends_its_raw_body_and_headers()
    {
        using var server = new TinyHttpServer(r => TinyResponse.Text(200, "ok"));
        using var host = new HeadlessHost();
        var body = "{\"a\":\"b c\",\"n\":1.5}";
        var request = WebRequest.Post(server.BaseAddress + "/api", body, "application/json");
        request.SetRequestHeader("X-Custom", "42");
        Run(host, request);
        // Single also proves that the body was not sent twice.
        var got = Assert.Single(server.Received);
        Assert.Equal("POST", got.Method);
        // An exact match: the content type goes out as given, with no charset added.
        Assert.Equal("application/json", got.Headers["Content-Type"]);
        Assert.Equal("42", got.Headers["X-Custom"]);
        Assert.Equal(body, Encoding.UTF8.GetString(got.Body));
    }

    /// <summary>
    /// An answer with an error status still has its code and body. When the connection breaks,
    /// nothing of the answer is kept: the mid-body row was answered with status 200, yet expects
    /// code 0 and no text. A handler that returns null makes the server hang up without a reply.
    /// </summary>
    public static TheoryData<string, Func<TinyRequest, TinyResponse?>, WebRequestResult, long, string?> Outcomes => new()
    {
        { "not found keeps its body", _ => TinyResponse.Text(404, "missing"), WebRequestResult.ProtocolError, 404, "missing" },
        { "server error keeps its body", _ => TinyResponse.Text(500, "{\"code\":10001}"), WebRequestResult.ProtocolError, 500, "{\"code\":10001}" },
        { "empty success", _ => TinyResponse.Text(200, ""), WebRequestResult.Success, 200, "" },
        { "connection dropped without answer", _ => null, WebRequestResult.ConnectionError, 0, null },
        { "connection dropped mid-body", _ => TinyResponse.Text(200, "a long body that never arrives") with { BreakMidway = true }, WebRequestResult.ConnectionError, 0, null },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Classifies_answers_and_failures(string why, Func<TinyRequest, TinyResponse?> answer, WebRequestResult result, long code, string? text)
    {
        using var server = new TinyHttpServer(answer);
        using var host = new HeadlessHost();
        var request = Run(host, WebRequest.Get(server.BaseAddress + "/"));
        // One comparison of all three values lets the message name the row and show what came
        // instead.
        Assert.True((result, code, text) == (request.Result, request.ResponseCode, request.Text), $"{why}: {request.Result} {request.ResponseCode} {request.Error}");
        // Error is set for each kind of failure, including a 404 that was received in full, and is
        // null on success.
        Assert.Equal(result == WebRequestResult.Success, request.Error is null);
    }

    [Fact]
    public void No_server_is_a_connection_error()
    {
        int port;
        // Listening on port 0 lets the system choose a free port; disposing the listener frees it
        // again, which leaves a port where nobody should answer.
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        using var host = new HeadlessHost();
        var request = Run(host, WebRequest.Get($"http://127.0.0.1:{port}/"));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Null(request.Data);
    }

    private sealed class Waiter : Behaviour
    {
        /// <summary>
        /// The two starting values differ, so frames that were never recorded cannot compare as
        /// equal.
        /// </summary>
        public int ResumedFrame = -1;
        public int CompletedFrame = -2;
        public WebRequest? Request;

        public IEnumerator Wait(string url)
        {
            Request = WebRequest.Get(url);
            // The handler is attached before the request is sent, so CompletedFrame is the frame
            // of delivery, to be compared with the frame in which the routine goes on.
            Request.Completed += _ => CompletedFrame = Time.FrameCount;
            yield return Request.SendWebRequest();
            ResumedFrame = Time.FrameCount;
        }
    }

    [Fact]
    public void A_routine_yielding_a_request_resumes_in_the_frame_the_answer_is_delivered()
    {
        using var server = new TinyHttpServer(_ => TinyResponse.Text(200, "x") with { DelayMs = 50 });
        using var host = new HeadlessHost();
        var waiter = new GameObject("w").AddComponent<Waiter>();
        waiter.StartCoroutine(waiter.Wait(server.BaseAddress + "/"));
        // The 50 ms delay keeps the answer from arriving within this first frame, so the routine
        // must still be waiting.
        host.Step();
        Assert.Equal(-1, waiter.ResumedFrame);
        Pump(host, () => waiter.ResumedFrame >= 0);
        Assert.Equal(waiter.CompletedFrame, waiter.ResumedFrame);
        Assert.Equal("x", waiter.Request!.Text);
    }

    [Fact]
    public void Destroying_the_owner_stops_the_routine_before_the_answer()
    {
        using var server = new TinyHttpServer(_ => TinyResponse.Text(200, "x") with { DelayMs = 100 });
        using var host = new HeadlessHost();
        var waiter = new GameObject("w").AddComponent<Waiter>();
        waiter.StartCoroutine(waiter.Wait(server.BaseAddress + "/"));
        host.Step();
        EngineObject.Destroy(waiter.GameObject);
        // The request outlives its owner and still completes; only the routine is gone.
        Pump(host, () => waiter.Request!.IsDone);
        // Two more frames give a routine that was wrongly kept the chance to resume and be
        // noticed.
        host.RunFrames(2);
        Assert.Equal(-1, waiter.ResumedFrame);
    }

    [Fact]
    public void Pins_a_self_signed_certificate_for_its_address_only()
    {
        using var server = new TinyHttpServer(_ => TinyResponse.Text(200, "secure"), tls: true);
        using var host = new HeadlessHost();
        try
        {
            // Ordinary validation refuses a self-signed certificate.
            Assert.Equal(WebRequestResult.ConnectionError, Run(host, WebRequest.Get(server.BaseAddress + "/a")).Result);

            // A thumbprint of the right length that does not match: having some pin for the
            // address is not enough.
            CertificatePins.Pin(server.BaseAddress, new string('A', 64));
            Assert.Equal(WebRequestResult.ConnectionError, Run(host, WebRequest.Get(server.BaseAddress + "/b")).Result);

            // The path after the address and the lower-case thumbprint must make no difference,
            // and the wrong pin set before must not stand in the way.
            CertificatePins.Pin(server.BaseAddress + "/some/path", server.Thumbprint.ToLowerInvariant());
            var pinned = Run(host, WebRequest.Get(server.BaseAddress + "/c"));
            Assert.Equal((WebRequestResult.Success, "secure"), (pinned.Result, pinned.Text));

            // A pin for another port does not vouch for this one.
            CertificatePins.Clear();
            CertificatePins.Pin($"https://127.0.0.1:{(server.Port == 1 ? 2 : 1)}", server.Thumbprint);
            using var other = new TinyHttpServer(_ => TinyResponse.Text(200, "other"), tls: true);
            Assert.Equal(WebRequestResult.ConnectionError, Run(host, WebRequest.Get(other.BaseAddress + "/d")).Result);
        }
        finally
        {
            // Runs even when an assertion fails, so that no pin reaches another test in the
            // process.
            CertificatePins.Clear();
        }
    }

    /// <summary>
    /// The error comes from Pin itself, not from a later request that fails to connect.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:1", "not https")]
    [InlineData("https://127.0.0.1:1", "short")]
    public void Refuses_pins_that_cannot_work(string address, string thumbprint)
    {
        Assert.Throws<ArgumentException>(() => CertificatePins.Pin(address, thumbprint));
    }

    /// <summary>
    /// PNG is lossless, so the colour put in here can be compared exactly after decoding.
    /// </summary>
    private static byte[] Png(int width, int height, SKColor color)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bitmap.Erase(color);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    [Fact]
    public void Downloads_and_decodes_a_picture()
    {
        var png = Png(6, 4, new SKColor(200, 100, 50, 255));
        using var server = new TinyHttpServer(r => r.Target == "/flag.png" ? new TinyResponse(200, png, "image/png") : TinyResponse.Text(200, "not a picture"));
        using var host = new HeadlessHost();
        var request = Run(host, WebRequest.GetTexture(server.BaseAddress + "/flag.png"));
        Assert.Equal(WebRequestResult.Success, request.Result);
        var texture = request.Texture!;
        // Width and height differ, so swapping them would show.
        Assert.Equal((6, 4), (texture.Width, texture.Height));
        // The first pixel, as four bytes in the order red, green, blue, alpha.
        Assert.Equal([200, 100, 50, 255], texture.Pixels[..4]);

        // The transfer itself succeeds with status 200; only the decoding fails, which is a result
        // kind of its own.
        var broken = Run(host, WebRequest.GetTexture(server.BaseAddress + "/text"));
        Assert.True(WebRequestResult.DataProcessingError == broken.Result, broken.Error);
        Assert.Null(broken.Texture);
    }

    [Fact]
    public void Abort_and_time_out_end_in_a_connection_error()
    {
        using var server = new TinyHttpServer(_ => TinyResponse.Text(200, "late") with { DelayMs = 3000 });
        using var host = new HeadlessHost();
        var aborted = WebRequest.Get(server.BaseAddress + "/").SendWebRequest();
        host.Step();
        aborted.Abort();
        // The limit of 2 seconds is below the server's delay of 3, so only the abort can end the
        // request in time.
        Pump(host, () => aborted.IsDone, 2);
        Assert.Equal((WebRequestResult.ConnectionError, "Request aborted"), (aborted.Result, aborted.Error));

        var slow = WebRequest.Get(server.BaseAddress + "/");
        // Far below the 3 second delay, so the time limit is reached before any answer.
        slow.TimeoutSeconds = 0.2f;
        Run(host, slow);
        Assert.Equal(WebRequestResult.ConnectionError, slow.Result);
        Assert.Contains("timed out", slow.Error);
    }

    [Fact]
    public void Requests_running_when_the_engine_stops_never_complete()
    {
        using var server = new TinyHttpServer(_ => TinyResponse.Text(200, "late") with { DelayMs = 200 });
        WebRequest request;
        bool called = false;
        // The host is disposed at the end of this block, while the server still holds back its
        // answer for the rest of the 200 ms.
        using (var host = new HeadlessHost())
        {
            request = WebRequest.Get(server.BaseAddress + "/").SendWebRequest();
            request.Completed += _ => called = true;
            host.Step();
        }
        using var next = new HeadlessHost();
        // The control: the same slow request, sent later by the next run, completes; the first one's answer had
        // come by then, and was never delivered.
        var control = Run(next, WebRequest.Get(server.BaseAddress + "/"));
        Assert.Equal("late", control.Text);
        next.RunFrames(3);
        Assert.False(request.IsDone);
        Assert.False(called);
    }

    [Fact]
    public void A_request_is_sent_once_and_its_headers_fixed_before()
    {
        using var host = new HeadlessHost();
        Assert.Throws<ArgumentException>(() => WebRequest.Get("file:///etc/passwd"));
        var request = WebRequest.Get("http://127.0.0.1:1/");
        // Without this refusal the line break in the value would add a second header to the
        // request.
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("X-Bad", "a\r\nInjected: yes"));
        request.SendWebRequest();
        // Sending closes the request to changes: from here both another send and another header
        // throw.
        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-Late", "1"));
        Pump(host, () => request.IsDone);
    }
}
