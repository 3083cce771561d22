using System.Globalization;
using System.Text.Json;
using DiradUzo.Common;
using Squish.Engine;

namespace DiradUzo.Rule;

/// <summary>
/// Rotation by counts: platforms ordered by weight serve in turn; one that reaches its daily cap of shown videos, or
/// its cap of load failures, hands over to the next unspent one, and when all are spent the default platform serves.
/// The list and the day's counts persist in the preference store, so caps hold across restarts within a day; failures
/// are counted in memory only. Main thread only.
/// </summary>
public partial class CountCycleAdsRules : IAdsRules
{
    public const string KEY = "CountCycleAdsRulesData";

    /// <summary>Position of the serving platform in the stored list; −1 for none.</summary>
    public int _CurrentIndex;

    /// <summary>Failures of the serving platform since it was chosen or last succeeded.</summary>
    public int _FailCount;

    /// <summary>Name of the platform that serves when every other is spent.</summary>
    public string _DefaultName;

    /// <summary>The remote rules text (JSON of <see cref="RemoteCountCycleAdsRulesData"/>); may be empty.</summary>
    public string _RemoteConfig;

    /// <summary>The local clock the day stamp is taken from.</summary>
    internal Func<DateTime> Clock = static () => DateTime.Now;

    public CountCycleAdsRules(string defaultName, string remoteConfig)
    {
        _DefaultName = defaultName ?? "";
        _RemoteConfig = remoteConfig ?? "";
    }

    public override void Initialize()
    {
        CheckSync();
        GetCurrentAds();
    }

    public override IAds? GetAds()
    {
        if (!IsInitialize()) return null;
        CheckReset();
        CheckSuccess();
        CheckFail();
        return GetCurrentAds();
    }

    public override void OnShowBannerSuccess() { }
    public override void OnShowBannerFail() { }
    public override void OnShowInterstitialSuccess() { }
    public override void OnShowInterstitialFail() { }
    public override void OnShowRewardedVideoSuccess() => Success();
    public override void OnShowRewardedVideoFail() { }
    public override void OnRewardBasedVideoFailedToLoad() => Fail();

    protected override bool IsServing(IAds ads)
    {
        var list = GetCountCycleAdsRulesData().AdsList;
        if (_CurrentIndex < 0 || list.Count == 0) return false;
        var name = list[_CurrentIndex % list.Count].Name;
        return name != null && _AdsList.TryGetValue(name, out var serving) && serving == ads;
    }

    /// <summary>The day stamp: ticks of today's local midnight, as decimal text.</summary>
    public string Today() => Clock().Date.Ticks.ToString(CultureInfo.InvariantCulture);

    /// <summary>The stored state, read afresh; a missing, empty or unreadable one is rebuilt first.</summary>
    public CountCycleAdsRulesData GetCountCycleAdsRulesData()
    {
        while (true)
        {
            var text = PlayerPrefs.GetString(KEY, "");
            if (string.IsNullOrEmpty(text))
            {
                Reset();
                continue;
            }
            try
            {
                var data = JsonMapper.FromJson<CountCycleAdsRulesData>(text) ?? throw new JsonException("the stored text holds no object");
                data.Time ??= "";
                data.AdsList ??= new List<AdsInfo>();
                data.AdsList.RemoveAll(static e => e == null);
                foreach (var entry in data.AdsList) entry.NormalizeIDs();
                return data;
            }
            catch (Exception e) when (e is JsonException or NotSupportedException)
            {
                // A damaged store would otherwise stop every ad; today's counts are lost, the rotation goes on.
                Log.Error("CountCycleAdsRules stored state is unreadable ({0}); rebuilding it", e.Message);
                Reset();
            }
        }
    }

    public void SetCountCycleAdsRulesData(CountCycleAdsRulesData data) => PlayerPrefs.SetString(KEY, JsonMapper.ToJson(data));

    /// <summary>Rebuilds the stored state for today from the registered configurations, with nothing counted.</summary>
    public void Reset()
    {
        var data = new CountCycleAdsRulesData { Time = Today() };
        foreach (var config in _ConfigList.Values)
        {
            var info = CopyToAdsInfo(config);
            // A new day counts from zero, also for platforms whose registered record came with a count.
            info.Count = 0;
            data.AdsList.Add(info);
        }
        var json = JsonMapper.ToJson(data);
        Log.Info("CountCycleAdsRules 重置 " + json);
        PlayerPrefs.SetString(KEY, json);
    }

