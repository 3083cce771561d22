/*
 * Tests how CountCycleAdsRules picks the platform that serves rewarded videos, by weight, daily
 * success caps, failures in a row, a default platform and remote rules. Rig builds the rules over
 * scripted platforms with a clock the test can move, and Play runs a short script of shows,
 * failures, day changes and restarts and returns who served. The Rotations table holds most of the
 * selection cases as such scripts. The other tests look at the stored state, the log, platform
 * set-up and teardown, damaged input and the UnionAdsHelper facade. State passes between restarts
 * through PlayerPrefs under CountCycleAdsRules.KEY.
 */
using System.Text.RegularExpressions;
using DiradUzo.Common;
using DiradUzo.Rule;
using Squish.Engine;
using Squish.Game.Tests.Frame;

namespace Squish.Game.Tests.Ads;

public class CountCycleAdsRulesTests
{
    /// <summary>
    /// Rules over scripted platforms. Platforms are written "name:weight[:maxSuccess]"; every named platform gets an
    /// instance unless <c>instances</c> names them. The clock starts on 2021-01-01 at noon.
    /// </summary>
    sealed class Rig : IDisposable
    {
        /// <summary>
        /// The inputs are kept as text so that Start can parse them again. Each restart gets new
        /// configuration objects, so success counts can survive only through the preference store.
        /// </summary>
        private readonly string platforms;
        private readonly string defaultName;
        private readonly string remote;
        private readonly string[] instances;
        private DateTime now = new(2021, 1, 1, 12, 0, 0);

        public Rig(string platforms, string defaultName = "", string remote = "", string? instances = null)
        {
            this.platforms = platforms;
            this.defaultName = defaultName;
            this.remote = remote;
            this.instances = (instances ?? string.Join(" ", platforms.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split(':')[0])))
                .Split(' ', StringSplitOptions.RemoveEmptyEntries);
            Start();
        }

        /// <summary>
        /// Initialised before the constructor body, so the host is up when Start runs.
        /// </summary>
        public Stage Stage { get; } = new();
        public CountCycleAdsRules Rules { get; private set; } = null!;
        public Dictionary<string, ScriptedAds> Ads { get; } = new();

        /// <summary>A fresh rules object over the same configurations and preference store, as after a restart.</summary>
        public void Start()
        {
            Rules = new CountCycleAdsRules(defaultName, remote) { Clock = () => now };
            foreach (var name in instances)
            {
                // Scripted platforms are reused after a restart, so their show and destroy
                // counters go on. Clearing the configuration makes them look unconfigured to the
                // new rules object.
                if (!Ads.TryGetValue(name, out var ads)) Ads[name] = ads = new ScriptedAds(name);
                ads._Config = null;
                // Instances go in before the configurations, so a platform can be looked up as
                // soon as one is chosen.
                Rules.RegisterAds(name, ads);
            }
            var configs = platforms.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(entry =>
            {
                // "A:1:2" is name A, weight 1, cap 2. Without a third part the cap keeps its
                // default, which is 20.
                var parts = entry.Split(':');
                var config = new CountCycleAdsRules.RemoteAdsInfo { Name = parts[0], Type = "TopOnAds", Weight = int.Parse(parts[1]) };
                if (parts.Length > 2) config.MaxSuccessCount = int.Parse(parts[2]);
                config.RewardedVideoID.Android = "b" + parts[0].ToLowerInvariant();
                return (AdsConfigBuilder.AdsConfig)config;
            }).ToArray();
            Rules.Initialize(configs);
        }

        /// <summary>
        /// The rules read the clock through a delegate over this field, so the new day counts from
        /// their next call, with no restart.
        /// </summary>
        public void ShiftDays(int days) => now = now.AddDays(days);

