using System.Globalization;
using System.Text.Json;

namespace Squish.Engine;

/// <summary>
/// Values a build or an operator fixes (server addresses, keys, identifiers, switches), looked up by dotted key
/// ("server.baseUrl"). Later sources win: the defaults file shipped with the program ("Content/settings.json"),
/// "settings.json" in the data directory, environment variables (SQUISH_ + the key in upper case with dots as
/// underscores: SQUISH_SERVER_BASEURL), and values set in code by the program or a test.
/// </summary>
public static class Settings
{
    public const string FileName = "settings.json";
    private static readonly object gate = new();
    private static Dictionary<string, string>? files;
    private static readonly Dictionary<string, string> overrides = new(StringComparer.OrdinalIgnoreCase);

    public static string? GetString(string key)
    {
        lock (gate)
        {
            if (overrides.TryGetValue(key, out var o)) return o;
            var env = Environment.GetEnvironmentVariable(EnvironmentName(key));
            if (env is not null) return env;
            return Files.TryGetValue(key, out var f) ? f : null;
        }
    }

    public static string GetString(string key, string defaultValue) => GetString(key) ?? defaultValue;

    public static bool GetBool(string key, bool defaultValue)
    {
        var s = GetString(key);
        if (s is null) return defaultValue;
        return s.Trim().ToLowerInvariant() switch
        {
            "1" or "true" or "yes" or "on" => true,
            "0" or "false" or "no" or "off" => false,
            _ => Warn(key, s, defaultValue),
        };
    }

    public static int GetInt(string key, int defaultValue)
    {
        var s = GetString(key);
        if (s is null) return defaultValue;
        return int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : Warn(key, s, defaultValue);
    }

    public static float GetFloat(string key, float defaultValue)
    {
        var s = GetString(key);
        if (s is null) return defaultValue;
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : Warn(key, s, defaultValue);
    }

    /// <summary>Sets a value for this process (the program's own choices, tests). Null removes it.</summary>
    public static void Set(string key, string? value)
    {
        lock (gate)
        {
            if (value is null) overrides.Remove(key);
            else overrides[key] = value;
        }
    }

    /// <summary>Forgets values set in code and re-reads the files on next use.</summary>
    public static void Reset()
    {
        lock (gate)
        {
            overrides.Clear();
            files = null;
        }
    }

    internal static bool HasOverrides
    {
        get { lock (gate) return overrides.Count > 0; }
    }

    public static string EnvironmentName(string key) => "SQUISH_" + key.ToUpperInvariant().Replace('.', '_').Replace('-', '_');

    private static T Warn<T>(string key, string text, T fallback)
    {
        Log.Warning("Setting {0} has an unusable value '{1}'; using {2}", key, text, fallback);
        return fallback;
    }

    private static Dictionary<string, string> Files
    {
        get
        {
            if (files is not null) return files;
            var merged = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            Merge(merged, Path.Combine(Resources.ContentDirectory, FileName));
            Merge(merged, Path.Combine(Application.PersistentDataPath, FileName));
            return files = merged;
        }
    }

    /// <summary>Reads a JSON object into dotted keys: {"server": {"baseUrl": "x"}} gives "server.baseUrl".</summary>
    private static void Merge(Dictionary<string, string> into, string path)
    {
        if (Directory.Exists(path))
        {
            Log.Warning("Settings file {0} is unreadable and was ignored: it is a directory", path);
            return;
        }
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning("Settings file {0} holds a JSON {1}, not an object of settings, and was ignored", path, doc.RootElement.ValueKind);
                return;
            }
            Flatten(into, "", doc.RootElement);
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning("Settings file {0} is unreadable and was ignored: {1}", path, ex.Message);
        }
    }

    private static void Flatten(Dictionary<string, string> into, string prefix, JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject()) Flatten(into, prefix.Length == 0 ? p.Name : prefix + "." + p.Name, p.Value);
                break;
            case JsonValueKind.String:
                into[prefix] = e.GetString()!;
                break;
            case JsonValueKind.Null:
                into.Remove(prefix);
                break;
            default:
                into[prefix] = e.GetRawText();
                break;
        }
    }
}
