using System.Collections.Concurrent;

namespace Squish.Sdks.AdMediation;

/// <summary>
/// The one background thread on which listener events are delivered, in the order they were raised.
/// Listener exceptions are logged and do not stop the thread.
/// </summary>
internal sealed class SdkEventThread : IDisposable
{
    private readonly BlockingCollection<Action> queue = new();
    private readonly Thread thread;
    private volatile bool disposed;

    public SdkEventThread(string name)
    {
        thread = new Thread(Run) { IsBackground = true, Name = name };
        thread.Start();
    }

    public int ManagedThreadId => thread.ManagedThreadId;

    public void Post(Action action)
    {
        try
        {
            queue.Add(action);
        }
        catch (InvalidOperationException)
        {
            // Disposed: the SDK is shutting down and late events are dropped.
        }
    }

    /// <summary>Blocks until every event posted before the call has been delivered; false on time-out.</summary>
    public bool Drain(TimeSpan timeout)
    {
        if (Environment.CurrentManagedThreadId == thread.ManagedThreadId) return true;
        // Not disposed here: after a time-out the marker may still run later.
        var done = new ManualResetEventSlim();
        try
        {
            queue.Add(done.Set);
        }
        catch (InvalidOperationException)
        {
            return true;
        }
        return done.Wait(timeout);
    }

    void Run()
    {
        foreach (var action in queue.GetConsumingEnumerable())
        {
            // Events still queued when the SDK shuts down are dropped: their listeners may belong to what replaced it.
            if (disposed) continue;
            try
            {
                action();
            }
            catch (Exception e)
            {
                SdkLog.Error($"ad mediation: a listener threw: {e}");
            }
        }
    }

    public void Dispose()
    {
        disposed = true;
        queue.CompleteAdding();
        thread.Join(TimeSpan.FromSeconds(2));
    }
}
