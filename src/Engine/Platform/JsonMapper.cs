using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Squish.Engine;

/// <summary>
/// Fills plain records by field name: public fields and properties, names matched exactly, missing keys keep
/// their defaults, unknown keys are ignored.
/// </summary>
public static class JsonMapper
{
    public static readonly JsonSerializerOptions Options = Create(false);
    public static readonly JsonSerializerOptions IndentedOptions = Create(true);

    private static JsonSerializerOptions Create(bool indented) => new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        WriteIndented = indented,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>Parses <paramref name="json"/> into a new T. Throws <see cref="JsonException"/> on malformed text.</summary>
    public static T FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, Options)!;

    public static object? FromJson(string json, Type type) => JsonSerializer.Deserialize(json, type, Options);

    /// <summary>Like <see cref="FromJson{T}"/> but answers false instead of throwing.</summary>
    public static bool TryFromJson<T>(string json, out T? value)
    {
        try
        {
            value = JsonSerializer.Deserialize<T>(json, Options);
            return value is not null;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or ArgumentException)
        {
            value = default;
            return false;
        }
    }

    public static string ToJson(object? value, bool pretty = false)
        => JsonSerializer.Serialize(value, value?.GetType() ?? typeof(object), pretty ? IndentedOptions : Options);
}
