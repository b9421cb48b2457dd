using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Cubby.Server.Hosting;

/// <summary>A request's form or query fields, read strictly: a missing or malformed field is a 400.</summary>
public sealed class FormFields
{
    /// <summary>Longer than any field the app sends; keeps hostile values out of queries and patterns.</summary>
    public const int MaxValueLength = 4096;

    private readonly Func<string, string?> _lookup;

    private FormFields(Func<string, string?> lookup) => _lookup = lookup;

    public static async Task<FormFields> ReadFormAsync(HttpRequest request)
    {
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
        return new FormFields(name => form.TryGetValue(name, out var v) ? v.ToString() : null);
    }

    public static FormFields Query(HttpRequest request) => new(name =>
    {
        if (!request.Query.TryGetValue(name, out var v)) return null;
        var text = v.ToString();
        return IsClean(text) && text.Length <= MaxValueLength
            ? text
            : throw new BadFieldException($"field \"{name}\" holds a control character or is too long");
    });

    public string Text(string name) => _lookup(name) ?? throw new BadFieldException($"field \"{name}\" is missing");

    public string? OptionalText(string name) => _lookup(name);

    /// <summary>A text field of at most <paramref name="maxLength"/> characters.</summary>
    public string Text(string name, int maxLength)
    {
        var text = Text(name);
        return text.Length <= maxLength ? text : throw new BadFieldException($"field \"{name}\" is longer than {maxLength} characters");
    }

    public int Int(string name)
    {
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
    private static bool IsClean(string? text)
    {
        if (text is null) return true;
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
