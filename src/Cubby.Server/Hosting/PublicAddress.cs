using Microsoft.AspNetCore.Http;

namespace Cubby.Server.Hosting;

/// <summary>The address the app reaches this server by, for absolute addresses in replies.</summary>
public static class PublicAddress
{
    public static string Of(HttpRequest request, ServerSettings settings) =>
        string.IsNullOrWhiteSpace(settings.PublicAddress)
            ? $"{request.Scheme}://{request.Host}{request.PathBase}"
            : settings.PublicAddress.TrimEnd('/');
}
