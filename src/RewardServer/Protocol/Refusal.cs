namespace Squish.RewardServer.Protocol;

/// <summary>
/// A request the server refuses with an envelope code. Thrown by field readers and checks before any state is
/// changed; the pipeline turns it into an answer.
/// </summary>
public sealed class Refusal : Exception
{
    public Refusal(ReqCode code, string messageEn) : base(messageEn)
    {
        Code = code;
    }

    public ReqCode Code { get; }

    /// <summary>Worth a warning in the log even when requests are not logged: a client that sends what none of ours would.</summary>
    public bool IsWorthAWarning { get; init; }
}
