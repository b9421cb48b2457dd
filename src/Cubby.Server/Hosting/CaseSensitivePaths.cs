using Microsoft.AspNetCore.Routing.Patterns;

namespace Cubby.Server.Hosting;

/// <summary>
/// Routing matches without regard to case; the app's addresses are case-sensitive, so an address
/// whose fixed parts differ in case from the route is answered 404 like any unknown address.
/// </summary>
public static class CaseSensitivePaths
{
    public static IApplicationBuilder UseCaseSensitivePaths(this IApplicationBuilder app) => app.Use(async (context, next) =>
    {
        if (context.GetEndpoint() is RouteEndpoint endpoint && !LiteralsMatch(endpoint.RoutePattern, context.Request.Path.Value ?? ""))
        {
            context.SetEndpoint(null);
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.WriteAsync("not found");
            return;
        }
        await next(context);
    });

    private static bool LiteralsMatch(RoutePattern pattern, string path)
    {
        var segments = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length < pattern.PathSegments.Count) return false;
        for (var i = 0; i < pattern.PathSegments.Count; i++)
        {
            var parts = pattern.PathSegments[i].Parts;
            // Only whole-literal segments are compared; a segment with a parameter keeps its own rules.
            if (parts.Count == 1 && parts[0] is RoutePatternLiteralPart literal
                && !string.Equals(literal.Content, segments[i], StringComparison.Ordinal))
            {
                return false;
            }
        }
        return true;
    }
}
