using Squish.Engine;

namespace OstraSDK;

/// <summary>A short notice for the player, as the window shows it.</summary>
public readonly record struct ToastNotice(string Text, int Length)
{
    /// <summary>How long the notice stays up: about 2 s for a short notice, 3.5 s for a long one.</summary>
    public float Seconds => Length == Toast.LENGTH_LONG ? 3.5f : 2f;
}

/// <summary>
/// The system notice. Away from a phone the text goes to the log as "Toast: " + text and is queued for the game
/// window, whose notice layer takes the queued notices and draws them (the player never sees the log).
/// </summary>
public static class Toast
{
    public const int LENGTH_SHOT = 0;
    public const int LENGTH_LONG = 1;

    /// <summary>Notices not yet taken by a window are dropped, oldest first, beyond this many.</summary>
    public const int MaxPending = 8;

    private static readonly Queue<ToastNotice> pending = new();

    public static void Show(string text, int length)
    {
        text ??= "";
        if (Application.Platform != RuntimePlatform.Android)
            Log.Info("Toast: " + text);
        lock (pending)
        {
            while (pending.Count >= MaxPending)
                pending.Dequeue();
            pending.Enqueue(new ToastNotice(text, length == LENGTH_LONG ? LENGTH_LONG : LENGTH_SHOT));
        }
    }

    /// <summary>Takes the oldest notice not yet shown; for the window's notice layer.</summary>
    public static bool TryTake(out ToastNotice notice)
    {
        lock (pending)
            return pending.TryDequeue(out notice);
    }

    internal static bool IsEmpty
    {
        get { lock (pending) return pending.Count == 0; }
    }

    /// <summary>Forgets notices nobody took (between runs of the engine in tests).</summary>
    public static void Clear()
    {
        lock (pending)
            pending.Clear();
    }
}
