using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Squish.RewardServer.Endpoints;
using Squish.RewardServer.Pipeline;
using Squish.RewardServer.Protocol;
using Squish.RewardServer.Security;
using Squish.RewardServer.Storage;
using Squish.RewardServer.Tables;

namespace Squish.RewardServer;

/// <summary>Starts a reward server in this process, standalone or embedded in the game's program.</summary>
public static class RewardServerHost
{
    public const string DatabaseFileName = "rewards.db";
    public const string TablesFileName = "tables.json";

    public static async Task<RunningRewardServer> StartAsync(RewardServerOptions options, CancellationToken cancellationToken = default)
    {
        if (string.IsNullOrWhiteSpace(options.DataDirectory))
            throw new ArgumentException("A data directory is required", nameof(options));
        if (options.MaxRequestsPerUserPerSecond < 1 || options.TimestampToleranceSeconds < 1)
            throw new ArgumentException("The rate limit and the timestamp tolerance must be positive", nameof(options));
        var endpoints = options.Urls.Select(ListenAddress.Parse).ToList();
        if (endpoints.Count == 0)
            throw new ArgumentException("At least one address to listen on is required", nameof(options));
        var dataDirectory = Path.GetFullPath(options.DataDirectory);
        OwnerOnlyFile.CreateDirectory(dataDirectory);

        var tablesPath = options.TablesPath ?? Path.Combine(dataDirectory, TablesFileName);
        var tables = RewardTables.LoadOrCreate(tablesPath);
        var apps = options.Apps ?? AppCredentials.LoadOrCreate(Path.Combine(dataDirectory, AppCredentials.FileName));
        if (apps.Count == 0)
            throw new ArgumentException("At least one application is required", nameof(options));
        X509Certificate2? certificate = endpoints.Exists(e => e.Https)
            ? ServerCertificate.LoadOrCreate(Path.Combine(dataDirectory, ServerCertificate.FileName), options.Clock)
            : null;

        var databasePath = options.DatabasePath ?? Path.Combine(dataDirectory, DatabaseFileName);
        var ownedStore = options.Store is null ? new SqliteRewardStore(databasePath) : null;
        var store = options.Store ?? ownedStore!;
        try
        {
            var server = new ServerContext(options, tables, new DateTimeOffset(File.GetLastWriteTimeUtc(tablesPath), TimeSpan.Zero), store, apps);
            var app = Build(options, endpoints, certificate, server);
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.ToList();
            return new RunningRewardServer(app, ownedStore, store, addresses, certificate, apps[0], dataDirectory,
                options.Store is null ? Path.GetFullPath(databasePath) : null, tablesPath);
        }
        catch
        {
            ownedStore?.Dispose();
            certificate?.Dispose();
            throw;
        }
    }

    private static WebApplication Build(RewardServerOptions options, List<ListenAddress> endpoints, X509Certificate2? certificate, ServerContext server)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ApplicationName = typeof(RewardServerHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(c => c.SingleLine = true);
        builder.Logging.SetMinimumLevel(options.LogRequests ? LogLevel.Information : LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = RequestPipeline.DrainLimitBytes;
            kestrel.Limits.MaxRequestLineSize = 8 * 1024;
            foreach (var e in endpoints)
            {
                kestrel.Listen(e.Address, e.Port, listen =>
                {
                    if (e.Https)
                        listen.UseHttps(certificate!);
                });
            }
        });
        var app = builder.Build();
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("RewardServer");
        var pipeline = new RequestPipeline(server, logger);

        // Anything that escapes a handler still answers in the envelope.
        app.Use(async (http, next) =>
        {
            try
            {
                await next(http);
            }
            catch (Exception e) when (!http.Response.HasStarted && !http.RequestAborted.IsCancellationRequested)
            {
                logger.LogError(e, "Request to {Path} failed", http.Request.Path.Value);
                http.Response.Clear();
                await RequestPipeline.WriteEnvelopeAsync(http.Response, StatusCodes.Status500InternalServerError, ReqCode.ServerError,
                    "Server error, please try again later", new { });
            }
        });
        app.UseStatusCodePages(async context =>
        {
            var response = context.HttpContext.Response;
            var message = response.StatusCode switch
            {
                StatusCodes.Status404NotFound => "Unknown endpoint",
                StatusCodes.Status405MethodNotAllowed => "This endpoint does not accept this method",
                _ => "The request could not be handled",
            };
            await RequestPipeline.WriteEnvelopeAsync(response, response.StatusCode, ReqCode.ParameterError, message, new { });
        });
        if (options.LogRequests)
        {
            app.Use(async (http, next) =>
            {
                await next(http);
                logger.LogInformation("{Method} {Path} -> {Status}", http.Request.Method, http.Request.Path.Value, http.Response.StatusCode);
            });
        }

