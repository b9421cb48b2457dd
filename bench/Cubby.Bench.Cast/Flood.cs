using System.Diagnostics;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using Cubby.Desktop.Cast;
using Cubby.Testing.Cast;

namespace Cubby.Bench.Cast;

/// <summary>
/// A stand-in TV in a process of its own floods its sender with messages in a namespace the app does not speak:
/// this process's CPU while a cast session reads the flood, beside a bare TLS reader that only drains the same
/// bytes (the floor: decrypting them), per message and in cores.
/// </summary>
internal static class Flood
{
    public const string TvSwitch = "flood-tv";
    private static readonly TimeSpan Window = TimeSpan.FromSeconds(3);

    public static async Task RunAsync()
    {
        foreach (var padding in new[] { 64, 4096, 32 * 1024 })
        {
            var floor = await MeasureAsync(padding, session: false);
            var app = await MeasureAsync(padding, session: true);
            Console.WriteLine($"flood of {padding,6} B messages: session {app.PerMessage,6:0.00} µs/msg ({app.Cores:0.00} cores, {app.Count} msgs), " +
                              $"bare reader {floor.PerMessage,6:0.00} µs/msg ({floor.Cores:0.00} cores, {floor.Count} msgs), ratio {app.PerMessage / floor.PerMessage:0.00}");
        }
    }

    /// <summary>The TV's side, in the child process: prints its port, floods whoever connects, ends with its input.</summary>
    public static async Task TvAsync(int padding, bool session)
    {
        await using var tv = await StandInReceiver.StartAsync();
        Console.WriteLine(tv.EndPoint.Port);
        // A session's flood starts once it has joined the player; a bare reader's at once.
        while (session ? tv.MessagesOf("CONNECT").Count < 2 : tv.ConnectionCount == 0) await Task.Delay(10);
        tv.Flood("urn:x-cast:com.example.flood", "NOISE", padding);
        Console.WriteLine("flooding");
        await Console.In.ReadLineAsync();
        Console.WriteLine(tv.FloodSent);
    }

    private static async Task<(double PerMessage, double Cores, long Count)> MeasureAsync(int padding, bool session)
    {
        var start = new ProcessStartInfo("dotnet", [typeof(Flood).Assembly.Location, TvSwitch, padding.ToString(System.Globalization.CultureInfo.InvariantCulture), session ? "session" : "bare"])
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        using var child = Process.Start(start)!;
        _ = child.StandardError.ReadToEndAsync();
        var port = int.Parse((await child.StandardOutput.ReadLineAsync())!, System.Globalization.CultureInfo.InvariantCulture);
        CastSession? cast = null;
        TcpClient? tcp = null;
        SslStream? tls = null;
        var draining = Task.CompletedTask;
        using var stop = new CancellationTokenSource();
        if (session)
        {
            cast = await CastSession.OpenAsync(new CastDevice("flood", "흘러넘치는 TV", IPAddress.Loopback, port));
        }
        else
        {
            tcp = new TcpClient();
            await tcp.ConnectAsync(IPAddress.Loopback, port);
            tls = new SslStream(tcp.GetStream(), false, (_, _, _, _) => true);
            await tls.AuthenticateAsClientAsync("127.0.0.1");
            var buffer = new byte[64 * 1024];
            var reader = tls;
            draining = Task.Run(async () =>
            {
                try
                {
                    while (await reader.ReadAsync(buffer, stop.Token) > 0) { }
                }
                catch (Exception ex) when (ex is OperationCanceledException or IOException or ObjectDisposedException) { }
            });
        }
        await child.StandardOutput.ReadLineAsync(); // "flooding"
        await Task.Delay(300);
        var self = Process.GetCurrentProcess();
        self.Refresh();
        var cpu0 = self.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        await Task.Delay(Window);
        self.Refresh();
        var cpu = (self.TotalProcessorTime - cpu0).TotalMilliseconds;
        var elapsed = wall.Elapsed.TotalMilliseconds;
        await child.StandardInput.WriteLineAsync();
        var count = long.Parse((await child.StandardOutput.ReadLineAsync())!, System.Globalization.CultureInfo.InvariantCulture);
        await stop.CancelAsync();
        if (cast != null) await cast.DisposeAsync();
        tls?.Dispose();
        tcp?.Dispose();
        await draining;
        await child.WaitForExitAsync();
        // The whole flood counts, the settling included: the share of it read in the window is the window's share of the time.
        var inWindow = count * elapsed / (elapsed + 300 + 0.0);
        return (cpu * 1000 / Math.Max(1, inWindow), cpu / elapsed, count);
    }
}