        /// <summary>Runs the script and returns, per show, the platform that showed ("-" for an answer of false).</summary>
        public string Play(string script)
        {
            var shown = new List<string>();
            foreach (var token in Expand(script))
            {
                switch (token)
                {
                    case "show":
                        var before = Ads.ToDictionary(a => a.Key, a => a.Value.Shows);
                        var answers = new List<bool>();
                        Rules.ShowRewardedVideo(answers.Add);
                        // The callback must have been called exactly once by the time the request
                        // returns.
                        Assert.Single(answers);
                        var showed = Ads.Where(a => a.Value.Shows > before[a.Key]).Select(a => a.Key).ToArray();
                        // A true answer requires exactly one platform whose counter rose; a false
                        // one is recorded as "-" without looking at the counters.
                        shown.Add(answers[0] ? Assert.Single(showed) : "-");
                        break;
                    case "fail":
                        // Calls the handler as the platform would after a failed load. It must be
                        // attached by now, or this throws.
                        Serving().OnRewardBasedVideoFailedToLoad!();
                        break;
                    case "failother":
                        var serving = Serving();
                        // Needs a second platform: First throws when there is none besides the
                        // serving one.
                        Ads.Values.First(a => a != serving).OnRewardBasedVideoFailedToLoad!();
                        break;
                    case "day+1": ShiftDays(1); break;
                    case "day-1": ShiftDays(-1); break;
                    case "restart": Start(); break;
                    default: throw new ArgumentException(token);
                }
            }
            return Compress(shown);
        }

        ScriptedAds Serving()
        {
            // The index points into the current list, so both are read afresh at each call. With
            // no platform serving the index is -1 and this throws.
            var list = Rules.GetCountCycleAdsRulesData().AdsList;
            return Ads[list[Rules._CurrentIndex].Name];
        }

        /// <summary>"show*3 fail" → show show show fail.</summary>
        static IEnumerable<string> Expand(string script) =>
            script.Split(' ', StringSplitOptions.RemoveEmptyEntries).SelectMany(t =>
            {
                var star = t.IndexOf('*');
                return star < 0 ? [t] : Enumerable.Repeat(t[..star], int.Parse(t[(star + 1)..]));
            });

        /// <summary>B B B A → "B*3 A".</summary>
        static string Compress(List<string> names)
        {
            var parts = new List<string>();
            for (var i = 0; i < names.Count;)
            {
                // For B B B A, i is 0 and j stops at 3, giving "B*3"; then i is 3 and j is 4,
                // giving a plain "A".
                var j = i;
                while (j < names.Count && names[j] == names[i]) j++;
                parts.Add(j - i > 1 ? $"{names[i]}*{j - i}" : names[i]);
                i = j;
            }
            return string.Join(" ", parts);
        }

