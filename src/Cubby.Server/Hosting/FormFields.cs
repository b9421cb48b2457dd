using System.Globalization;
using System.IO.Pipelines;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Cubby.Server.Hosting;

/// <summary>A request's form or query fields, read strictly: a missing or malformed field is a 400.</summary>
public sealed class FormFields
{
    /// <summary>Longer than any field the app sends; keeps hostile values out of queries and patterns.</summary>
    public const int MaxValueLength = 4096;

    /// <summary>The most fields a form may carry, and the longest name, as sent.</summary>
    public const int MaxFields = 64, MaxKeyLength = 64;

    /// <summary>A value's limit as sent, percent-encoded: a Korean syllable takes nine bytes there.</summary>
    public const int MaxEncodedValueLength = MaxValueLength * 9;

    private readonly IFormCollection? _form;
    private readonly string? _query;

    private FormFields(IFormCollection? form, string? query) => (_form, _query) = (form, query);

    public static async ValueTask<FormFields> ReadFormAsync(HttpRequest request)
    {
        if (IsPlainUrlEncoded(request.ContentType)) return await ReadUrlEncodedAsync(request);
        if (!request.HasFormContentType) throw new BadFieldException("expected a form body (application/x-www-form-urlencoded)");
        IFormCollection form;
        try
        {
            form = await request.ReadFormAsync(request.HttpContext.RequestAborted);
        }
        catch (InvalidDataException)
        {
            // Too many fields, a key or value over its limit, or multipart that does not parse.
            throw new BadFieldException("malformed form body");
        }
        catch (IOException e) when (e is not BadHttpRequestException && !request.HttpContext.RequestAborted.IsCancellationRequested)
        {
            // A multipart body that ends inside a section.
            throw new BadFieldException("malformed form body");
        }
        foreach (var (key, values) in form)
        {
            if (!IsClean(key)) throw new BadFieldException("a field name holds a control character");
            foreach (var value in values)
            {
                if (!IsClean(value)) throw new BadFieldException($"field \"{Shorten(key)}\" holds a control character");
                if (value?.Length > MaxValueLength) throw new BadFieldException($"field \"{Shorten(key)}\" is too long");
            }
        }
        return new FormFields(form, null);
    }