    /// <summary>On a new day (the date changed either way): rebuild and synchronise.</summary>
    public void CheckReset()
    {
        var today = Today();
        var stored = GetCountCycleAdsRulesData().Time;
        if (today == stored) return;
        Log.Info("CountCycleAdsRules 次数过期" + today + " " + stored);
        Reset();
        CheckSync();
    }

    /// <summary>Merges configurations, remote rules and stored counts, orders the list by weight and chooses afresh.</summary>
    public void CheckSync()
    {
        CheckReset();
        Log.Info("CountCycleAdsRules 更新配置");
        var state = GetCountCycleAdsRulesData();

        Log.Info("CountCycleAdsRules 远程数据" + _RemoteConfig);
        RemoteCountCycleAdsRulesData? remote = null;
        if (!string.IsNullOrEmpty(_RemoteConfig))
        {
            try
            {
                remote = JsonMapper.FromJson<RemoteCountCycleAdsRulesData>(_RemoteConfig) ?? throw new JsonException("the text holds no object");
            }
            catch (Exception e) when (e is JsonException or NotSupportedException)
            {
                Log.Error("CountCycleAdsRules 远程解析错误" + e.Message);
                remote = null;
            }
        }

        var working = new OrderedDictionary<string, AdsInfo>(StringComparer.Ordinal);
        foreach (var (name, config) in _ConfigList) working[name] = CopyToAdsInfo(config);

        if (remote != null)
        {
            foreach (var entry in remote.AdsList ?? [])
            {
                if (entry?.Name == null) continue;
                entry.NormalizeIDs();
                var record = CopyToAdsInfo(entry);
                record.Count = 0;
                var known = _ConfigList.TryGetValue(entry.Name, out var local);
                if (known) record.IsTest = local!.IsTest;
                working[entry.Name] = record;
                Log.Info((known ? "CountCycleAdsRules 更新本地ID配置" : "CountCycleAdsRules 增加ID配置") + entry.Name + " " + JsonMapper.ToJson(record));
                // The registry and the working set share this one record from now on.
                _ConfigList[entry.Name] = record;
            }
            if (!string.IsNullOrEmpty(remote.DefaultName) && working.ContainsKey(remote.DefaultName)) _DefaultName = remote.DefaultName;
        }

        foreach (var stored in state.AdsList)
        {
            if (string.IsNullOrEmpty(stored.Name) || !working.TryGetValue(stored.Name, out var target)) continue;
            target.Count = stored.Count;
            Log.Info("CountCycleAdsRules " + stored.Name + "更新本地计数" + stored.Count);
        }

        Log.Info("CountCycleAdsRules  排序");
        // Highest weight first; among equal weights the one registered later comes first.
        var ordered = working.Values.OrderBy(static e => e.Weight).Reverse().ToList();

        state.AdsList = ordered;
        Log.Info("CountCycleAdsRules 更新本地数据" + JsonMapper.ToJson(state));
        SetCountCycleAdsRulesData(state);

        _CurrentIndex = -1;
        SwitchAds();
    }

    static bool IsSpent(AdsInfo entry) => entry.Count >= entry.MaxSuccessCount || entry.Weight <= 0;

    static bool CanServe(AdsInfo entry) => entry.Count < entry.MaxSuccessCount && entry.Weight > 0;

