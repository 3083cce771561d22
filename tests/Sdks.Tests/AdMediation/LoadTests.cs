/*
 * Checks how loads are answered: when, how often, on which thread and at what cost, and also how
 * the SDK starts and keeps time. Most tests use an SdkFixture, whose loads take 1.5 seconds of a
 * clock that the test moves with Run or Advance. Answers are delivered to listeners on the SDK's
 * own event thread, so a test goes through Run or Settle before reading the recorded lines. Tests
 * of jitter, credentials and the clock build a bare MediationSdk instead.
 */
using Squish.Sdks.AdMediation;

namespace Squish.Sdks.Tests.AdMediation;

public class LoadTests
{
    public enum Case
    {
        Filled,
        NoFill,
        Offline,
        NotStarted,
        EmptyPlacement,
        MalformedPlacement,
    }

    /// <summary>
    /// The number closing each failure line is the error code: 2001 for no fill, 2002 offline, 1001
    /// not started, 1002 for a bad placement id. Ids are case-sensitive, so the upper-case form is
    /// malformed.
    /// </summary>
    [Theory]
    [InlineData(Case.Filled, "loaded b00000000000a1", true)]
    [InlineData(Case.NoFill, "load failed b00000000000a1 2001", false)]
    [InlineData(Case.Offline, "load failed b00000000000a1 2002", false)]
    [InlineData(Case.NotStarted, "load failed b00000000000a1 1001", false)]
    [InlineData(Case.EmptyPlacement, "load failed  1002", false)]
    [InlineData(Case.MalformedPlacement, "load failed B00000000000A1 1002", false)]
    public void A_load_is_answered_once_after_the_load_time(Case kind, string expected, bool ready)
    {
        using var f = new SdkFixture(fillRate: kind == Case.NoFill ? 0 : 1, start: kind != Case.NotStarted);
        if (kind == Case.Offline) f.Sdk.Options.IsOnline = () => false;
        var placement = kind switch
        {
            Case.EmptyPlacement => "",
            Case.MalformedPlacement => "B00000000000A1",
            _ => SdkFixture.Placement,
        };

        f.Sdk.RewardedVideo.Load(placement);
        // Even a load that is bound to fail counts as loading until its answer is due.
        Assert.True(f.Sdk.RewardedVideo.IsLoading(placement));
        // Nothing may arrive at 1.4 seconds; the answer comes at 1.5, for failures as well.
        Assert.Empty(f.Run(1.4));

        Assert.Equal([expected], f.Run(0.1));
        Assert.Equal(ready, f.Sdk.RewardedVideo.IsReady(placement));
        Assert.False(f.Sdk.RewardedVideo.IsLoading(placement));
        // Run returns the earlier line too, so a single line after 5 more seconds means that no
        // second answer came.
        Assert.Single(f.Run(5));
    }

    [Fact]
    public void Events_arrive_on_the_sdk_thread_not_the_callers()
    {
        using var f = new SdkFixture();
        f.Sdk.RewardedVideo.Load(SdkFixture.Placement);
        f.Sdk.Interstitial.Load(SdkFixture.Placement);
        f.Run(1.5);

        Assert.Equal(2, f.Listener.Threads.Length);
        Assert.All(f.Listener.Threads, t =>
        {
            // The second check alone would pass if events were raised on the test's own thread and
            // that were the event thread, so both are needed.
            Assert.NotEqual(Environment.CurrentManagedThreadId, t);
            Assert.Equal(f.Sdk.EventThreadId, t);
        });
    }

    [Fact]
    public void A_second_load_joins_the_one_in_flight_and_a_load_of_a_ready_ad_reports_it_again()
    {
        using var f = new SdkFixture();
        f.Sdk.RewardedVideo.Load(SdkFixture.Placement);
        f.Run(1.0);
        f.Sdk.RewardedVideo.Load(SdkFixture.Placement);
        // The answer arrives 1.5 seconds after the first load. Had the second call restarted the
        // wait, it would come at 2.5.
        Assert.Equal(["loaded b00000000000a1"], f.Run(0.5));

        f.Sdk.RewardedVideo.Load(SdkFixture.Placement);
        // The repeated report needs no clock time, only delivery. The list holds the first answer
        // as well, hence two lines.
        Assert.Equal(["loaded b00000000000a1", "loaded b00000000000a1"], f.Settle());
    }

