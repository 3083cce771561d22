using System.Globalization;

namespace Squish.RewardServer.Hosting;

/// <summary>
/// Options of the standalone server: "--name value" pairs, each also readable from an environment variable
/// SQUISH_REWARD_NAME (upper case, "-" as "_"). The command line wins.
/// </summary>
internal static class CommandLine
{
    public const string Usage = """
        usage: dotnet run --project src/RewardServer -- [options]
          --urls URLS           addresses to listen on, separated by ';' (default https://127.0.0.1:5443; loopback only)
          --db PATH             SQLite database file (default DATA_DIR/rewards.db)
          --data-dir DIR        certificate, app credentials and tables (default: the database's folder,
                                or the per-user data folder when no database is given)
          --tables PATH         tables file (default DATA_DIR/tables.json, written with the defaults when missing)
          --rate-limit N        requests per user and second before refusing (default 20)
          --force-version TEXT  the only app version allowed to run (default: any)
          --update-url URL      where a forced update is fetched
          --log                 log every request
        """;

    private static readonly string[] Known = ["urls", "db", "data-dir", "tables", "rate-limit", "force-version", "update-url"];

    public static RewardServerOptions Parse(string[] args, Func<string, string?> environment)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        bool log = false;
        for (int i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (arg == "--log")
            {
                log = true;
                continue;
            }
            if (!arg.StartsWith("--", StringComparison.Ordinal) || !Known.Contains(arg[2..]))
                throw new ArgumentException($"unknown option '{arg}'");
            if (i + 1 >= args.Length)
                throw new ArgumentException($"option '{arg}' needs a value");
            values[arg[2..]] = args[++i];
        }
        string? Get(string name) =>
            values.TryGetValue(name, out var v) ? v : environment("SQUISH_REWARD_" + name.ToUpperInvariant().Replace('-', '_'));

        var db = Get("db");
        var dataDir = Get("data-dir")
            ?? (db is not null ? Path.GetDirectoryName(Path.GetFullPath(db))! : DefaultDataDirectory());
        var options = new RewardServerOptions
        {
            DataDirectory = dataDir,
            DatabasePath = db,
            TablesPath = Get("tables"),
            Urls = (Get("urls") ?? "https://127.0.0.1:5443").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            ForceVersion = Get("force-version") ?? "",
            UpdateUrl = Get("update-url") ?? "",
            LogRequests = log || Get("log") is "1" or "true",
        };
        if (Get("rate-limit") is { } rate)
        {
            if (!int.TryParse(rate, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                throw new ArgumentException("--rate-limit needs a positive whole number");
            options.MaxRequestsPerUserPerSecond = n;
        }
        return options;
    }

    private static string DefaultDataDirectory() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "Squish", "RewardServer");
}
