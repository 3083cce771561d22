/*
 * Checks that malformed or oversized requests are still answered with a status and a JSON envelope
 * code, and that picture addresses are built from the server's own settings. HttpClient would not
 * send such broken requests, so Post and the tests build the bytes by hand and SendRawAsync writes
 * them to a TLS stream. It collects the answer until TryParse finds it complete. The last two
 * tests need no raw bytes and use the ordinary client.
 */
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Squish.RewardServer.Protocol;

namespace Squish.RewardServer.Tests;

/// <summary>Requests a client of ours would never send still get an answer in the envelope, and addresses handed out are the server's own.</summary>
public class EnvelopeTests(SqliteServer shared) : IClassFixture<SqliteServer>
{
    private TestServer S => shared.Server;

    /// <summary>Sends raw bytes over the pinned TLS connection and reads one whole answer.</summary>
    private async Task<(int Status, ReqCode? Code)> SendRawAsync(byte[] request)
    {
        var uri = new Uri(S.Server.BaseAddress);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(uri.Host, uri.Port);
        // The certificate is self-signed, so ordinary validation would fail; the connection is
        // accepted only if the SHA-256 thumbprint is the one the server reports.
        await using var tls = new SslStream(tcp.GetStream(), false, (_, certificate, _, _) =>
            certificate is not null && certificate.GetCertHashString(HashAlgorithmName.SHA256) == S.Server.CertificateThumbprint);
        await tls.AuthenticateAsClientAsync("127.0.0.1");
        await tls.WriteAsync(request);
        await tls.FlushAsync();
        using var received = new MemoryStream();
        var buffer = new byte[8192];
        // One limit for all reads together. When it runs out, the cancellation is not caught below
        // and fails the test.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // The server may reset the connection after refusing a request. That ends the reading but
        // not the test: what arrived before is parsed once more below.
        try
        {
            int n;
            // Returns as soon as the answer is complete, since a connection kept alive would not
            // end the stream. Each round parses everything received so far from the beginning.
            while ((n = await tls.ReadAsync(buffer, timeout.Token)) > 0)
            {
                received.Write(buffer, 0, n);
                if (TryParse(received.ToArray(), out var done))
                    return done;
            }
        }
        catch (IOException)
        {
        }
        Assert.True(TryParse(received.ToArray(), out var answer), "no complete answer: " + Encoding.UTF8.GetString(received.ToArray()));
        return answer;
    }

    /// <summary>
    /// Returns false while the answer is incomplete, meaning that more must be read: either the
    /// blank line after the headers or part of the body is missing.
    /// </summary>
    private static bool TryParse(byte[] bytes, out (int Status, ReqCode? Code) answer)
    {
        answer = default;
        var text = Encoding.UTF8.GetString(bytes);
        var split = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        if (split < 0)
            return false;
        var head = text[..split];
        // The status is the second word of the first line: "HTTP/1.1 408 ..." gives 408.
        var status = int.Parse(head.Split(' ')[1]);
        var lengthLine = head.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
        // Without a Content-Length header the body counts as empty, and the code is then null
        // instead of a number.
        var length = lengthLine is null ? 0 : int.Parse(lengthLine.Split(':')[1].Trim());
        var body = Encoding.UTF8.GetBytes(text[(split + 4)..]);
        if (body.Length < length)
            return false;
        ReqCode? code = length == 0 ? null : (ReqCode)JsonDocument.Parse(body.AsMemory(0, length)).RootElement.GetProperty("code").GetInt32();
        answer = (status, code);
        return true;
    }

    /// <summary>
    /// declaredLength lets the header promise more bytes than are sent; when it is null, the header
    /// tells the true length.
    /// </summary>
    private static byte[] Post(string path, byte[] body, int? declaredLength = null) =>
        [.. Encoding.ASCII.GetBytes($"POST {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\nContent-Length: {declaredLength ?? body.Length}\r\n\r\n"), .. body];