        foreach (var endpoint in AccountEndpoints.All().Concat(BalanceEndpoints.All()).Concat(ConfigEndpoints.All()).Concat(RewardFeatureEndpoints.All()))
        {
            var definition = endpoint;
            RequestDelegate handler = http => pipeline.HandleAsync(http, definition);
            if (definition.IsPost)
                app.MapPost(definition.Path, handler);
            else
                app.MapGet(definition.Path, handler);
        }
        app.MapGet(BalanceEndpoints.FlagPath + "{file}", (HttpContext http, string file) =>
        {
            var abbr = file.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? file[..^4].ToUpperInvariant() : "";
            if (!server.Flags.TryGetValue(abbr, out var png))
            {
                http.Response.StatusCode = StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            }
            http.Response.ContentType = "image/png";
            http.Response.Headers.CacheControl = "public, max-age=86400";
            http.Response.ContentLength = png.Length;
            return http.Response.Body.WriteAsync(png).AsTask();
        });
        return app;
    }

    /// <summary>One address to listen on. Only loopback hosts are accepted: the server is not meant to face a network.</summary>
    internal readonly record struct ListenAddress(bool Https, IPAddress Address, int Port)
    {
        public static ListenAddress Parse(string url)
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https")
                || uri.AbsolutePath != "/" || uri.Query.Length > 0)
                throw new ArgumentException($"'{url}' is not an address like https://127.0.0.1:5443");
            IPAddress address;
            if (uri.Host == "localhost")
                address = IPAddress.Loopback;
            else if (!IPAddress.TryParse(uri.Host.Trim('[', ']'), out address!) || !IPAddress.IsLoopback(address))
                throw new ArgumentException($"'{url}': the reward server only listens on loopback addresses (127.0.0.1, [::1], localhost)");
            return new ListenAddress(uri.Scheme == "https", address, uri.Port);
        }
    }
}

/// <summary>A started reward server: where it listens, the pin of its certificate and the application it serves.</summary>
public sealed class RunningRewardServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly IDisposable? _ownedStore;
    private readonly X509Certificate2? _certificate;
    private int _stopped;

    internal RunningRewardServer(WebApplication app, IDisposable? ownedStore, IRewardStore store, IReadOnlyList<string> addresses,
        X509Certificate2? certificate, AppCredential app0, string dataDirectory, string? databasePath, string tablesPath)
    {
        _app = app;
        _ownedStore = ownedStore;
        _certificate = certificate;
        Store = store;
        Addresses = addresses;
        BaseAddress = addresses.FirstOrDefault(a => a.StartsWith("https://", StringComparison.Ordinal)) ?? addresses[0];
        CertificateThumbprint = certificate is null ? null : ServerCertificate.Thumbprint(certificate);
        AppKey = app0.AppKey;
        AppSecret = app0.AppSecret;
        DataDirectory = dataDirectory;
        DatabasePath = databasePath;
        TablesPath = tablesPath;
    }

    /// <summary>Every bound address, e.g. "https://127.0.0.1:41321".</summary>
    public IReadOnlyList<string> Addresses { get; }

    /// <summary>The first HTTPS address (or the first address), without a trailing slash: request paths are appended to it.</summary>
    public string BaseAddress { get; }

    /// <summary>SHA-256 of the server's certificate (uppercase hex) for clients to pin; none without HTTPS.</summary>
    public string? CertificateThumbprint { get; }

    /// <summary>The first application's key and secret; the secret is for the embedding program's client only.</summary>
    public string AppKey { get; }
    public string AppSecret { get; }

    public string DataDirectory { get; }
    public string? DatabasePath { get; }
    public string TablesPath { get; }
    public IRewardStore Store { get; }

    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => _app.WaitForShutdownAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
            return;
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await _app.StopAsync(timeout.Token).ConfigureAwait(false);
        }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
            _ownedStore?.Dispose();
            _certificate?.Dispose();
        }
    }
}
