/*
 * Tests a writer that renders numbered snapshots to a file in the background while the submitter
 * carries on. Tests submit snapshots with rising versions, then wait for a version, which tells
 * them whether it was written or failed. Rendering and reading happen on other threads, so results
 * are gathered in concurrent queues and events force the order of steps where it matters. Each
 * test works in its own temporary directory, which is removed afterwards.
 */
using System.Collections.Concurrent;

namespace Squish.Engine.Tests.Core;

public sealed class SnapshotWriterTests : IDisposable
{
    /// <summary>
    /// Upper limit for waits that should be short, so that a hang becomes a failed assertion.
    /// </summary>
    private static readonly TimeSpan bound = TimeSpan.FromSeconds(30);

    private readonly string dir = Directory.CreateTempSubdirectory("squish-writer-").FullName;

    private string FilePath => Path.Combine(dir, "state.txt");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private sealed record Snap(int N);

    [Fact]
    public void Snapshots_overtaken_while_a_write_runs_are_skipped_and_the_newest_is_written_last()
    {
        using var firstStarted = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var rendered = new ConcurrentQueue<int>();
        var writer = new SnapshotWriter<Snap>(FilePath, s =>
        {
            rendered.Enqueue(s.N);
            if (s.N == 1)
            {
                firstStarted.Set();
                // Holds the first render open while later snapshots arrive. Submitting has to
                // return meanwhile, as the release is set by the submitting thread.
                Assert.True(release.Wait(bound));
            }
            return s.N.ToString(System.Globalization.CultureInfo.InvariantCulture);
        });

        writer.Submit(new Snap(1), 1);
        // Without this wait the first snapshot might itself be overtaken before its render began,
        // and the expected 1 would be missing.
        Assert.True(firstStarted.Wait(bound));
        for (var n = 2; n <= 5; n++) writer.Submit(new Snap(n), n);
        release.Set();

        Assert.True(writer.WaitFor(5));
        // Snapshots 2, 3 and 4 were each replaced by a newer one while 1 was rendering, so only 5
        // is left to render after it.
        Assert.Equal([1, 5], rendered);
        Assert.Equal("5", File.ReadAllText(FilePath));
        Assert.Equal(5, writer.WrittenVersion);
        // Versions may not go back: 4 is refused once 5 has been submitted.
        Assert.Throws<ArgumentOutOfRangeException>(() => writer.Submit(new Snap(4), 4));
    }

    [Fact]
    public void A_file_read_at_any_moment_is_whole_and_never_older_than_the_one_read_before()
    {
        // The number stands at both ends of a long filler, so a file cut short or mixed from two
        // writes fails the check on parts, numbers or length.
        var writer = new SnapshotWriter<Snap>(FilePath, s => s.N + ":" + new string('x', 50_000) + ":" + s.N);
        using var stop = new CancellationTokenSource();
        var faults = new ConcurrentQueue<string>();
        var reads = 0;
        var reader = new Thread(() =>
        {
            var last = 0;
            while (!stop.IsCancellationRequested)
            {
                string text;
                try { text = File.ReadAllText(FilePath); }
                catch (FileNotFoundException) { continue; }
                var parts = text.Split(':');
                if (parts.Length != 3 || parts[0] != parts[2] || parts[1].Length != 50_000) faults.Enqueue("torn");
                else if (int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture) < last) faults.Enqueue($"went back from {last} to {parts[0]}");
                else last = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
                Interlocked.Increment(ref reads);
            }
        });
        writer.Submit(new Snap(1), 1);
        // Puts a whole file in place before the reader starts, so it has something to read from
        // the outset.
        Assert.True(writer.WaitFor(1));
        reader.Start();
        // The reader reads while the writes go on: they go on until it has read twenty times meanwhile, however
        // seldom a busy machine lets it run.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var n = 1;
        while (n < 300 || Volatile.Read(ref reads) < 20)
        {
            Assert.True(clock.Elapsed < bound, $"the reader read {Volatile.Read(ref reads)} times while {n} snapshots were written");
            n++;
            writer.Submit(new Snap(n), n);
            // Snapshots submitted quickly overtake each other; waiting at every fiftieth makes
            // sure that many separate writes really take place.
            if (n % 50 == 0) Assert.True(writer.WaitFor(n));
        }
        Assert.True(writer.WaitFor(n));
        stop.Cancel();
        // The reader must have ended before its faults are examined, or a late one could be
        // missed.
        reader.Join();

        Assert.Empty(faults);
        Assert.StartsWith($"{n}:", File.ReadAllText(FilePath), StringComparison.Ordinal);
        // Each write cleaned up after itself.
        Assert.Equal(["state.txt"], Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_failed_write_is_reported_keeps_the_written_version_and_a_later_snapshot_goes_through()
    {
        // A plain file occupies the path of the target's parent directory, so the write fails with
        // an I/O error until it is swapped for a directory below.
        var blocked = Path.Combine(dir, "blocked");
        File.WriteAllText(blocked, "a file where the writer wants a directory");
        var failures = new ConcurrentQueue<(int N, Exception Error)>();
        var written = new ConcurrentQueue<int>();
        var writer = new SnapshotWriter<Snap>(Path.Combine(blocked, "state.txt"), s => s.N.ToString(System.Globalization.CultureInfo.InvariantCulture),
            written: s => written.Enqueue(s.N), failed: (s, e) => failures.Enqueue((s.N, e)));

        writer.Submit(new Snap(1), 1);
        Assert.False(writer.WaitFor(1));
        var failure = Assert.Single(failures);
        Assert.Equal(1, failure.N);
        Assert.IsAssignableFrom<IOException>(failure.Error);
        Assert.Equal(0, writer.WrittenVersion);
        // A failed version counts as finished but not as written, which is why waiting for it
        // returns false instead of blocking.
        Assert.Equal(1, writer.FinishedVersion);
        Assert.Empty(written);

        File.Delete(blocked);
        Directory.CreateDirectory(blocked);
        writer.Submit(new Snap(2), 2);
        Assert.True(writer.WaitFor(2));
        Assert.Equal("2", File.ReadAllText(Path.Combine(blocked, "state.txt")));
        Assert.Equal([2], written);
    }

    [Fact]
    public void A_render_that_throws_is_reported_as_a_failed_write_and_leaves_the_file_alone()
    {
        File.WriteAllText(FilePath, "before");
        Exception? reported = null;
        var writer = new SnapshotWriter<Snap>(FilePath, s => s.N == 1 ? throw new InvalidOperationException("cannot render") : "after",
            failed: (_, e) => reported = e);

        // The render throws before there is any text to store, so the earlier content must still
        // be there.
        writer.Submit(new Snap(1), 1);
        Assert.False(writer.WaitFor(1));
        Assert.IsType<InvalidOperationException>(reported);
        Assert.Equal("before", File.ReadAllText(FilePath));
    }
}
