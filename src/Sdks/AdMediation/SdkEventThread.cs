namespace Squish.Sdks.AdMediation;

/// <summary>
/// The one background thread on which listener events are delivered, in the order they were raised.
/// Listener exceptions are logged and do not stop the thread. Events are queued as values, so posting allocates
/// nothing once the queue has grown to the longest burst.
/// </summary>
internal sealed class SdkEventThread : IDisposable
{
    /// <summary>An event for a format's listener, a log line, or a marker a drain waits on.</summary>
    private readonly record struct Entry(IAdEventTarget? Target, object? Listener, AdEvent Event, ManualResetEventSlim? Marker, string? Line = null);

    // Guarded by locking the queue itself; the event thread waits on it for work.
    private readonly Queue<Entry> queue = new();
    private readonly Thread thread;
    private bool addingCompleted;
    private volatile bool disposed;

    public SdkEventThread(string name)
    {
        thread = new Thread(Run) { IsBackground = true, Name = name };
        thread.Start();
    }

    public int ManagedThreadId => thread.ManagedThreadId;

    /// <summary>Queues the event for the listener; after <see cref="Dispose"/> it is dropped.</summary>
    public void Post(IAdEventTarget target, object listener, in AdEvent e) => Add(new Entry(target, listener, e, null));

    /// <summary>Queues a line for the log, written in its place among the events; after <see cref="Dispose"/> it is dropped.</summary>
    public void PostLine(string line) => Add(new Entry(null, null, default, null, line));

    /// <summary>Blocks until every event posted before the call has been delivered; false on time-out.</summary>
    public bool Drain(TimeSpan timeout)
    {
        if (Environment.CurrentManagedThreadId == thread.ManagedThreadId) return true;
        // Not disposed here: after a time-out the marker may still be reached later.
        var done = new ManualResetEventSlim();
        if (!Add(new Entry(null, null, default, done))) return true;
        return done.Wait(timeout);
    }

    /// <summary>False when the SDK is shutting down and late events are dropped.</summary>
    bool Add(in Entry entry)
    {
        lock (queue)
        {
            if (addingCompleted) return false;
            queue.Enqueue(entry);
            Monitor.Pulse(queue);
            return true;
        }
    }

    void Run()
    {
        while (true)
        {
            Entry entry;
            lock (queue)
            {
                while (queue.Count == 0 && !addingCompleted) Monitor.Wait(queue);
                if (!queue.TryDequeue(out entry)) return;
            }
            // Whatever is still queued when the SDK shuts down is dropped: its listeners may belong to what replaced it.
            if (disposed) continue;
            if (entry.Marker != null)
            {
                entry.Marker.Set();
                continue;
            }
            if (entry.Line != null)
            {
                SdkLog.Info(entry.Line);
                continue;
            }
            try
            {
                entry.Target!.Deliver(entry.Listener!, entry.Event);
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
        lock (queue)
        {
            addingCompleted = true;
            Monitor.Pulse(queue);
        }
        thread.Join(TimeSpan.FromSeconds(2));
    }
}
