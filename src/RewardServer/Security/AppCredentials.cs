using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Squish.RewardServer.Security;

/// <summary>An application the server accepts: its public key and its signing secret.</summary>
public sealed record AppCredential(
    [property: JsonPropertyName("appKey")] string AppKey,
    [property: JsonPropertyName("appSecret")] string AppSecret);

/// <summary>
/// The applications a server accepts, kept in a file beside its database that only the owner can read. On first
/// run one application with a random key and secret is created.
/// </summary>
public static class AppCredentials
{
    public const string FileName = "app-credentials.json";

    private const string Remedy =
        "restore it from a backup, or delete it to make a new application (the game's client must then be given the new key and secret)";

    private sealed record FileShape([property: JsonPropertyName("apps")] List<AppCredential> Apps);

    public static IReadOnlyList<AppCredential> LoadOrCreate(string path)
    {
        if (!File.Exists(path))
        {
            var created = new FileShape([Generate()]);
            OwnerOnlyFile.WriteNew(path, JsonSerializer.SerializeToUtf8Bytes(created, new JsonSerializerOptions { WriteIndented = true }));
        }
        OwnerOnlyFile.RestrictToOwner(path);
        FileShape? shape;
        try
        {
            shape = JsonSerializer.Deserialize<FileShape>(File.ReadAllBytes(path));
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path} is not a valid credentials file ({e.Message}); {Remedy}", e);
        }
        if (shape?.Apps is not { Count: > 0 } apps)
            throw new InvalidDataException($"{path} lists no application; {Remedy}");
        foreach (var app in apps)
        {
            if (app is null || string.IsNullOrEmpty(app.AppKey) || string.IsNullOrEmpty(app.AppSecret) || app.AppSecret.Length < 16)
                throw new InvalidDataException($"{path}: every application needs an \"appKey\" and an \"appSecret\" of at least 16 characters; {Remedy}");
        }
        return apps;
    }

    public static AppCredential Generate() =>
        new("sq" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)), Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32)));
}
