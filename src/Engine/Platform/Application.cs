using System.Diagnostics;
using System.Reflection;

namespace Squish.Engine;

public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
}

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>What the game may ask of the application and the device it runs on.</summary>
public static class Application
{
    public const string DataDirectoryVariable = "SQUISH_DATA_DIR";

    private static readonly Action<Uri> defaultUrlOpener = DefaultOpenUrl;
    private static string? dataPathOverride;
    private static RuntimePlatform? platformOverride;

    /// <summary>The per-user directory for everything the player changes. The environment variable SQUISH_DATA_DIR overrides it.</summary>
    public static string PersistentDataPath
    {
        get
        {
            var path = dataPathOverride ?? Environment.GetEnvironmentVariable(DataDirectoryVariable);
            if (string.IsNullOrWhiteSpace(path))
            {
                var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
                var baseDir = !string.IsNullOrWhiteSpace(xdg) ? xdg : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
                if (string.IsNullOrWhiteSpace(baseDir)) baseDir = Path.Combine(Path.GetTempPath(), "squish-user");
                path = Path.Combine(baseDir, "Squish");
            }
            Directory.CreateDirectory(path);
            return path;
        }
    }

    /// <summary>What names the data directory when one is named: the path set in code, else the environment variable.</summary>
    internal static string? DataDirectorySetting
    {
        get
        {
            var path = dataPathOverride ?? Environment.GetEnvironmentVariable(DataDirectoryVariable);
            return string.IsNullOrWhiteSpace(path) ? null : path;
        }
    }

    /// <summary>Used by hosts (tests use a temporary directory); null returns to the default.</summary>
    public static void SetPersistentDataPath(string? path)
    {
        dataPathOverride = path;
        Log.CloseFile();
        PlayerPrefs.Reload();
    }

    public static string Version { get; set; } =
        (Assembly.GetEntryAssembly() ?? typeof(Application).Assembly).GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "1.0.0";

    public static string Identifier { get; set; } = "app.squish.desktop";

    public static string ProductName { get; set; } = "Squish";

    /// <summary>True for debug builds of the program, or when SQUISH_DEV=1.</summary>
    public static bool IsDevelopmentBuild { get; set; } =
        Environment.GetEnvironmentVariable("SQUISH_DEV") == "1" ||
        (Assembly.GetEntryAssembly()?.GetCustomAttribute<DebuggableAttribute>()?.IsJITOptimizerDisabled ?? false);

    public static RuntimePlatform Platform
    {
        get => platformOverride ?? (OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer);
        set => platformOverride = value;
    }

    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>How the device reaches the network. The desktop assumes a local network; tests switch it off.</summary>
    public static NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public static bool IsQuitting => EngineRuntime.Current.IsQuitting;

    public static bool IsFocused { get; internal set; } = true;

    public static event Action? Quitting;

    public static event Action<bool>? FocusChanged;

    public static event Action<bool>? PauseChanged;

    /// <summary>The application is paused: something of the platform covers it and game time stands still.</summary>
    public static bool IsPaused => EngineRuntime.Current.IsPaused;

    /// <summary>
    /// What the platform does when it covers the game (a full-screen ad, a system screen) and uncovers it again: the
    /// pause notices reach every component, and scaled time is held while paused. A repeated call changes nothing.
    /// </summary>
    public static void SetPaused(bool paused) => EngineRuntime.Current.SetPaused(paused);

    /// <summary>Opens an address outside the game. Replaced by tests; by default the desktop's opener is started.</summary>
    public static Action<Uri> UrlOpener { get; set; } = defaultUrlOpener;

    /// <summary>Opens a web or mail address in the user's own program. Other schemes are refused.</summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            Log.Warning("Refusing to open '{0}': only http, https and mailto addresses are opened", url);
            return false;
        }
        try
        {
            UrlOpener(uri);
            return true;
        }
        catch (Exception ex)
        {
            Log.Warning("Could not open '{0}': {1}", uri, ex.Message);
            return false;
        }
    }

    private static void DefaultOpenUrl(Uri uri)
    {
        var psi = OperatingSystem.IsWindows() ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        if (!OperatingSystem.IsWindows()) psi.ArgumentList.Add(uri.AbsoluteUri);
        using var _ = Process.Start(psi);
    }

    /// <summary>Asks the host to end the program at the end of the current frame.</summary>
    public static void Quit() => EngineRuntime.Current.QuitRequested = true;

    internal static void RaiseQuitting() => Quitting?.Invoke();

    internal static void RaiseFocusChanged(bool focused)
    {
        IsFocused = focused;
        FocusChanged?.Invoke(focused);
    }

    internal static void RaisePauseChanged(bool paused) => PauseChanged?.Invoke(paused);

    internal static bool HasPersistentDataPathOverride => dataPathOverride is not null;

    /// <summary>True when nothing <see cref="ResetForHost"/> puts back has been changed.</summary>
    internal static bool IsAtRestForHost =>
        Quitting is null && FocusChanged is null && PauseChanged is null && platformOverride is null && IsFocused &&
        InternetReachability == NetworkReachability.ReachableViaLocalAreaNetwork && UrlOpener == defaultUrlOpener;

    /// <summary>Forgets handlers and overrides between runs of the headless host.</summary>
    internal static void ResetForHost()
    {
        Quitting = null;
        FocusChanged = null;
        PauseChanged = null;
        platformOverride = null;
        IsFocused = true;
        InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        UrlOpener = defaultUrlOpener;
    }
}
