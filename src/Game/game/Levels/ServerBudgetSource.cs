/*
 * Turns the server client's answers into plain callbacks: each request hands the client a lambda
 * that calls reply once, with false and null when the answer is not a success.
 */
using OstraSDK;

/// <summary>The budgets as the reward server reports them, through the game's server client.</summary>
public sealed class ServerBudgetSource : ILevelBudgetSource
{
    public const string CashKey = "cash";

    public void RequestPrizeCenter(Action<bool, IReadOnlyList<HeldPrize>?> reply)
    {
        QuollaOstraSDK.Instance.GetPrizeCenter(answer =>
        {
            if (!answer.IsSuccess())
            {
                reply(false, null);
                return;
            }
            var prizes = answer.data.my_prize;
            // A successful answer may carry no prize array; the reply is then still true, with an
            // empty list.
            var held = new List<HeldPrize>(prizes?.Length ?? 0);
            if (prizes is not null)
                foreach (var prize in prizes)
                    held.Add(new HeldPrize(prize.id, prize.num));
            reply(true, held);
        });
    }

    public void RequestCash(Action<bool, string?> reply)
    {
        QuollaOstraSDK.Instance.QueryData(CashKey, answer =>
        {
            if (!answer.IsSuccess()) reply(false, null);
            else reply(true, answer.data.value);
        });
    }
}
