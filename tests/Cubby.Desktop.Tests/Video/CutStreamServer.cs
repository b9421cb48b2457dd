using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Cubby.Desktop.Tests.Video;

/// <summary>
/// A loopback video host whose connection drops part-way: "/video/default/cut" announces the whole clip,
/// sends the first <c>cutAt</c> bytes and closes; any later request for it (a resume) is closed unanswered.
/// "/video/default/stall" sends the same part and then nothing more, keeping the connection open.
/// Every other key gets the whole clip.
/// </summary>
public sealed class CutStreamServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly byte[] _clip;
    private readonly int _cutAt;
    private readonly CancellationTokenSource _stop = new();
    private int _cutRequests;

    public CutStreamServer(byte[] clip, int cutAt)
    {
        _clip = clip;
        _cutAt = cutAt;
        _listener.Start();
        Base = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public string Base { get; }

    public string CutUrl => Base + "/video/default/cut";

    public string StallUrl => Base + "/video/default/stall";

    public string WholeUrl => Base + "/video/default/whole";

    /// <summary>Requests for the cut clip so far (the first one plus any resumes).</summary>
    public int CutRequests => Volatile.Read(ref _cutRequests);

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = await ReadHead(stream);
                var path = head.Split(' ', 3) is [_, var p, ..] ? p : "";
                bool stall = path.EndsWith("/stall", StringComparison.Ordinal);
                bool cut = stall || path.EndsWith("/cut", StringComparison.Ordinal);
                if (cut && Interlocked.Increment(ref _cutRequests) > 1) return;
                var reply = Encoding.ASCII.GetBytes(
                    "HTTP/1.1 200 OK\r\nContent-Type: video/mp4\r\n" +
                    $"Content-Length: {_clip.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(reply);
                await stream.WriteAsync(_clip.AsMemory(0, cut ? _cutAt : _clip.Length));
                await stream.FlushAsync();
                if (stall) await Task.Delay(Timeout.Infinite, _stop.Token);
            }
            catch (IOException) { }
            catch (SocketException) { }
            catch (OperationCanceledException) { }
        }
    }

    private static async Task<string> ReadHead(NetworkStream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (bytes.Count < 16 * 1024 && await stream.ReadAsync(one) == 1)
        {
            bytes.Add(one[0]);
            if (bytes.Count >= 4 && bytes[^1] == '\n' && bytes[^2] == '\r' && bytes[^3] == '\n' && bytes[^4] == '\r') break;
        }
        return Encoding.ASCII.GetString([.. bytes]);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
