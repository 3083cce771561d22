/*
 * Puts signed balance changes under load and compares the request rate, latency and CPU use of
 * several server set-ups with those of a bare endpoint. Run picks one of three modes: the full
 * comparison (RunAsync), the stores alone in this process (StoreOnlyAsync), or serving the bare
 * endpoint as a child process (ServeBareAsync). In the comparison, Child starts each server and
 * reads its address and certificate thumbprint from its output, and MeasureAsync runs one window
 * of load against one target. The servers share one data directory, hence one app credential and
 * one certificate. Children, database and directory are removed in that order at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Npgsql;
using Squish.RewardServer.Protocol;
using Squish.RewardServer.Security;
using Squish.RewardServer.Storage;

namespace Squish.Bench;

/// <summary>
/// Signed balance changes against reward servers in processes of their own on loopback HTTPS: on SQLite, on
/// PostgreSQL with one instance and with two instances on one database, each beside a bare endpoint on the same web
/// server and certificate that only reads the body and answers a fixed envelope. 1, 16 and 64 clients, with
/// kept-alive connections (as the game's client) and with a fresh connection per request. The endpoints take turns
/// in windows of a few seconds, in a rotating order, and each figure is the median of the rounds with its spread.
/// PostgreSQL is used when SQUISH_TEST_POSTGRES names a server (run the bench through tools/with-postgres.sh).
/// </summary>
public sealed partial class RewardServerBenchmark : IBenchmark
{
    public string Name => "reward-server";
    public string Description => "signed data-change requests/s, p50/p99 at 1/16/64 clients, SQLite and PostgreSQL (1 and 2 instances) vs a bare endpoint";

    private static readonly int[] concurrency = [1, 16, 64];
    /// <summary>
    /// Marks the call by which the bench starts itself as a child process; see
    /// Child.StartBareAsync.
    /// </summary>
    private const string ServeBare = "--serve-bare";
    private const string StoreOnly = "store";

    /// <summary>
    /// Arguments: [seconds per window (default 2)] [rounds (default 3)] [client counts, e.g. 1,16,64]
    /// [kept-alive|fresh|both (default)] [pinned]; or "store [SECONDS]": the stores' transactions alone, without the
    /// web server; or, as a child process, --serve-bare PFX. "pinned" gives the clients, each server instance and the
    /// database cores of their own (see <see cref="CoreSets"/>): the bare endpoint, the SQLite server and the first
    /// PostgreSQL instance share the first instance's cores, the second instance has as many of its own, so x1 and
    /// x2 compare one machine's worth of server with two.
    /// </summary>
    public void Run(string[] args)
    {
        // Must be tested before the arguments are read as numbers: a child would otherwise take
        // the default figures and start a whole bench of its own. The call returns only when the
        // child's standard input is closed.
        if (args is [ServeBare, var pfx])
        {
            ServeBareAsync(pfx).GetAwaiter().GetResult();
            return;
        }
        if (args is [StoreOnly, ..])
        {
            StoreOnlyAsync(args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 3).GetAwaiter().GetResult();
            return;
        }
        // Text that is not a number falls back to the default here and for the rounds, while a bad
        // entry in the list of client counts throws.
        double seconds = args.Length > 0 && double.TryParse(args[0], CultureInfo.InvariantCulture, out var s) ? s : 2;
        int rounds = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out var r) ? r : 3;
        var clientCounts = args.Length > 2 ? args[2].Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToArray() : concurrency;
        // Any word other than these two, a misspelt one included, measures both kinds of
        // connection.
        bool[] connections = (args.Length > 3 ? args[3] : "both") switch
        {
            "kept-alive" => [true],
            "fresh" => [false],
            _ => [true, false],
        };
        // Null stands for "not pinned" in all that follows, whether pinning was not asked for or
        // the plan was not possible.
        CoreSets? cores = null;
        if (args.Length > 4 && args[4] == "pinned" && (cores = CoreSets.Plan()) is null)
            Console.WriteLine("pinned: not possible here (Linux with 8 or more cores only); running unpinned");
        RunAsync(seconds, rounds, clientCounts, connections, cores).GetAwaiter().GetResult();
    }

    private static async Task RunAsync(double seconds, int rounds, int[] clientCounts, bool[] connections, CoreSets? cores)
    {
        var dir = Path.Combine(Path.GetTempPath(), "squish-bench-" + Guid.NewGuid().ToString("N")[..10]);
        var processes = new List<Child>();
        string? database = null;
        try
        {
            // Comes before any child is started. On Linux a child inherits its parent's cores,
            // which is why servers with cores of their own are started through taskset.
            if (cores is not null && !CoreSets.Pin(Environment.ProcessId, cores.Client))
                throw new InvalidOperationException("The bench's own threads cannot be pinned");
            // The SQLite server has to start first: the credentials and the certificate read just
            // below come from the data directory it was given. The call returns only once the
            // server has announced itself.
            var sqlite = await Child.StartServerAsync(dir, ["--db", Path.Combine(dir, "rewards.db")], null, cores?.Instance1);
            // Each child is listed as soon as it runs, so the finally block ends it even if a
            // later step of the set-up throws.
            processes.Add(sqlite);
            var app = AppCredentials.LoadOrCreate(Path.Combine(dir, AppCredentials.FileName))[0];
            var bare = await Child.StartBareAsync(Path.Combine(dir, ServerCertificate.FileName), cores?.Instance1);
            processes.Add(bare);
            int? postmaster = null;

            // The bare endpoint must stay first, since the first target is the baseline for the
            // ratios. Its path differs from the change path, and that is how the code below knows
            // that it needs no registered users.
            var targets = new List<Target> { new("bare endpoint", [bare], "/bare"), new("SQLite", [sqlite], Change) };
            if (Environment.GetEnvironmentVariable("SQUISH_TEST_POSTGRES") is { Length: > 0 } admin)
            {
                // Assigned before anything uses the database, so that the finally block drops it
                // if starting the instances fails.
                database = await CreateDatabaseAsync(admin);
                postmaster = await PostmasterAsync(database);
                // Before the instances connect: the database's processes forked later inherit the set.
                if (cores is not null && postmaster is { } pm && !CoreSets.ProcessTree(pm).All(p => CoreSets.Pin(p, cores.Database)))
                    throw new InvalidOperationException("The PostgreSQL server's processes cannot be pinned (run the bench as their owner or as root)");
                var env = new Dictionary<string, string> { ["SQUISH_REWARDS_POSTGRES"] = database };
                // Both instances get the same data directory and database, so they accept the same
                // credentials and users and can be reached with the one certificate thumbprint.
                var first = await Child.StartServerAsync(dir, [], env, cores?.Instance1);
                processes.Add(first);
                var second = await Child.StartServerAsync(dir, [], env, cores?.Instance2);
                processes.Add(second);
                targets.Add(new("PostgreSQL x1", [first], Change));
                // Uses the same first process as x1, so only the second instance is additional.
                // The two targets are measured in separate windows.
                targets.Add(new("PostgreSQL x2", [first, second], Change));
            }
            else
            {
                Console.WriteLine("PostgreSQL: not measured (SQUISH_TEST_POSTGRES is not set; run through tools/with-postgres.sh)");
            }

            // One user per client and server kind, so the per-user rate and row locks do not serialise the clients.
            var users = new Dictionary<Target, string[]>();
            using (var setup = Client(sqlite.Thumbprint, keepAlive: true))
            {
                foreach (var t in targets)
                {
                    // Sized for the largest client count. Worker w uses entry w, so windows with
                    // fewer clients use only the front of the array.
                    users[t] = new string[clientCounts.Max()];
                    // Users are registered through the target's first server only; the second
                    // instance of x2 finds them in the shared database. The bare endpoint gets
                    // empty strings, which are not used.
                    for (int i = 0; i < users[t].Length; i++)
                        users[t][i] = t.Path == Change ? await RegisterAsync(setup, t.Servers[0].BaseAddress, app) : "";
                }
            }

            Console.WriteLine($"windows of {seconds:0.#} s, {rounds} rounds, endpoints in rotating order after a warm-up of each; figures are medians [min-max]");
            Console.WriteLine($"cores: CPU time per second of the window, of the bench's own clients, of the server processes, of the database, and left idle on the machine ({Environment.ProcessorCount} cores)");
            Console.WriteLine(cores is null
                ? "not pinned: clients, servers and database share all cores"
                : $"pinned: clients on cores {CoreSets.List(cores.Client)}; the bare endpoint, SQLite and PostgreSQL instance 1 on {CoreSets.List(cores.Instance1)}; "
                  + $"instance 2 on {CoreSets.List(cores.Instance2)}; PostgreSQL on {CoreSets.List(cores.Database)} (other programs on the machine are not kept off them)");
            Console.WriteLine($"{"conn",-10} {"clients",7} {"endpoint",-14} {"req/s",22} {"p50 ms",20} {"p99 ms",20} {"vs bare",8} {"errors",7} {"client",7} {"server",7} {"db",7} {"idle",7}");
            // Every server warms up before the first window: compiled code reaches its final tier only after some
            // seconds of load, and the second PostgreSQL instance would otherwise meet its first load inside x2's window.
            using (var warm = Client(sqlite.Thumbprint, keepAlive: true))
            {
                // Uses the largest client count for at least two seconds per target, and drops the
                // figures.
                foreach (var t in targets)
                    await MeasureAsync(clientCounts.Max(), Math.Max(seconds, 2), t.Servers, postmaster, (worker, n) =>
                        PostAsync(warm, t.Servers[worker % t.Servers.Count].BaseAddress + t.Path,
                            ChangeBody(app, t.Path == Change ? users[t][worker] : "bare", "Warm_" + worker + "_" + n), keepAlive: true));
            }
            foreach (var keepAlive in connections)
            {
                foreach (var clients in clientCounts)
                {
                    // Figures and HTTP client are new for each pair of connection kind and client
                    // count, so no connections carry over from one pair to the next.
                    var figures = targets.ToDictionary(t => t, _ => new List<Figures>());
                    using var http = Client(sqlite.Thumbprint, keepAlive);
                    for (int round = 0; round < rounds; round++)
                    {
                        for (int k = 0; k < targets.Count; k++)
                        {
                            // Shifts the starting target by one each round: four targets run as 0
                            // 1 2 3, then 1 2 3 0. No target is thus tied to one place in the
                            // order.
                            var t = targets[(k + round) % targets.Count];
                            figures[t].Add(await MeasureAsync(clients, seconds, t.Servers, postmaster, async (worker, n) =>
                            {
                                // Splits the workers by number: with two servers the even ones use
                                // the first and the odd ones the second. With a single client, x2
                                // therefore puts load on its first instance only.
                                var server = t.Servers[worker % t.Servers.Count];
                                // The body is built and signed inside the timed call, so that work
                                // counts in the latency and in the client's CPU time. The number n
                                // differs between the requests of a window, which keeps their
                                // source texts apart.
                                var body = ChangeBody(app, t.Path == Change ? users[t][worker] : "bare", "Bench_" + worker + "_" + n);
                                return await PostAsync(http, server.BaseAddress + t.Path, body, keepAlive);
                            }));
                        }
                    }
                    // The baseline for this connection kind and client count. A target with a
                    // median of 6,000 req/s against 24,000 for the bare endpoint prints 0.25x.
                    var bareRate = Median(figures[targets[0]].Select(f => f.PerSecond));
                    foreach (var t in targets)
                    {
                        // Errors are summed over the rounds; the other figures are medians. A dash
                        // marks a figure that does not apply or that the system does not tell.
                        var f = figures[t];
                        Console.WriteLine($"{(keepAlive ? "kept-alive" : "fresh"),-10} {clients,7} {t.Label,-14} {Spread(f.Select(x => x.PerSecond), "0"),22} "
                            + $"{Spread(f.Select(x => x.P50), "0.00"),20} {Spread(f.Select(x => x.P99), "0.00"),20} "
                            + $"{Median(f.Select(x => x.PerSecond)) / bareRate,7:0.00}x {f.Sum(x => x.Errors),7} "
                            + $"{Median(f.Select(x => x.ClientCores)),7:0.0} {Median(f.Select(x => x.ServerCores)),7:0.0} "
                            + (t.Label.StartsWith("PostgreSQL", StringComparison.Ordinal) ? $"{Median(f.Select(x => x.DatabaseCores)),7:0.0} " : $"{"-",7} ")
                            + (f.All(x => x.IdleCores is not null) ? $"{Median(f.Select(x => x.IdleCores!.Value)),7:0.0}" : $"{"-",7}"));
                    }
                    // Finds nothing when PostgreSQL was not measured, and then the x2 / x1 line is
                    // left out.
                    if (figures.Keys.FirstOrDefault(t => t.Label == "PostgreSQL x1") is { } one && figures.Keys.First(t => t.Label == "PostgreSQL x2") is { } two)
                        Console.WriteLine($"{"",10} {"",7} {"x2 / x1",-14} {Median(figures[two].Select(x => x.PerSecond)) / Median(figures[one].Select(x => x.PerSecond)),22:0.00}x");
                }
            }
        }
        finally
        {
            // The order matters: the servers end first and so let go of the database and their
            // files, then the database is dropped, and the directory goes last.
            foreach (var p in processes)
                p.Dispose();
            if (database is not null)
                await DropDatabaseAsync(database);
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// A balance change's transaction (rate, replay, user, balance and ledger) from 64 callers at once, on each store,
    /// in this process: what the store costs per request without the web server in front of it.
    /// </summary>
    private static async Task StoreOnlyAsync(double seconds)
    {
        var dir = Path.Combine(Path.GetTempPath(), "squish-bench-" + Guid.NewGuid().ToString("N")[..10]);
        // Made here because no server runs in this mode; in RunAsync the bench leaves that to the
        // first server.
        Directory.CreateDirectory(dir);
        string? database = null;
        try
        {
            // Holds functions that open a store rather than open stores, so that each variant gets
            // its own instance and disposes it.
            var stores = new List<(string Label, Func<IRewardStore> Open)> { ("SQLite", () => new SqliteRewardStore(Path.Combine(dir, "rewards.db"))) };
            if (Environment.GetEnvironmentVariable("SQUISH_TEST_POSTGRES") is { Length: > 0 } admin)
            {
                database = await CreateDatabaseAsync(admin);
                stores.Add(("PostgreSQL", () => new PostgresRewardStore(database)));
            }
            Console.WriteLine("steps: the change as separate calls (count, remember and find the user; then change); one step: as the server runs it");
            Console.WriteLine($"{"store",-12} {"change",-9} {"callers",7} {"req/s",10} {"p99 ms",8} {"cores",6} {"us CPU/req",11}");
            foreach (var (label, open) in stores)
            foreach (var oneStep in new[] { false, true })
            {
                using var store = open();
                const int callers = 64;
                var now = DateTimeOffset.UtcNow;
                for (int i = 0; i < callers; i++)
                {
                    var user = "bench-" + i;
                    // The second variant opens the same data as the first and finds its users
                    // there, so a user is created only if missing.
                    await store.TransactAsync(s => s.FindUser(user) ?? s.CreateUser(user, "BENCH" + i, null, now));
                }
                // Shared by all callers and not reset after the warm-up, so each number is handed
                // out once per open store.
                long counter = 0;
                async Task<List<double>> Caller(int worker, TimeSpan duration)
                {
                    var user = "bench-" + worker;
                    var latencies = new List<double>(1 << 16);
                    var clock = Stopwatch.StartNew();
                    while (clock.Elapsed < duration)
                    {
                        var n = Interlocked.Increment(ref counter);
                        var start = Stopwatch.GetTimestamp();
                        var second = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
                        // The counter starts again for the second variant on the same data; the
                        // prefix keeps the fingerprints of the two apart. With n = 255 they end in
                        // "s-00000000000000ff" and "1-00000000000000ff".
                        var fingerprint = "/bench\n" + (oneStep ? "1-" : "s-") + n.ToString("x16", CultureInfo.InvariantCulture);
                        if (oneStep)
                            await store.ChangeAskedForAsync(user, second, fingerprint, second + 301, int.MaxValue, "Diamonds", 1, "Bench_" + n, now);
                        else
                        {
                            // Both calls run inside one transaction delegate, so this variant
                            // differs from the other in the number of store calls, not of
                            // transactions.
                            await store.TransactAsync(s =>
                            {
                                s.CountRememberAndFindUser(user, second, fingerprint, second + 301);
                                return s.TryChangeUnits(user, "Diamonds", 1, "Bench_" + n, now);
                            });
                        }
                        latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    }
                    return latencies;
                }
                // Half a second of the same load whose latencies are dropped, before the CPU time
                // and the clock are first read.
                await Task.WhenAll(Enumerable.Range(0, callers).Select(w => Caller(w, TimeSpan.FromSeconds(0.5))));
                // This is the CPU time of the bench process: it includes the callers and a store
                // that works in-process, but not the PostgreSQL server, which is a process of its
                // own. A new Process object is taken for each reading because one object caches
                // its values.
                var cpu = Process.GetCurrentProcess().TotalProcessorTime;
                var total = Stopwatch.StartNew();
                var all = (await Task.WhenAll(Enumerable.Range(0, callers).Select(w => Caller(w, TimeSpan.FromSeconds(seconds))))).SelectMany(l => l).Order().ToList();
                total.Stop();
                // CPU seconds per second of wall time: 6 s of CPU time in 3 s is 2.0 cores. At
                // 20,000 requests per second that gives 100 us of CPU time per request.
                var cores = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds / total.Elapsed.TotalSeconds;
                var rate = all.Count / total.Elapsed.TotalSeconds;
                Console.WriteLine($"{label,-12} {(oneStep ? "one step" : "steps"),-9} {callers,7} {rate,10:0} {all[(int)(0.99 * all.Count)],8:0.00} {cores,6:0.0} {cores * 1e6 / rate,11:0.0}");
            }
        }
        finally
        {
            if (database is not null)
            {
                // Disposed stores can leave pooled connections open; these are closed before the
                // database is dropped.
                NpgsqlConnection.ClearAllPools();
                await DropDatabaseAsync(database);
            }
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Serves both as the request path and as the mark that tells the reward servers from the bare
    /// endpoint.
    /// </summary>
    private const string Change = "/api/extApi/sign/user/data/change";

    /// <summary>
    /// Used as a dictionary key. Record equality compares the server list by reference, so look
    /// figures up with the same instances.
    /// </summary>
    private sealed record Target(string Label, List<Child> Servers, string Path);

    /// <summary>
    /// The core figures are CPU seconds per second of the window. DatabaseCores is 0 without a
    /// known PostgreSQL process, whereas IdleCores is null when the system does not tell.
    /// </summary>
    private sealed record Figures(double PerSecond, double P50, double P99, int Errors, double ClientCores, double ServerCores, double DatabaseCores,
        double? IdleCores);

    /// <summary>Seconds the machine's cores have spent idle so far, where the system tells (Linux); else null.</summary>
    private static double? IdleSeconds()
    {
        try
        {
            // The first line sums all cores. Its label is followed by two spaces, so empty entries
            // must be removed for the indices to hold: 4 is idle and 5 iowait. 1200 and 300 ticks
            // give 15.0 seconds.
            var fields = File.ReadLines("/proc/stat").First().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // cpu user nice system idle iowait ...: in ticks of 1/100 s.
            return (long.Parse(fields[4], CultureInfo.InvariantCulture) + long.Parse(fields[5], CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        // An even count averages the two middle values, so 2, 4, 6 and 8 give 5. An empty set
        // gives 0.
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? 0 : sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    private static string Spread(IEnumerable<double> values, string format)
    {
        // Copied to a list because the values are walked three times. It needs at least one value,
        // since Min and Max throw on an empty list. 90, 100 and 120 with format "0" give "100
        // [90-120]".
        var list = values.ToList();
        var culture = CultureInfo.InvariantCulture;
        return $"{Median(list).ToString(format, culture)} [{list.Min().ToString(format, culture)}-{list.Max().ToString(format, culture)}]";
    }

    /// <summary>Runs <paramref name="clients"/> loops for the given time (after a short warm-up) and gathers latencies.</summary>
    private static async Task<Figures> MeasureAsync(int clients, double seconds, List<Child> servers, int? postmaster, Func<int, long, Task<bool>> call)
    {
        // Shared by all workers and by both the warm-up and the measured loops, so that no two
        // requests of one call carry the same number.
        long counter = 0;
        async Task<(List<double> Latencies, int Errors)> Loop(int worker, TimeSpan duration, bool record)
        {
            var latencies = new List<double>(4096);
            int errors = 0;
            var clock = Stopwatch.StartNew();
            // The time is checked only between requests, and a request under way is finished. The
            // window thus runs slightly over, which is why the rates divide by the measured time
            // and not by the time asked for.
            while (clock.Elapsed < duration)
            {
                var start = Stopwatch.GetTimestamp();
                bool ok;
                try
                {
                    ok = await call(worker, Interlocked.Increment(ref counter));
                }
                catch (HttpRequestException)
                {
                    // Only a failed HTTP request becomes an error here; any other exception, such
                    // as a timeout, leaves the loop and ends the measurement.
                    ok = false;
                }
                if (!record) continue;
                // Failed requests are recorded too, so they count in the request rate and the
                // percentiles as well as in the errors.
                latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (!ok) errors++;
            }
            return (latencies, errors);
        }

        // An unrecorded run of 0.3 s opens the connections before the CPU baselines are read, so
        // its cost stays out of the figures.
        await Task.WhenAll(Enumerable.Range(0, clients).Select(w => Loop(w, TimeSpan.FromSeconds(0.3), false)));
        var clientCpu = Process.GetCurrentProcess().TotalProcessorTime;
        var serverCpu = servers.Sum(s => s.ProcessorSeconds);
        // Lists the process tree anew at each reading, because PostgreSQL starts and ends a
        // process per connection. Without a known main process the result is 0.
        double DatabaseSeconds() => postmaster is { } pm ? CoreSets.ProcessorSeconds(CoreSets.ProcessTree(pm)) : 0;
        var databaseCpu = DatabaseSeconds();
        var idle = IdleSeconds();
        var total = Stopwatch.StartNew();
        var results = await Task.WhenAll(Enumerable.Range(0, clients).Select(w => Loop(w, TimeSpan.FromSeconds(seconds), true)));
        total.Stop();
        var clientCores = (Process.GetCurrentProcess().TotalProcessorTime - clientCpu).TotalSeconds / total.Elapsed.TotalSeconds;
        var serverCores = (servers.Sum(s => s.ProcessorSeconds) - serverCpu) / total.Elapsed.TotalSeconds;
        var databaseCores = (DatabaseSeconds() - databaseCpu) / total.Elapsed.TotalSeconds;
        // A null reading at either end makes the difference null, and the pattern then fails, so
        // an unknown value is not reported as zero idle cores.
        var idleCores = IdleSeconds() - idle is { } idleSeconds ? idleSeconds / total.Elapsed.TotalSeconds : (double?)null;
        var all = results.SelectMany(r => r.Latencies).Order().ToList();
        // Takes an element of the sorted list without interpolating: for 200 latencies the median
        // is element 100. No latencies at all give 0.
        double Percentile(double p) => all.Count == 0 ? 0 : all[Math.Min(all.Count - 1, (int)(p * all.Count))];
        return new Figures(all.Count / total.Elapsed.TotalSeconds, Percentile(0.5), Percentile(0.99), results.Sum(r => r.Errors),
            clientCores, serverCores, databaseCores, idleCores);
    }

    private static HttpClient Client(string thumbprint, bool keepAlive)
    {
        // The connection limit lies above the default client counts, so those clients do not queue
        // for a connection. A lifetime of zero keeps a connection from being reused after its
        // request.
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = 256,
            PooledConnectionLifetime = keepAlive ? TimeSpan.FromMinutes(5) : TimeSpan.Zero,
        };
        // Accepts exactly the certificate whose SHA-256 hash the server printed and disregards
        // chain errors. The servers share one certificate, so the thumbprint of the SQLite server
        // serves for all of them.
        handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, _) =>
            cert is not null && cert.GetCertHashString(HashAlgorithmName.SHA256) == thumbprint;
        return new HttpClient(handler);
    }

    private static async Task<bool> PostAsync(HttpClient http, string url, string body, bool keepAlive)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(body, Encoding.UTF8) };
        // Replaces the header that StringContent sets by itself, so the type is sent without a
        // charset.
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        if (!keepAlive)
            request.Headers.ConnectionClose = true;
        using var response = await http.SendAsync(request);
        // The whole answer is read before the call returns, so its transfer is part of the latency
        // and a kept-alive connection is free for the next request.
        var envelope = await response.Content.ReadAsStringAsync();
        // Success is judged by the envelope's text, not by the HTTP status. The match is literal:
        // a space after the colon, or a code that is the last field, would count as an error.
        return envelope.Contains("\"code\":0,", StringComparison.Ordinal);
    }

    /// <summary>A signed body in the client's form: common fields, the change, then the signature.</summary>
    private static string Body(AppCredential app, string? userId, params (string Key, string Text, bool Number)[] data)
    {
        var entries = new List<(string Key, string Text, bool Number)>
        {
            ("timestamp", DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture), false),
            ("appKey", app.AppKey, false),
            ("version", "1.0.0", false),
        };
        // Registration passes null because there is no user yet; the field is then left out of
        // both the signature and the body.
        if (userId is not null)
            entries.Add(("userId", userId, false));
        entries.AddRange(data);
        // Signs the same entries, in the same order, that are written below. The signature is
        // appended last and is not itself part of what is signed.
        var sign = RequestSignature.Compute(entries.Select(e => new SignedField(e.Key, e.Text, e.Number)).ToList(), app.AppSecret);
        var sb = new StringBuilder("{");
        // A field marked as a number is written as it stands, so its text must be valid JSON: the
        // change sends "value":1 but "dataKey":"Diamonds".
        foreach (var (key, text, number) in entries)
            sb.Append('"').Append(key).Append("\":").Append(number ? text : JsonSerializer.Serialize(text)).Append(',');
        return sb.Append("\"sign\":\"").Append(sign).Append("\"}").ToString();
    }

    private static string ChangeBody(AppCredential app, string userId, string source) =>
        Body(app, userId, ("dataKey", "Diamonds", false), ("value", "1", true), ("source", source, false), ("type", "increase", false));

    private static async Task<string> RegisterAsync(HttpClient http, string baseAddress, AppCredential app)
    {
        using var content = new StringContent(Body(app, null), Encoding.UTF8, "application/json");
        using var response = await http.PostAsync(baseAddress + "/api/extApi/sign/register", content);
        var text = await response.Content.ReadAsStringAsync();
        using var doc = JsonDocument.Parse(text);
        // An answer with a null userId throws here with its text; one without the expected fields
        // already fails in GetProperty.
        return doc.RootElement.GetProperty("data").GetProperty("userId").GetString()
            ?? throw new InvalidOperationException("registration failed: " + text);
    }

    private static async Task<string> CreateDatabaseAsync(string admin)
    {
        // Database names cannot be passed as SQL parameters, so the name is put into the
        // statement. It consists of a fixed prefix and 12 hex digits, which need no quoting.
        var name = "squish_bench_" + Guid.NewGuid().ToString("N")[..12];
        await using var connection = new NpgsqlConnection(admin);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"CREATE DATABASE {name};", connection);
        await command.ExecuteNonQueryAsync();
        return new NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString;
    }

    /// <summary>The PostgreSQL server's main process, found from a backend's parent; null when the system does not tell.</summary>
    private static async Task<int?> PostmasterAsync(string database)
    {
        await using var connection = new NpgsqlConnection(database);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT pg_backend_pid();", connection);
        var backend = Convert.ToInt32(await command.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
        // PostgreSQL serves each connection from a process forked by its main process, so the
        // parent of this connection's backend is the main one. Null means that the database can be
        // neither pinned nor have its CPU time read.
        return OperatingSystem.IsLinux() ? CoreSets.ParentOf(backend) : null;
    }

    private static async Task DropDatabaseAsync(string database)
    {
        var name = new NpgsqlConnectionStringBuilder(database).Database;
        // Connects to another database of the same server, since PostgreSQL does not drop the one
        // a session is connected to. FORCE ends the sessions still open on it.
        await using var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(database) { Database = "postgres" }.ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE);", connection);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>The bare endpoint, in a child process of its own like the servers: the same web server and certificate.</summary>
    private static async Task ServeBareAsync(string pfx)
    {
        using var certificate = X509CertificateLoader.LoadPkcs12FromFile(pfx, null);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // Port 0 lets the system choose a free port. It is known only after the start, so the
            // address is printed after StartAsync.
            k.Listen(IPAddress.Loopback, 0, l => l.UseHttps(certificate));
        });
        var app = builder.Build();
        // Holds the text that PostAsync looks for, so these answers count as successes.
        var answer = "{\"code\":0,\"msg\":\"success\",\"msgEn\":\"success\",\"data\":{}}"u8.ToArray();
        app.MapPost("/bare", async (HttpContext http) =>
        {
            using var buffer = new MemoryStream();
            // The body is read to its end although nothing uses it, so the baseline includes the
            // cost of receiving the request.
            await http.Request.Body.CopyToAsync(buffer);
            http.Response.ContentType = "application/json; charset=utf-8";
            http.Response.ContentLength = answer.Length;
            await http.Response.Body.WriteAsync(answer);
        });
        await app.StartAsync();
        // The parent's StartAsync searches these two lines for the address and the thumbprint.
        // Reword them only together with the parsing there, or the parent waits until its timeout.
        Console.WriteLine("Reward server listening on " + string.Join(", ", app.Urls));
        Console.WriteLine("Certificate SHA-256 thumbprint: " + certificate.GetCertHashString(HashAlgorithmName.SHA256));
        // Runs until the parent ends it.
        await Console.In.ReadToEndAsync();
    }

    /// <summary>A server in a child process, found at the address its banner names.</summary>
    private sealed partial class Child : IDisposable
    {
        private readonly Process process;

        private Child(Process process, string baseAddress, string thumbprint)
        {
            this.process = process;
            BaseAddress = baseAddress;
            Thumbprint = thumbprint;
        }

        public string BaseAddress { get; }
        public string Thumbprint { get; }

        public double ProcessorSeconds
        {
            get
            {
                // Process caches its values, so without the refresh a later reading could repeat
                // an earlier one. With taskset the figure is still the server's, as taskset
                // replaces itself with the program it runs.
                process.Refresh();
                return process.TotalProcessorTime.TotalSeconds;
            }
        }

        /// <summary>
        /// Port 0 lets several servers run side by side, and the high rate limit leaves room for
        /// the bench's load. The caller's own arguments, such as the SQLite file, come last.
        /// </summary>
        public static Task<Child> StartServerAsync(string dataDirectory, string[] args, Dictionary<string, string>? environment, int[]? cores) =>
            StartAsync(Path.Combine(AppContext.BaseDirectory, "Squish.RewardServer.dll"),
                ["--data-dir", dataDirectory, "--urls", "https://127.0.0.1:0", "--rate-limit", "1000000", .. args], environment, cores);

        /// <summary>
        /// Starts this same program again: Main picks this benchmark by its name, and Run sees the
        /// marker and serves the endpoint.
        /// </summary>
        public static Task<Child> StartBareAsync(string pfx, int[]? cores) =>
            StartAsync(Path.Combine(AppContext.BaseDirectory, "Squish.Bench.dll"), ["reward-server", ServeBare, pfx], null, cores);

        /// <summary>Starts the program, on the given cores only when there are some (taskset, so that all its threads keep to them).</summary>
        private static async Task<Child> StartAsync(string dll, string[] args, Dictionary<string, string>? environment, int[]? cores)
        {
            // With cores 4 and 5 the command becomes "taskset -c 4,5 dotnet" followed by the
            // program and its arguments; without cores it is plain "dotnet".
            var info = new ProcessStartInfo(cores is null ? "dotnet" : "taskset")
            {
                RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false,
            };
            if (cores is not null)
            {
                info.ArgumentList.Add("-c");
                info.ArgumentList.Add(CoreSets.List(cores));
                info.ArgumentList.Add("dotnet");
            }
            info.ArgumentList.Add(dll);
            foreach (var a in args)
                info.ArgumentList.Add(a);
            // Added to the environment the child inherits from the bench; null adds nothing.
            foreach (var (k, v) in environment ?? [])
                info.Environment[k] = v;
            var process = Process.Start(info)!;
            string? address = null, thumbprint = null;
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // Reads until both values are known, in whichever order they come. A null line means
            // that the child closed its output, which leads to the exception below; 60 seconds
            // without both values cancel the read.
            while ((address is null || thumbprint is null) && await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                // The pattern stops at a comma or white space, so the first address is taken when
                // a line lists several.
                if (Listening().Match(line) is { Success: true } m)
                    address = m.Groups[1].Value;
                else if (line.StartsWith("Certificate SHA-256 thumbprint: ", StringComparison.Ordinal))
                    thumbprint = line["Certificate SHA-256 thumbprint: ".Length..].Trim();
            }
            if (address is null || thumbprint is null)
            {
                process.Kill(true);
                throw new InvalidOperationException($"{Path.GetFileName(dll)} did not start");
            }
            // Keep reading so the child never blocks on a full pipe.
            _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
            return new Child(process, address, thumbprint);
        }

        [GeneratedRegex(@"listening on (https://[^,\s]+)")]
        private static partial Regex Listening();

        public void Dispose()
        {
            try
            {
                // Ends the child with its descendants and waits for the exit, because the caller
                // goes on to drop the database and delete the files. An InvalidOperationException
                // is swallowed so that the remaining children are still disposed.
                process.Kill(true);
                process.WaitForExit();
            }
            catch (InvalidOperationException)
            {
            }
            process.Dispose();
        }
    }
}
