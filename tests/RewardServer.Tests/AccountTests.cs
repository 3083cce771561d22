/*
 * Checks the reward server's account calls: sign-up, login, device binding, invitations, ad
 * configuration, counters and the forced version. The test bodies sit in abstract classes, and the
 * sealed classes at the end run them once on SQLite and once on Postgres. The account tests of a
 * class share one server, so each test registers its own users and compares shared counters by
 * lower bounds. The forced version test starts a server of its own because it needs other options.
 */
using Squish.RewardServer.Protocol;

namespace Squish.RewardServer.Tests;

public abstract class AccountTests(SharedServer shared)
{
    private TestServer S => shared.Server;

    [StoreFact]
    public async Task Registers_and_logs_in_with_the_account_flags()
    {
        var user = await S.RegisterAsync();
        var login = await S.PostAsync("/api/extApi/sign/user/login", user);
        login.ShouldSucceed();
        var d = login.Data;
        Assert.Equal(user, d.GetProperty("userId").GetString());
        // A newly registered user starts with every one of these flags off and with no forced
        // version.
        Assert.False(d.GetProperty("inBlackList").GetBoolean());
        Assert.False(d.GetProperty("isBlock").GetBoolean());
        Assert.False(d.GetProperty("isWarn").GetBoolean());
        Assert.False(d.GetProperty("hasFilledInviteCode").GetBoolean());
        Assert.False(d.GetProperty("isCloseGlobalDraw").GetBoolean());
        Assert.Equal("", d.GetProperty("forceVersion").GetString());
        // An unknown user id and a missing one get the same code.
        Assert.Equal(ReqCode.NotLoggedIn, (await S.PostAsync("/api/extApi/sign/user/login", "ghost")).Code);
        Assert.Equal(ReqCode.NotLoggedIn, (await S.PostAsync("/api/extApi/sign/user/login", null)).Code);
    }

    [StoreFact]
    public async Task Binds_a_device_id_to_one_user()
    {
        // A random id, since the shared server keeps the devices that other tests have bound.
        var device = "device-" + Guid.NewGuid();
        var first = await S.PostAsync("/api/extApi/sign/register", null, ("uniqueId", device));
        first.ShouldSucceed();
        // The extra field makes this body differ from the first one, yet the known device is still
        // refused.
        Assert.Equal(ReqCode.UserExist, (await S.PostAsync("/api/extApi/sign/register", null, ("uniqueId", device), ("again", 1))).Code);
        // No user id is sent: the device id alone must lead back to the user registered above.
        var login = await S.PostAsync("/api/extApi/sign/user/login", null, ("uniqueId", device));
        login.ShouldSucceed();
        Assert.Equal(first.Data.GetProperty("userId").GetString(), login.Data.GetProperty("userId").GetString());
    }

    /// <summary>
    /// Checks for success first, so a refused call fails here and not later on a missing property.
    /// </summary>
    private async Task<string> InviteCodeAsync(string user)
    {
        var info = await S.GetAsync("/api/extApi/h5/userInfo", user);
        info.ShouldSucceed();
        return info.Data.GetProperty("inviteCode").GetString()!;
    }

    [StoreFact]
    public async Task Pays_both_sides_of_an_invite_once()
    {
        var inviter = await S.RegisterAsync();
        var invitee = await S.RegisterAsync();
        var code = await InviteCodeAsync(inviter);
        // InvitationCodeValid is the answer to a code that is turned down, here an unknown one and
        // then the user's own. Neither attempt uses up the invitee's single chance, as the next
        // call succeeds, even with the code in lower case.
        Assert.Equal(ReqCode.InvitationCodeValid, (await S.PostAsync("/api/extApi/h5/invite", invitee, ("fromInviteCode", "NOPE1234"))).Code);
        Assert.Equal(ReqCode.InvitationCodeValid, (await S.PostAsync("/api/extApi/h5/invite", invitee, ("fromInviteCode", await InviteCodeAsync(invitee)))).Code);
        (await S.PostAsync("/api/extApi/h5/invite", invitee, ("fromInviteCode", code.ToLowerInvariant()))).ShouldSucceed();
        // The invitee has now used a code, so a second try gets a different answer from that for a
        // bad code.
        Assert.Equal(ReqCode.InvitationCodeExist, (await S.PostAsync("/api/extApi/h5/invite", invitee, ("fromInviteCode", code))).Code);
        // The inviter cannot be paid back by the user it invited.
        Assert.Equal(ReqCode.InvitationCodeValid, (await S.PostAsync("/api/extApi/h5/invite", inviter, ("fromInviteCode", await InviteCodeAsync(invitee)))).Code);

        // Exact balances show that the refused attempts paid nothing: 100 for the inviter and 50
        // for the invitee, from one accepted invite.
        Assert.Equal("100", await S.BalanceAsync(inviter, "Diamonds"));
        Assert.Equal("50", await S.BalanceAsync(invitee, "Diamonds"));
        var info = await S.GetAsync("/api/extApi/h5/userInfo", inviter);
        Assert.Equal(1, info.Data.GetProperty("inviteAmount").GetInt32());
        Assert.Equal(100, info.Data.GetProperty("inviteReward").GetInt32());
        Assert.Equal("Diamonds", info.Data.GetProperty("dataKey").GetString());
        // The flag that is false for a new user turns true for the one who entered a code.
        var login = await S.PostAsync("/api/extApi/sign/user/login", invitee);
        Assert.True(login.Data.GetProperty("hasFilledInviteCode").GetBoolean());
    }

