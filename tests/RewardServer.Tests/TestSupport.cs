/*
 * Starts a reward server for a test, sends it signed requests and turns each reply into a record
 * to assert on. StartAsync is the way in: it fixes the clock, the random seed and the store, and
 * the constructor then builds an HTTP client for that one server. A request is listed by Entries,
 * signed through ReferenceSigner, sent by PostRawAsync or GetRawAsync and parsed by ReadAsync.
 * Server and client share one manual clock, so default timestamps agree with the server's time.
 * Dispose each instance, since that stops the server and removes its database and directory.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Squish.RewardServer;
using Squish.RewardServer.Protocol;

namespace Squish.RewardServer.Tests;

/// <summary>A clock the test moves by hand; the calendar is UTC.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;
    /// <summary>
    /// Only the wall clock is replaced. GetTimestamp and CreateTimer keep the base class's
    /// real-time behaviour, so Advance does not make timers fire.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => Now;
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    public long UnixSeconds => Now.ToUnixTimeSeconds();
    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>
/// The signing rule written out on its own for the tests: sorted "key=value" pairs, values percent-encoded
/// (space as "+", letters, digits and ()*-._~ kept, every other byte as %xx), the timestamp, then the secret.
/// </summary>
public static class ReferenceSigner
{
    private const string Kept = "()*-._~";

    /// <summary>
    /// Works on UTF-8 bytes, not characters, so one non-ASCII letter gives several escapes: "a b/é"
    /// becomes "a+b%2f%c3%a9". The hex digits must stay lower case, because the result is hashed
    /// and "%2F" would give another sign.
    /// </summary>
    public static string Encode(string value)
    {
        var sb = new StringBuilder();
        foreach (var b in Encoding.UTF8.GetBytes(value))
        {
            char c = (char)b;
            if (c == ' ')
                sb.Append('+');
            else if (b < 0x80 && (char.IsAsciiLetterOrDigit(c) || Kept.Contains(c)))
                sb.Append(c);
            else
                sb.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Sorts by ordinal comparison, so the order does not depend on the culture. The timestamp is
    /// used twice, as a pair and again at the end without a separator: appKey=k, timestamp=100 and
    /// version=1.0.0 give "appKey=k&amp;timestamp=100&amp;version=1.0.0100". Single throws unless
    /// there is exactly one timestamp.
    /// </summary>
    public static string Input(IEnumerable<(string Key, string Text)> entries)
    {
        var list = entries.Where(e => e.Key != "sign").OrderBy(e => e.Key, StringComparer.Ordinal).ToList();
        var timestamp = list.Single(e => e.Key == "timestamp").Text;
        return string.Join("&", list.Select(e => e.Key + "=" + Encode(e.Text))) + timestamp;
    }

    /// <summary>
    /// The secret is appended as it is, not encoded, and the SHA-1 hash comes out as 40 lower-case
    /// hex digits.
    /// </summary>
    public static string Sign(IEnumerable<(string Key, string Text)> entries, string secret) =>
        Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(Input(entries) + secret)));
}

/// <summary>The answer envelope as the test sees it.</summary>
public sealed record Answer(int Status, ReqCode Code, string MsgEn, JsonElement Data)
{
    /// <summary>
    /// Looks at the code in the envelope, not at the HTTP status, and puts the server's message
    /// into the failure text.
    /// </summary>
    public void ShouldSucceed()
    {
        Assert.True(Code == ReqCode.Success, $"expected success, got {Code}: {MsgEn}");
    }
}

/// <summary>
/// A reward server on loopback with its own data directory, reached over HTTPS with its certificate pinned,
/// and a client that builds requests the way the game does.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string Version = "1.0.0";

    private TestServer(RunningRewardServer server, string directory, ManualClock clock, string? postgres)
    {
        Postgres = postgres;
        Server = server;
        Directory = directory;
        Clock = clock;
        var handler = new SocketsHttpHandler();
        // The certificate's SHA-256 hash alone decides; chain and name errors are ignored. The
        // comparison is case-sensitive and GetCertHashString returns upper-case hex, so the
        // thumbprint must have that form too.
        handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, _) =>
            certificate is not null && certificate.GetCertHashString(HashAlgorithmName.SHA256) == server.CertificateThumbprint;
        Http = new HttpClient(handler) { BaseAddress = new Uri(server.BaseAddress) };
    }

    public RunningRewardServer Server { get; }
    public string Directory { get; }
    public ManualClock Clock { get; }
    public HttpClient Http { get; }
    public string AppKey => Server.AppKey;
    public string AppSecret => Server.AppSecret;
    /// <summary>
    /// Set to false to keep the data, for example to pass the same directory to a second
    /// StartAsync. A PostgreSQL database created for this server is dropped either way.
    /// </summary>
    public bool DeleteDirectoryOnDispose { get; set; } = true;

    /// <summary>The server's own PostgreSQL database, dropped on dispose; null on SQLite.</summary>
    public string? Postgres { get; }

    public static async Task<TestServer> StartAsync(Action<RewardServerOptions>? configure = null, string? directory = null, ManualClock? clock = null,
        StoreKind store = StoreKind.Sqlite)
    {
        directory ??= Path.Combine(Path.GetTempPath(), "squish-reward-tests", Guid.NewGuid().ToString("N"));
        // A fixed start time and a fixed random seed make runs repeatable.
        clock ??= new ManualClock(new DateTimeOffset(2025, 3, 10, 12, 0, 0, TimeSpan.Zero));
        var options = new RewardServerOptions
        {
            DataDirectory = directory,
            Clock = clock,
            Random = new Random(1234),
        };
        // Runs after the defaults, so it can override them. Give a directory or clock as an
        // argument instead, because the Directory and Clock properties are filled from the
        // arguments and not from the options.
        configure?.Invoke(options);
        string? postgres = null;
        // A connection string set by configure wins: no database is created, postgres stays null
        // and disposal drops nothing.
        if (store == StoreKind.Postgres && options.PostgresConnectionString is null)
            options.PostgresConnectionString = postgres = await TestPostgres.CreateDatabaseAsync();
        try
        {
            return new TestServer(await RewardServerHost.StartAsync(options), directory, clock, postgres);
        }
        catch
        {
            // When the start fails there is no TestServer for the caller to dispose, so the new
            // database has to be dropped here.
            if (postgres is not null)
                await TestPostgres.DropAsync(postgres);
            throw;
        }
    }

    /// <summary>The common entries, then the data, as the game orders them (no "sign").</summary>
    public List<(string Key, object Value)> Entries(string? userId, (string Key, object Value)[] data, long? timestamp = null)
    {
        var entries = new List<(string, object)>
        {
            ("timestamp", (timestamp ?? Clock.UnixSeconds).ToString(CultureInfo.InvariantCulture)),
            ("appKey", AppKey),
            ("version", Version),
        };
        // With a null user the key is left out altogether, as registration needs.
        if (userId is not null)
            entries.Add(("userId", userId));
        entries.AddRange(data);
        return entries;
    }

    /// <summary>
    /// Gives the text that is both signed and sent, so the two cannot differ. Numbers keep seven
    /// significant digits: 1234567.8 becomes "1234568". Any other type, long included, fails the
    /// cast to string.
    /// </summary>
    public static string Text(object value) => value switch
    {
        int i => i.ToString(CultureInfo.InvariantCulture),
        float f => f.ToString("G7", CultureInfo.InvariantCulture),
        double d => d.ToString("G7", CultureInfo.InvariantCulture),
        _ => (string)value,
    };

    /// <summary>
    /// Strings are quoted and JSON-escaped, while numbers are written bare. The sign covers the
    /// plain text from before the escaping.
    /// </summary>
    public static string JsonBody(List<(string Key, object Value)> entries, string sign)
    {
        var parts = entries.Select(e => e.Value is string s
            ? $"\"{e.Key}\":{JsonSerializer.Serialize(s)}"
            : $"\"{e.Key}\":{Text(e.Value)}");
        return "{" + string.Join(",", parts) + ",\"sign\":\"" + sign + "\"}";
    }

    /// <summary>
    /// Pass another secret to get a sign that does not match the server's own.
    /// </summary>
    public string SignEntries(List<(string Key, object Value)> entries, string? secret = null) =>
        ReferenceSigner.Sign(entries.Select(e => (e.Key, Text(e.Value))), secret ?? AppSecret);

    public string SignedBody(string? userId, params (string Key, object Value)[] data)
    {
        var entries = Entries(userId, data);
        return JsonBody(entries, SignEntries(entries));
    }

    public Task<Answer> PostAsync(string path, string? userId, params (string Key, object Value)[] data) =>
        PostRawAsync(path, SignedBody(userId, data));

    /// <summary>
    /// Sends the body untouched, so a test can post one that is altered or wrongly signed.
    /// </summary>
    public async Task<Answer> PostRawAsync(string path, string body)
    {
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var response = await Http.PostAsync(path, content);
        return await ReadAsync(response);
    }

    public async Task<Answer> GetAsync(string path, string? userId, params (string Key, object Value)[] data)
    {
        var entries = Entries(userId, data);
        var sign = SignEntries(entries);
        // Values enter the query as they are, so callers pass text without reserved characters
        // such as & or #.
        var query = string.Join("&", entries.Select(e => e.Key + "=" + Text(e.Value))) + "&sign=" + sign;
        return await GetRawAsync(path + "?" + query);
    }

    public async Task<Answer> GetRawAsync(string pathAndQuery)
    {
        using var response = await Http.GetAsync(pathAndQuery);
        return await ReadAsync(response);
    }

    private static async Task<Answer> ReadAsync(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        // Clone is needed because the document is disposed on return, and its elements cannot be
        // read after that. A reply lacking code, msgEn or data throws here.
        return new Answer((int)response.StatusCode, (ReqCode)root.GetProperty("code").GetInt32(),
            root.GetProperty("msgEn").GetString() ?? "", root.GetProperty("data").Clone());
    }

    public async Task<string> RegisterAsync()
    {
        var answer = await PostAsync("/api/extApi/sign/register", null);
        answer.ShouldSucceed();
        return answer.Data.GetProperty("userId").GetString()!;
    }

    public async Task<string> BalanceAsync(string userId, string dataKey)
    {
        var answer = await GetAsync("/api/extApi/sign/user/data/query", userId, ("dataKey", dataKey));
        answer.ShouldSucceed();
        return answer.Data.GetProperty("value").GetString()!;
    }

    /// <summary>
    /// The sign of the value picks the type: -2.5 is sent as a decrease of 2.5, and zero as a
    /// decrease of 0. Success is not asserted, so a test can also expect a refusal.
    /// </summary>
    public Task<Answer> ChangeAsync(string userId, string dataKey, double value, string source = "Test")
    {
        var type = value > 0 ? "increase" : "decrease";
        return PostAsync("/api/extApi/sign/user/data/change", userId,
            ("dataKey", dataKey), ("value", Math.Abs(value)), ("source", source), ("type", type));
    }

    /// <summary>Writes a balance straight into the database, past its checks, as a damaged or hand-edited database would hold it.</summary>
    public async Task WriteBalanceBehindTheServerAsync(string userId, string asset, long units)
    {
        if (Postgres is not null)
        {
            await using var connection = new Npgsql.NpgsqlConnection(Postgres);
            await connection.OpenAsync();
            // The check constraint would reject values such as negative units. It stays dropped,
            // which touches only this server's own database.
            await using (var drop = new Npgsql.NpgsqlCommand("ALTER TABLE balances DROP CONSTRAINT IF EXISTS balances_units_check;", connection))
                await drop.ExecuteNonQueryAsync();
            await using var command = new Npgsql.NpgsqlCommand("UPDATE balances SET units = $1 WHERE user_id = $2 AND asset = $3;", connection);
            command.Parameters.Add(new Npgsql.NpgsqlParameter { Value = units });
            command.Parameters.Add(new Npgsql.NpgsqlParameter { Value = userId });
            command.Parameters.Add(new Npgsql.NpgsqlParameter { Value = asset });
            // Exactly one row must change, so the user must already hold a balance of this asset.
            Assert.Equal(1, await command.ExecuteNonQueryAsync());
            return;
        }
        // Without pooling the file is really closed at the end, so no idle connection holds it
        // when the directory is deleted.
        await using var sqlite = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Server.DatabasePath + ";Pooling=False");
        await sqlite.OpenAsync();
        await using var update = sqlite.CreateCommand();
        update.CommandText = "PRAGMA ignore_check_constraints = ON; UPDATE balances SET units = $v WHERE user_id = $u AND asset = $a;";
        update.Parameters.AddWithValue("$v", units);
        update.Parameters.AddWithValue("$u", userId);
        update.Parameters.AddWithValue("$a", asset);
        Assert.Equal(1, await update.ExecuteNonQueryAsync());
    }

    public async ValueTask DisposeAsync()
    {
        // The client and the server go first, since the server uses the database and the files
        // removed below.
        Http.Dispose();
        await Server.DisposeAsync();
        if (Postgres is not null)
            await TestPostgres.DropAsync(Postgres);
        if (!DeleteDirectoryOnDispose)
            return;
        // A file still in use or a directory already gone must not fail a test that has passed.
        try
        {
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
