using System.Net;
using System.Net.Sockets;

namespace Cubby.App.Core;

/// <summary>
/// Where the app may connect. Addresses come from the server's replies (picture folders, redirects),
/// so a hostile or broken server must not be able to point the app at this machine's or this
/// network's own services: public addresses are always fine, loopback, private and link-local ones
/// only when a configured server lives in that kind of network, and plain HTTP only to this machine.
/// </summary>
public sealed class AddressRule
{
    public enum Kind
    {
        Public,
        Loopback,
        Private,
        LinkLocal,
        /// <summary>Unspecified, multicast, broadcast, reserved: never a server.</summary>
        Unusable,
    }

    private readonly HashSet<Kind> _allowed = [Kind.Public];
    private readonly HashSet<string> _configuredHosts = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The rule for the servers of these settings; no server yet means the built-in one, on this machine.</summary>
    public AddressRule(AppSettings settings)
    {
        var bases = new[] { settings.Server, settings.VideoHost, settings.MailHost, settings.NaverApiHost };
        if (settings.Server.Length == 0) _allowed.Add(Kind.Loopback);
        foreach (var address in bases)
        {
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) continue;
            var host = uri.DnsSafeHost;
            _configuredHosts.Add(host);
            if (IPAddress.TryParse(host, out var ip)) _allowed.Add(Classify(ip));
            else if (AppSettingsLoader.IsLoopback(uri)) _allowed.Add(Kind.Loopback);
        }
    }

    public static Kind Classify(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (IPAddress.IsLoopback(address)) return Kind.Loopback;
        if (address.AddressFamily == AddressFamily.InterNetwork)
        {
            var b = address.GetAddressBytes();
            return b[0] switch
            {
                0 or >= 224 => Kind.Unusable,
                10 => Kind.Private,
                100 when b[1] is >= 64 and < 128 => Kind.Private,
                169 when b[1] == 254 => Kind.LinkLocal,
                172 when b[1] is >= 16 and < 32 => Kind.Private,
                192 when b[1] == 168 => Kind.Private,
                _ => Kind.Public,
            };
        }
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return Kind.Unusable;
        if (address.Equals(IPAddress.IPv6None) || address.IsIPv6Multicast) return Kind.Unusable;
        if (address.IsIPv6LinkLocal) return Kind.LinkLocal;
        if (address.IsIPv6UniqueLocal || address.IsIPv6SiteLocal) return Kind.Private;
        return Kind.Public;
    }

    public bool Allows(IPAddress address) => _allowed.Contains(Classify(address));

    /// <summary>Why a request to this address is refused before it is made; null when it may go.</summary>
    public string? Refusal(Uri uri)
    {
        if (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp) return "not an http(s) address";
        if (uri.Scheme == Uri.UriSchemeHttp && !AppSettingsLoader.IsLoopback(uri)) return "plain http to another machine";
        if (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && !Allows(ip)) return $"address {ip} is not allowed";
        return null;
    }

    /// <summary>
    /// The addresses a host name may be reached at. A configured server's own name may resolve to
    /// anything (a family server on the home network); any other name only to allowed addresses.
    /// </summary>
    public IPAddress[] Usable(string host, IPAddress[] resolved) =>
        _configuredHosts.Contains(host) ? resolved : [.. resolved.Where(Allows)];

    /// <summary>Whether a redirect from one address to another may be followed: only within the same origin.</summary>
    public static bool SameOrigin(Uri from, Uri to) =>
        from.Scheme == to.Scheme && string.Equals(from.IdnHost, to.IdnHost, StringComparison.OrdinalIgnoreCase) && from.Port == to.Port;
}
