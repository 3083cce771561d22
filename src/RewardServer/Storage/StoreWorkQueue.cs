using System.Collections.Concurrent;

namespace Squish.RewardServer.Storage;

/// <summary>
/// The queue between a store's callers and the threads that run its transactions. Work handed in once the store is
/// closing fails the caller's task instead of throwing into the caller; closing lets the threads finish what is
/// queued, then end.
/// </summary>
internal sealed class StoreWorkQueue<TItem>(string storeName) : IDisposable
    where TItem : class
{
    private readonly BlockingCollection<TItem> items = new();
    private int closed;

    /// <summary>Queues the item and hands back its task, or a failed task when the store is closing.</summary>
    public Task<T> Add<T>(TItem item, Task<T> task, CancellationToken cancellationToken)
    {
        try
        {
            items.Add(item, cancellationToken);
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
            return Task.FromException<T>(new ObjectDisposedException(storeName));
        }
        return task;
    }

    /// <summary>The next item, waiting for one; false once the queue is closed and empty.</summary>
    public bool TryTakeWaiting(out TItem item) => items.TryTake(out item!, Timeout.Infinite);

    /// <summary>The next item if one is queued now.</summary>
    public bool TryTakeQueued(out TItem item) => items.TryTake(out item!);

    /// <summary>Closes the queue and waits for the threads to run what it holds; true the first time only.</summary>
    public bool Close(IEnumerable<Thread?> consumers)
    {
        if (Interlocked.Exchange(ref closed, 1) != 0)
            return false;
        items.CompleteAdding();
        foreach (var thread in consumers)
            thread?.Join();
        return true;
    }

    public void Dispose() => items.Dispose();
}
