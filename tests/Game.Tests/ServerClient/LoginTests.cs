/*
 * Drives the client's start sequence of time sync, registration and login against a server with
 * scripted answers, then checks the requests sent, the stored user id and the client's flags. Each
 * test starts the server, opens a ClientStage on its address, reads the client's Instance only
 * after that, and pumps frames until a condition holds. With autoLogin the sequence runs by
 * itself; otherwise a test starts WaitForLogin, SyncTime or Login by hand. Preferences and
 * settings that matter to a client are written before its Instance is first read.
 */
using System.Text.RegularExpressions;
using OstraSDK;
using Squish.Engine;

namespace Squish.Game.Tests.ServerClient;

/// <summary>Time sync, registration and login, scripted by a recording server.</summary>
public class LoginTests
{
    /// <summary>
    /// Because this method is called Path, the framework class has to be written out as
    /// System.IO.Path throughout this class.
    /// </summary>
    private static string Path(RecordedRequest r) => r.Path;

    /// <summary>
    /// Each argument replaces the answer of one step and leaves the other two successful, so a test
    /// names only what it changes. A path outside the three gets 404 with an empty body.
    /// </summary>
    private static Func<RecordedRequest, (int, string)> Script(string login = "{\"code\":0,\"data\":{\"userId\":\"u-new\",\"isWarn\":true,\"hasFilledInviteCode\":true}}",
        string register = "{\"code\":0,\"data\":{\"userId\":\"u-new\"}}", string time = "{\"code\":0,\"data\":{\"timestamp\":\"2000000000\"}}") =>
        r => r.Path switch
        {
            "/api/extApi/time" => (200, time),
            "/api/extApi/sign/register" => (200, register),
            "/api/extApi/sign/user/login" => (200, login),
            _ => (404, ""),
        };

    /// <summary>
    /// Login is the last of the three steps, so once isLogin is true the list of requests is
    /// complete and its order can be compared exactly.
    /// </summary>
    [Fact]
    public async Task A_first_start_syncs_the_clock_registers_and_logs_in_by_itself()
    {
        await using var server = await RecordingServer.StartAsync();
        server.Answer = Script();
        using var stage = new ClientStage(server.BaseAddress, autoLogin: true);
        var client = QuollaOstraSDK.Instance;
        stage.Pump(() => client.isLogin);

        Assert.Equal(["/api/extApi/time", "/api/extApi/sign/register", "/api/extApi/sign/user/login"], server.Requests.Select(Path));
        // No id exists before registration, so neither the query of the time request nor the body
        // of the registration may mention one. The login is the first request to carry it.
        Assert.DoesNotContain("userId", server.Requests[0].Query + server.Requests[1].Body);
        Assert.Contains("\"userId\":\"u-new\"", server.Requests[2].Body);
        Assert.Equal("u-new", client.UserId);
        Assert.Equal("u-new", PlayerPrefs.GetString("zt_userid"));
        // The offset is server time minus local time: with a local clock at 1,900,000,000 the
        // scripted 2,000,000,000 gives 100,000,000. Two seconds either way absorb the time that
        // passes between the sync and this check.
        Assert.InRange(client.timediff, 2_000_000_000 - client.GetTimestamp() - 2, 2_000_000_000 - client.GetTimestamp() + 2);
        // The login answer sets two flags to true and omits the other three, which must then read
        // false.
        Assert.True(client.isWarn && client.hasFilledInviteCode && !client.isBlock && !client.inBlackList && !client.isCloseGlobalDraw);
    }

    /// <summary>
    /// The flag tells whether the whole file is expected to be set aside as broken. Only the third
    /// row keeps its file: the structure is sound and just the entry has the wrong type. A bare
    /// string or a duplicated key condemns the file even though the right id can be read in it.
    /// </summary>
    public static TheoryData<string, bool> DamagedPreferences() => new()
    {
        { "[]", true },
        { "null", true },
        { "{\"zt_userid\": {\"int\": 12}}", false },
        { "{\"zt_userid\": \"u-kept\"}", true },
        { "{\"zt_userid\": {\"string\": \"u-kept\"}, \"zt_userid\": {\"string\": \"u-other\"}}", true },
        { "{ torn", true },
    };

