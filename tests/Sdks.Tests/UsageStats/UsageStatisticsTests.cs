/*
 * Checks that tracked events reach a file as JSON lines, once each and in order, through batching,
 * timed writes, stops, failed writes and concurrent callers. Writing happens in the background, so
 * tests either call Flush or poll the file until a deadline. Make builds an SDK on a directory
 * unique to the test, Lines parses its file and Describe shortens a line for comparison. A
 * directory placed at the file's path serves to make writes fail until it is deleted.
 */
using System.Text.Json;
using Squish.Sdks.UsageStats;

namespace Squish.Sdks.Tests.UsageStats;

public sealed class UsageStatisticsTests : IDisposable
{
    private const string Key = "0123456789abcdef01234567";
    /// <summary>
    /// An upper limit for flushing and polling, not a fixed delay; a passing test normally ends
    /// much sooner.
    /// </summary>
    private static readonly TimeSpan wait = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Only a name at this point. The test runner makes a new instance for each test, so no two
    /// tests share a file.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "usage-tests-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The defaults, 20 events or 60 seconds, keep a handful of events queued until a test flushes
    /// or disposes. Pass start as false to test calls made before Start.
    /// </summary>
    UsageStatistics Make(int batchSize = 20, double intervalSeconds = 60, int maxPending = 10_000, bool start = true)
    {
        var sdk = new UsageStatistics(new UsageStatsOptions
        {
            Directory = dir,
            BatchSize = batchSize,
            FlushInterval = TimeSpan.FromSeconds(intervalSeconds),
            MaxPending = maxPending,
        });
        if (start) sdk.Start(Key, "com.squish.game");
        return sdk;
    }

    /// <summary>
    /// A file not yet created counts as no lines, which lets callers poll from the beginning. Clone
    /// detaches each element from its document.
    /// </summary>
    JsonElement[] Lines(UsageStatistics sdk) =>
        File.Exists(sdk.FilePath)
            ? File.ReadAllLines(sdk.FilePath).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToArray()
            : [];

    /// <summary>
    /// Gives the name, then a blank and the attributes joined by commas, such as "level12 fail=12";
    /// a line without attributes gives the name alone.
    /// </summary>
    static string Describe(JsonElement line) =>
        line.GetProperty("event").GetString() + (line.TryGetProperty("attributes", out var a)
            ? " " + string.Join(",", a.EnumerateObject().Select(p => $"{p.Name}={p.Value.GetString()}"))
            : "");

    [Fact]
    public void Events_are_written_as_json_lines_with_their_attributes()
    {
        using var sdk = Make();
        sdk.TrackEvent("game_start");
        sdk.TrackEvent("level12", new Dictionary<string, string> { ["fail"] = "12" });
        // The line break must be escaped in the file, or this event would spread over two lines
        // and fail to parse.
        sdk.TrackEvent("闯关", new Dictionary<string, string> { ["a\"b"] = "line\nbreak", ["x"] = "" });
        Assert.True(sdk.Flush(wait));

        var lines = Lines(sdk);
        Assert.Equal(["game_start", "level12 fail=12", "闯关 a\"b=line\nbreak,x="], lines.Select(Describe));
        Assert.Equal([1L, 2L, 3L], lines.Select(l => l.GetProperty("seq").GetInt64()));
        Assert.All(lines, l => Assert.Equal("com.squish.game", l.GetProperty("channel").GetString()));
        Assert.Single(lines.Select(l => l.GetProperty("session").GetString()).Distinct());
        Assert.All(lines, l => Assert.True(DateTimeOffset.TryParse(l.GetProperty("time").GetString(), out _)));
        // The application key must not end up in the file.
        Assert.DoesNotContain(Key, File.ReadAllText(sdk.FilePath));
        Assert.Equal(3, sdk.WrittenCount);
    }

    /// <summary>
    /// Each row leaves a single trigger: three events fill a batch while the 60 second interval
    /// outlasts the 30 second wait, and one event in a batch of 100 can go out only through the 0.1
    /// second interval.
    /// </summary>
    [Theory]
    [InlineData(3, 60.0, 3)]
    [InlineData(100, 0.1, 1)]
    public void Events_are_written_without_a_flush_when_a_batch_fills_or_the_interval_passes(int batchSize, double interval, int events)
    {
        using var sdk = Make(batchSize, interval);
        for (var i = 0; i < events; i++) sdk.TrackEvent($"e{i}");

        var deadline = DateTime.UtcNow + wait;
        while (Lines(sdk).Length < events && DateTime.UtcNow < deadline) Thread.Sleep(10);
        Assert.Equal(events, Lines(sdk).Length);
    }

