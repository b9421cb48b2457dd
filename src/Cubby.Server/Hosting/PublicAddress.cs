using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Cubby.Server.Hosting;

/// <summary>
/// The address the app reaches this server by, for absolute addresses in replies and mails: the
/// configured public address, else the address the server listens on. A request's Host header
/// never goes into a reply, so no client can plant another host in what others are sent.
/// </summary>
public sealed class PublicAddress(ServerSettings settings, IServer server)
{
    private string? _value;

    /// <summary>Scheme, host and port without a trailing "/".</summary>
    public string Value => _value ??= Find();

    private string Find()
    {
        if (!string.IsNullOrWhiteSpace(settings.PublicAddress)) return settings.PublicAddress.TrimEnd('/');
        var listening = server.Features.Get<IServerAddressesFeature>()?.Addresses
            .Select(a => Uri.TryCreate(a.Replace("://+", "://0.0.0.0", StringComparison.Ordinal).Replace("://*", "://0.0.0.0", StringComparison.Ordinal), UriKind.Absolute, out var uri) ? uri : null)
            .OfType<Uri>()
            .ToList() ?? [];
        var named = listening.FirstOrDefault(u => u.Host is not ("0.0.0.0" or "[::]"));
        if (named is not null) return named.GetLeftPart(UriPartial.Authority);
        // Listening on every address without a public one set: this machine's own name is all there is.
        var any = listening.FirstOrDefault();
        return any is null ? "http://localhost" : $"{any.Scheme}://localhost:{any.Port}";
    }
}