    [Theory]
    [MemberData(nameof(DamagedPreferences))]
    public async Task A_damaged_preferences_file_does_not_swap_the_account_the_kept_id_is_restored(string prefs, bool keptAside)
    {
        await using var server = await RecordingServer.StartAsync();
        server.Answer = Script(login: "{\"code\":0,\"data\":{\"userId\":\"u-kept\"}}");
        // The directory is made here instead of by the stage because both files must exist before
        // the client starts; the random suffix keeps runs apart.
        var dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "squish-account-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(System.IO.Path.Combine(dir, "prefs.json"), prefs);
            File.WriteAllText(System.IO.Path.Combine(dir, StoredAccount.FileName), "{\"zt_userid\":\"u-kept\"}");
            using var stage = new ClientStage(server.BaseAddress, autoLogin: true, dataDirectory: dir);
            var client = QuollaOstraSDK.Instance;
            stage.Pump(() => client.isLogin);
            // The script would hand out u-new to a registration, so a count of zero shows that the
            // id came from account.json and not from a new account.
            Assert.Equal(0, server.Count("/api/extApi/sign/register"));
            Assert.Equal("u-kept", client.UserId);
            Assert.Equal("u-kept", PlayerPrefs.GetString("zt_userid"));
            Assert.Contains(stage.Lines(LogLevel.Error), l => l.StartsWith("Preference", StringComparison.Ordinal));
            Assert.Contains(stage.Lines(LogLevel.Warning), l => l.Contains("restored it from account.json", StringComparison.Ordinal));
            // A file set aside leaves exactly one renamed copy; a file with only a bad entry
            // leaves none.
            Assert.Equal(keptAside ? 1 : 0, Directory.GetFiles(dir, "prefs.json.broken-*").Length);
        }
        finally
        {
            // The stage is scoped to the try block, so it is disposed before its data directory is
            // deleted.
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task A_registered_id_is_kept_in_its_own_file_as_well()
    {
        await using var server = await RecordingServer.StartAsync();
        server.Answer = Script();
        using var stage = new ClientStage(server.BaseAddress, autoLogin: true);
        var client = QuollaOstraSDK.Instance;
        stage.Pump(() => client.isLogin);
        Assert.Equal("{\"zt_userid\":\"u-new\"}", File.ReadAllText(System.IO.Path.Combine(stage.Host.DataDirectory, StoredAccount.FileName)));
        // The preferences are written off the game's thread: once they are on disk, no write is half done.
        PlayerPrefs.Save();
        Assert.Empty(Directory.GetFiles(stage.Host.DataDirectory, "*.tmp"));
    }

    [Fact]
    public async Task With_a_stored_user_id_no_registration_is_sent_and_both_clients_share_it()
    {
        await using var server = await RecordingServer.StartAsync();
        // The login answers with an empty id, which must not overwrite the stored one; the checks
        // on UserId below depend on this.
        server.Answer = Script(login: "{\"code\":0,\"data\":{\"userId\":\"\"}}");
        using var stage = new ClientStage(server.BaseAddress);
        PlayerPrefs.SetString("zt_userid", "u-stored");
        var plain = Ostra.Instance;
        var rewards = QuollaOstraSDK.Instance;
        Assert.NotSame(plain.GameObject, rewards.GameObject);
        // A coroutine needs a component to run on, so a bare object is given one to host the login
        // sequence.
        var sequence = new GameObject("runner").AddComponent<Frame.Owner>();
        var done = sequence.StartCoroutine(rewards.WaitForLogin(5));
        stage.Pump(() => done.IsFinished);

        Assert.Equal(["/api/extApi/time", "/api/extApi/sign/user/login"], server.Requests.Select(Path));
        Assert.Contains("\"userId\":\"u-stored\"", server.Requests[1].Body);
        Assert.True(rewards.isLogin);
        Assert.Equal("u-stored", rewards.UserId);
        // The login state belongs to each client, while the id is shared through the preferences:
        // the plain client never logged in, yet it has the id and TryRegister returns null instead
        // of starting a registration.
        Assert.False(plain.isLogin);
        Assert.Null(plain.TryRegister(null));
        Assert.Equal("u-stored", plain.UserId);
    }

    /// <summary>
    /// The cases are text, a fraction, a refusal and a body that is not JSON. The third holds a
    /// readable timestamp, so it shows that the code is checked before the value is used.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":0,\"data\":{\"timestamp\":\"abc\"}}")]
    [InlineData("{\"code\":0,\"data\":{\"timestamp\":\"12.5\"}}")]
    [InlineData("{\"code\":10001,\"data\":{\"timestamp\":\"2000000000\"}}")]
    [InlineData("not json")]
    public async Task A_time_answer_that_is_refused_or_unreadable_keeps_the_offset(string answer)
    {
        await using var server = await RecordingServer.StartAsync();
        server.Answer = Script(time: answer);
        using var stage = new ClientStage(server.BaseAddress);
        var client = QuollaOstraSDK.Instance;
        // A recognisable value: a sync that wrongly took the answer, or reset the offset to zero,
        // would replace it.
        client.timediff = 17;
        var sync = client.SyncTime();
        stage.Pump(() => sync.IsFinished);
        Assert.Equal(17, client.timediff);
    }

    [Theory]
    [InlineData("/api/extApi/sign/register")]
    [InlineData("/api/extApi/sign/user/login")]
    public async Task A_refused_registration_or_login_shows_the_message_and_changes_nothing(string path)
    {
        await using var server = await RecordingServer.StartAsync();
        // The refusal carries a user id and a block flag on purpose, to show that the data of a
        // refused answer is not applied.
        var refusal = "{\"code\":10024,\"msgEn\":\"Locked out\",\"data\":{\"userId\":\"u-x\",\"isBlock\":true}}";
        server.Answer = path.EndsWith("register") ? Script(register: refusal) : Script(login: refusal);
        using var stage = new ClientStage(server.BaseAddress);
        var client = QuollaOstraSDK.Instance;
        var runner = new GameObject("runner").AddComponent<Frame.Owner>();
        var done = runner.StartCoroutine(client.WaitForLogin(5));
        stage.Pump(() => done.IsFinished);
        Assert.Contains("Toast: Locked out", stage.Lines(LogLevel.Info));
        Assert.False(client.isBlock);
        Assert.NotEqual("u-x", client.UserId);
        Assert.NotEqual("u-x", PlayerPrefs.GetString("zt_userid"));
        // Each step follows the previous one whatever its outcome: a refused registration still logs in.
        Assert.Equal(path.EndsWith("register"), client.isLogin);
    }

    /// <summary>
    /// An empty forced version and one equal to the client's own do nothing; the other two differ
    /// from it and trigger the update.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData(ClientStage.Version, false)]
    [InlineData("9.9.9", true)]
    [InlineData("1.0.0", true)]
    public async Task A_forced_version_other_than_ours_opens_the_update_and_quits(string forced, bool update)
    {
        await using var server = await RecordingServer.StartAsync();
        server.Answer = Script(login: $"{{\"code\":0,\"data\":{{\"userId\":\"u1\",\"forceVersion\":\"{forced}\",\"updateUrl\":\"https://example.com/get\"}}}}");
        using var stage = new ClientStage(server.BaseAddress);
        var opened = new List<Uri>();
        // Captures the address in a list, so the test opens no browser and can compare what was
        // asked for.
        Application.UrlOpener = opened.Add;
        var login = QuollaOstraSDK.Instance.Login(null);
        // Either outcome ends the wait, since a forced update quits the host and the login
        // coroutine need not finish then.
        stage.Pump(() => login.IsFinished || stage.Host.HasQuit);
        stage.Host.RunFrames(1);
        Assert.Equal(update, stage.Lines(LogLevel.Info).Contains("Toast: There is a new update now, please update!"));
        Assert.Equal(update ? [new Uri("https://example.com/get")] : [], opened);
        Assert.Equal(update, stage.Host.HasQuit);
    }

    [Fact]
    public async Task Takes_its_addresses_and_keys_from_the_settings()
    {
        await using var server = await RecordingServer.StartAsync();
        // The trailing slash is deliberate: apiHost is expected without it, so that joining it to
        // a path that starts with a slash gives no double slash.
        using var stage = new ClientStage(server.BaseAddress + "/", appKey: "from-settings");
        Settings.Set(OstraSettings.RewardBaseUrlKey, server.BaseAddress + "/rewards");
        var rewards = QuollaOstraSDK.Instance;
        var plain = Ostra.Instance;
        Assert.Equal(server.BaseAddress, plain.apiHost);
        Assert.Equal(server.BaseAddress + "/rewards", rewards.apiHost);
        Assert.Equal("from-settings", rewards.appKey);
        rewards.GetSignList(null);
        stage.Pump(() => server.Requests.Count == 1);
        // The path part of the reward address stays in front of the request path.
        Assert.Equal("/rewards/api/trel/sign_in_list", server.Requests[0].Path);
        Assert.Matches(new Regex("\"appKey\":\"from-settings\""), server.Requests[0].Body);
    }
}
