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
        // Walks the path's segments in place: this runs on every request.
        var rest = path.AsSpan();
        var segments = pattern.PathSegments;
        for (var i = 0; i < segments.Count; i++)
        {
            var segment = segments[i];
            rest = rest.TrimStart('/');
            if (rest.IsEmpty) return false;
            var end = rest.IndexOf('/');
            var text = end < 0 ? rest : rest[..end];
            rest = end < 0 ? [] : rest[end..];
            // Only whole-literal segments are compared; a segment with a parameter keeps its own rules.
            if (segment.Parts.Count == 1 && segment.Parts[0] is RoutePatternLiteralPart literal
                && !text.SequenceEqual(literal.Content))
            {
                return false;
            }
        }
        return true;
    }
}
