using System.Text;
using System.Text.Json;
using Squish.Engine;

namespace OstraSDK;

/// <summary>How answer bodies are read into envelopes.</summary>
internal static class AnswerText
{
    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// The envelope of an answer body, or none when the body is no JSON object. A member whose value is null counts
    /// as absent and keeps its default: servers commonly answer a refusal with "data":null, and that is still an
    /// envelope whose code and message the screens show.
    /// </summary>
    public static ReqContainer<R>? Parse<R>(string text) where R : struct
    {
        string cleaned;
        try
        {
            using var document = JsonDocument.Parse(text, DocumentOptions);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return null;
            using var buffer = new MemoryStream();
            using (var writer = new Utf8JsonWriter(buffer))
                WriteWithoutNullMembers(document.RootElement, writer);
            cleaned = Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (JsonException)
        {
            return null;
        }
        return JsonMapper.TryFromJson<ReqContainer<R>>(cleaned, out var container) ? container : null;
    }

    private static void WriteWithoutNullMembers(JsonElement element, Utf8JsonWriter writer)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                writer.WriteStartObject();
                foreach (var member in element.EnumerateObject())
                {
                    if (member.Value.ValueKind == JsonValueKind.Null)
                        continue;
                    writer.WritePropertyName(member.Name);
                    WriteWithoutNullMembers(member.Value, writer);
                }
                writer.WriteEndObject();
                break;
            case JsonValueKind.Array:
                writer.WriteStartArray();
                foreach (var item in element.EnumerateArray())
                    WriteWithoutNullMembers(item, writer);
                writer.WriteEndArray();
                break;
            default:
                element.WriteTo(writer);
                break;
        }
    }
}
