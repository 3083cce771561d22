/*
 * Answers HTTP requests on a loopback port with whatever a test's handler returns, and can also
 * stall, cut off or withhold the answer. The constructor starts listening and launches an accept
 * loop, which hands each connection to its own unawaited task. That task does the TLS handshake if
 * there is a certificate, reads one request, records it, calls the handler, writes the reply and
 * closes the connection. Disposal cancels the shared token, which ends the loop and any stall in
 * progress.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Squish.Engine.Tests.Net;

/// <summary>What the test server received.</summary>
public sealed record TinyRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers, byte[] Body);

/// <summary>What it answers: a status, a body, and optionally a stall or a broken connection.</summary>
public sealed record TinyResponse(int Status, byte[] Body, string ContentType = "text/plain; charset=utf-8")
{
    /// <summary>
    /// The wait comes before the status line, so the client receives nothing at all until it is
    /// over. Zero means no wait.
    /// </summary>
    public int DelayMs { get; init; }
    /// <summary>Send the status line and headers, then drop the connection before the body.</summary>
    public bool BreakMidway { get; init; }

    public static TinyResponse Text(int status, string text) => new(status, Encoding.UTF8.GetBytes(text));
}

/// <summary>
/// A small HTTP/1.1 server over loopback, plain or TLS with a throw-away self-signed certificate, so the engine's
/// requests can be tested against real sockets without any web framework.
/// </summary>
public sealed class TinyHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 asks the system for a free port, so servers can run side by side; the real number is
    /// known only after Start.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Returning null closes the connection without sending any reply.
    /// </summary>
    private readonly Func<TinyRequest, TinyResponse?> handler;
    private readonly CancellationTokenSource stop = new();

    public TinyHttpServer(Func<TinyRequest, TinyResponse?> handler, bool tls = false)
    {
        this.handler = handler;
        if (tls)
            Certificate = CreateCertificate();
        listener.Start();
        _ = AcceptLoop();
    }

    public X509Certificate2? Certificate { get; }
    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public string BaseAddress => $"{(Certificate is null ? "http" : "https")}://127.0.0.1:{Port}";
    /// <summary>
    /// The certificate's SHA-256 hash in hex, for a client to compare with. Valid only on a TLS
    /// server, as a plain one has no certificate.
    /// </summary>
    public string Thumbprint => Certificate!.GetCertHashString(HashAlgorithmName.SHA256);
    /// <summary>
    /// Connection tasks add to it under a lock on the list itself, so reading it while requests may
    /// still arrive needs the same lock.
    /// </summary>
    public List<TinyRequest> Received { get; } = new();

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            // Not awaited, so a stalled reply does not hold up other connections. The handler can
            // therefore run on several threads at once.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            Stream stream = client.GetStream();
            if (Certificate is not null)
            {
                var ssl = new SslStream(stream);
                await ssl.AuthenticateAsServerAsync(Certificate);
                stream = ssl;
            }
            var request = await ReadRequest(stream);
            if (request is null)
                return;
            // Recorded before the handler runs, so requests that get no reply or a broken one are
            // listed too.
            lock (Received)
                Received.Add(request);
            var response = handler(request);
            if (response is null)
                return;
            if (response.DelayMs > 0)
                await Task.Delay(response.DelayMs, stop.Token);
            var head = $"HTTP/1.1 {response.Status} {(response.Status < 400 ? "OK" : "Error")}\r\n"
                + $"Content-Type: {response.ContentType}\r\nContent-Length: {response.Body.Length}\r\nX-Test: yes\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            if (response.BreakMidway)
            {
                await stream.FlushAsync();
                // Lingering for zero seconds turns the close into a connection reset. The headers
                // have already promised the full Content-Length, so the client sees a failed
                // transfer and not a short body.
                client.Client.LingerState = new LingerOption(true, 0);
                return;
            }
            await stream.WriteAsync(response.Body);
            await stream.FlushAsync();
        }
        catch (Exception)
        {
            // A failed handshake or a client that went away.
        }
    }

    private static async Task<TinyRequest?> ReadRequest(Stream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        // Reading one byte at a time stops exactly after the blank line, leaving the body in the
        // stream for the exact read below.
        while (!EndsWithBlankLine(buffer))
        {
            if (await stream.ReadAsync(one) == 0)
                return null;
            buffer.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var parts = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            headers[line[..colon]] = line[(colon + 1)..].Trim();
        }
        // Without a Content-Length the body is taken as empty.
        var body = new byte[headers.TryGetValue("Content-Length", out var length) ? int.Parse(length) : 0];
        await stream.ReadExactlyAsync(body);
        return new TinyRequest(parts[0], parts[1], headers, body);
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    private static X509Certificate2 CreateCertificate()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=test", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        // Clients connect by IP address, so the address must be among the certificate's names for
        // a host name check to match.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Exporting and loading again gives a certificate that carries its own private key and
        // outlives the key and cert disposed on return.
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pkcs12), null);
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        Certificate?.Dispose();
    }
}
