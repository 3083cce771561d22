using System.Collections;
using Squish.Engine;

namespace Vantor;

/// <summary>
/// One answer that a routine waits for, at most a given time: the one way the game waits on a server reply.
/// Its bound runs from the moment the reply is made (that is, when the request goes out), so several replies
/// awaited one after the other are still waited for side by side. The first answer counts; one that comes
/// after the wait gave up is ignored, so the waiting screen carries on exactly as after a failed answer.
/// Time is the host's real-time clock: a slow network does not slow down with the game.
/// </summary>
public sealed class Reply<T>
{
    private readonly float madeAt = Time.UnscaledTime;
    private bool expired;

    /// <summary>True once an answer has come in time.</summary>
    public bool IsAnswered { get; private set; }

    /// <summary>True once a wait gave up before an answer came.</summary>
    public bool TimedOut => expired;

    /// <summary>The answer, or the type's default while there is none (also after a time-out).</summary>
    public T? Value { get; private set; }

    /// <summary>Takes the answer; pass this method as the request's callback.</summary>
    public void Answer(T value)
    {
        if (IsAnswered || expired) return;
        IsAnswered = true;
        Value = value;
    }

    /// <summary>
    /// Waits until the answer is in or <paramref name="seconds"/> have passed since the reply was made; in the
    /// latter case the reply is given up for good and a warning naming <paramref name="what"/> is logged.
    /// </summary>
    public IEnumerator Wait(float seconds, string what)
    {
        while (!IsAnswered && !expired && Time.UnscaledTime - madeAt < seconds) yield return null;
        if (IsAnswered || expired) yield break;
        expired = true;
        Log.Warning("No {0} reply within {1} s; going on without it", what, seconds);
    }
}