    /// <summary>The app's own kind of body, UTF-8 and urlencoded; any other (a charset, multipart) goes the framework's way.</summary>
    private static bool IsPlainUrlEncoded(string? contentType)
    {
        const string Type = "application/x-www-form-urlencoded";
        if (contentType is null || !contentType.StartsWith(Type, StringComparison.OrdinalIgnoreCase)) return false;
        var rest = contentType.AsSpan(Type.Length).Trim();
        if (rest.IsEmpty) return true;
        if (rest[0] != ';') return false;
        var parameter = rest[1..].Trim();
        return parameter.Equals("charset=utf-8", StringComparison.OrdinalIgnoreCase)
            || parameter.Equals("charset=\"utf-8\"", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// A urlencoded body read whole and kept as text, its fields looked up in place like a query's: the
    /// framework's form reader costs a dictionary, a feature and several tasks on every catalogue read.
    /// The limits and checks are the same as on the framework's way.
    /// </summary>
    private static async ValueTask<FormFields> ReadUrlEncodedAsync(HttpRequest request)
    {
        var reader = request.BodyReader;
        string body;
        while (true)
        {
            // The server's body size limit holds here: past it the read fails with a 413.
            ReadResult read;
            try
            {
                read = await reader.ReadAsync(request.HttpContext.RequestAborted);
            }
            catch (IOException e) when (e is not BadHttpRequestException && !request.HttpContext.RequestAborted.IsCancellationRequested)
            {
                // Kestrel reports some broken chunked framing (a chunk size past 2^63) as a plain IOException.
                throw new BadFieldException("malformed request body");
            }
            if (read.IsCompleted)
            {
                body = Encoding.UTF8.GetString(read.Buffer);
                reader.AdvanceTo(read.Buffer.End);
                break;
            }
            reader.AdvanceTo(read.Buffer.Start, read.Buffer.End);
        }
        CheckUrlEncoded(body);
        return new FormFields(null, body);
    }

    /// <summary>Every field of a urlencoded text within the limits and free of control characters.</summary>
    internal static void CheckUrlEncoded(string body)
    {
        var fields = new FieldWalk(body);
        var count = 0;
        while (fields.Next(out var key, out var value))
        {
            if (++count > MaxFields) throw new BadFieldException("malformed form body");
            if (key.Length > MaxKeyLength || value.Length > MaxEncodedValueLength) throw new BadFieldException("malformed form body");
            // Plain fields (no escapes: nearly all) are checked where they lie, without a string each.
            if (!key.ContainsAny('%', '+') && !value.ContainsAny('%', '+') && IsClean(key) && IsClean(value) && value.Length <= MaxValueLength) continue;
            var name = Decode(key);
            if (!IsClean(name)) throw new BadFieldException("a field name holds a control character");
            var text = Decode(value);
            if (!IsClean(text)) throw new BadFieldException($"field \"{Shorten(name)}\" holds a control character");
            if (text.Length > MaxValueLength) throw new BadFieldException($"field \"{Shorten(name)}\" is too long");
        }
    }

    public static FormFields Query(HttpRequest request) => new(null, request.QueryString.Value ?? "");

    /// <summary>A form's fields were all checked when it was read; a query's are checked as they are asked for.</summary>
    /// <remarks>A urlencoded form is kept as its text and read like a query; the check passes it again.</remarks>
    private string? Lookup(string name)
    {
        if (_form is not null) return _form.TryGetValue(name, out var v) ? v.ToString() : null;
        var text = QueryValue(_query, name);
        return text is null || IsClean(text) && text.Length <= MaxValueLength
            ? text
            : throw new BadFieldException($"field \"{name}\" holds a control character or is too long");
    }

    /// <summary>
    /// A field of the raw query string, decoded the way the framework's query collection decodes it
    /// (names without regard to case, plus for space, percent escapes, repeats joined with commas), read in place: the catalogue's
    /// reads come here on every request, and the collection costs a dictionary each time.
    /// </summary>
    internal static string? QueryValue(string? query, string name)
    {
        if (string.IsNullOrEmpty(query)) return null;
        var fields = new FieldWalk(query.AsSpan(query[0] == '?' ? 1 : 0));
        string? found = null;
        while (fields.Next(out var key, out var raw))
        {
            if (!(key.Equals(name, StringComparison.OrdinalIgnoreCase)
                  || key.ContainsAny('%', '+') && string.Equals(Decode(key), name, StringComparison.OrdinalIgnoreCase)))
            {
                continue;
            }
            var value = Decode(raw);
            // Repeats join as the framework's values do: with commas, empty ones left out.
            found = found is null || value.Length == 0 ? found ?? value : found.Length == 0 ? value : found + "," + value;
        }
        return found;
    }

    /// <summary>
    /// The common case of <see cref="Int"/> read in place, without a string: the field given once, its
    /// name and value free of escapes. Anything else (an escaped name anywhere, a repeat, a value that
    /// does not parse) is left to the full reading, which decides and explains.
    /// </summary>
    internal static bool TryPlainInt(string? query, string name, out int value)
    {
        value = 0;
        if (string.IsNullOrEmpty(query)) return false;
        var fields = new FieldWalk(query.AsSpan(query[0] == '?' ? 1 : 0));
        ReadOnlySpan<char> found = default;
        var seen = false;
        while (fields.Next(out var key, out var raw))
        {
            if (key.ContainsAny('%', '+')) return false;
            if (!key.Equals(name, StringComparison.OrdinalIgnoreCase)) continue;
            if (seen) return false;
            seen = true;
            found = raw;
        }
        return seen && !found.ContainsAny('%', '+') && int.TryParse(found, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>The fields of a urlencoded text as they lie, name and raw value, empty pairs skipped.</summary>
    private ref struct FieldWalk(ReadOnlySpan<char> text)
    {
        private ReadOnlySpan<char> _rest = text;

        public bool Next(out ReadOnlySpan<char> key, out ReadOnlySpan<char> value)
        {
            while (!_rest.IsEmpty)
            {
                var end = _rest.IndexOf('&');
                var pair = end < 0 ? _rest : _rest[..end];
                _rest = end < 0 ? [] : _rest[(end + 1)..];
                if (pair.IsEmpty) continue;
                var equals = pair.IndexOf('=');
                key = equals < 0 ? pair : pair[..equals];
                value = equals < 0 ? [] : pair[(equals + 1)..];
                return true;
            }
            key = value = default;
            return false;
        }
    }

    private static string Decode(ReadOnlySpan<char> text) =>
        text.ContainsAny('%', '+') ? Uri.UnescapeDataString(text.ToString().Replace('+', ' ')) : text.ToString();

    public string Text(string name) => Lookup(name) ?? throw new BadFieldException($"field \"{name}\" is missing");

    public string? OptionalText(string name) => Lookup(name);

    /// <summary>A text field of at most <paramref name="maxLength"/> characters.</summary>
    public string Text(string name, int maxLength)
    {
        var text = Text(name);
        return text.Length <= maxLength ? text : throw new BadFieldException($"field \"{name}\" is longer than {maxLength} characters");
    }

    public int Int(string name)
    {
        if (_form is null && TryPlainInt(_query, name, out var plain)) return plain;
        var text = Text(name);
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new BadFieldException($"field \"{name}\" is not a decimal integer");
    }

    public bool Flag(string name) => Int(name) switch
    {
        0 => false,
        1 => true,
        _ => throw new BadFieldException($"field \"{name}\" must be 0 or 1"),
    };

    /// <summary>No NUL or other control character but tab and line breaks (a multi-line text may hold those).</summary>
    private static bool IsClean(string? text) => text is null || IsClean(text.AsSpan());

    private static bool IsClean(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
        {
            if (c < ' ' && c is not ('\t' or '\r' or '\n') || c == '\u007f') return false;
        }
        return true;
    }

    private static string Shorten(string key) => key.Length <= 32 ? key : key[..32] + "…";
}

/// <summary>A request the server will not act on; answered with HTTP 400 and this one-line reason.</summary>
public sealed class BadFieldException(string reason) : Exception(reason);
