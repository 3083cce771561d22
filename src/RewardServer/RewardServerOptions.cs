using Squish.RewardServer.Security;
using Squish.RewardServer.Storage;

namespace Squish.RewardServer;

/// <summary>How to run a reward server. Only <see cref="DataDirectory"/> is required.</summary>
public sealed class RewardServerOptions
{
    /// <summary>Holds the database, the tables file, the certificate and the app credentials unless those are set apart.</summary>
    public string DataDirectory { get; set; } = "";

    /// <summary>The SQLite database file; default "rewards.db" in the data directory.</summary>
    public string? DatabasePath { get; set; }

    /// <summary>
    /// A PostgreSQL database (Npgsql connection string) to use instead of the SQLite file; several servers may share it.
    /// </summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>The tables file; default "tables.json" in the data directory, written with the defaults when missing.</summary>
    public string? TablesPath { get; set; }

    /// <summary>Addresses to listen on: http or https, loopback hosts only, port 0 for any free port.</summary>
    public IReadOnlyList<string> Urls { get; set; } = ["https://127.0.0.1:0"];

    /// <summary>Applications to accept; default: those of the credentials file in the data directory (made on first run).</summary>
    public IReadOnlyList<AppCredential>? Apps { get; set; }

    /// <summary>Storage to use instead of the SQLite database; the caller keeps ownership.</summary>
    public IRewardStore? Store { get; set; }

    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Source of the spin and bubble draws; default a shared random source.</summary>
    public Random? Random { get; set; }

    /// <summary>Requests one user may send per second before being refused as too fast.</summary>
    public int MaxRequestsPerUserPerSecond { get; set; } = 20;

    /// <summary>How far a request's timestamp may be from the server's clock.</summary>
    public int TimestampToleranceSeconds { get; set; } = 300;

    /// <summary>When not empty, the only application version that may run; announced at login.</summary>
    public string ForceVersion { get; set; } = "";

    /// <summary>Where a forced update is fetched.</summary>
    public string UpdateUrl { get; set; } = "";

    /// <summary>
    /// Base address of picture addresses, as players reach the server (behind a load balancer: the balancer's
    /// address); default: the server's first listening address. Never taken from a request.
    /// </summary>
    public string? PublicBaseAddress { get; set; }

    /// <summary>Write each request to the console log.</summary>
    public bool LogRequests { get; set; }
}
