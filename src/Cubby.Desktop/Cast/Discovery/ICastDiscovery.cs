namespace Cubby.Desktop.Cast.Discovery;

/// <summary>Finds the devices on the network. A search runs only when asked, for at most <c>window</c>.</summary>
public interface ICastDiscovery
{
    Task<IReadOnlyList<CastDevice>> SearchAsync(TimeSpan window, CancellationToken cancel);
}

/// <summary>The devices named in the settings, without asking the network (where multicast does not pass).</summary>
public sealed class FixedCastDiscovery(IReadOnlyList<CastDevice> devices) : ICastDiscovery
{
    public IReadOnlyList<CastDevice> Devices { get; } = devices;

    public Task<IReadOnlyList<CastDevice>> SearchAsync(TimeSpan window, CancellationToken cancel) => Task.FromResult(Devices);

    /// <summary>Reads "Name=address[:port]" entries separated by ';'; entries that do not read are left out.</summary>
    public static FixedCastDiscovery Parse(string list)
    {
        var devices = new List<CastDevice>();
        foreach (var entry in list.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = entry.LastIndexOf('=');
            var name = eq > 0 ? entry[..eq].Trim() : entry;
            var where = eq > 0 ? entry[(eq + 1)..].Trim() : entry;
            if (!System.Net.IPEndPoint.TryParse(where, out var endPoint)) continue;
            var port = endPoint.Port == 0 ? CastDevice.DefaultPort : endPoint.Port;
            devices.Add(new CastDevice("fixed-" + endPoint.Address + ":" + port, name, endPoint.Address, port));
        }
        return new FixedCastDiscovery(devices);
    }
}
