/*
 * Runs the server as separate processes on a PostgreSQL database of the test's own, because a hard
 * kill and a vanished database cannot be tried well inside the test process. Requests are signed
 * by Body with the credentials the server wrote to its data directory. LedgerAsync and
 * BalancesAsync then read the tables with plain SQL, so the result does not depend on a server's
 * view. Servers and clients are disposed on leaving the try block, before the finally block drops
 * the database and deletes the directory.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Npgsql;
using Squish.RewardServer.Security;

namespace Squish.RewardServer.Tests;

/// <summary>Standalone servers on PostgreSQL: one killed outright in the middle of a load beside a second, one whose database goes away.</summary>
public class PostgresProcessTests : IRunsOnPostgres
{
    private const int Clients = 32;
    /// <summary>
    /// 32 clients with 40 requests each make 1,280 requests. The thresholds below are shares of
    /// this: the kill comes after 426 acknowledged requests, and more than 640 are needed in the
    /// end.
    /// </summary>
    private const int RequestsPerClient = 40;

    [StoreFact]
    public async Task An_instance_killed_under_load_loses_nothing_it_acknowledged()
    {
        var database = await TestPostgres.CreateDatabaseAsync();
        var dir = Path.Combine(Path.GetTempPath(), "squish-reward-tests", Guid.NewGuid().ToString("N"));
        var environment = new Dictionary<string, string> { ["SQUISH_REWARDS_POSTGRES"] = database };
        // Both instances share the data directory and so the credentials, which lets one signed
        // body go to either. Port 0 gives each a free port, and the high rate limit keeps the load
        // from being refused.
        string[] Args() => ["--data-dir", dir, "--urls", "https://127.0.0.1:0", "--rate-limit", "100000"];
        try
        {
            await using var doomed = await ServerProcess.StartAsync(Args(), environment);
            await using var survivor = await ServerProcess.StartAsync(Args(), environment);
            // Read only after the servers are up, since starting them creates the file.
            var app = AppCredentials.LoadOrCreate(Path.Combine(dir, AppCredentials.FileName))[0];
            using var doomedHttp = doomed.Client();
            using var survivorHttp = survivor.Client();

            var users = new string[Clients];
            for (int i = 0; i < Clients; i++)
            {
                using var register = await survivorHttp.PostAsync("/api/extApi/sign/register", Json(Body(app, null)));
                users[i] = JsonDocument.Parse(await register.Content.ReadAsStringAsync()).RootElement.GetProperty("data").GetProperty("userId").GetString()!;
            }

            var acknowledged = new ConcurrentBag<(string User, string Source)>();
            // Tells the clients that the first instance is gone, so that they all turn to the
            // survivor.
            var killed = new TaskCompletionSource();
            var load = Enumerable.Range(0, Clients).Select(c => Task.Run(async () =>
            {
                for (int n = 0; n < RequestsPerClient; n++)
                {
                    // Unique for each request, so that an acknowledged change can be found in the
                    // ledger by user and source.
                    var source = $"Load_{c}_{n}";
                    // Each change adds exactly 1, so a user's balance must equal the number of
                    // that user's ledger entries.
                    var body = Body(app, users[c], ("dataKey", "Diamonds", false), ("value", "1", true), ("source", source, false), ("type", "increase", false));
                    // Until the kill, every other request goes to the instance that dies.
                    var http = n % 2 == 0 && !killed.Task.IsCompleted ? doomedHttp : survivorHttp;
                    try
                    {
                        using var response = await http.PostAsync("/api/extApi/sign/user/data/change", Json(body));
                        // Counts only once the whole body has been read and holds code 0. An
                        // answer cut off by the kill throws instead and is not counted.
                        if ((await response.Content.ReadAsStringAsync()).Contains("\"code\":0,", StringComparison.Ordinal))
                            acknowledged.Add((users[c], source));
                    }
                    catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException)
                    {
                        // The instance died with this request: it was not acknowledged, so it may or may not have been applied.
                    }
                }
            })).ToArray();

            // Kill the first instance once a good part of the load is through, while the rest is still running.
            using var waitLimit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
            // If too few requests get through, the delay is cancelled after 120 seconds and the
            // test fails instead of hanging.
            while (acknowledged.Count < Clients * RequestsPerClient / 3)
                await Task.Delay(5, waitLimit.Token);
            // The flag is set after the kill, so requests sent in between still go to the dead
            // instance; their errors are caught in the loop.
            doomed.KillHard();
            killed.SetResult();
            await Task.WhenAll(load);

            var stored = await LedgerAsync(database);
            // Guards the next check, which would pass on an empty collection.
            Assert.True(acknowledged.Count > Clients * RequestsPerClient / 2, $"only {acknowledged.Count} requests were acknowledged");
            // Checks one direction only: the ledger may hold more than was acknowledged, because a
            // change can be stored while its answer is lost.
            Assert.All(acknowledged, a => Assert.Contains(a, stored));
            // Whatever was stored is whole: each change in the ledger once and in the balance.
            Assert.Equal(stored.Count, stored.Distinct().Count());
            // The balance in units must equal the count of the user's entries. A user without a
            // balance row counts as 0.
            var balances = await BalancesAsync(database);
            foreach (var user in users)
                Assert.Equal(stored.Count(s => s.User == user), balances.GetValueOrDefault(user));
        }
        finally
        {
            await TestPostgres.DropAsync(database);
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
        }
    }

    [StoreFact]
    public async Task A_database_gone_away_gives_error_envelopes_and_one_log_line_each()
    {
        var database = await TestPostgres.CreateDatabaseAsync();
        var dir = Path.Combine(Path.GetTempPath(), "squish-reward-tests", Guid.NewGuid().ToString("N"));
        try
        {
            await using var server = await ServerProcess.StartAsync(["--data-dir", dir, "--urls", "https://127.0.0.1:0", "--postgres", database]);
            var app = AppCredentials.LoadOrCreate(Path.Combine(dir, AppCredentials.FileName))[0];
            using var http = server.Client();
            // Shows that the server worked before the database went, so the failures below come
            // from the loss.
            using (var ok = await http.PostAsync("/api/extApi/sign/register", Json(Body(app, null))))
                Assert.Contains("\"code\":0,", await ok.Content.ReadAsStringAsync());
            await TestPostgres.DropAsync(database);
            for (int i = 0; i < 3; i++)
            {
                using var failed = await http.PostAsync("/api/extApi/sign/register", Json(Body(app, null)));
                Assert.Equal(500, (int)failed.StatusCode);
                Assert.Contains("\"code\":10001,", await failed.Content.ReadAsStringAsync());
            }
            // The server must also stop in good order, with exit code 0, while its database is
            // missing.
            server.Signal(ServerProcess.SigTerm);
            Assert.Equal(0, await server.WaitForExitAsync(TimeSpan.FromSeconds(30)));
            // Counted after the exit, when nothing more is logged: one line for each of the three
            // failed requests.
            Assert.Equal(3, server.Output.Count(l => l.Contains("failed: ")));
            // Lines of a .NET stack trace begin with "at", so none may appear in the output.
            Assert.DoesNotContain(server.Output, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
        }
        finally
        {
            // Covers a test that failed before its own drop. Otherwise the database is already
            // gone, so DropAsync has to accept that.
            await TestPostgres.DropAsync(database);
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The rows come in no fixed order; callers may only search and count them.
    /// </summary>
    private static async Task<List<(string User, string Source)>> LedgerAsync(string database)
    {
        await using var connection = new NpgsqlConnection(database);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT user_id, source FROM ledger;", connection);
        await using var reader = await command.ExecuteReaderAsync();
        var list = new List<(string, string)>();
        while (await reader.ReadAsync())
            list.Add((reader.GetString(0), reader.GetString(1)));
        return list;
    }

    private static async Task<Dictionary<string, long>> BalancesAsync(string database)
    {
        await using var connection = new NpgsqlConnection(database);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT user_id, units FROM balances WHERE asset = 'Diamonds';", connection);
        await using var reader = await command.ExecuteReaderAsync();
        var map = new Dictionary<string, long>();
        while (await reader.ReadAsync())
            map[reader.GetString(0)] = reader.GetInt64(1);
        return map;
    }

    private static StringContent Json(string body) => new(body, Encoding.UTF8, "application/json");

    /// <summary>A signed body as the game writes it: timestamp, app key, version, user, then the data.</summary>
    private static string Body(AppCredential app, string? userId, params (string Key, string Text, bool Number)[] data)
    {
        // The order here is the order in the JSON. Number decides whether a value is written bare
        // or quoted: ("value", "1", true) becomes "value":1.
        var entries = new List<(string Key, string Text, bool Number)>
        {
            ("timestamp", DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture), false),
            ("appKey", app.AppKey, false),
            ("version", TestServer.Version, false),
        };
        // A registration has no user yet, so the entry is left out altogether instead of being
        // sent empty.
        if (userId is not null)
            entries.Add(("userId", userId, false));
        entries.AddRange(data);
        // Signs the plain text of each entry, a number like a string, before JSON quoting. The
        // signature itself is added afterwards and is not part of what is signed.
        var sign = ReferenceSigner.Sign(entries.Select(e => (e.Key, e.Text)), app.AppSecret);
        return "{" + string.Join(",", entries.Select(e => $"\"{e.Key}\":" + (e.Number ? e.Text : JsonSerializer.Serialize(e.Text))))
            + ",\"sign\":\"" + sign + "\"}";
    }
}