        public void Dispose() => Stage.Dispose();
    }

    /// <summary>
    /// The order follows from a few rules: the heaviest unspent platform serves, the later
    /// registered wins a tie, and a cap or five failures in a row move on. With A, B and C at
    /// weight 1 and cap 1 and B as default, five shows give C, B, A by the tie rule; then all are
    /// spent and the default B takes the last two, hence "C B A B*2". The first column is more than
    /// a label, since Rotation searches it for "without an instance".
    /// </summary>
    public static TheoryData<string, string, string, string, string, string?> Rotations() => new()
    {
        // what, platforms, default, remote, script, served
        { "the heavier platform serves first, up to its cap", "A:1 B:2", "", "", "show*21", "B*20 A" },
        { "equal weights: the later registered serves first", "A:1 B:1", "", "", "show", "B" },
        { "weight 0 serves only as the default once the rest is spent", "A:1:2 Z:0", "Z", "", "show*3", "A*2 Z" },
        { "weight 0 without being the default never serves", "A:1:2 Z:0", "", "", "show*3", "A*3" },
        { "all spent: the default serves although spent itself", "A:1:1 B:1:1 C:1:1", "B", "", "show*5", "C B A B*2" },
        { "all spent, no default: the current platform stays", "A:1:1 B:1:1", "", "", "show*3", "B A*2" },
        { "a restart on the same day keeps the counts", "A:1:1 B:1:1", "", "", "show restart show", "B A" },
        { "the next day counts from zero", "A:1:1 B:1:1", "", "", "show day+1 show", "B*2" },
        { "an earlier date also starts a new day", "A:1:1 B:1:1", "", "", "show day-1 show", "B*2" },
        { "remote rules add a platform with their weight and caps", "A:1", "", """{"AdsList":[{"Name":"R","Weight":5,"MaxSuccessCount":1}]}""", "show*2", "R A" },
        { "a remote platform's count also starts afresh the next day", "A:1", "", """{"AdsList":[{"Name":"R","Weight":5,"MaxSuccessCount":1}]}""", "show restart day+1 show", "R*2" },
        { "remote rules reweigh a local platform", "A:1 B:2", "", """{"AdsList":[{"Name":"A","Weight":3}]}""", "show", "A" },
        { "a remote default that is not a platform is ignored", "A:1:1 B:1:1", "B", """{"DefaultName":"X"}""", "show*3", "B A B" },
        { "a remote default among the platforms replaces the local one", "A:1:1 B:1:1 C:1:1", "A", """{"DefaultName":"B"}""", "show*5", "C B A B*2" },
        { "five failures move on", "A:1 B:1", "", "", "fail*5 show", "A" },
        { "four failures do not", "A:1 B:1", "", "", "fail*4 show", "B" },
        { "a success restarts the failure count", "A:1 B:1", "", "", "fail*4 show fail show", "B*2" },
        { "failures of a platform that is not serving are not counted", "A:1 B:1", "", "", "failother*5 show", "B" },
        { "a platform without an instance is dropped at start", "A:1 Ghost:5", "", "", "show*2", "A*2" },
        { "a default without an instance is dropped when chosen and that request answered false", "A:1:1 Ghost:0", "Ghost", "", "show*3", "A -*2" },
    };

    /// <summary>
    /// The instances are derived from the row's text. A description containing "without an
    /// instance" registers A alone, a remote text naming "R" registers the first local platform and
    /// R, and other rows get an instance for each local platform. Rewording a description can
    /// therefore change what its case tests.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rotations))]
    public void Rotation(string what, string platforms, string defaultName, string remote, string script, string? served)
    {
        // Every platform named locally or remotely has an instance, unless the case is about one that has none.
        var instances = what.Contains("without an instance") ? "A" : remote.Contains("\"R\"") ? platforms.Split(':')[0] + " R" : null;
        using var rig = new Rig(platforms, defaultName, remote, instances);
        Assert.Equal(served, rig.Play(script));
    }

    [Fact]
    public void The_state_is_stored_as_one_json_text_with_base_fields_first()
    {
        // The stored Time is 2021-01-01 at midnight in ticks, not the clock's noon. The entry
        // names no cap, so the text also pins the defaults of 20 successes and 5 failures.
        using var rig = new Rig("A:2");
        var text = PlayerPrefs.GetString(CountCycleAdsRules.KEY);
        Assert.Equal(
            "{\"Time\":\"637450560000000000\",\"AdsList\":[{\"AppID\":{\"IOS\":\"\",\"Android\":\"\"},\"AppKey\":{\"IOS\":\"\",\"Android\":\"\"}," +
            "\"BannerID\":{\"IOS\":\"\",\"Android\":\"\"},\"RewardedVideoID\":{\"IOS\":\"\",\"Android\":\"ba\"},\"InterstitialID\":{\"IOS\":\"\",\"Android\":\"\"}," +
            "\"NativeAdID\":{\"IOS\":\"\",\"Android\":\"\"},\"Name\":\"A\",\"Type\":\"TopOnAds\",\"IsTest\":false," +
            "\"Weight\":2,\"MaxSuccessCount\":20,\"MaxFailCount\":5,\"Count\":0}]}",
            text);
    }

    [Fact]
    public void The_serving_platform_is_configured_on_first_use_and_destroyed_when_left()
    {
        using var rig = new Rig("A:1:1 B:2:1");
        var b = rig.Ads["B"];
        Assert.Same(b, rig.Rules.GetAds());
        Assert.Equal("TopOnAds", b._Config!.Type);
        Assert.Contains(rig.Stage.Lines(LogLevel.Info), l => l == "初始化TopOnAds广告 B");

        // B has weight 2 and a cap of 1, so it takes the first show and A the second. Leaving B
        // destroys it once and ends its initialised state.
        rig.Play("show*2");
        Assert.Equal(1, b.Destroys);
        Assert.False(b.IsInitialize());
        Assert.True(rig.Ads["A"].IsInitialize());
    }

    [Fact]
    public void The_log_tells_the_story_in_its_own_words()
    {
        using var rig = new Rig("A:1:1 B:1:1");
        rig.Play("fail show");
        var info = rig.Stage.Lines(LogLevel.Info).ToList();
        string[] expected =
        [
            "CountCycleAdsRules 更新配置",
            "CountCycleAdsRules 远程数据",
            "CountCycleAdsRules  排序",
            "CountCycleAdsRules 切换平台",
            "CountCycleAdsRules 切换下一个平台B",
            "CountCycleAdsRules 广告失败一次B 0 5",
            "CountCycleAdsRules 广告成功一次B 1 1",
        ];
        Assert.All(expected, line => Assert.Contains(line, info));
        Assert.Contains(info, l => l.StartsWith("CountCycleAdsRules 重置 {\"Time\":\"637450560000000000\""));
        Assert.Contains(info, l => l.StartsWith("CountCycleAdsRules 更新本地数据{"));

        rig.Play("show");
        // The earlier list was a copy, so the log is read again after the second show, which finds
        // B at its cap of 1.
        info = rig.Stage.Lines(LogLevel.Info).ToList();
        Assert.Contains("CountCycleAdsRules 已经满成功上限B", info);
        rig.ShiftDays(1);
        rig.Rules.GetAds();
        // The line gives today's stamp first and the stored one second; they differ by
        // 864000000000 ticks, exactly one day.
        Assert.Contains("CountCycleAdsRules 次数过期637451424000000000 637450560000000000", rig.Stage.Lines(LogLevel.Info));
    }

    /// <summary>
    /// A malformed text is logged as an error, while an empty one means no remote rules and is not.
    /// Either way B serves by its local weight of 2.
    /// </summary>
    [Theory]
    [InlineData("{not json", true)]
    [InlineData("", false)]
    public void An_unreadable_remote_text_is_logged_and_local_configurations_still_apply(string remote, bool logged)
    {
        using var rig = new Rig("A:1 B:2", remote: remote);
        Assert.Equal("B", rig.Play("show"));
        Assert.Equal(logged, rig.Stage.Lines(LogLevel.Error).Any(l => l.StartsWith("CountCycleAdsRules 远程解析错误")));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"Time\": 5")]
    [InlineData("[]")]
    [InlineData("{\"Time\":null,\"AdsList\":null}")]
    public void A_missing_or_damaged_stored_state_is_rebuilt(string stored)
    {
        using var rig = new Rig("A:1 B:2");
        // Replaces the stored state after the rules have started, so the next GetAds has to notice
        // it and rebuild the list from the local configurations, stamped with today.
        PlayerPrefs.SetString(CountCycleAdsRules.KEY, stored);
        Assert.NotNull(rig.Rules.GetAds());
        var data = rig.Rules.GetCountCycleAdsRulesData();
        Assert.Equal(["A", "B"], data.AdsList.Select(e => e.Name).Order());
        Assert.Equal("637450560000000000", data.Time);
    }

    [Fact]
    public void The_day_stamp_is_the_tick_count_of_local_midnight()
    {
        // One second before the next midnight still has to give the stamp of the day's start.
        var rules = new CountCycleAdsRules("", "") { Clock = () => new DateTime(2021, 1, 1, 23, 59, 59) };
        Assert.Equal("637450560000000000", rules.Today());
    }

    [Fact]
    public void Without_configurations_or_a_current_platform_nothing_happens()
    {
        using var stage = new Stage();
        // Initialize is not called, so there is no list to choose from. Requests must do nothing
        // except answer the video callback with false, and an index of -1 must make Success and
        // Fail leave the counters alone.
        var rules = new CountCycleAdsRules("", "");
        var answers = new List<bool>();
        Assert.Null(rules.GetAds());
        Assert.False(rules.IsRewardedVideoAvailable());
        rules.ShowRewardedVideo(answers.Add);
        rules.ShowBanner();
        rules.ShowInterstitial();
        rules._CurrentIndex = -1;
        rules.Success();
        rules.Fail();
        Assert.Equal([false], answers);
        Assert.Equal(0, rules._FailCount);
    }

    [Fact]
    public void A_platform_without_a_video_reports_the_failed_show_and_answers_false()
    {
        using var rig = new Rig("A:1 B:2");
        // B is heavier and so is the one asked. The request is not passed on to A, and the failed
        // show does not use up any of B's count.
        rig.Ads["B"].VideoReady = false;
        Assert.Equal("-", rig.Play("show"));
        Assert.Equal(0, rig.Rules.GetCountCycleAdsRulesData().AdsList.Single(e => e.Name == "B").Count);
    }

    [Fact]
    public void The_facade_forwards_to_its_rules_and_answers_no_without_them()
    {
        using var rig = new Rig("A:1");
        var facade = new UnionAdsHelper();
        var answers = new List<bool>();
        // Without rules the callback is still called, with false, so a waiting caller gets its
        // answer.
        facade.ShowRewardedVideo(answers.Add);
        Assert.False(facade.IsRewardedVideoAvailable());
        Assert.False(facade.IsBannerAvailable());

        facade.SetAdsRules(rig.Rules);
        Assert.True(facade.IsRewardedVideoAvailable());
        Assert.True(facade.IsInterstitialAvailable());
        facade.ShowRewardedVideo(answers.Add);
        Assert.Equal([false, true], answers);
        Assert.Equal(1, rig.Ads["A"].Shows);
        Assert.Same(UnionAdsHelper.Instance, UnionAdsHelper.Instance);
    }

    [Fact]
    public void Dropping_the_last_entry_leaves_no_index_past_the_end()
    {
        using var rig = new Rig("A:2 B:1 Ghost:0", defaultName: "Ghost", instances: "A B");
        // A serves; when spent, B; when B is spent the ghost default is chosen and then dropped.
        rig.Rules.GetCountCycleAdsRulesData();
        var data = rig.Rules.GetCountCycleAdsRulesData();
        // Uses up A and B and then stores the change, so that only the default is left to choose.
        foreach (var e in data.AdsList) if (e.Name != "Ghost") e.Count = e.MaxSuccessCount;
        rig.Rules.SetCountCycleAdsRulesData(data);
        rig.Rules._CurrentIndex = 1; // B, spent
        Assert.Null(rig.Rules.GetAds()); // switches to the ghost default, which has no instance
        var names = rig.Rules.GetCountCycleAdsRulesData().AdsList.Select(e => e.Name).ToArray();
        Assert.Equal(["A", "B"], names);
        // Everything left is spent and there is no default any more: no platform serves until tomorrow.
        Assert.Equal(-1, rig.Rules._CurrentIndex);
        Assert.Null(rig.Rules.GetAds());
        rig.ShiftDays(1);
        // The new day resets the counts, so A serves again by its weight of 2.
        Assert.Same(rig.Ads["A"], rig.Rules.GetAds());
        // Ghost was the last entry, at index 2; once it is dropped only 0 and 1 are valid.
        Assert.Contains(rig.Stage.Lines(LogLevel.Warning), l => Regex.IsMatch(l, "^CountCycleAdsRules 无效的索引2不存在Ghost$"));
    }
}
