using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Cubby.Server.Hosting;

/// <summary>The plain-text answers the app reads without JSON quoting.</summary>
public static class Replies
{
    public const string Fail = "fail";
    public const string Ok = "ok";

    public static ContentHttpResult Text(string text) => TypedResults.Text(text, "text/plain; charset=utf-8", Encoding.UTF8);

    public static ContentHttpResult Number(long value) => Text(value.ToString(CultureInfo.InvariantCulture));
}

/// <summary>An object with no members, "{}", which the app reads as "none".</summary>
public sealed record EmptyJson;
