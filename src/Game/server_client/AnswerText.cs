using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Squish.Engine;

namespace OstraSDK;

/// <summary>How answer bodies are read into envelopes.</summary>
internal static class AnswerText
{
    private static readonly JsonDocumentOptions documentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// The envelope of an answer body, or none when the body is no JSON object. A member whose value is null counts
    /// as absent and keeps its default: servers commonly answer a refusal with "data":null, and that is still an
    /// envelope whose code and message the screens show. A member of the wrong kind costs only its own field.
    /// </summary>
    public static ReqContainer<R>? Parse<R>(string text) where R : struct
    {
        string cleaned;
        try
        {
            using var document = JsonDocument.Parse(text, documentOptions);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return null;
            using var buffer = new MemoryStream();
            using (var writer = new Utf8JsonWriter(buffer))
                WriteFitting(document.RootElement, typeof(ReqContainer<R>), "", writer);
            cleaned = Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (JsonException)
        {
            return null;
        }
        return JsonMapper.TryFromJson<ReqContainer<R>>(cleaned, out var container) ? container : null;
    }

    // Copies the answer member by member as far as it fits the record it fills. A member that cannot fill its
    // field (a fraction or a word in a whole-number field, an object in a text field...) is left out and logged,
    // so it costs that field its value and not the whole answer. Numbers in a text field are taken as their text.
    private static void WriteFitting(JsonElement element, Type target, string path, Utf8JsonWriter writer)
    {
        var type = Nullable.GetUnderlyingType(target) ?? target;
        if (type.IsArray)
        {
            writer.WriteStartArray();
            var item = type.GetElementType()!;
            var i = 0;
            foreach (var entry in element.EnumerateArray())
            {
                var at = path + "[" + i++ + "]";
                if (Fits(entry, item)) WriteFitting(entry, item, at, writer);
                else
                {
                    Dropped(at, entry, item);
                    writer.WriteStartObject();
                    writer.WriteEndObject();
                }
            }
            writer.WriteEndArray();
            return;
        }
        if (element.ValueKind == JsonValueKind.Object)
        {
            writer.WriteStartObject();
            foreach (var member in element.EnumerateObject())
            {
                if (member.Value.ValueKind == JsonValueKind.Null) continue;
                var field = FieldType(type, member.Name);
                if (field is null) continue;
                var at = path.Length == 0 ? member.Name : path + "." + member.Name;
                if (!Fits(member.Value, field))
                {
                    Dropped(at, member.Value, field);
                    continue;
                }
                writer.WritePropertyName(member.Name);
                WriteFitting(member.Value, field, at, writer);
            }
            writer.WriteEndObject();
            return;
        }
        if (type == typeof(string) && element.ValueKind == JsonValueKind.Number) writer.WriteStringValue(element.GetRawText());
        else element.WriteTo(writer);
    }

    private static Type? FieldType(Type type, string name)
    {
        var field = type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
        if (field is not null) return field.FieldType;
        return type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance) is { CanWrite: true } property ? property.PropertyType : null;
    }

    private static bool Fits(JsonElement value, Type target)
    {
        var type = Nullable.GetUnderlyingType(target) ?? target;
        if (value.ValueKind == JsonValueKind.Null) return !type.IsValueType || Nullable.GetUnderlyingType(target) is not null;
        if (type.IsEnum) return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out _);
        var text = value.ValueKind == JsonValueKind.String ? value.GetString()! : null;
        return type switch
        {
            _ when type == typeof(string) => value.ValueKind is JsonValueKind.String or JsonValueKind.Number,
            _ when type == typeof(bool) => value.ValueKind is JsonValueKind.True or JsonValueKind.False,
            _ when type == typeof(int) => value.ValueKind == JsonValueKind.Number ? value.TryGetInt32(out _)
                : text is not null && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _),
            _ when type == typeof(long) => value.ValueKind == JsonValueKind.Number ? value.TryGetInt64(out _)
                : text is not null && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _),
            _ when type == typeof(float) || type == typeof(double) => value.ValueKind == JsonValueKind.Number
                || text is not null && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out _),
            _ when type.IsArray => value.ValueKind == JsonValueKind.Array,
            _ when type.IsPrimitive => value.ValueKind == JsonValueKind.Number,
            _ => value.ValueKind == JsonValueKind.Object,
        };
    }

    private static void Dropped(string path, JsonElement value, Type target) =>
        Log.Warning("Answer field {0} holds {1}, which cannot be read as {2}; it keeps its default", path, value.GetRawText(), target.Name);
}