    [Fact]
    public void Load_jitter_spreads_load_times_within_its_bounds()
    {
        // One second with a jitter of 0.5 puts each load between 0.5 and 1.5 seconds, and the seed
        // makes the spread repeatable.
        using var sdk = new MediationSdk(new MediationOptions { LoadSeconds = 1, LoadJitter = 0.5, Seed = 3, DriveWithEngine = false });
        sdk.Start(SdkFixture.AppId, SdkFixture.AppKey);
        // The x13 format pads to 13 hex digits, giving the 14-character form of a valid id: 10
        // becomes "b000000000000a".
        var placements = Enumerable.Range(0, 40).Select(i => $"b{i:x13}").ToArray();
        foreach (var p in placements) sdk.RewardedVideo.Load(p);

        sdk.Advance(0.49);
        Assert.All(placements, p => Assert.True(sdk.RewardedVideo.IsLoading(p)));
        // The clock now stands at 0.99, inside the range, so some loads should be answered and
        // others not. The last step takes it to 1.51, past the upper bound.
        sdk.Advance(0.5);
        var early = placements.Count(p => !sdk.RewardedVideo.IsLoading(p));
        sdk.Advance(0.52);
        Assert.All(placements, p => Assert.False(sdk.RewardedVideo.IsLoading(p)));
        // Neither 0 nor 40, either of which would mean that the loads did not spread around the
        // middle.
        Assert.InRange(early, 1, 39);
    }

    [Theory]
    [InlineData(1.0, false, "loaded")]
    [InlineData(0.0, false, "load failed")]
    [InlineData(0.0, true, "load failed")]
    public void Answering_a_load_allocates_nothing_on_the_thread_that_runs_the_clock(double fillRate, bool debugLogging, string answer)
    {
        using var f = new SdkFixture(fillRate);
        using var log = Squish.Engine.Log.Capture();
        f.Sdk.DebugLogging = debugLogging;
        // Filled loads need a fresh placement each; a failing one is retried, as an offline game does all session.
        var placements = Enumerable.Range(0xa10, 6).Select(i => $"b{(fillRate > 0 ? i : 0xa10):x13}").ToArray();
        long allocated = 0;
        foreach (var (placement, round) in placements.Select((p, i) => (p, i)))
        {
            f.Sdk.RewardedVideo.Load(placement);
            // The first round pays for the code's first runs and the queue's growth.
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Only this call is measured. Load and Settle stay outside, and the counter covers
            // just the current thread, so what the event thread allocates is not counted.
            f.Sdk.Advance(1.5);
            if (round > 0) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            f.Settle();
        }

        Assert.Equal(placements.Length, f.Listener.Lines.Length);
        // Pairing by position works because each round settles before the next load.
        Assert.All(placements.Zip(f.Listener.Lines), pair => Assert.StartsWith($"{answer} {pair.First}", pair.Second));
        Assert.Equal(0, allocated);
        // The debug lines of the answers are still written, each once.
        var settled = fillRate > 0 ? "loaded" : "failed to load: 2001: No fill: no demand source returned an ad";
        // Keeps only the answer lines of these placements, so other captured log text cannot
        // disturb the count. In the failing case the same line is expected six times, once a
        // round.
        var written = log.Lines.Select(l => l.Text).Where(t => t.EndsWith(settled) && placements.Any(t.Contains)).ToArray();
        Assert.Equal(debugLogging ? placements.Select(p => $"ad mediation: RewardedVideo {p} {settled}") : [], written);
    }

    [Fact]
    public void A_throwing_listener_does_not_stop_later_events()
    {
        using var f = new SdkFixture();
        var throwing = new ThrowingListener();
        // Replaces the listener for rewarded videos only; the interstitial still reports to the
        // fixture's.
        f.Sdk.RewardedVideo.SetListener(throwing);
        f.Sdk.RewardedVideo.Load(SdkFixture.Placement);
        f.Sdk.Interstitial.Load(SdkFixture.Placement);
        f.Run(1.5);

        // The failed call is not repeated, and the interstitial's event behind it still arrives.
        Assert.Equal(1, throwing.Calls);
        Assert.Equal(["loaded b00000000000a1"], f.Listener.Lines);
    }

