/*
 * Tests that AnalyticsService passes events on to the usage-statistics SDK and that an SDK failure
 * reaches only the log, never the game. AnalyticsStage points the global settings and the shared
 * SDK at a fresh host, and the tests then log through AnalyticsService.Instance. Events flushes
 * the SDK and reads its file back, one JSON object per line, as short strings that are easy to
 * compare.
 */
using System.Text.Json;
using Squish.Engine;
using Squish.Game.Tests.Frame;
using Squish.Sdks.UsageStats;

namespace Squish.Game.Tests.Ads;

public class AnalyticsServiceTests
{
    /// <summary>A host with a usage-statistics SDK writing into its data directory.</summary>
    sealed class AnalyticsStage : IDisposable
    {
        /// <summary>
        /// The Stage initializer runs before this body, so its data directory is already known
        /// here. Both globals must be set before a test uses AnalyticsService.Instance.
        /// </summary>
        public AnalyticsStage(AdsSettings? settings = null)
        {
            AdsSettings.Current = settings ?? new AdsSettings();
            Usage = new UsageStatistics(new UsageStatsOptions { Directory = Stage.Host.DataDirectory });
            UsageStatistics.Shared = Usage;
        }

        public Stage Stage { get; } = new();
        public UsageStatistics Usage { get; }

        public string[] Events()
        {
            // Flushes first, waiting up to 30 seconds, since reading earlier could miss lines. No
            // file at all counts as no events.
            Assert.True(Usage.Flush(TimeSpan.FromSeconds(30)));
            if (!File.Exists(Usage.FilePath)) return [];
            return File.ReadAllLines(Usage.FilePath).Select(line =>
            {
                var e = JsonDocument.Parse(line).RootElement;
                var name = e.GetProperty("event").GetString();
                // An event with an attribute becomes "level3 start=3", one without is just its
                // name. GetString throws on a JSON number, so values have to be stored as strings.
                return e.TryGetProperty("attributes", out var a)
                    ? name + " " + string.Join(",", a.EnumerateObject().Select(p => $"{p.Name}={p.Value.GetString()}"))
                    : name!;
            }).ToArray();
        }

        public void Dispose() => Stage.Dispose();
    }

    [Fact]
    public void Events_reach_the_file_with_their_attribute_and_the_channel_is_the_package()
    {
        using var a = new AnalyticsStage();
        var analytics = AnalyticsService.Instance;
        analytics.LogEvent("game_start");
        analytics.LogEvent("level3", "start", 3);
        analytics.LogEvent("level3", "fail", "3");
        analytics.LogEvent("level3", "time", 1.5f);
        analytics.LogEvent("level12", "pass", 12);

        Assert.Equal(["game_start", "level3 start=3", "level3 fail=3", "level3 time=1.5", "level12 pass=12"], a.Events());
        Assert.Equal(Application.Identifier, a.Usage.Channel);
        Assert.Empty(a.Stage.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData("")]
    [InlineData("name\nwith a break")]
    public void An_event_the_sdk_refuses_is_logged_and_the_game_goes_on(string name)
    {
        using var a = new AnalyticsStage();
        AnalyticsService.Instance.LogEvent(name, "start", 1);
        AnalyticsService.Instance.LogEvent("after");

        // The refused event costs one error line and leaves nothing in the file, while the next
        // event still arrives.
        Assert.Single(a.Stage.Lines(LogLevel.Error), l => l.StartsWith("AnalyticsService LogEvent"));
        Assert.Equal(["after"], a.Events());
    }

    [Fact]
    public void An_sdk_that_could_not_start_fails_every_event_into_the_log_only()
    {
        using var a = new AnalyticsStage(new AdsSettings { AnalyticsAppKey = "" });
        AnalyticsService.Instance.LogEvent("game_start");
        AnalyticsService.Instance.LogEvent("level1", "start", 1);

        var errors = a.Stage.Lines(LogLevel.Error).ToArray();
        // The failed start is logged first, followed by one error for each of the two events.
        Assert.StartsWith("AnalyticsService cannot start usage statistics", errors[0]);
        Assert.Equal(2, errors.Count(l => l.StartsWith("AnalyticsService LogEvent")));
        Assert.Empty(a.Events());
    }
}
