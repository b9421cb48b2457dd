using System.Globalization;
using System.Text.Json;

namespace Cubby.App.Core;

/// <summary>
/// Strict member reads of server replies. A missing member or one of another JSON kind makes the
/// reply unreadable (<see cref="UnreadableReplyException"/>); nothing is coerced, except "digits"
/// texts that are converted to numbers on purpose.
/// </summary>
public static class JsonRead
{
    // Replies are small lists; a deeper document is not one of ours.
    private static readonly JsonReaderOptions Options = new() { MaxDepth = 64 };

    /// <summary>Parses a whole reply body.</summary>
    public static JsonElement Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new UnreadableReplyException("empty reply");
        try
        {
            // Read as a value rather than a pooled document: the list of a category of thousands of videos
            // would leave buffers of tens of megabytes in the shared array pool for the rest of the run.
            var reader = new Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(text), Options);
            var root = JsonElement.ParseValue(ref reader);
            if (reader.Read()) throw new UnreadableReplyException("not JSON: more than one value");
            return root;
        }
        catch (JsonException ex)
        {
            throw new UnreadableReplyException("not JSON: " + ex.Message);
        }
    }

    /// <summary>Parses a reply that must be a JSON object.</summary>
    public static JsonElement ParseObject(string? text) => RequireObject(Parse(text), "reply");

    /// <summary>Parses a reply that must be a JSON array.</summary>
    public static JsonElement ParseArray(string? text) => RequireArray(Parse(text), "reply");

    /// <summary>
    /// The records of a reply that must be a JSON array, read one element at a time from its UTF-8: a list
    /// of a hundred thousand videos never stands in memory twice (as text, or as one parsed document).
    /// <paramref name="read"/> gives null for an element the list skips.
    /// </summary>
    public static List<T> ParseList<T>(ReadOnlyMemory<byte> utf8, Func<JsonElement, T?> read) where T : class
    {
        var records = new List<T>();
        try
        {
            var reader = new Utf8JsonReader(utf8.Span, Options);
            if (!reader.Read()) throw new UnreadableReplyException("empty reply");
            if (reader.TokenType != JsonTokenType.StartArray) throw new UnreadableReplyException("reply is not an array");
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (read(JsonElement.ParseValue(ref reader)) is { } record) records.Add(record);
            }
            if (reader.TokenType != JsonTokenType.EndArray) throw new UnreadableReplyException("not JSON: the array does not end");
            if (reader.Read()) throw new UnreadableReplyException("not JSON: more than one value");
        }
        catch (JsonException ex)
        {
            throw new UnreadableReplyException("not JSON: " + ex.Message);
        }
        return records;
    }

    public static JsonElement RequireObject(JsonElement value, string what)
    {
        if (value.ValueKind != JsonValueKind.Object) throw new UnreadableReplyException(what + " is not an object");
        return value;
    }

    public static JsonElement RequireArray(JsonElement value, string what)
    {
        if (value.ValueKind != JsonValueKind.Array) throw new UnreadableReplyException(what + " is not an array");
        return value;
    }

    /// <summary>True when the value is an object with no members (lists skip such elements).</summary>
    public static bool IsEmptyObject(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Object) return false;
        using var members = value.EnumerateObject();
        return !members.MoveNext();
    }

    public static bool Has(JsonElement obj, string name) =>
        obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out _);

    public static JsonElement Member(JsonElement obj, string name)
    {
        RequireObject(obj, "value holding \"" + name + "\"");
        if (!obj.TryGetProperty(name, out var value)) throw new UnreadableReplyException("missing \"" + name + "\"");
        return value;
    }

    public static JsonElement Object(JsonElement obj, string name) => RequireObject(Member(obj, name), "\"" + name + "\"");

    public static JsonElement Array(JsonElement obj, string name) => RequireArray(Member(obj, name), "\"" + name + "\"");

    public static string Text(JsonElement obj, string name)
    {
        var value = Member(obj, name);
        if (value.ValueKind != JsonValueKind.String) throw new UnreadableReplyException("\"" + name + "\" is not a text");
        return value.GetString()!;
    }

    /// <summary>A text member that may be missing (or of another kind): then "".</summary>
    public static string OptionalText(JsonElement obj, string name) =>
        obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()!
            : "";

    public static int Int(JsonElement obj, string name) => AsInt(Member(obj, name), name);

    /// <summary>A JSON number that is a whole number within the signed 32-bit range.</summary>
    public static int AsInt(JsonElement value, string name)
    {
        if (value.ValueKind != JsonValueKind.Number) throw new UnreadableReplyException("\"" + name + "\" is not a number");
        if (value.TryGetInt32(out var n)) return n;
        // 3.0 is the same number as 3; 3.5 and 1e10 are not ints.
        if (value.TryGetDouble(out var d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
        throw new UnreadableReplyException("\"" + name + "\" is not a 32-bit integer");
    }

    /// <summary>A text holding a decimal integer (sign and surrounding white space allowed).</summary>
    public static int Digits(JsonElement obj, string name)
    {
        var text = Text(obj, name);
        if (TryParseDigits(text, out var n)) return n;
        throw new UnreadableReplyException("\"" + name + "\" is not a decimal integer");
    }

    /// <summary>Plain-text number replies ("17") follow the same rule as "digits" members.</summary>
    public static bool TryParseDigits(string? text, out int value)
    {
        value = 0;
        if (text == null) return false;
        return int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
            CultureInfo.InvariantCulture, out value);
    }

    public static int ParseDigits(string? text) =>
        TryParseDigits(text, out var n) ? n : throw new UnreadableReplyException("not a decimal integer");
}
