/*
 * Sends requests with a freely chosen HTTP method to a local TinyHttpServer and compares what
 * arrived with what was given. A transfer runs on a real socket, so the test steps a HeadlessHost
 * until IsDone and then reads the server's record. The refusal cases need neither server nor host,
 * because Create itself throws.
 */
using System.Diagnostics;
using System.Text;
using Squish.Engine.Hosting;
using Squish.Engine.Net;

namespace Squish.Engine.Tests.Net;

public class WebRequestMethodTests
{
    [Theory]
    [InlineData("PUT", "data", "text/plain")]
    [InlineData("DELETE", null, null)]
    [InlineData("PATCH", "{}", "application/json")]
    public void Any_method_sends_its_body_as_it_is(string method, string? body, string? contentType)
    {
        using var server = new TinyHttpServer(_ => TinyResponse.Text(200, "ok"));
        using var host = new HeadlessHost();
        var request = WebRequest.Create(server.BaseAddress + "/x", method, body is null ? null : Encoding.UTF8.GetBytes(body), contentType).SendWebRequest();
        var watch = Stopwatch.StartNew();
        while (!request.IsDone)
        {
            Assert.True(watch.Elapsed.TotalSeconds < 30, "timed out waiting for the transfer");
            host.Step();
            Thread.Sleep(1);
        }

        Assert.Equal(WebRequestResult.Success, request.Result);
        var received = server.Received[0];
        Assert.Equal(method, received.Method);
        // A null body must arrive as zero bytes, which decode to the empty string.
        Assert.Equal(body ?? "", Encoding.UTF8.GetString(received.Body));
        if (contentType is not null) Assert.StartsWith(contentType, received.Headers["Content-Type"]);
    }

    /// <summary>
    /// Lower case is refused too, and a line break would start a header line of its own.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("get")]
    [InlineData("GET\r\nX-Evil: 1")]
    public void A_method_that_is_not_an_http_token_is_refused(string method)
        => Assert.Throws<ArgumentException>(() => WebRequest.Create("http://127.0.0.1/", method));
}
