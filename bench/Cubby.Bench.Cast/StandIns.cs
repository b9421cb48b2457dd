using Cubby.Desktop.Cast.StandIn;

namespace Cubby.Bench.Cast;

/// <summary>Stand-in receivers on loopback for a hand-run of the app: prints the "CastDevices" setting naming them.</summary>
internal static class StandIns
{
    private static readonly string[] Names = ["거실 TV", "안방 TV", "아이방 TV"];

    public static async Task RunAsync(int count)
    {
        var receivers = new List<StandInReceiver>();
        for (var i = 0; i < count; i++) receivers.Add(await StandInReceiver.StartAsync(Names[i % Names.Length]));
        Console.WriteLine(string.Join(';', receivers.Select(r => r.FriendlyName + "=" + r.EndPoint)));
        Console.Out.Flush();
        foreach (var r in receivers)
            r.Received += (ns, payload) => Console.Error.WriteLine($"{r.FriendlyName}: {payload["type"]}");
        // Until stdin closes or the process is stopped.
        await Task.Run(() => Console.In.ReadToEnd());
        foreach (var r in receivers) await r.DisposeAsync();
    }
}
