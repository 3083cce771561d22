using System.Globalization;
using Squish.Engine;
using Squish.Sdks.UsageStats;
using Vantor;

/// <summary>
/// Sends the game's usage events to the usage-statistics SDK, which it starts on first access. Whatever the SDK
/// raises is logged as an error and the caller goes on.
/// </summary>
public sealed class AnalyticsService : Singleton<AnalyticsService>
{
    protected override void init()
    {
        try
        {
            UsageStatistics.Shared.Start(AdsSettings.Current.AnalyticsAppKey, Application.Identifier);
        }
        catch (Exception e)
        {
            Log.Error("AnalyticsService cannot start usage statistics: {0}", e.Message);
        }
    }

    public void LogEvent(string name)
    {
        try
        {
            UsageStatistics.Shared.TrackEvent(name);
        }
        catch (Exception e)
        {
            Log.Error("AnalyticsService LogEvent {0} failed: {1}", name, e.Message);
        }
    }

    public void LogEvent(string name, string parameterName, string parameterValue)
    {
        try
        {
            UsageStatistics.Shared.TrackEvent(name, new Dictionary<string, string> { [parameterName] = parameterValue });
        }
        catch (Exception e)
        {
            Log.Error("AnalyticsService LogEvent {0} failed: {1}", name, e.Message);
        }
    }

    public void LogEvent(string name, string parameterName, int parameterValue) =>
        LogEvent(name, parameterName, parameterValue.ToString(CultureInfo.InvariantCulture));

    public void LogEvent(string name, string parameterName, float parameterValue) =>
        LogEvent(name, parameterName, parameterValue.ToString(CultureInfo.InvariantCulture));
}
