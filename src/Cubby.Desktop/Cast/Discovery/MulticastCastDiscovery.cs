using System.Net;
using System.Net.Sockets;

namespace Cubby.Desktop.Cast.Discovery;

/// <summary>
/// Asks the local network for cast devices over multicast DNS: the question goes out from a port of
/// its own (so devices answer straight back to it), once at the start and once more a second later,
/// and the answers are gathered until the window closes. Nothing is sent outside a search.
/// </summary>
public sealed class MulticastCastDiscovery : ICastDiscovery
{
    private static readonly IPEndPoint Group = new(IPAddress.Parse("224.0.0.251"), 5353);

    public async Task<IReadOnlyList<CastDevice>> SearchAsync(TimeSpan window, CancellationToken cancel)
    {
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Any, 0));
        // Link-local: the question must not cross a router.
        udp.Client.SetSocketOption(SocketOptionLevel.IP, SocketOptionName.MulticastTimeToLive, 1);
        var answers = new MdnsAnswers();
        var query = MdnsPackets.Query();
        using var end = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        end.CancelAfter(window);
        var asking = AskAsync(udp, query, end.Token);
        try
        {
            while (!end.IsCancellationRequested)
            {
                var received = await udp.ReceiveAsync(end.Token).ConfigureAwait(false);
                try
                {
                    MdnsPackets.Read(received.Buffer, received.RemoteEndPoint.Address, answers);
                }
                catch (InvalidDataException)
                {
                    // One unreadable answer does not spoil the others.
                }
            }
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
        }
        catch (SocketException ex)
        {
            HostLog.Info("cast search stopped: " + ex.Message);
        }
        await asking.ConfigureAwait(false);
        cancel.ThrowIfCancellationRequested();
        return answers.Devices();
    }

    private static async Task AskAsync(UdpClient udp, byte[] query, CancellationToken cancel)
    {
        try
        {
            await udp.SendAsync(query, Group, cancel).ConfigureAwait(false);
            await Task.Delay(TimeSpan.FromSeconds(1), cancel).ConfigureAwait(false);
            await udp.SendAsync(query, Group, cancel).ConfigureAwait(false);
        }
        catch (OperationCanceledException) { }
        catch (SocketException ex)
        {
            HostLog.Info("cast search could not ask: " + ex.Message);
        }
    }
}
