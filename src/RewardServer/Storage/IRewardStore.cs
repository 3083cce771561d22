namespace Squish.RewardServer.Storage;

/// <summary>
/// Everything the server remembers, replay and rate state included, sits behind this one interface, so that
/// another database (and several server processes sharing it) can take over without touching the endpoints.
/// </summary>
public interface IRewardStore : IDisposable
{
    /// <summary>
    /// Runs <paramref name="work"/> in one transaction: committed when it returns, rolled back when it throws.
    /// Implementations make concurrent transactions behave as if run one after another.
    /// </summary>
    Task<T> TransactAsync<T>(Func<IRewardSession, T> work, CancellationToken cancellationToken = default);

    /// <summary>
    /// <see cref="IRewardSession.ChangeAskedFor"/> as a transaction of its own, the most frequent request there is: a
    /// store may run it with less ceremony than <see cref="TransactAsync"/>, as long as it is all or nothing.
    /// </summary>
    Task<AskedChange> ChangeAskedForAsync(string userId, long unixSecond, string fingerprint, long expiresAtUnix, int ratePerSecond,
        string asset, long delta, string source, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        TransactAsync(s => s.ChangeAskedFor(userId, unixSecond, fingerprint, expiresAtUnix, ratePerSecond, asset, delta, source, now), cancellationToken);
}

/// <summary>The operations available inside one transaction. Balances are whole units of their asset's scale.</summary>
public interface IRewardSession
{
    /// <summary>Remembers a request fingerprint until the given Unix time; false when it is already remembered.</summary>
    bool TryRememberRequest(string fingerprint, long expiresAtUnix, long nowUnix);

    /// <summary>Counts one request of the user in the given Unix second and returns that second's count so far.</summary>
    int CountRequest(string userId, long unixSecond);

    /// <summary>
    /// <see cref="CountRequest"/> and then <see cref="TryRememberRequest"/> for the same request; a store may do both in
    /// one step.
    /// </summary>
    (int Count, bool Fresh) CountAndRemember(string userId, long unixSecond, string fingerprint, long expiresAtUnix) =>
        (CountRequest(userId, unixSecond), TryRememberRequest(fingerprint, expiresAtUnix, unixSecond));

    /// <summary>
    /// <see cref="CountAndRemember"/> and then <see cref="FindUser"/> of the same user, the start of every change a
    /// user asks for; a store may do all of it in one step.
    /// </summary>
    (int Count, bool Fresh, UserRecord? User) CountRememberAndFindUser(string userId, long unixSecond, string fingerprint, long expiresAtUnix)
    {
        var (count, fresh) = CountAndRemember(userId, unixSecond, fingerprint, expiresAtUnix);
        return (count, fresh, FindUser(userId));
    }

    /// <summary>
    /// The whole of a balance change a user asks for: <see cref="CountRememberAndFindUser"/>, then, only when the
    /// count is within <paramref name="ratePerSecond"/>, the request is fresh and the user exists and is not locked,
    /// <see cref="TryChangeUnits"/>. What was counted and remembered stays, whatever the outcome; a store may do all
    /// of it in one step.
    /// </summary>
    AskedChange ChangeAskedFor(string userId, long unixSecond, string fingerprint, long expiresAtUnix, int ratePerSecond,
        string asset, long delta, string source, DateTimeOffset now)
    {
        var (count, fresh, user) = CountRememberAndFindUser(userId, unixSecond, fingerprint, expiresAtUnix);
        var changed = AskedChange.IsAllowed(count, fresh, user, ratePerSecond) && TryChangeUnits(userId, asset, delta, source, now);
        return new AskedChange(count, fresh, user, changed);
    }

    UserRecord? FindUser(string userId);
    UserRecord? FindUserByUniqueId(string uniqueId);
    UserRecord? FindUserByInviteCode(string inviteCode);
    UserRecord CreateUser(string userId, string inviteCode, string? uniqueId, DateTimeOffset now);
    void RecordLogin(string userId, DateTimeOffset now);
    void SetFromInviteCode(string userId, string fromInviteCode, DateTimeOffset now);
    void SetFlags(string userId, UserFlags flags, DateTimeOffset now);

    long GetUnits(string userId, string asset);

    /// <summary>
    /// Adds <paramref name="delta"/> to a balance and writes the ledger entry. Refuses (false, nothing changed) a
    /// change that would leave the balance below zero or above the largest allowed amount.
    /// </summary>
    bool TryChangeUnits(string userId, string asset, long delta, string source, DateTimeOffset now);

    /// <summary>The ledger of one user, newest first.</summary>
    IReadOnlyList<LedgerEntry> Ledger(string userId, int limit);

    /// <summary>The user's sign-ins, newest first.</summary>
    IReadOnlyList<SignInRecord> RecentSignIns(string userId, int limit);
    void AddSignIn(string userId, SignInRecord signIn);

    int CountDraws(string userId, string kind, string day);
    void AddDraw(string userId, string kind, string day, int chipId, long units, DateTimeOffset now);

    IReadOnlyList<BubbleRecord> Bubbles(string userId);
    void PutBubble(string userId, BubbleRecord bubble);

    long AddWithdrawal(WithdrawalRecord withdrawal);
    IReadOnlyList<WithdrawalRecord> Withdrawals(string userId);

    void AddInvite(string inviterUserId, string inviteeUserId, DateTimeOffset now);
    int CountInvitesBy(string inviterUserId);

    /// <summary>Adds to a named counter (mutual-push shows and clicks, source channels).</summary>
    void AddToCounter(string kind, string key, string userId, long amount, DateTimeOffset now);
    long CounterTotal(string kind, string key);
}

/// <summary>What <see cref="IRewardSession.ChangeAskedFor"/> found and did.</summary>
public readonly record struct AskedChange(int Count, bool Fresh, UserRecord? User, bool Changed)
{
    /// <summary>Whether the change may be made at all: within the rate, not a replay, a known user who is not locked.</summary>
    public static bool IsAllowed(int count, bool fresh, UserRecord? user, int ratePerSecond) =>
        count <= ratePerSecond && fresh && user is { Flags.IsBlock: false };
}

public readonly record struct UserFlags(bool InBlackList, bool IsBlock, bool IsWarn, bool IsCloseGlobalDraw);

public sealed record UserRecord(
    long Number,
    string UserId,
    string InviteCode,
    string? UniqueId,
    string FromInviteCode,
    UserFlags Flags,
    DateTimeOffset CreatedAt,
    DateTimeOffset UpdatedAt,
    DateTimeOffset? LastLoginAt);

public sealed record LedgerEntry(string Asset, long Delta, long BalanceAfter, string Source, DateTimeOffset At);

/// <summary>One sign-in: the calendar day, its place in the seven-day cycle (1 to 7) and what it paid.</summary>
public sealed record SignInRecord(string Day, int CycleDay, int ChipId, long Units, DateTimeOffset At);

public sealed record BubbleRecord(int Slot, int ChipId, long Units);

public sealed record WithdrawalRecord(
    long Id,
    string UserId,
    int ProductId,
    int CountryId,
    string Phone,
    string Email,
    string Asset,
    long CostUnits,
    string Status,
    DateTimeOffset At);
