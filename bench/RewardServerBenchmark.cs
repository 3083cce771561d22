using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Squish.RewardServer;
using Squish.RewardServer.Protocol;
using Squish.RewardServer.Security;

namespace Squish.Bench;

/// <summary>
/// Signed balance changes against the reward server on loopback HTTPS, 1, 16 and 64 clients at once, beside a bare
/// endpoint on the same web server and certificate that only reads the body and answers a fixed envelope.
/// </summary>
public sealed class RewardServerBenchmark : IBenchmark
{
    public string Name => "reward-server";
    public string Description => "signed data-change requests/s and p50/p99 latency at 1, 16, 64 clients vs a bare endpoint";

    private static readonly int[] Concurrency = [1, 16, 64];

    public void Run(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], CultureInfo.InvariantCulture, out var s) ? s : 3;
        RunAsync(seconds).GetAwaiter().GetResult();
    }

    private static async Task RunAsync(double seconds)
    {
        var dir = Path.Combine(Path.GetTempPath(), "squish-bench-" + Guid.NewGuid().ToString("N")[..10]);
        try
        {
            await using var server = await RewardServerHost.StartAsync(new RewardServerOptions
            {
                DataDirectory = dir,
                MaxRequestsPerUserPerSecond = 1_000_000,
            });
            using var certificate = X509CertificateLoader.LoadPkcs12FromFile(Path.Combine(dir, ServerCertificate.FileName), null);
            await using var bare = await StartBareAsync(certificate);
            var bareAddress = bare.Urls.First();
            using var http = Client(server.CertificateThumbprint!);

            var users = new string[Concurrency.Max()];
            for (int i = 0; i < users.Length; i++)
                users[i] = await RegisterAsync(http, server);

            Console.WriteLine($"{"clients",8} {"endpoint",-14} {"req/s",10} {"p50 ms",8} {"p99 ms",8} {"errors",7}");
            foreach (var clients in Concurrency)
            {
                var reward = await MeasureAsync(clients, seconds, async (worker, n) =>
                {
                    var body = ChangeBody(server, users[worker], "Bench_" + worker + "_" + n);
                    var envelope = await PostAsync(http, server.BaseAddress + "/api/extApi/sign/user/data/change", body);
                    return envelope.Contains("\"code\":0,", StringComparison.Ordinal);
                });
                var plain = await MeasureAsync(clients, seconds, async (worker, n) =>
                {
                    var body = ChangeBody(server, users[worker], "Bench_" + worker + "_" + n);
                    var envelope = await PostAsync(http, bareAddress + "/bare", body);
                    return envelope.Contains("\"code\":0,", StringComparison.Ordinal);
                });
                Print(clients, "reward server", reward);
                Print(clients, "bare endpoint", plain);
                Console.WriteLine($"{"",8} {"ratio",-14} {reward.PerSecond / plain.PerSecond,10:0.00}x of bare throughput, p50 {reward.P50 / plain.P50:0.00}x");
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    private sealed record Figures(double PerSecond, double P50, double P99, int Errors);

    private static void Print(int clients, string label, Figures f) =>
        Console.WriteLine($"{clients,8} {label,-14} {f.PerSecond,10:0} {f.P50,8:0.00} {f.P99,8:0.00} {f.Errors,7}");

    /// <summary>Runs <paramref name="clients"/> loops for the given time (after a short warm-up) and gathers latencies.</summary>
    private static async Task<Figures> MeasureAsync(int clients, double seconds, Func<int, long, Task<bool>> call)
    {
        long counter = 0;
        async Task<(List<double> Latencies, int Errors)> Loop(int worker, TimeSpan duration, bool record)
        {
            var latencies = new List<double>(4096);
            int errors = 0;
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < duration)
            {
                var start = Stopwatch.GetTimestamp();
                bool ok = await call(worker, Interlocked.Increment(ref counter));
                if (!record) continue;
                latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (!ok) errors++;
            }
            return (latencies, errors);
        }

        await Task.WhenAll(Enumerable.Range(0, clients).Select(w => Loop(w, TimeSpan.FromSeconds(0.5), false)));
        var total = Stopwatch.StartNew();
        var results = await Task.WhenAll(Enumerable.Range(0, clients).Select(w => Loop(w, TimeSpan.FromSeconds(seconds), true)));
        total.Stop();
        var all = results.SelectMany(r => r.Latencies).OrderBy(x => x).ToList();
        double Percentile(double p) => all.Count == 0 ? 0 : all[Math.Min(all.Count - 1, (int)(p * all.Count))];
        return new Figures(all.Count / total.Elapsed.TotalSeconds, Percentile(0.5), Percentile(0.99), results.Sum(r => r.Errors));
    }

    private static HttpClient Client(string thumbprint)
    {
        var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 256, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
        handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, _) =>
            cert is not null && cert.GetCertHashString(HashAlgorithmName.SHA256) == thumbprint;
        return new HttpClient(handler);
    }

    private static async Task<string> PostAsync(HttpClient http, string url, string body)
    {
        using var content = new StringContent(body, Encoding.UTF8);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var response = await http.PostAsync(url, content);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>A signed body in the client's form: common fields, the change, then the signature.</summary>
    private static string Body(RunningRewardServer server, string? userId, params (string Key, string Text, bool Number)[] data)
    {
        var entries = new List<(string Key, string Text, bool Number)>
        {
            ("timestamp", DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture), false),
            ("appKey", server.AppKey, false),
            ("version", "1.0.0", false),
        };
        if (userId is not null)
            entries.Add(("userId", userId, false));
        entries.AddRange(data);
        var sign = RequestSignature.Compute(entries.Select(e => new SignedField(e.Key, e.Text, e.Number)).ToList(), server.AppSecret);
        var sb = new StringBuilder("{");
        foreach (var (key, text, number) in entries)
            sb.Append('"').Append(key).Append("\":").Append(number ? text : JsonSerializer.Serialize(text)).Append(',');
        return sb.Append("\"sign\":\"").Append(sign).Append("\"}").ToString();
    }

    private static string ChangeBody(RunningRewardServer server, string userId, string source) =>
        Body(server, userId, ("dataKey", "Diamonds", false), ("value", "1", true), ("source", source, false), ("type", "increase", false));

    private static async Task<string> RegisterAsync(HttpClient http, RunningRewardServer server)
    {
        var text = await PostAsync(http, server.BaseAddress + "/api/extApi/sign/register", Body(server, null));
        using var doc = JsonDocument.Parse(text);
        return doc.RootElement.GetProperty("data").GetProperty("userId").GetString()
            ?? throw new InvalidOperationException("registration failed: " + text);
    }

    /// <summary>The same web server and certificate with one endpoint that reads the body and answers a fixed envelope.</summary>
    private static async Task<WebApplication> StartBareAsync(X509Certificate2 certificate)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, l => l.UseHttps(certificate)));
        var app = builder.Build();
        var answer = "{\"code\":0,\"msg\":\"success\",\"msgEn\":\"success\",\"data\":{}}"u8.ToArray();
        app.MapPost("/bare", async (HttpContext http) =>
        {
            using var buffer = new MemoryStream();
            await http.Request.Body.CopyToAsync(buffer);
            http.Response.ContentType = "application/json; charset=utf-8";
            http.Response.ContentLength = answer.Length;
            await http.Response.Body.WriteAsync(answer);
        });
        await app.StartAsync();
        return app;
    }
}
