/// <summary>
/// Where the level container asks for the two budget replies: the prize center (pieces held per prize) and the
/// server's cash balance. Each request answers once, later, on the main thread: with success and its data, or
/// with failure; or never, which the container bounds with its own time-out.
/// </summary>
public interface ILevelBudgetSource
{
    /// <summary>Answers (true, prizes) on a successful reply (prizes may be none), (false, none) otherwise.</summary>
    void RequestPrizeCenter(Action<bool, IReadOnlyList<HeldPrize>?> reply);

    /// <summary>Answers (true, the balance as text) on a successful reply, (false, none) otherwise.</summary>
    void RequestCash(Action<bool, string?> reply);
}
