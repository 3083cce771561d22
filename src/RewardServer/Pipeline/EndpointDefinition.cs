using Squish.RewardServer.Storage;

namespace Squish.RewardServer.Pipeline;

/// <summary>Who may call an endpoint and what it does to state.</summary>
internal enum EndpointAccess
{
    /// <summary>No user needed (time, registration, login, handed-out configuration).</summary>
    Anonymous,
    /// <summary>A known user; reads state.</summary>
    UserRead,
    /// <summary>A known, unlocked user; changes state, so identical repeats within the timestamp window are refused.</summary>
    UserChange,
}

/// <summary>
/// One endpoint of the protocol. <see cref="Work"/> runs inside a single store transaction and returns the
/// answer's data; it refuses by throwing <see cref="Protocol.Refusal"/>, which rolls back whatever it changed.
/// An endpoint that is nothing but one balance change also names how to read that change from the request
/// (<see cref="AsOneChange"/>, without state): the pipeline then hands the whole request to the store as one step
/// (<see cref="IRewardStore.ChangeAskedForAsync"/>), which is one statement and one round trip on a database server.
/// </summary>
internal sealed record EndpointDefinition(
    string Path,
    bool IsPost,
    EndpointAccess Access,
    Func<RequestContext, IRewardSession, object> Work,
    bool ChecksClock = true,
    Func<RequestContext, BalanceChange>? AsOneChange = null);
