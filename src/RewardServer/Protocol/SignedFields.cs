using System.Text;
using System.Text.Json;

namespace Squish.RewardServer.Protocol;

/// <summary>One received request entry: its key, its text as the client signed it, and whether it came as a JSON number.</summary>
public readonly record struct SignedField(string Key, string Text, bool IsNumber);

/// <summary>
/// The entries of one request in the order they arrived. A JSON body contributes its top-level members (string
/// values unescaped, numbers in their written text); a query string contributes its raw pairs.
/// </summary>
public sealed class SignedFields
{
    public const int MaxFields = 64;

    private readonly List<SignedField> fields;

    private SignedFields(List<SignedField> fields)
    {
        this.fields = fields;
    }

    public IReadOnlyList<SignedField> All => fields;

    public bool TryGet(string key, out SignedField field)
    {
        foreach (var f in fields)
        {
            if (f.Key == key)
            {
                field = f;
                return true;
            }
        }
        field = default;
        return false;
    }

    /// <summary>Reads a JSON object of strings and numbers. Anything else is a parameter error.</summary>
    public static SignedFields FromJson(ReadOnlySpan<byte> body)
    {
        var fields = new List<SignedField>();
        try
        {
            var reader = new Utf8JsonReader(body, new JsonReaderOptions { MaxDepth = 2 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                throw new Refusal(ReqCode.ParameterError, "The request body must be a JSON object");
            while (true)
            {
                if (!reader.Read())
                    throw new Refusal(ReqCode.ParameterError, "The request body is not valid JSON");
                if (reader.TokenType == JsonTokenType.EndObject)
                    break;
                var key = reader.GetString()!;
                reader.Read();
                var field = reader.TokenType switch
                {
                    JsonTokenType.String => new SignedField(key, reader.GetString()!, false),
                    JsonTokenType.Number => new SignedField(key, Encoding.UTF8.GetString(reader.ValueSpan), true),
                    _ => throw new Refusal(ReqCode.ParameterError, $"The value of '{Clip(key)}' must be a string or a number"),
                };
                Add(fields, field);
            }
            if (reader.Read())
                throw new Refusal(ReqCode.ParameterError, "The request body has content after its JSON object");
        }
        catch (JsonException)
        {
            throw new Refusal(ReqCode.ParameterError, "The request body is not valid JSON");
        }
        catch (InvalidOperationException)
        {
            // The reader checks UTF-8 only when a string is taken out of it.
            throw new Refusal(ReqCode.ParameterError, "The request body is not valid UTF-8") { IsWorthAWarning = true };
        }
        return new SignedFields(fields);
    }

    /// <summary>
    /// Reads "k=v&amp;k=v" as written by the client (values are not escaped by it; escapes a transport added on the
    /// way are undone, a "+" stays a plus).
    /// </summary>
    public static SignedFields FromQuery(string query)
    {
        var fields = new List<SignedField>();
        if (query.StartsWith('?'))
            query = query[1..];
        if (query.Length == 0)
            return new SignedFields(fields);
        foreach (var pair in query.Split('&'))
        {
            var eq = pair.IndexOf('=');
            if (eq <= 0)
                throw new Refusal(ReqCode.ParameterError, "The query string is malformed");
            string key, value;
            try
            {
                key = Uri.UnescapeDataString(pair[..eq]);
                value = Uri.UnescapeDataString(pair[(eq + 1)..]);
            }
            catch (UriFormatException)
            {
                throw new Refusal(ReqCode.ParameterError, "The query string is malformed");
            }
            Add(fields, new SignedField(key, value, false));
        }
        return new SignedFields(fields);
    }

    private static void Add(List<SignedField> fields, SignedField field)
    {
        if (field.Key.Length == 0)
            throw new Refusal(ReqCode.ParameterError, "A request entry has an empty key");
        foreach (var f in fields)
        {
            if (f.Key == field.Key)
                throw new Refusal(ReqCode.ParameterError, $"The entry '{Clip(field.Key)}' appears twice");
        }
        if (fields.Count >= MaxFields)
            throw new Refusal(ReqCode.ParameterError, "The request has too many entries");
        fields.Add(field);
    }

    internal static string Clip(string text) => text.Length <= 32 ? text : text[..32] + "...";
}