    [Fact]
    public void Nothing_is_written_before_a_batch_fills_or_the_interval_passes()
    {
        using var sdk = Make(batchSize: 5, intervalSeconds: 60);
        // Lies inside dir, so the twin has its own file and the same cleanup removes it.
        var twinDir = Path.Combine(dir, "twin");
        using var twin = new UsageStatistics(new UsageStatsOptions { Directory = twinDir, BatchSize = 4, FlushInterval = TimeSpan.FromSeconds(60) });
        twin.Start(Key, "com.squish.game");
        for (var i = 0; i < 4; i++)
        {
            // The first SDK gets each event before the twin, so it has had at least as long to
            // write by the time the twin's file is complete.
            sdk.TrackEvent("e");
            twin.TrackEvent("e");
        }

        // The control: the twin, whose batch the same four events fill, writes them; in that time the first wrote nothing.
        WaitFor(() => Lines(twin).Length == 4);
        Assert.False(File.Exists(sdk.FilePath));
        // The fifth event fills the first one's batch, and all five go out together.
        sdk.TrackEvent("e");
        WaitFor(() => Lines(sdk).Length == 5);
    }

    /// <summary>
    /// Tests the condition before the deadline, so one that already holds passes at once; otherwise
    /// it polls every 10 ms and fails after the wait.
    /// </summary>
    static void WaitFor(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + wait;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for the writer");
            Thread.Sleep(10);
        }
    }

    [Fact]
    public void Stopping_writes_what_is_queued_and_a_restart_appends()
    {
        // Nothing here calls Flush; leaving the block disposes the SDK, and that must write both
        // events.
        using (var sdk = Make())
        {
            sdk.TrackEvent("first");
            sdk.TrackEvent("second");
        }
        using (var again = Make())
        {
            again.TrackEvent("third");
            Assert.True(again.Flush(wait));
            Assert.Equal(["first", "second", "third"], Lines(again).Select(Describe));
            // Each instance opens its own session, so the appended file holds two.
            Assert.Equal(2, Lines(again).Select(l => l.GetProperty("session").GetString()).Distinct().Count());
        }
    }

    [Fact]
    public void An_unwritable_file_is_retried_and_loses_nothing_once_it_can_be_written()
    {
        using var sdk = Make(intervalSeconds: 0.05);
        Directory.CreateDirectory(dir);
        // Opening the path for writing fails while a directory occupies it.
        Directory.CreateDirectory(sdk.FilePath); // a directory where the file should be
        sdk.TrackEvent("kept1");
        sdk.TrackEvent("kept2", new Dictionary<string, string> { ["k"] = "v" });

        // Flush reports false when it could not write, and the two events must stay queued for the
        // later attempt.
        Assert.False(sdk.Flush(wait));
        Assert.True(sdk.FailedWrites > 0);

        Directory.Delete(sdk.FilePath);
        sdk.TrackEvent("kept3");
        Assert.True(sdk.Flush(wait));
        Assert.Equal(["kept1", "kept2 k=v", "kept3"], Lines(sdk).Select(Describe));
        Assert.Equal(0, sdk.DroppedCount);
    }

    [Fact]
    public void A_long_outage_drops_the_oldest_events_beyond_the_bound()
    {
        // With room for two pending events, the five tracked below leave e4 and e5 and drop three,
        // the oldest first.
        using var sdk = Make(batchSize: 2, intervalSeconds: 0.05, maxPending: 2);
        Directory.CreateDirectory(sdk.FilePath);
        for (var i = 1; i <= 5; i++)
        {
            sdk.TrackEvent($"e{i}");
            // Gives the writer time to try and fail between events.
            Thread.Sleep(20);
        }
        // All three drops must be counted before the path is freed, or events due to be dropped
        // could still be written.
        var deadline = DateTime.UtcNow + wait;
        while (sdk.DroppedCount < 3 && DateTime.UtcNow < deadline) Thread.Sleep(10);

        Directory.Delete(sdk.FilePath);
        Assert.True(sdk.Flush(wait));
        Assert.Equal(3, sdk.DroppedCount);
        Assert.Equal(["e4", "e5"], Lines(sdk).Select(Describe));
    }

    [Fact]
    public async Task Events_tracked_from_many_threads_are_all_written_once()
    {
        using var sdk = Make(batchSize: 16);
        await Task.WhenAll(Enumerable.Range(0, 8).Select(t => Task.Run(() =>
        {
            for (var i = 0; i < 200; i++) sdk.TrackEvent($"t{t}", new Dictionary<string, string> { ["i"] = i.ToString() });
        })));
        Assert.True(sdk.Flush(wait));

        var lines = Lines(sdk);
        // Eight threads with 200 events each give 1600, and the sorted numbers must run from 1 to
        // 1600 without gap or repeat.
        Assert.Equal(Enumerable.Range(1, 1600).Select(i => (long)i), lines.Select(l => l.GetProperty("seq").GetInt64()).Order());
        // Threads may interleave freely, but within one thread the sequence numbers must follow
        // the order of its calls.
        foreach (var thread in lines.GroupBy(l => l.GetProperty("event").GetString()))
            Assert.Equal(Enumerable.Range(0, 200).Select(i => i.ToString()),
                thread.OrderBy(l => l.GetProperty("seq").GetInt64()).Select(l => l.GetProperty("attributes").GetProperty("i").GetString()));
    }

    /// <summary>
    /// Rows start the SDK themselves where the misuse comes later. The key with a hyphen has the
    /// same 24 characters as the valid one, so the symbol alone causes the refusal.
    /// </summary>
    public static TheoryData<string, Action<UsageStatistics>, Type> Misuse() => new()
    {
        { "not started", s => s.TrackEvent("e"), typeof(InvalidOperationException) },
        { "empty name", s => { s.Start(Key, "c"); s.TrackEvent(""); }, typeof(ArgumentException) },
        { "long name", s => { s.Start(Key, "c"); s.TrackEvent(new string('n', 129)); }, typeof(ArgumentException) },
        { "control character", s => { s.Start(Key, "c"); s.TrackEvent("a\tb"); }, typeof(ArgumentException) },
        { "null value", s => { s.Start(Key, "c"); s.TrackEvent("e", new Dictionary<string, string> { ["k"] = null! }); }, typeof(ArgumentException) },
        { "long value", s => { s.Start(Key, "c"); s.TrackEvent("e", new Dictionary<string, string> { ["k"] = new string('v', 257) }); }, typeof(ArgumentException) },
        { "empty key", s => s.Start("", "c"), typeof(ArgumentException) },
        { "short key", s => s.Start("abc", "c"), typeof(ArgumentException) },
        { "key with symbols", s => s.Start("0123456789abcdef-1234567", "c"), typeof(ArgumentException) },
        { "empty channel", s => s.Start(Key, ""), typeof(ArgumentException) },
        { "after stop", s => { s.Start(Key, "c"); s.Dispose(); s.TrackEvent("e"); }, typeof(ObjectDisposedException) },
    };

    [Theory]
    [MemberData(nameof(Misuse))]
    public void Misuse_is_refused_at_the_call_and_writes_nothing(string what, Action<UsageStatistics> call, Type expected)
    {
        // The "after stop" row disposes the SDK itself, so this using disposes it a second time,
        // which must be harmless.
        using var sdk = Make(start: false);
        var e = Assert.ThrowsAny<Exception>(() => call(sdk));
        // IsType wants the exact type, so a derived exception such as ArgumentNullException would
        // not pass for ArgumentException.
        Assert.IsType(expected, e);
        Assert.False(File.Exists(sdk.FilePath), what);
    }

    [Fact]
    public void A_second_start_keeps_the_first_channel()
    {
        using var sdk = Make();
        // The key here is well formed, so the second Start is ignored without an exception.
        sdk.Start("ffffffffffffffffffffffff", "other");
        Assert.Equal("com.squish.game", sdk.Channel);
    }

    public void Dispose()
    {
        try
        {
            // Tests that write nothing may never create the directory, hence the catch. The SDKs
            // are already disposed, as their using scopes end with the test method.
            Directory.Delete(dir, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
