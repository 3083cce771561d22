using System.Security.Cryptography.X509Certificates;
using Squish.RewardServer.Security;
using Squish.RewardServer.Storage;

namespace Squish.RewardServer;

/// <summary>A started reward server: where it listens, the pin of its certificate and the application it serves.</summary>
public sealed class RunningRewardServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly IRewardStore? ownedStore;
    private readonly X509Certificate2? certificate;
    private int stopped;

    internal RunningRewardServer(WebApplication app, IRewardStore? ownedStore, IRewardStore store, IReadOnlyList<string> addresses,
        X509Certificate2? certificate, AppCredential app0, string dataDirectory, string? databasePath, string database, string tablesPath)
    {
        this.app = app;
        this.ownedStore = ownedStore;
        this.certificate = certificate;
        Store = store;
        Addresses = addresses;
        BaseAddress = addresses.FirstOrDefault(a => a.StartsWith("https://", StringComparison.Ordinal)) ?? addresses[0];
        CertificateThumbprint = certificate is null ? null : ServerCertificate.Thumbprint(certificate);
        AppKey = app0.AppKey;
        AppSecret = app0.AppSecret;
        DataDirectory = dataDirectory;
        DatabasePath = databasePath;
        Database = database;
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
    /// <summary>The SQLite file, when the server owns one.</summary>
    public string? DatabasePath { get; }

    /// <summary>Where the data lives, for people: the SQLite file or the PostgreSQL server and database (no password).</summary>
    public string Database { get; }
    public string TablesPath { get; }
    public IRewardStore Store { get; }

    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => app.WaitForShutdownAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0)
            return;
        try
        {
            using var timeout = new CancellationTokenSource(RewardServerHost.ShutdownGrace);
            await app.StopAsync(timeout.Token).ConfigureAwait(false);
        }
        finally
        {
            await app.DisposeAsync().ConfigureAwait(false);
            ownedStore?.Dispose();
            certificate?.Dispose();
        }
    }
}
