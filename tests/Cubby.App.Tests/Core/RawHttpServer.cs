/*
 * Accepts connections on a loopback port, reads one request from each, records it in Requests and
 * answers with whatever bytes the test supplies. A background loop accepts clients and hands each
 * to Serve on its own task, so a stalled reply does not hold up other connections. The reply comes
 * either from a respond callback returning the complete bytes, or from a callback that writes to
 * the stream itself. Tests take the address from Base and dispose the server to stop accepting.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Cubby.App.Tests.Core;

/// <summary>A loopback HTTP server that records raw requests and answers with raw bytes (for replies no real server sends).</summary>
public sealed class RawHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in parallel tests do not collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    /// <summary>
    /// Assigned after the chained constructor has already started the accept loop; callers learn
    /// the port from Base only once construction is over. When set, Serve uses it and never calls
    /// respond.
    /// </summary>
    private readonly Func<RawRequest, Stream, CancellationToken, Task>? _writeReply;

    /// <summary>A server that writes each reply itself, as slowly or as long as it likes (drip-feeds, endless bodies).</summary>
    public RawHttpServer(Func<RawRequest, Stream, CancellationToken, Task> writeReply) : this(_ => Task.FromResult<byte[]?>(null)) =>
        _writeReply = writeReply;

    /// <summary>
    /// A null result from respond closes the connection without sending a byte.
    /// </summary>
    public RawHttpServer(Func<RawRequest, Task<byte[]?>> respond)
    {
        _listener.Start();
        _ = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await _listener.AcceptTcpClientAsync(_stop.Token);
                }
                catch (Exception)
                {
                    // Dispose ends the loop here, as cancelling or stopping the listener makes the
                    // pending accept throw.
                    return;
                }
                _ = Task.Run(() => Serve(client, respond));
            }
        });
    }

    public string Base => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>
    /// Serve adds under a lock on this list, and does so before replying, so a client that has its
    /// answer finds its request here. Take the same lock when reading while requests may still
    /// arrive.
    /// </summary>
    public List<RawRequest> Requests { get; } = [];

    /// <summary>When set, the connection stays open after the reply until this task ends (a stalled transfer).</summary>
    public Task? HoldAfterReply { get; set; }

    /// <summary>
    /// Content-Length counts UTF-8 bytes, not characters. Passing contentLength overrides it, for
    /// example "100" with a 5-byte body, which imitates a transfer that breaks off. The close
    /// header matches Serve, which handles one request per connection.
    /// </summary>
    public static byte[] Reply(int status, string body, string? contentLength = null)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = $"HTTP/1.1 {status} X\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {contentLength ?? bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)}\r\nConnection: close\r\n\r\n";
        return [.. Encoding.ASCII.GetBytes(head), .. bytes];
    }

    private async Task Serve(TcpClient client, Func<RawRequest, Task<byte[]?>> respond)
    {
        using (client)
        {
            var stream = client.GetStream();
            var buffer = new List<byte>();
            var chunk = new byte[4096];
            int headEnd;
            // The head may arrive in several pieces, so the search for the blank line is repeated
            // after each read. A client that closes before that is dropped unrecorded.
            while ((headEnd = IndexOf(buffer, "\r\n\r\n"u8.ToArray())) < 0)
            {
                var n = await stream.ReadAsync(chunk);
                if (n == 0) return;
                buffer.AddRange(chunk.AsSpan(0, n));
            }
            var head = Encoding.ASCII.GetString(buffer.GetRange(0, headEnd).ToArray());
            var lines = head.Split("\r\n");
            var headers = lines.Skip(1).Select(l => l.Split(':', 2)).ToDictionary(p => p[0].Trim().ToLowerInvariant(), p => p[1].Trim());
            var length = headers.TryGetValue("content-length", out var cl) ? int.Parse(cl, System.Globalization.CultureInfo.InvariantCulture) : 0;
            // The 4 is the blank line's "\r\n\r\n": with headEnd 50 and length 10, reading goes on
            // until 64 bytes are there. If the client closes early, the shorter body is recorded.
            while (buffer.Count < headEnd + 4 + length)
            {
                var n = await stream.ReadAsync(chunk);
                if (n == 0) break;
                buffer.AddRange(chunk.AsSpan(0, n));
            }
            var body = Encoding.UTF8.GetString(buffer.Skip(headEnd + 4).Take(length).ToArray());
            var request = new RawRequest(lines[0], headers, body);
            lock (Requests) Requests.Add(request);
            if (_writeReply != null)
            {
                // A client hanging up or Dispose cancelling the token is a normal end for slow or
                // endless replies.
                try
                {
                    await _writeReply(request, stream, _stop.Token);
                }
                catch (Exception ex) when (ex is IOException or OperationCanceledException) { }
                return;
            }
            var reply = await respond(request);
            if (reply == null) return;
            try
            {
                await stream.WriteAsync(reply);
                await stream.FlushAsync();
                // The 30-second cap ends the hold even if the test's task never completes; leaving
                // the using block then closes the connection.
                if (HoldAfterReply != null) await Task.WhenAny(HoldAfterReply, Task.Delay(30_000));
            }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Returns the first match, or -1 if there is none, including when the list is shorter than the
    /// pattern.
    /// </summary>
    private static int IndexOf(List<byte> list, byte[] what)
    {
        for (var i = 0; i + what.Length <= list.Count; i++)
        {
            var ok = true;
            for (var j = 0; j < what.Length && ok; j++) ok = list[i + j] == what[j];
            if (ok) return i;
        }
        return -1;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}

/// <summary>
/// Header keys are lower-case, so look up "content-type", not "Content-Type". RequestLine is the
/// unsplit first line, such as "GET /a HTTP/1.1".
/// </summary>
public sealed record RawRequest(string RequestLine, Dictionary<string, string> Headers, string Body);