    /// <summary>Chooses the next platform: the first unspent one after the current, else (when allowed) the default.</summary>
    public void SwitchAds()
    {
        Log.Info("CountCycleAdsRules 切换平台");
        var list = GetCountCycleAdsRulesData().AdsList;
        _FailCount = 0;
        var count = list.Count;
        // An index past the end (its entry was just removed) is never read: the choice starts as if there were no
        // current platform.
        if (_CurrentIndex >= count) _CurrentIndex = -1;
        var current = _CurrentIndex;
        if (count == 0 || (current >= 0 && count < 2)) return;

        var fallBackAllowed = current < 0 || IsSpent(list[current]);
        var start = current < 0 ? 0 : current + 1;
        var scanned = current < 0 ? count : count - 1;
        var defaultIndex = -1;
        for (var i = 0; i < scanned; i++)
        {
            var position = (start + i) % count;
            var entry = list[position];
            if (entry.Name == _DefaultName)
            {
                defaultIndex = position;
                Log.Info("找到默认" + _DefaultName + "广告索引为" + position);
            }
            if (!CanServe(entry)) continue;
            DestroyCurrent(list, current);
            _CurrentIndex = position;
            Log.Info("CountCycleAdsRules 切换下一个平台" + entry.Name);
            return;
        }
        if (defaultIndex >= 0 && fallBackAllowed)
        {
            DestroyCurrent(list, current);
            _CurrentIndex = defaultIndex;
            Log.Info("CountCycleAdsRules 切换默认平台" + list[defaultIndex].Name);
        }
    }

    void DestroyCurrent(List<AdsInfo> list, int current)
    {
        if (current < 0) return;
        GetAdsByName(list[current].Name)?.Destroy();
    }

    /// <summary>The serving platform's instance; a current entry without one is dropped and another chosen (this call then answers none).</summary>
    public IAds? GetCurrentAds()
    {
        if (_CurrentIndex < 0) return null;
        var state = GetCountCycleAdsRulesData();
        if (state.AdsList.Count == 0) return null;
        _CurrentIndex %= state.AdsList.Count;
        var entry = state.AdsList[_CurrentIndex];
        if (!string.IsNullOrEmpty(entry.Name) && GetAdsByName(entry.Name) is { } ads) return ads;

        Log.Warning(string.IsNullOrEmpty(entry.Name)
            ? "CountCycleAdsRules 无效的索引" + _CurrentIndex
            : "CountCycleAdsRules 无效的索引" + _CurrentIndex + "不存在" + entry.Name);
        var name = entry.Name ?? "";
        state.AdsList.RemoveAll(e => (e.Name ?? "") == name);
        SetCountCycleAdsRulesData(state);
        SwitchAds();
        return null;
    }

    bool HasCurrent(out List<AdsInfo> list)
    {
        list = GetCountCycleAdsRulesData().AdsList;
        if (_CurrentIndex < 0 || list.Count == 0) return false;
        _CurrentIndex %= list.Count;
        return true;
    }

    public void CheckSuccess()
    {
        if (!HasCurrent(out var list)) return;
        var entry = list[_CurrentIndex];
        if (entry.Count < entry.MaxSuccessCount) return;
        Log.Info("CountCycleAdsRules 已经满成功上限" + entry.Name);
        SwitchAds();
    }

    public void CheckFail()
    {
        if (!HasCurrent(out var list)) return;
        var entry = list[_CurrentIndex];
        if (_FailCount < entry.MaxFailCount) return;
        Log.Info("CountCycleAdsRules 已经满失败上限" + entry.Name);
        SwitchAds();
    }

    /// <summary>Counts one shown video for the serving platform.</summary>
    public void Success()
    {
        var state = GetCountCycleAdsRulesData();
        if (_CurrentIndex < 0 || state.AdsList.Count == 0) return;
        _CurrentIndex %= state.AdsList.Count;
        var entry = state.AdsList[_CurrentIndex];
        entry.Count++;
        Log.Info("CountCycleAdsRules 广告成功一次" + entry.Name + " " + entry.Count + " " + entry.MaxSuccessCount);
        _FailCount = 0;
        SetCountCycleAdsRulesData(state);
    }

    /// <summary>Counts one load failure of the serving platform (in memory).</summary>
    public void Fail()
    {
        var state = GetCountCycleAdsRulesData();
        if (_CurrentIndex < 0 || state.AdsList.Count == 0) return;
        _CurrentIndex %= state.AdsList.Count;
        var entry = state.AdsList[_CurrentIndex];
        Log.Info("CountCycleAdsRules 广告失败一次" + entry.Name + " " + _FailCount + " " + entry.MaxFailCount);
        _FailCount++;
        SetCountCycleAdsRulesData(state);
    }
}
