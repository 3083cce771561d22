/*
 * Tests starting the server on a data directory: what it creates and keeps, and what makes it
 * refuse to start. Tests that need a running server use TestServer; those that expect a refusal
 * call RewardServerHost.StartAsync directly and check the exception. Each works in a new directory
 * with a random name, so runs do not meet. The damaged-file tests prepare the directory before
 * starting and delete it in a finally block.
 */
using System.Security.Cryptography;
using Squish.RewardServer.Security;

namespace Squish.RewardServer.Tests;

public class HostingTests
{
    [Fact]
    public async Task Keeps_its_generated_secret_and_certificate_owner_only_and_across_restarts()
    {
        var dir = Path.Combine(Path.GetTempPath(), "squish-reward-tests", Guid.NewGuid().ToString("N"));
        string key, secret, pin, user;
        await using (var first = await TestServer.StartAsync(directory: dir))
        {
            // The second server must find the same files, so disposing the first must not delete
            // them.
            first.DeleteDirectoryOnDispose = false;
            (key, secret, pin) = (first.AppKey, first.AppSecret, first.Server.CertificateThumbprint!);
            user = await first.RegisterAsync();
            (await first.ChangeAsync(user, "Diamonds", 7)).ShouldSucceed();
        }
        // A SHA-256 hash has 32 bytes, which makes 64 hex digits.
        Assert.Matches("^[0-9A-F]{64}$", pin);
        Assert.True(secret.Length >= 32);
        // Unix file modes do not exist on Windows, where reading them throws.
        if (!OperatingSystem.IsWindows())
        {
            foreach (var file in new[] { AppCredentials.FileName, ServerCertificate.FileName, "rewards.db" })
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, file)));
        }
        Assert.DoesNotContain(secret, await File.ReadAllTextAsync(Path.Combine(dir, "tables.json")));

        // Starts only after the block above has disposed the first server. Equal credentials and
        // thumbprint show that the files were read again, not made anew, and the 7 shows that the
        // database was kept.
        await using var second = await TestServer.StartAsync(directory: dir);
        Assert.Equal((key, secret, pin), (second.AppKey, second.AppSecret, second.Server.CertificateThumbprint));
        Assert.Equal("7", await second.BalanceAsync(user, "Diamonds"));
    }

    [Fact]
    public async Task Presents_the_certificate_whose_thumbprint_it_reports()
    {
        await using var s = await TestServer.StartAsync();
        string? presented = null;
        using var handler = new SocketsHttpHandler();
        // Accepts the certificate whatever it is, so that the request completes; its thumbprint is
        // only noted here and compared afterwards.
        handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, _) =>
        {
            presented = cert?.GetCertHashString(HashAlgorithmName.SHA256);
            return true;
        };
        using var http = new HttpClient(handler);
        using var response = await http.GetAsync(s.Server.BaseAddress + "/api/extApi/time");
        Assert.Equal(s.Server.CertificateThumbprint, presented);
        // Without the pin, ordinary validation refuses the self-signed certificate.
        using var plain = new HttpClient();
        await Assert.ThrowsAsync<HttpRequestException>(() => plain.GetAsync(s.Server.BaseAddress + "/api/extApi/time"));
    }

    /// <summary>
    /// Not only addresses outside loopback are refused: a foreign scheme, an address with a path
    /// and text that is no address raise the same exception.
    /// </summary>
    [Theory]
    [InlineData("https://0.0.0.0:0")]
    [InlineData("http://192.168.1.20:8080")]
    [InlineData("ftp://127.0.0.1:21")]
    [InlineData("https://127.0.0.1:0/api")]
    [InlineData("not an address")]
    public async Task Refuses_to_listen_beyond_loopback(string url)
    {
        var dir = Path.Combine(Path.GetTempPath(), "squish-reward-tests", Guid.NewGuid().ToString("N"));
        await Assert.ThrowsAsync<ArgumentException>(() => RewardServerHost.StartAsync(new RewardServerOptions { DataDirectory = dir, Urls = [url] }));
        // The addresses are checked before anything is written, so a refused start leaves no
        // directory behind.
        Assert.False(Directory.Exists(dir));
    }

    /// <summary>
    /// A change that begins with a brace is written as the whole file. Any other is put before the
    /// closing brace of the default tables, so all but one table stay valid and the reason must
    /// come from that one.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "not valid")]
    [InlineData("\"signIn\": [ { \"chip_id\": 10, \"prize_num\": 1 } ],", "seven days")]
    [InlineData("\"prizes\": [ { \"id\": 1, \"name\": \"A\", \"exchange\": 0 } ],", "positive exchange")]
    [InlineData("\"spin\": { \"dailyLimit\": 5, \"entries\": [ { \"chip_id\": 99, \"prize_num\": 1 } ] },", "no prize")]
    public async Task Refuses_to_start_with_broken_tables_and_says_why(string change, string reason)
    {
        var dir = Path.Combine(Path.GetTempPath(), "squish-reward-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // A later duplicate key overrides the default's, which is enough to break one table.
        var json = change.StartsWith('{') ? change : Tables.RewardTables.DefaultJson().TrimEnd().TrimEnd('}') + "," + change.TrimEnd(',') + "}";
        File.WriteAllText(Path.Combine(dir, "tables.json"), json);
        try
        {
            var e = await Assert.ThrowsAsync<InvalidDataException>(() => RewardServerHost.StartAsync(new RewardServerOptions { DataDirectory = dir }));
            Assert.Contains(reason, e.Message);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Columns: label, file to damage, its content, and a part of the message that is particular to
    /// this damage.
    /// </summary>
    public static TheoryData<string, string, byte[], string> DamagedFiles => new()
    {
        { "zero-length database", "rewards.db", [], "is empty" },
        { "database with no tables", "rewards.db", EmptySqliteDatabase(), "holds no reward tables" },
        { "database that is not one", "rewards.db", "not a database at all, just some text that fills a page"u8.ToArray(), "cannot be opened" },
        { "credentials listing a null", "app-credentials.json", "{\"apps\":[null]}"u8.ToArray(), "every application needs" },
        { "credentials that are not JSON", "app-credentials.json", "{\"apps\":["u8.ToArray(), "not a valid credentials file" },
        { "certificate that is not one", "server-certificate.pfx", "garbage"u8.ToArray(), "not a readable certificate" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public async Task Refuses_to_start_on_a_damaged_file_naming_it_and_what_to_do(string why, string file, byte[] content, string reason)
    {
        var dir = Path.Combine(Path.GetTempPath(), "squish-reward-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, file);
        File.WriteAllBytes(path, content);
        try
        {
            var e = await Assert.ThrowsAsync<InvalidDataException>(() => RewardServerHost.StartAsync(new RewardServerOptions { DataDirectory = dir }));
            // The message must hold the full path, the reason and the word "delete", so that an
            // operator knows which file is meant and what to do.
            Assert.True(e.Message.Contains(path) && e.Message.Contains(reason) && e.Message.Contains("delete"), $"{why}: {e.Message}");
            // A refused start must leave the damaged file as it was, so that nothing in it is
            // lost.
            Assert.Equal(content, File.ReadAllBytes(path));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Makes a database that is valid but has no tables. Opening alone would leave a file of zero
    /// bytes, which is a different case above; VACUUM makes SQLite write its first page.
    /// </summary>
    private static byte[] EmptySqliteDatabase()
    {
        var path = Path.Combine(Path.GetTempPath(), "squish-empty-" + Guid.NewGuid().ToString("N") + ".db");
        // Without pooling, disposing the connection really closes the file, so it can be read and
        // deleted afterwards.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA page_size = 4096; VACUUM;";
            command.ExecuteNonQuery();
        }
        var bytes = File.ReadAllBytes(path);
        File.Delete(path);
        return bytes;
    }

    [Fact]
    public void The_default_tables_are_valid_and_written_on_first_run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "squish-reward-tests", Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "tables.json");
        // Neither the directory nor the file exists yet, so this call has to create both.
        var tables = Tables.RewardTables.LoadOrCreate(path);
        Assert.True(File.Exists(path));
        Assert.NotNull(tables.FindPrize(10));
        Assert.Equal(7, tables.SignIn.Count);
        Directory.Delete(dir, true);
    }
}
