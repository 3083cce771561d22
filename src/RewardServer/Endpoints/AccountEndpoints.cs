/*
 * Answers requests about the server's clock, accounts and invitations. All() binds paths to
 * handlers, which take fields from the RequestContext and state from the IRewardSession and return
 * anonymous objects whose property names become the JSON keys the client's records expect. A
 * thrown Refusal ends a handler with an error code instead. Register creates the user and invite
 * code, Login finds that user again, and Invite links two users through the code and pays both
 * through Credit. The class itself holds no state between requests.
 */
using System.Globalization;
using System.Security.Cryptography;
using Squish.RewardServer.Pipeline;
using Squish.RewardServer.Protocol;
using Squish.RewardServer.Storage;

namespace Squish.RewardServer.Endpoints;

/// <summary>Time, registration, login, invites and user info.</summary>
internal static class AccountEndpoints
{
    public static IEnumerable<EndpointDefinition> All()
    {
        // The time endpoint exists to fix the client's clock, so it cannot insist on it.
        yield return new("/api/extApi/time", false, EndpointAccess.Anonymous, Time, ChecksClock: false);
        // Registration carries nothing that tells two new players apart within one second, so identical
        // registrations are legitimate and are not treated as replays.
        yield return new("/api/extApi/sign/register", true, EndpointAccess.Anonymous, Register);
        // Anonymous because Login resolves the user itself, from the user id or the device's
        // uniqueId, and gives its own refusals.
        yield return new("/api/extApi/sign/user/login", true, EndpointAccess.Anonymous, Login);
        yield return new("/api/extApi/h5/invite", true, EndpointAccess.UserChange, Invite);
        yield return new("/api/extApi/h5/userInfo", false, EndpointAccess.UserRead, UserInfo);
    }

