namespace Squish.Engine;

/// <summary>
/// Keeps one file up to date off the game's thread. The owner hands over snapshots of what the file should hold,
/// each with a version that grows; a worker of the thread pool renders the newest and replaces the file
/// atomically (<see cref="AtomicFile"/>). A snapshot overtaken by a newer one before its turn is skipped, and
/// writes happen one at a time, newest last, so the file only ever moves forward.
/// <see cref="WaitFor"/> blocks until a version is on disk; it writes the newest snapshot itself when the worker
/// has not taken it yet, so a save at quit never waits for a busy thread pool.
/// </summary>
public sealed class SnapshotWriter<T> where T : class
{
    private readonly string path;
    private readonly Func<T, string> render;
    private readonly Action<T>? written;
    private readonly Action<T, Exception>? failed;

    // Held for a whole write (taking the snapshot included), so writes never overlap and never go backwards.
    private readonly object writing = new();
    private readonly object gate = new();
    private T? next;
    private long nextVersion;
    private long writtenVersion;
    private long finishedVersion;
    private bool queued;

    /// <param name="path">The file kept up to date.</param>
    /// <param name="render">Turns a snapshot into the file's text; runs on whichever thread writes.</param>
    /// <param name="written">Told of each snapshot written, on the thread that wrote it.</param>
    /// <param name="failed">Told of each write that failed (the owner's change stays unwritten), on the thread that tried.</param>
    public SnapshotWriter(string path, Func<T, string> render, Action<T>? written = null, Action<T, Exception>? failed = null)
    {
        this.path = path;
        this.render = render;
        this.written = written;
        this.failed = failed;
    }

    public string Path => path;

    /// <summary>The version of the newest snapshot on disk (0 before the first).</summary>
    public long WrittenVersion
    {
        get { lock (gate) return writtenVersion; }
    }

    /// <summary>The version of the newest snapshot dealt with, written or failed.</summary>
    public long FinishedVersion
    {
        get { lock (gate) return finishedVersion; }
    }

    /// <summary>Hands over <paramref name="snapshot"/> to be written soon; it replaces any snapshot still waiting.</summary>
    public void Submit(T snapshot, long version)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        lock (gate)
        {
            if (version <= nextVersion) throw new ArgumentOutOfRangeException(nameof(version), version, "versions handed over must grow");
            next = snapshot;
            nextVersion = version;
            if (queued) return;
            queued = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static w => w.drain(), this, preferLocal: false);
    }

    /// <summary>
    /// Blocks until every snapshot handed over up to <paramref name="version"/> has been dealt with; true when
    /// that version (or a newer one) is on disk, false when its write failed.
    /// </summary>
    public bool WaitFor(long version)
    {
        lock (writing) writeNext();
        lock (gate) return writtenVersion >= version;
    }

    /// <summary>Blocks until every snapshot handed over has been written or has failed.</summary>
    public void WaitForAll()
    {
        lock (writing) writeNext();
    }

    private void drain()
    {
        lock (writing)
        {
            lock (gate) queued = false;
            writeNext();
        }
    }

    // Caller holds `writing`.
    private void writeNext()
    {
        T snapshot;
        long version;
        lock (gate)
        {
            if (next is null) return;
            (snapshot, version) = (next, nextVersion);
            next = null;
        }
        try
        {
            AtomicFile.WriteAllText(path, render(snapshot));
        }
        catch (Exception e)
        {
            // Whatever went wrong is the owner's to report; a worker of the pool must not take the process down.
            lock (gate) finishedVersion = version;
            failed?.Invoke(snapshot, e);
            return;
        }
        lock (gate) writtenVersion = finishedVersion = version;
        written?.Invoke(snapshot);
    }
}