    [StoreFact]
    public async Task Hands_out_the_ad_switch_and_cross_promotion_configuration_and_counts()
    {
        var user = await S.RegisterAsync();
        var ads = await S.PostAsync("/api/extApi/new/switchAds", user);
        ads.ShouldSucceed();
        Assert.Equal("House", ads.Data.GetProperty("DefaultName").GetString());
        Assert.Equal(1, ads.Data.GetProperty("AdsList").GetArrayLength());

        var push = await S.PostAsync("/api/extApi/new/mutualPush", user, ("position", "home"));
        push.ShouldSucceed();
        var position = Assert.Single(push.Data.GetProperty("list").EnumerateArray());
        // The id is read from the answer, so the counts below refer to an ad the server knows.
        var adId = position.GetProperty("ads")[0].GetProperty("id").GetInt32();
        // An unknown position gives an empty list, not an error.
        Assert.Equal(0, (await S.PostAsync("/api/extApi/new/mutualPush", user, ("position", "nowhere"))).Data.GetProperty("list").GetArrayLength());

        (await S.PostAsync("/api/extApi/new/mutualPushCount", user, ("mp_id", adId), ("type", "show"), ("num", 3))).ShouldSucceed();
        // An ad id that is not configured and, below, a count of zero are both refused as
        // parameter errors.
        Assert.Equal(ReqCode.ParameterError, (await S.PostAsync("/api/extApi/new/mutualPushCount", user, ("mp_id", 999), ("type", "show"), ("num", 1))).Code);
        Assert.Equal(ReqCode.ParameterError, (await S.PostAsync("/api/extApi/new/mutualPushCount", user, ("mp_id", adId), ("type", "show"), ("num", 0))).Code);
        (await S.PostAsync("/api/extApi/new/sourceChannelsCount", user, ("uniqueKey", "store-page"))).ShouldSucceed();
        // Counters are kept per ad or channel and not per user, so the store may hold earlier
        // counts as well. The test can only ask for at least the 3 shows and 1 visit it sent.
        Assert.True(await S.Server.Store.TransactAsync(s => s.CounterTotal("mutual_push:show", adId.ToString())) >= 3);
        Assert.True(await S.Server.Store.TransactAsync(s => s.CounterTotal("source_channel", "store-page")) >= 1);
    }
}

public abstract class ForcedVersionTests(StoreFixture store)
{
    [StoreFact]
    public async Task Announces_the_forced_version_and_update_address_at_login()
    {
        // The options are set as the server starts, and the server is disposed of when the test
        // ends.
        await using var s = await store.StartServerAsync(o =>
        {
            o.ForceVersion = "2.0.0";
            o.UpdateUrl = "https://example.com/update";
        });
        var user = await s.RegisterAsync();
        var login = await s.PostAsync("/api/extApi/sign/user/login", user);
        Assert.Equal("2.0.0", login.Data.GetProperty("forceVersion").GetString());
        Assert.Equal("https://example.com/update", login.Data.GetProperty("updateUrl").GetString());
    }
}

/// <summary>
/// The fixture creates one SQLite server for all the tests in this class.
/// </summary>
public sealed class AccountTestsOnSqlite(SqliteServer shared) : AccountTests(shared), IClassFixture<SqliteServer>;

public sealed class AccountTestsOnPostgres(PostgresServer shared) : AccountTests(shared), IClassFixture<PostgresServer>, IRunsOnPostgres;

/// <summary>
/// This fixture supplies only the store; the test itself starts the server on it.
/// </summary>
public sealed class ForcedVersionTestsOnSqlite(SqliteStore store) : ForcedVersionTests(store), IClassFixture<SqliteStore>;

public sealed class ForcedVersionTestsOnPostgres(PostgresStore store) : ForcedVersionTests(store), IClassFixture<PostgresStore>, IRunsOnPostgres;
