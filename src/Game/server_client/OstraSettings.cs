using Squish.Engine;
using Squish.Engine.Net;

namespace OstraSDK;

/// <summary>
/// The client's build settings, read from the engine's settings ("server.*" keys: settings files or SQUISH_SERVER_*
/// environment variables): the two base addresses, the application key and secret, the debug and auto-login
/// switches, and the SHA-256 thumbprint of the server certificate to trust for those addresses.
/// </summary>
public sealed class OstraSettings
{
    public const string BaseUrlKey = "server.baseUrl";
    public const string RewardBaseUrlKey = "server.rewardBaseUrl";
    public const string AppKeyKey = "server.appKey";
    public const string AppSecretKey = "server.appSecret";
    public const string DebugKey = "server.debug";
    public const string AutoLoginKey = "server.autoLogin";
    public const string ThumbprintKey = "server.certThumbprint";
    public const string TimeoutKey = "server.timeoutSeconds";

    /// <summary>Seconds one transfer may take unless the settings say otherwise.</summary>
    public const float DefaultTimeoutSeconds = 10f;

    /// <summary>Where a standalone reward server listens by default.</summary>
    public const string DefaultBaseUrl = "https://127.0.0.1:5443";

    public string BaseUrl = DefaultBaseUrl;
    public string RewardBaseUrl = DefaultBaseUrl;
    public string AppKey = "";
    public string AppSecret = "";
    public bool Debug;
    public bool AutoLogin = true;
    public string? CertificateThumbprint;
    public float TimeoutSeconds = DefaultTimeoutSeconds;

    public static OstraSettings Read()
    {
        var baseUrl = Trim(Settings.GetString(BaseUrlKey, DefaultBaseUrl));
        return new OstraSettings
        {
            BaseUrl = baseUrl,
            RewardBaseUrl = Trim(Settings.GetString(RewardBaseUrlKey, baseUrl)),
            AppKey = Settings.GetString(AppKeyKey, ""),
            AppSecret = Settings.GetString(AppSecretKey, ""),
            Debug = Settings.GetBool(DebugKey, false),
            AutoLogin = Settings.GetBool(AutoLoginKey, true),
            CertificateThumbprint = Settings.GetString(ThumbprintKey) is { Length: > 0 } t ? t : null,
            TimeoutSeconds = timeout(),
        };
    }

    /// <summary>Trusts the configured certificate for both base addresses (https only).</summary>
    public void PinCertificate()
    {
        if (CertificateThumbprint is null)
            return;
        foreach (var address in new[] { BaseUrl, RewardBaseUrl })
        {
            if (!address.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
                continue;
            try
            {
                CertificatePins.Pin(address, CertificateThumbprint);
            }
            catch (ArgumentException e)
            {
                Log.Error("Setting {0} cannot be used for {1}: {2}", ThumbprintKey, address, e.Message);
            }
        }
    }

    // Every request is bounded: a bound that is no positive number of seconds is refused for the default.
    private static float timeout()
    {
        var seconds = Settings.GetFloat(TimeoutKey, DefaultTimeoutSeconds);
        if (float.IsFinite(seconds) && seconds > 0) return seconds;
        Log.Warning("Setting {0} must be a positive number of seconds; using {1}", TimeoutKey, DefaultTimeoutSeconds);
        return DefaultTimeoutSeconds;
    }

    // Request paths begin with "/", so a base address is kept without its trailing slash.
    private static string Trim(string url) => url.Trim().TrimEnd('/');
}
