using System.Text.Json;
using System.Text.Json.Nodes;
using Squish.Engine;

namespace OstraSDK;

/// <summary>
/// The user id kept a second time, in a small file of its own ("account.json" in the data directory, written
/// atomically), so that a damaged preference store never makes the game sign up a new account and hide the
/// player's balances: the login takes the id back from here.
/// </summary>
public static class StoredAccount
{
    public const string FileName = "account.json";

    /// <summary>Longest id taken as one; anything longer is not an id the server handed out.</summary>
    public const int MaxIdLength = 128;

    private static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    /// <summary>The kept id, or none when there is no usable one.</summary>
    public static string? Read()
    {
        var path = FilePath;
        if (!File.Exists(path)) return null;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is JsonObject root && root[Ostra<QuollaOstraSDK>.USER_ID_KEY] is JsonValue v
                && v.GetValueKind() == JsonValueKind.String && IsId(v.GetValue<string>()))
                return v.GetValue<string>();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error("{0} is unreadable ({1})", path, e.Message);
            return null;
        }
        Log.Error("{0} holds no usable user id", path);
        return null;
    }

    /// <summary>Keeps <paramref name="userId"/>; a failed write is logged and changes nothing else.</summary>
    public static void Write(string userId)
    {
        if (!IsId(userId) || Read() == userId) return;
        try
        {
            AtomicFile.WriteAllText(FilePath, new JsonObject { [Ostra<QuollaOstraSDK>.USER_ID_KEY] = userId }.ToJsonString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not keep the user id in {0}: {1}", FilePath, e.Message);
        }
    }

    /// <summary>A non-empty id of printable characters, not too long.</summary>
    public static bool IsId(string? id) => !string.IsNullOrEmpty(id) && id.Length <= MaxIdLength && !id.Any(char.IsControl);
}