    private static object Time(RequestContext request, IRewardSession session) =>
        new { timestamp = request.Now.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture) };

    private static object Register(RequestContext request, IRewardSession session)
    {
        // The device id is optional. When given, it must be new, which keeps one account per
        // device id; without one, a fresh account is made on every call.
        var uniqueId = request.OptionalString("uniqueId", 128);
        if (uniqueId is not null && session.FindUserByUniqueId(uniqueId) is not null)
            throw new Refusal(ReqCode.UserExist, "A user is already registered for this device");
        // Ten random bytes give twenty hex digits. The loop draws again while the id is taken, so
        // CreateUser gets one the session does not know.
        string userId;
        do
            userId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(10));
        while (session.FindUser(userId) is not null);
        string inviteCode;
        do
            inviteCode = NewInviteCode();
        while (session.FindUserByInviteCode(inviteCode) is not null);
        session.CreateUser(userId, inviteCode, uniqueId, request.Now);
        return new { userId };
    }

    /// <summary>
    /// A user id in the request takes precedence, and uniqueId is read only when there is none. An
    /// unknown user id is therefore refused even if the uniqueId would have found an account.
    /// </summary>
    private static object Login(RequestContext request, IRewardSession session)
    {
        UserRecord? user;
        if (request.UserId is not null)
            user = session.FindUser(request.UserId);
        else if (request.OptionalString("uniqueId", 128) is { } uniqueId)
            user = session.FindUserByUniqueId(uniqueId);
        else
            throw new Refusal(ReqCode.NotLoggedIn, "Please register first");
        if (user is null)
            throw new Refusal(ReqCode.NotLoggedIn, "Unknown user, please register again");
        session.RecordLogin(user.UserId, request.Now);
        var options = request.Server.Options;
        // Account flags are only reported here: a flagged user still gets a successful answer. The
        // property names must match the fields of ReqLogin.
        return new
        {
            userId = user.UserId,
            inBlackList = user.Flags.InBlackList,
            isBlock = user.Flags.IsBlock,
            isWarn = user.Flags.IsWarn,
            hasFilledInviteCode = user.FromInviteCode.Length > 0,
            isCloseGlobalDraw = user.Flags.IsCloseGlobalDraw,
            forceVersion = options.ForceVersion,
            updateUrl = options.UpdateUrl,
        };
    }

    private static object Invite(RequestContext request, IRewardSession session)
    {
        var user = request.RequireUser;
        // Stored codes are upper case, so typed text is normalised before the lookup: " abcd2345 "
        // becomes "ABCD2345".
        var code = request.RequiredString("fromInviteCode", 32).Trim().ToUpperInvariant();
        // A user can enter a code once only; the stored FromInviteCode is the marker, and Login
        // reports it as hasFilledInviteCode.
        if (user.FromInviteCode.Length > 0)
            throw new Refusal(ReqCode.InvitationCodeExist, "An invite code has already been entered");
        var inviter = session.FindUserByInviteCode(code);
        // Own codes and codes of users this user invited would let two accounts pay each other.
        if (inviter is null || inviter.UserId == user.UserId || inviter.FromInviteCode == user.InviteCode)
            throw new Refusal(ReqCode.InvitationCodeValid, "The invite code is not valid");
        session.SetFromInviteCode(user.UserId, code, request.Now);
        session.AddInvite(inviter.UserId, user.UserId, request.Now);
        var invite = request.Server.Tables.Invite;
        // The invite table must name an existing data key, since the result is used without a null
        // check.
        var key = request.Server.Tables.FindDataKey(invite.DataKey)!;
        // Each source text names the other party's number, so the two balance entries can be
        // matched with one another.
        Credit(session, inviter.UserId, key.Key, key.Decimals, invite.InviterReward, "Invite_" + user.Number, request.Now);
        Credit(session, user.UserId, key.Key, key.Decimals, invite.InviteeReward, "Invited_By_" + inviter.Number, request.Now);
        return new { };
    }

    /// <summary>
    /// Turns a decimal amount into whole stored units, rounding halves to even: at a scale of 100,
    /// 0.125 gives 12.5 and so 12 units. An amount that rounds to zero or less is skipped silently,
    /// while a change the session rejects is refused.
    /// </summary>
    private static void Credit(IRewardSession session, string userId, string asset, int decimals, decimal amount, string source, DateTimeOffset now)
    {
        var units = (long)Math.Round(amount * Amounts.Scale(decimals), MidpointRounding.ToEven);
        if (units > 0 && !session.TryChangeUnits(userId, asset, units, source, now))
            throw new Refusal(ReqCode.ParameterError, "The balance cannot grow any further");
    }

    private static object UserInfo(RequestContext request, IRewardSession session)
    {
        var user = request.RequireUser;
        var tables = request.Server.Tables;
        var invite = tables.Invite;
        // The index is kept, not just the row, because appDataParamId is the key's position
        // counted from 1. Reordering the data keys changes that number for clients.
        var keyIndex = tables.DataKeys.FindIndex(d => d.Key == invite.DataKey);
        var key = tables.DataKeys[keyIndex];
        // The inviteReward below is this count times the reward now in the tables, not a sum of
        // past credits, so editing the table changes it for old invites too. Halves round to even:
        // at 0.5 each, 3 invites give 1.5 and show 2, while 5 give 2.5 and also show 2.
        var invited = session.CountInvitesBy(user.UserId);
        return new
        {
            id = user.Number,
            appId = request.Server.AppNumbers[request.AppKey],
            inviteCode = user.InviteCode,
            fromInviteCode = user.FromInviteCode,
            lastLoginAt = Stamp(user.LastLoginAt),
            createdAt = Stamp(user.CreatedAt),
            updatedAt = Stamp(user.UpdatedAt),
            inviterFakeAmount = 0,
            invitedFakeAmount = 0,
            appName = tables.AppName,
            inviteAmount = invited,
            inviteReward = (int)Math.Round(invited * invite.InviterReward, MidpointRounding.ToEven),
            appDataParamId = keyIndex + 1,
            appDataParamImg = key.Img,
            appDataParamName = key.Name,
            dataKey = key.Key,
            inviteUrl = invite.Url.Length == 0 ? "" : invite.Url.Replace("{code}", user.InviteCode, StringComparison.Ordinal),
            inviteRewardAmount = (double)invite.InviterReward,
            fillInviteRewardAmount = (double)invite.InviteeReward,
        };
    }

    /// <summary>
    /// Writes UTC without a zone mark, and an empty string for a time that is not set. The country
    /// list uses it too, so a change of format reaches both answers.
    /// </summary>
    internal static string Stamp(DateTimeOffset? at) =>
        at is null ? "" : at.Value.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>
    /// Holds 32 characters, leaving out I, O, 0 and 1, which are easily mistaken for one another.
    /// Letters must stay upper case, because Invite upper-cases what the player types before
    /// looking it up.
    /// </summary>
    private const string InviteAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    /// <summary>
    /// Eight independent draws from 32 characters allow 32^8, about 1.1 trillion, codes. Uniqueness
    /// is not checked here; Register repeats the call until the code is free.
    /// </summary>
    private static string NewInviteCode()
    {
        Span<char> code = stackalloc char[8];
        for (int i = 0; i < code.Length; i++)
            code[i] = InviteAlphabet[RandomNumberGenerator.GetInt32(InviteAlphabet.Length)];
        return new string(code);
    }
}
