using Squish.RewardServer.Security;
using Squish.RewardServer.Storage;
using Squish.RewardServer.Tables;

namespace Squish.RewardServer.Pipeline;

/// <summary>What every request handler shares: configuration, tables, storage and the clock. Holds no request state.</summary>
internal sealed class ServerContext
{
    private readonly Dictionary<string, AppCredential> apps;
    private readonly Random random;
    private readonly bool sharedRandom;

    public ServerContext(RewardServerOptions options, RewardTables tables, DateTimeOffset tablesUpdatedAt, IRewardStore store,
        IReadOnlyList<AppCredential> apps)
    {
        Options = options;
        Tables = tables;
        TablesUpdatedAt = tablesUpdatedAt;
        Store = store;
        Clock = options.Clock;
        this.apps = new Dictionary<string, AppCredential>(StringComparer.Ordinal);
        foreach (var app in apps)
            this.apps[app.AppKey] = app;
        AppNumbers = apps.Select((a, i) => (a.AppKey, i + 1)).ToDictionary(p => p.AppKey, p => p.Item2, StringComparer.Ordinal);
        sharedRandom = options.Random is null;
        random = options.Random ?? Random.Shared;
        Flags = tables.Countries.ToDictionary(c => c.Abbr.ToUpperInvariant(), c => FlagPicture.Draw(c.Flag), StringComparer.Ordinal);
    }

    public RewardServerOptions Options { get; }
    public RewardTables Tables { get; }
    public DateTimeOffset TablesUpdatedAt { get; }
    public IRewardStore Store { get; }
    public TimeProvider Clock { get; }
    public IReadOnlyDictionary<string, int> AppNumbers { get; }

    /// <summary>Flag pictures by upper-case abbreviation.</summary>
    public IReadOnlyDictionary<string, byte[]> Flags { get; }

    /// <summary>The addresses the web server listens on, filled in as it binds them.</summary>
    public ICollection<string>? ListenAddresses { get; set; }

    /// <summary>
    /// Where players reach this server, for the addresses it hands out: the configured public base address, else the
    /// first HTTPS (or first) listening address.
    /// </summary>
    public string PublicBase => publicBase ??= Options.PublicBaseAddress?.TrimEnd('/') ?? FirstListenAddress();

    private string? publicBase;

    private string FirstListenAddress()
    {
        var addresses = ListenAddresses?.ToList() ?? [];
        return addresses.FirstOrDefault(a => a.StartsWith("https://", StringComparison.Ordinal)) ?? addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("The server is not listening yet");
    }

    public AppCredential? FindApp(string appKey) => apps.GetValueOrDefault(appKey);

    /// <summary>A number from 0 (inclusive) to <paramref name="exclusiveMax"/>; callers' random sources may not be thread-safe.</summary>
    public int NextRandom(int exclusiveMax)
    {
        if (sharedRandom)
            return random.Next(exclusiveMax);
        lock (random)
            return random.Next(exclusiveMax);
    }
}
