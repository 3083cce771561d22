using OstraSDK;
using Squish.Engine;
using Squish.RewardServer;

namespace Squish.Desktop;

/// <summary>
/// Starts the reward server inside the program on loopback, unless the settings name another server, and points
/// the game's client settings at it: both base addresses, the application key and secret, and the thumbprint of
/// its self-signed certificate (the client trusts exactly that certificate for this address).
/// </summary>
public static class EmbeddedRewardServer
{
    private const string BaseUrlKey = OstraSettings.BaseUrlKey;
    private const string RewardBaseUrlKey = OstraSettings.RewardBaseUrlKey;
    private const string AppKeyKey = OstraSettings.AppKeyKey;
    private const string AppSecretKey = OstraSettings.AppSecretKey;
    private const string ThumbprintKey = OstraSettings.ThumbprintKey;
    public const string EmbeddedKey = "server.embedded";

    /// <summary>The running server, or null when another server is configured or it could not start (the game then plays offline).</summary>
    public static async Task<RunningRewardServer?> StartIfWantedAsync()
    {
        if (!string.IsNullOrWhiteSpace(Settings.GetString(BaseUrlKey)) || !Settings.GetBool(EmbeddedKey, true))
        {
            Log.Info("Using the configured reward server {0}", Settings.GetString(BaseUrlKey, "(none)"));
            return null;
        }
        try
        {
            var server = await RewardServerHost.StartAsync(new RewardServerOptions
            {
                DataDirectory = Path.Combine(Application.PersistentDataPath, "server"),
                Urls = ["https://127.0.0.1:0"],
            });
            Settings.Set(BaseUrlKey, server.BaseAddress);
            Settings.Set(RewardBaseUrlKey, server.BaseAddress);
            Settings.Set(AppKeyKey, server.AppKey);
            Settings.Set(AppSecretKey, server.AppSecret);
            Settings.Set(ThumbprintKey, server.CertificateThumbprint);
            Log.Info("Reward server running at {0}", server.BaseAddress);
            return server;
        }
        catch (Exception ex)
        {
            Log.Error("The embedded reward server could not start ({0}); playing offline", ex.Message);
            return null;
        }
    }
}
