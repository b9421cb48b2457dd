using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Cubby.Server.Hosting;

/// <summary>A request's form or query fields, read strictly: a missing or malformed field is a 400.</summary>
public sealed class FormFields
{
    private readonly Func<string, string?> _lookup;

    private FormFields(Func<string, string?> lookup) => _lookup = lookup;

    public static async Task<FormFields> ReadFormAsync(HttpRequest request)
    {
        if (!request.HasFormContentType) throw new BadFieldException("expected a form body (application/x-www-form-urlencoded)");
        var form = await request.ReadFormAsync(request.HttpContext.RequestAborted);
        return new FormFields(name => form.TryGetValue(name, out var v) ? v.ToString() : null);
    }

    public static FormFields Query(HttpRequest request) =>
        new(name => request.Query.TryGetValue(name, out var v) ? v.ToString() : null);

    public string Text(string name) => _lookup(name) ?? throw new BadFieldException($"field \"{name}\" is missing");

    public string? OptionalText(string name) => _lookup(name);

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
}

/// <summary>A request the server will not act on; answered with HTTP 400 and this one-line reason.</summary>
public sealed class BadFieldException(string reason) : Exception(reason);
