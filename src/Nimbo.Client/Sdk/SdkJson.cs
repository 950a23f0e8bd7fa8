using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Nimbo.Client.Sdk;

/// <summary>The JSON texts exchanged with the phone-side SDK: flat objects of texts, keys in a fixed order.</summary>
internal static class SdkJson
{
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>A JSON object of the pairs in their order; a null value is written as JSON null.</summary>
    public static string Object(params (string Key, string? Value)[] pairs)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            foreach ((string key, string? value) in pairs)
            {
                if (value is null) writer.WriteNull(key);
                else writer.WriteString(key, value);
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>Reads <paramref name="json"/> as a JSON object; false for anything else.</summary>
    public static bool TryParseObject(string? json, out JsonElement root)
    {
        root = default;
        if (string.IsNullOrWhiteSpace(json)) return false;
        try
        {
            using JsonDocument document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return false;
            root = document.RootElement.Clone();
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// The text or number of the root object's member <paramref name="key"/> in a document that may be
    /// broken, as far as it can be read before the first fault; null when it cannot be read.
    /// </summary>
    public static string? TextBeforeFault(string? json, string key)
    {
        if (string.IsNullOrEmpty(json)) return null;
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json));
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType != JsonTokenType.PropertyName || reader.CurrentDepth != 1 || !reader.ValueTextEquals(key)) continue;
                if (!reader.Read()) return null;
                return reader.TokenType switch
                {
                    JsonTokenType.String => reader.GetString(),
                    JsonTokenType.Number => Encoding.UTF8.GetString(reader.ValueSpan),
                    _ => null,
                };
            }
        }
        catch (JsonException)
        {
        }
        return null;
    }

    /// <summary>The text form of the member <paramref name="key"/> (texts as they are, numbers and booleans as written), or null when it is missing, null, an object or an array.</summary>
    public static string? Text(JsonElement obj, string key)
    {
        if (!obj.TryGetProperty(key, out JsonElement value)) return null;
        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Number => value.GetRawText(),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            _ => null,
        };
    }

    /// <summary>
    /// The text form of a script value: texts as they are, whole numbers without a fraction, other numbers
    /// with up to 14 significant digits (as the scripts print them), booleans as "true" or "false".
    /// </summary>
    public static string ScriptText(object? value) => value switch
    {
        null => "",
        string text => text,
        bool flag => flag ? "true" : "false",
        double number when Math.Abs(number) < 1e15 && number == Math.Floor(number) => ((long)number).ToString(CultureInfo.InvariantCulture),
        double number => number.ToString("G14", CultureInfo.InvariantCulture),
        float number => ScriptText((double)number),
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
