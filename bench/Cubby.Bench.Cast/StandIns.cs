using Cubby.Testing.Cast;

namespace Cubby.Bench.Cast;

/// <summary>
/// Stand-in receivers on loopback for a hand-run of the app: prints the "CastDevices" setting naming them. Told
/// so, they refuse every video ("refuse": LOAD_FAILED), or flood the sender with pings and read nothing once it
/// has joined their player ("flood").
/// </summary>
internal static class StandIns
{
    private static readonly string[] Names = ["거실 TV", "안방 TV", "아이방 TV"];

    public static async Task RunAsync(int count, string behaviour = "")
    {
        var receivers = new List<StandInReceiver>();
        for (var i = 0; i < count; i++) receivers.Add(await StandInReceiver.StartAsync(Names[i % Names.Length], behaviour == "flood" ? 4096 : null));
        foreach (var r in receivers)
        {
            if (behaviour == "refuse") r.AnswersLoadWith = "LOAD_FAILED";
            if (behaviour == "flood")
                r.Received += (_, payload) =>
                {
                    if ((string?)payload["type"] == "CONNECT" && r.MessagesOf("CONNECT").Count == 2) r.Flood("urn:x-cast:com.google.cast.tp.heartbeat", "PING");
                };
        }
        Console.WriteLine(string.Join(';', receivers.Select(r => r.FriendlyName + "=" + r.EndPoint)));
        Console.Out.Flush();
        foreach (var r in receivers)
            r.Received += (ns, payload) => Console.Error.WriteLine($"{r.FriendlyName}: {payload["type"]}");
        // Until stdin closes or the process is stopped.
        await Task.Run(() => Console.In.ReadToEnd());
        foreach (var r in receivers) await r.DisposeAsync();
    }
}
