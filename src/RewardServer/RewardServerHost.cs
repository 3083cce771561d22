/*
 * Turns options into a listening web server and returns it as a RunningRewardServer. StartAsync
 * checks the options, loads or creates the data files, picks a store and builds the shared
 * ServerContext; Build then wires Kestrel, the middleware and the routes around one
 * RequestPipeline. A request passes the size check, the exception catch-all, the status pages and
 * the optional request log before its handler runs. The context must receive the address
 * collection, because its PublicBase falls back to it when no public address is configured.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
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

    /// <summary>Longest path and query the application answers; longer ones are refused in the envelope.</summary>
    public const int MaxRequestTargetLength = 8 * 1024;

    /// <summary>Largest total of request headers the application answers.</summary>
    public const int MaxHeadersBytes = 32 * 1024;

    /// <summary>How long requests in flight may take to finish when the server stops.</summary>
    public static readonly TimeSpan ShutdownGrace = TimeSpan.FromSeconds(1.5);

    public static async Task<RunningRewardServer> StartAsync(RewardServerOptions options, CancellationToken cancellationToken = default)
    {
        // The checks from here to the creation of the data directory write nothing to disk, so an
        // option refused by them leaves no files behind.
        if (string.IsNullOrWhiteSpace(options.DataDirectory))
            throw new ArgumentException("A data directory is required", nameof(options));
        if (options.MaxRequestsPerUserPerSecond < 1 || options.TimestampToleranceSeconds < 1)
            throw new ArgumentException("The rate limit and the timestamp tolerance must be positive", nameof(options));
        // ToList parses every address now, so a malformed one fails here and not while the server
        // is being built.
        var endpoints = options.Urls.Select(ListenAddress.Parse).ToList();
        if (endpoints.Count == 0)
            throw new ArgumentException("At least one address to listen on is required", nameof(options));
        // PublicBase serves as a prefix for longer addresses. A path is allowed, but text appended
        // after a query would become part of that query, so a query is refused.
        if (options.PublicBaseAddress is { } publicBase
            && (!Uri.TryCreate(publicBase, UriKind.Absolute, out var publicUri) || (publicUri.Scheme != "https" && publicUri.Scheme != "http")
                || publicUri.Query.Length > 0))
            throw new ArgumentException($"The public address '{publicBase}' is not an address like https://rewards.example.com");
        // Without this check the PostgreSQL string would win in the choice below and the file path
        // would be silently ignored.
        if (!string.IsNullOrWhiteSpace(options.PostgresConnectionString) && options.DatabasePath is not null)
            throw new ArgumentException("Choose either a SQLite database file or a PostgreSQL database, not both");
        var dataDirectory = Path.GetFullPath(options.DataDirectory);
        OwnerOnlyFile.CreateDirectory(dataDirectory);

        var tablesPath = options.TablesPath ?? Path.Combine(dataDirectory, TablesFileName);
        var tables = RewardTables.LoadOrCreate(tablesPath);
        var apps = options.Apps ?? AppCredentials.LoadOrCreate(Path.Combine(dataDirectory, AppCredentials.FileName));
        // Only null falls back to the credentials file; an empty list given in the options ends
        // here, since apps[0] is needed below.
        if (apps.Count == 0)
            throw new ArgumentException("At least one application is required", nameof(options));
        // One certificate serves all HTTPS endpoints. It is null exactly when no endpoint uses
        // HTTPS, which is what lets Build pass it to UseHttps without a check.
        X509Certificate2? certificate = endpoints.Exists(e => e.Https)
            ? ServerCertificate.LoadOrCreate(Path.Combine(dataDirectory, ServerCertificate.FileName), options.Clock)
            : null;

        // Stays null when the caller supplied a store, so the cleanup below disposes only a store
        // opened here. A supplied store takes precedence over both database settings.
        IRewardStore? ownedStore = null;
        string database;
        if (options.Store is not null)
            database = "the store given by the program";
        else if (!string.IsNullOrWhiteSpace(options.PostgresConnectionString))
        {
            var postgres = new PostgresRewardStore(options.PostgresConnectionString);
            (ownedStore, database) = (postgres, postgres.Description);
        }
        else
        {
            var sqlite = new SqliteRewardStore(options.DatabasePath ?? Path.Combine(dataDirectory, DatabaseFileName));
            (ownedStore, database) = (sqlite, sqlite.DatabasePath);
        }
        var store = options.Store ?? ownedStore!;
        try
        {
            // Read after LoadOrCreate, so a tables file made during this start reports its own
            // write time; for a missing file this call returns a date in 1601 and does not throw.
            var server = new ServerContext(options, tables, new DateTimeOffset(File.GetLastWriteTimeUtc(tablesPath), TimeSpan.Zero), store, apps);
            var app = Build(options, endpoints, certificate, server);
            // This is the live collection that Kestrel fills while binding. The context keeps the
            // collection itself, whereas the list for the result is copied only after the start,
            // when port 0 has been replaced by the port actually bound.
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
            server.ListenAddresses = addresses;
            try
            {
                await app.StartAsync(cancellationToken).ConfigureAwait(false);
            }
            catch
            {
                // The application goes first; the outer catch then disposes the store and
                // certificate it was using.
                await app.DisposeAsync().ConfigureAwait(false);
                throw;
            }
            return new RunningRewardServer(app, ownedStore, store, addresses.ToList(), certificate, apps[0], dataDirectory,
                ownedStore is SqliteRewardStore sqlite ? sqlite.DatabasePath : null, database, tablesPath);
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
        // No command line is passed on and the content root is the program's own directory, so
        // neither the embedding program's arguments nor its working directory shape the
        // configuration.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ApplicationName = typeof(RewardServerHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(c => c.SingleLine = true);
        builder.Logging.SetMinimumLevel(options.LogRequests ? LogLevel.Information : LogLevel.Warning);
        // Keeps the framework's own Information lines out when LogRequests lowers the minimum
        // level, leaving the server's single line per request.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // A failed start reaches the caller as its exception; the host's own report of it would repeat it with a trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.None);
        // Stopping is the embedding program's decision (the standalone one stops on SIGINT and SIGTERM itself).
        builder.Services.AddSingleton<IHostLifetime, NoSignalLifetime>();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = ShutdownGrace);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = RequestPipeline.DrainLimitBytes;
            // The web server's own limits sit above the application's, so that a long address or large headers are
            // refused by the application, in the envelope; only far larger ones get the web server's bare answer.
            kestrel.Limits.MaxRequestLineSize = 4 * MaxRequestTargetLength;
            // That is 131,072 bytes, and 32,768 for the request line above. An address of 10,000
            // characters therefore still reaches the application and gets its 414 envelope.
            kestrel.Limits.MaxRequestHeadersTotalSize = 4 * MaxHeadersBytes;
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

        // Registered first, so it wraps the middleware below: a request refused here reaches
        // neither a handler nor the request log.
        app.Use((http, next) =>
        {
            var request = http.Request;
            if (request.Path.Value!.Length + (request.QueryString.Value?.Length ?? 0) > MaxRequestTargetLength)
                return RequestPipeline.WriteEnvelopeAsync(http.Response, StatusCodes.Status414UriTooLong, ReqCode.ParameterError,
                    "The request address is too long", new { });
            long headerBytes = 0;
            foreach (var header in request.Headers)
            {
                // The 4 stands for the colon, space and line break around a header on the wire:
                // "Host: localhost" counts 4 + 4 + 9 = 17. A repeated header counts its name once
                // and each value in full.
                headerBytes += header.Key.Length + 4;
                foreach (var value in header.Value)
                    headerBytes += value?.Length ?? 0;
            }
            if (headerBytes > MaxHeadersBytes)
                return RequestPipeline.WriteEnvelopeAsync(http.Response, StatusCodes.Status431RequestHeaderFieldsTooLarge, ReqCode.ParameterError,
                    "The request headers are too large", new { });
            return next(http);
        });

        // Anything that escapes a handler still answers in the envelope.
        app.Use(async (http, next) =>
        {
            // The filter lets an exception pass on once the response has started, because status
            // and headers can no longer change, or once the client has gone and nobody would read
            // the answer.
            try
            {
                await next(http);
            }
            catch (Exception e) when (!http.Response.HasStarted && !http.RequestAborted.IsCancellationRequested)
            {
                // A database that is down or holds a value out of range fails every request alike: one line each, no trace.
                if (e is InvalidDataException or System.Data.Common.DbException)
                    logger.LogError("Request to {Path} failed: {Message}", http.Request.Path.Value, e.Message);
                else
                    logger.LogError(e, "Request to {Path} failed", http.Request.Path.Value);
                // Drops the status and headers the failed handler had set, so they cannot mix with
                // the envelope. Clear itself throws on a started response, which the filter has
                // ruled out.
                http.Response.Clear();
                await RequestPipeline.WriteEnvelopeAsync(http.Response, StatusCodes.Status500InternalServerError, ReqCode.ServerError,
                    "Server error, please try again later", new { });
            }
        });
        // Acts only on 4xx and 5xx responses that have no body, content type or length yet, such
        // as routing's 404 and 405. Envelopes already written pass through untouched.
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
                // As the innermost middleware it sees the status before the layers above act. When
                // a handler throws, this line is skipped and the catch-all logs the failure
                // instead.
                await next(http);
                logger.LogInformation("{Method} {Path} -> {Status}", http.Request.Method, http.Request.Path.Value, http.Response.StatusCode);
            });
        }

        foreach (var endpoint in AccountEndpoints.All().Concat(BalanceEndpoints.All()).Concat(ConfigEndpoints.All()).Concat(RewardFeatureEndpoints.All()))
        {
            var definition = endpoint;
            // The pipeline receives the endpoint's definition with each request, so one pipeline
            // instance serves all these routes.
            RequestDelegate handler = http => pipeline.HandleAsync(http, definition);
            if (definition.IsPost)
                app.MapPost(definition.Path, handler);
            else
                app.MapGet(definition.Path, handler);
        }
        app.MapGet(BalanceEndpoints.FlagPath + "{file}", (HttpContext http, string file) =>
        {
            // Matches the upper-case keys of Flags: "de.PNG" is looked up as "DE". This route
            // bypasses the pipeline and answers with bare picture bytes.
            var abbr = file.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? file[..^4].ToUpperInvariant() : "";
            if (!server.Flags.TryGetValue(abbr, out var png))
            {
                // Only the status is set, so the status pages above supply the "Unknown endpoint"
                // envelope.
                http.Response.StatusCode = StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            }
            http.Response.ContentType = "image/png";
            // Browsers may reuse a picture for 86,400 seconds, one day; the pictures are drawn
            // once, when the context is built.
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
            // Kestrel binds only a host and port, so a path or query would have no effect and is
            // refused. A missing trailing slash is fine, as Uri reports "/" for it.
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https")
                || uri.AbsolutePath != "/" || uri.Query.Length > 0)
                throw new ArgumentException($"'{url}' is not an address like https://127.0.0.1:5443");
            IPAddress address;
            if (uri.Host == "localhost")
                address = IPAddress.Loopback;
            else if (!IPAddress.TryParse(uri.Host.Trim('[', ']'), out address!) || !IPAddress.IsLoopback(address))
                throw new ArgumentException($"'{url}': the reward server only listens on loopback addresses (127.0.0.1, [::1], localhost)");
            // Without a written port, Uri supplies the scheme's default, 443 or 80; an explicit 0
            // is kept and lets the system choose.
            return new ListenAddress(uri.Scheme == "https", address, uri.Port);
        }
    }
}

/// <summary>A host lifetime that leaves the process's signals alone.</summary>
internal sealed class NoSignalLifetime : IHostLifetime
{
    /// <summary>
    /// Completes at once, so the host's start goes ahead without any signal handler being
    /// registered.
    /// </summary>
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
