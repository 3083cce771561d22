/*
 * Builds the server's options from the arguments and the environment. Parse first collects the
 * name and value pairs, then resolves each setting through its local Get: the argument, then the
 * environment variable, then a default set here or left to the options object. Input it cannot
 * accept throws ArgumentException with a message that names the option.
 */
using System.Globalization;

namespace Squish.RewardServer.Hosting;

/// <summary>
/// Options of the standalone server: "--name value" pairs, each also readable from an environment variable
/// SQUISH_REWARD_NAME (upper case, "-" as "_"; the PostgreSQL connection string as SQUISH_REWARDS_POSTGRES, which keeps
/// its password off the command line). The command line wins.
/// </summary>
internal static class CommandLine
{
    /// <summary>
    /// Plain text, not read by Parse: a default changed in the code must be changed here too.
    /// </summary>
    public const string Usage = """
        usage: dotnet run --project src/RewardServer -- [options]
          --urls URLS           addresses to listen on, separated by ';' (default https://127.0.0.1:5443; loopback only)
          --db PATH             SQLite database file (default DATA_DIR/rewards.db)
          --postgres CONN       a PostgreSQL database instead, as an Npgsql connection string
                                ("Host=db;Database=rewards;Username=squish;Password=..."), also from the
                                environment as SQUISH_REWARDS_POSTGRES; several servers may share it
          --public-url URL      address players reach this server by (a load balancer's), used in the
                                picture addresses it hands out (default: its first --urls address)
          --data-dir DIR        certificate, app credentials and tables (default: the database's folder,
                                or the per-user data folder when no database file is given); servers sharing one
                                PostgreSQL database share this folder too
          --tables PATH         tables file (default DATA_DIR/tables.json, written with the defaults when missing)
          --rate-limit N        requests per user and second before refusing (default 20)
          --force-version TEXT  the only app version allowed to run (default: any)
          --update-url URL      where a forced update is fetched
          --log                 log every request
        """;

    /// <summary>
    /// Names that take a value, without their dashes. A new option needs an entry here and a Get
    /// call in Parse; "log" is absent because its switch stands alone.
    /// </summary>
    private static readonly string[] known = ["urls", "db", "postgres", "public-url", "data-dir", "tables", "rate-limit", "force-version", "update-url"];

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
            // The prefix test comes first, so cutting off two characters cannot fail on a shorter
            // argument. Names are case-sensitive.
            if (!arg.StartsWith("--", StringComparison.Ordinal) || !known.Contains(arg[2..]))
                throw new ArgumentException($"unknown option '{arg}'");
            if (i + 1 >= args.Length)
                throw new ArgumentException($"option '{arg}' needs a value");
            // Steps over the value, so it is not read as an option itself, even when it starts
            // with dashes. A repeated option keeps its last value.
            values[arg[2..]] = args[++i];
        }
        // Presence decides, not content: an empty value on the command line still hides the
        // environment variable.
        string? Get(string name) =>
            values.TryGetValue(name, out var v) ? v : environment(EnvironmentName(name));

        var db = Get("db");
        var postgres = Get("postgres");
        // Compares the resolved values, so --db together with a connection string from the
        // environment is refused too. A blank connection string counts as not set.
        if (db is not null && !string.IsNullOrWhiteSpace(postgres))
            throw new ArgumentException("--db and --postgres name two databases: choose one");
        // The full path is taken first so that a bare file name also has a folder: "rewards.db"
        // started in /srv/app gives /srv/app.
        var dataDir = Get("data-dir")
            ?? (db is not null ? Path.GetDirectoryName(Path.GetFullPath(db))! : DefaultDataDirectory());
        // Logging is on with --log or when the environment value is exactly "1" or "true"; the
        // environment cannot turn the switch off.
        var options = new RewardServerOptions
        {
            DataDirectory = dataDir,
            DatabasePath = db,
            PostgresConnectionString = string.IsNullOrWhiteSpace(postgres) ? null : postgres,
            PublicBaseAddress = Get("public-url"),
            TablesPath = Get("tables"),
            Urls = (Get("urls") ?? "https://127.0.0.1:5443").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            ForceVersion = Get("force-version") ?? "",
            UpdateUrl = Get("update-url") ?? "",
            LogRequests = log || Get("log") is "1" or "true",
        };
        // Without a value, the options object keeps its own default.
        if (Get("rate-limit") is { } rate)
        {
            // NumberStyles.None accepts digits only, so "+5", " 5" and "1,000" are refused; "0"
            // parses but fails the lower bound.
            if (!int.TryParse(rate, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                throw new ArgumentException("--rate-limit needs a positive whole number");
            options.MaxRequestsPerUserPerSecond = n;
        }
        return options;
    }

    /// <summary>
    /// For example, "public-url" becomes SQUISH_REWARD_PUBLIC_URL.
    /// </summary>
    public static string EnvironmentName(string option) =>
        option == "postgres" ? "SQUISH_REWARDS_POSTGRES" : "SQUISH_REWARD_" + option.ToUpperInvariant().Replace('-', '_');

    /// <summary>
    /// The Create option makes the per-user base folder if it is missing, where the lookup would
    /// otherwise return an empty string and leave a relative path. The two subfolders are not
    /// created here.
    /// </summary>
    private static string DefaultDataDirectory() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "Squish", "RewardServer");
}