    [Fact]
    public async Task Loads_from_many_threads_while_the_clock_runs_each_get_one_answer()
    {
        using var f = new SdkFixture();
        var placements = Enumerable.Range(0, 64).Select(i => $"b{i:x13}").ToArray();
        // Four loaders and this thread, so the loads and the clock start together.
        using var go = new Barrier(5);
        var loaders = Enumerable.Range(0, 4).Select(t => Task.Run(() =>
        {
            go.SignalAndWait();
            // Thread t takes every fourth placement, for example 1, 5, 9 for t = 1, so no two
            // threads share one. The three loads in a row may join the load in flight or find the
            // ad ready.
            for (var i = t; i < placements.Length; i += 4)
                for (var again = 0; again < 3; again++) f.Sdk.RewardedVideo.Load(placements[i]);
        })).ToArray();
        go.SignalAndWait();
        while (!loaders.All(l => l.IsCompleted)) f.Sdk.Advance(0.01);
        // Rethrows what a loader threw, which the loop above does not notice.
        await Task.WhenAll(loaders);
        // Longer than a load takes, so that even loads made at the last moment are answered.
        f.Run(2);

        // Each placement: one fresh load answered, and possibly re-reports for loads made after it was ready.
        var answered = f.Listener.Lines.Distinct().Order().ToArray();
        Assert.Equal(placements.Select(p => $"loaded {p}").Order().ToArray(), answered);
        Assert.All(placements, p => Assert.True(f.Sdk.RewardedVideo.IsReady(p)));
    }

    /// <summary>
    /// The refused rows are, in turn, an empty id, an id starting with b, one of 13 characters, a
    /// key with capitals and a key of 16 digits instead of 32.
    /// </summary>
    [Theory]
    [InlineData("a1b2c3d4e5f607", "0123456789abcdef0123456789abcdef", true)]
    [InlineData("", "0123456789abcdef0123456789abcdef", false)]
    [InlineData("b1b2c3d4e5f607", "0123456789abcdef0123456789abcdef", false)]
    [InlineData("a1b2c3d4e5f60", "0123456789abcdef0123456789abcdef", false)]
    [InlineData("a1b2c3d4e5f607", "0123456789ABCDEF0123456789abcdef", false)]
    [InlineData("a1b2c3d4e5f607", "0123456789abcdef", false)]
    public void Start_accepts_only_well_formed_credentials(string appId, string appKey, bool started)
    {
        using var sdk = new MediationSdk(new MediationOptions { DriveWithEngine = false });
        Assert.Equal(started, sdk.Start(appId, appKey));
        Assert.Equal(started, sdk.IsStarted);
        Assert.Equal(started ? appId : null, sdk.AppId);
    }

    [Fact]
    public void A_second_start_keeps_the_first_application()
    {
        using var sdk = new MediationSdk(new MediationOptions { DriveWithEngine = false });
        Assert.True(sdk.Start(SdkFixture.AppId, SdkFixture.AppKey));
        Assert.True(sdk.Start(SdkFixture.AppId, SdkFixture.AppKey));
        // This id is well formed; it is refused only because another application has already
        // started.
        Assert.False(sdk.Start("affffffffffff0", SdkFixture.AppKey));
        Assert.Equal(SdkFixture.AppId, sdk.AppId);
    }

    [Fact]
    public void The_clock_refuses_to_run_backwards()
    {
        using var sdk = new MediationSdk(new MediationOptions { DriveWithEngine = false });
        Assert.Throws<ArgumentOutOfRangeException>(() => sdk.Advance(-0.1));
        // NaN needs its own check, because a comparison such as NaN < 0 is false.
        Assert.Throws<ArgumentOutOfRangeException>(() => sdk.Advance(double.NaN));
    }

    sealed class ThrowingListener : IRewardedVideoListener
    {
        public int Calls;
        public void OnLoaded(string placementId)
        {
            // Counted before the throw, so that the test can see the call was made.
            Calls++;
            throw new InvalidOperationException("listener bug");
        }

        public void OnLoadFailed(string placementId, AdError error) { }
        public void OnPlayStarted(AdInfo info) { }
        public void OnPlayEnded(AdInfo info) { }
        public void OnPlayFailed(string placementId, AdError error, AdInfo? info) { }
        public void OnClicked(AdInfo info) { }
        public void OnRewarded(AdInfo info) { }
        public void OnClosed(string placementId, bool rewarded, AdInfo? info) { }
    }
}