    [Fact]
    public async Task Invalid_utf8_inside_a_json_string_is_a_parameter_error()
    {
        // Signed without a user, as a registration is. The bytes are inserted after signing, since
        // a C# string could not carry them.
        var body = Encoding.UTF8.GetBytes(S.SignedBody(null)).ToList();
        // "appKey":"sq..." gets a lone continuation byte and a truncated two-byte sequence in its value.
        var at = Encoding.UTF8.GetString([.. body]).IndexOf("\"appKey\":\"", StringComparison.Ordinal) + 10;
        // The 10 added above is the length of "appKey":" with its quotes and colon, so the bytes
        // land at the start of the value. The index counts characters but is used for bytes, which
        // agrees as long as the text before it is ASCII.
        body.InsertRange(at, new byte[] { 0x80, 0xC3 });
        // The HTTP status stays 200; only the code in the envelope tells of the error.
        Assert.Equal((200, ReqCode.ParameterError), await SendRawAsync(Post("/api/extApi/sign/register", [.. body])));
    }

    [Fact]
    public async Task A_body_that_stops_before_its_declared_length_is_a_parameter_error()
    {
        // The rest never comes: the web server's minimum data rate ends the wait after its grace of a few seconds.
        var body = Encoding.UTF8.GetBytes(S.SignedBody(null));
        // Sends 20 bytes but declares the whole length, so the server waits for the rest. Its
        // grace must stay shorter than the 30 seconds SendRawAsync reads for.
        Assert.Equal((408, ReqCode.ParameterError), await SendRawAsync(Post("/api/extApi/sign/register", body[..20], body.Length)));
    }

    /// <summary>
    /// Each row makes one part too large and leaves the other small: a query of 9,000 characters
    /// gives 414, a header of 40,000 gives 431.
    /// </summary>
    [Theory]
    [InlineData("long address", 9_000, 0, 414)]
    [InlineData("large headers", 0, 40_000, 431)]
    public async Task Requests_beyond_the_application_limits_get_the_envelope(string why, int pathLength, int headerBytes, int status)
    {
        var path = "/api/extApi/time?x=" + new string('a', pathLength);
        var extra = headerBytes == 0 ? "" : $"X-Filler: {new string('b', headerBytes)}\r\n";
        var answer = await SendRawAsync(Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: 127.0.0.1\r\n{extra}\r\n"));
        Assert.True((status, ReqCode.ParameterError) == answer, $"{why}: {answer}");
    }

    [Fact]
    public async Task Picture_addresses_come_from_the_server_never_from_the_host_header()
    {
        var user = await S.RegisterAsync();
        var entries = S.Entries(user, []);
        // Builds the signed query by hand, because the request needs a Host header of its own. The
        // signature covers the entries and is added last.
        var query = string.Join("&", entries.Select(e => e.Key + "=" + TestServer.Text(e.Value))) + "&sign=" + S.SignEntries(entries);
        using var request = new HttpRequestMessage(HttpMethod.Get, "/api/extApi/h5/countries?" + query);
        // Changes only the header; the connection still goes to the test server, which must not
        // repeat this name in its answer.
        request.Headers.Host = "evil.example:666";
        using var response = await S.Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        Assert.DoesNotContain("evil.example", text);
        var img = JsonDocument.Parse(text).RootElement.GetProperty("data").GetProperty("list")[0].GetProperty("img").GetString()!;
        Assert.StartsWith(S.Server.BaseAddress + "/api/extApi/h5/flags/", img);
    }

    [Fact]
    public async Task Picture_addresses_use_the_configured_public_address()
    {
        // Starts a server of its own, because the shared one has no public address set. The
        // configured address ends with a slash, yet the result must have only one before "api".
        await using var s = await TestServer.StartAsync(o => o.PublicBaseAddress = "https://rewards.example.com/");
        var user = await s.RegisterAsync();
        var answer = await s.GetAsync("/api/extApi/h5/countries", user);
        Assert.StartsWith("https://rewards.example.com/api/extApi/h5/flags/", answer.Data.GetProperty("list")[0].GetProperty("img").GetString());
    }
}
