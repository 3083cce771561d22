using Squish.RewardServer.Protocol;

namespace Squish.RewardServer.Pipeline;

/// <summary>A balance change a request asks for: the asset, the signed amount in whole units, the ledger's source.</summary>
internal readonly record struct BalanceChange(string Asset, long Delta, string Source)
{
    private static readonly object emptyData = new { };

    /// <summary>The answer once the change was tried: empty data, or the refusal of a change that did not fit.</summary>
    public object Answer(bool changed)
    {
        if (!changed)
        {
            throw Delta < 0
                ? new Refusal(ReqCode.InsufficientBalance, "Insufficient balance")
                : new Refusal(ReqCode.ParameterError, "The balance cannot grow any further");
        }
        return emptyData;
    }
}
