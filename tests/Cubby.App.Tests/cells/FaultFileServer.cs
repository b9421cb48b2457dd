using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Cubby.App.Tests.Cells;

/// <summary>How the fault server answers one file.</summary>
public enum FaultMode
{
    /// <summary>The whole file, with ranges and an ETag.</summary>
    Whole,
    /// <summary>Announces the whole length, sends half, closes the connection.</summary>
    CutHalf,
    /// <summary>Announces the whole length, sends half, then sends nothing more.</summary>
    StallHalf,
    Status500,
    /// <summary>A 200 reply with an HTML page where the file was asked for.</summary>
    Html,
    /// <summary>The whole file in chunks, without a length.</summary>
    Chunked,
    /// <summary>The whole length announced, the body a little at a time.</summary>
    Trickle,
    /// <summary>Chunks of the body over and over without a length, until the client goes.</summary>
    Endless,
    /// <summary>Announces <see cref="FaultFileServer.AnnouncedLength"/>, sends the body, then nothing more.</summary>
    Lying,
}

/// <summary>
/// A loopback file server for the ways a transfer goes wrong: bodies cut in half, stalls, error
/// statuses, pages instead of files, slow bodies. It records each request's Range header and notices a
/// client that closes the connection while a body is still going out.
/// </summary>
public sealed class FaultFileServer : IDisposable
{
    public const string ETag = "\"v1\"";

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<string, (FaultMode mode, byte[] body)> _files = [];
    private int _clientGone;

    public FaultFileServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Base => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>The Range header of every request in order (null without one), with its path.</summary>
    public List<(string path, string? range)> Requests { get; } = [];

    /// <summary>Bytes of the trickled body between two pauses.</summary>
    public int TrickleBytes { get; set; } = 2048;

    public int TrickleDelayMs { get; set; } = 20;

    /// <summary>The length a lying reply announces.</summary>
    public long AnnouncedLength { get; set; }

    /// <summary>Set once a client closed its connection while a trickled body was still being sent.</summary>
    public bool ClientWentAway => Volatile.Read(ref _clientGone) == 1;

    /// <summary>Completes when the first body bytes of a stalled or trickled reply are out.</summary>
    public TaskCompletionSource BodyStarted { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Answers <paramref name="path"/> ("*" for every path without its own answer) this way.</summary>
    public void Serve(string path, FaultMode mode, byte[] body)
    {
        lock (_files) _files[path] = (mode, body);
    }

    public static byte[] Bytes(int length, int seed = 7)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private async Task AcceptLoop()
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
                return;
            }
            _ = Task.Run(() => Handle(client));
        }
    }

    private async Task Handle(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = await ReadHead(stream);
                if (head == null) return;
                var lines = head.Split("\r\n");
                var path = lines[0].Split(' ')[1];
                var headers = lines.Skip(1).Where(l => l.Contains(':')).Select(l => l.Split(':', 2))
                    .ToDictionary(p => p[0].Trim().ToLowerInvariant(), p => p[1].Trim());
                headers.TryGetValue("range", out var range);
                lock (Requests) Requests.Add((path, range));
                (FaultMode mode, byte[] body) file;
                bool known;
                lock (_files) known = _files.TryGetValue(path, out file) || _files.TryGetValue("*", out file);
                if (!known)
                {
                    await Write(stream, Head(404, "text/plain", 0));
                    return;
                }
                await Answer(stream, file.mode, file.body, range, headers.GetValueOrDefault("if-range"));
            }
            catch (IOException) { }
            catch (SocketException) { }
            catch (OperationCanceledException) { }
        }
    }

    private async Task Answer(NetworkStream stream, FaultMode mode, byte[] body, string? range, string? ifRange)
    {
        switch (mode)
        {
            case FaultMode.Status500:
                var error = Encoding.UTF8.GetBytes("server error");
                await Write(stream, (byte[])[.. Head(500, "text/plain", error.Length), .. error]);
                return;
            case FaultMode.Html:
                var page = Encoding.UTF8.GetBytes("<html><body>로그인이 필요합니다</body></html>");
                await Write(stream, (byte[])[.. Head(200, "text/html; charset=utf-8", page.Length), .. page]);
                return;
            case FaultMode.Chunked:
                await Write(stream, Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: video/mp4\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n"));
                for (int at = 0; at < body.Length; at += 16384)
                {
                    int n = Math.Min(16384, body.Length - at);
                    await Write(stream, (byte[])[.. Encoding.ASCII.GetBytes(n.ToString("X") + "\r\n"), .. body.AsSpan(at, n).ToArray(), .. "\r\n"u8.ToArray()]);
                }
                await Write(stream, "0\r\n\r\n"u8.ToArray());
                return;
            case FaultMode.Endless:
                await Write(stream, Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: video/mp4\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n"));
                byte[] chunk = [.. Encoding.ASCII.GetBytes(body.Length.ToString("X") + "\r\n"), .. body, .. "\r\n"u8.ToArray()];
                try
                {
                    while (true) await Write(stream, chunk);
                }
                catch (IOException)
                {
                    Interlocked.Exchange(ref _clientGone, 1);
                }
                return;
            case FaultMode.Lying:
                await Write(stream, Encoding.ASCII.GetBytes(
                    $"HTTP/1.1 200 OK\r\nContent-Type: video/mp4\r\nContent-Length: {AnnouncedLength}\r\nETag: {ETag}\r\nConnection: close\r\n\r\n"));
                await Write(stream, body);
                BodyStarted.TrySetResult();
                await Task.Delay(TimeSpan.FromSeconds(120), _stop.Token);
                return;
        }

        long from = 0;
        if (range != null && range.StartsWith("bytes=", StringComparison.Ordinal) && (ifRange == null || ifRange == ETag))
        {
            from = long.Parse(range["bytes=".Length..].TrimEnd('-'), System.Globalization.CultureInfo.InvariantCulture);
            if (from >= body.Length)
            {
                await Write(stream, Encoding.ASCII.GetBytes($"HTTP/1.1 416 Range Not Satisfiable\r\nContent-Range: bytes */{body.Length}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
                return;
            }
        }
        var rest = body.AsMemory((int)from);
        var status = from > 0 ? "206 Partial Content" : "200 OK";
        var extra = from > 0 ? $"Content-Range: bytes {from}-{body.Length - 1}/{body.Length}\r\n" : "";
        await Write(stream, Encoding.ASCII.GetBytes(
            $"HTTP/1.1 {status}\r\nContent-Type: video/mp4\r\nContent-Length: {rest.Length}\r\nETag: {ETag}\r\n{extra}Connection: close\r\n\r\n"));

        switch (mode)
        {
            case FaultMode.Whole:
                await Write(stream, rest);
                return;
            case FaultMode.CutHalf:
                // Returning closes the connection short of the announced length.
                await Write(stream, rest[..(rest.Length / 2)]);
                return;
            case FaultMode.StallHalf:
                await Write(stream, rest[..(rest.Length / 2)]);
                BodyStarted.TrySetResult();
                await Task.Delay(TimeSpan.FromSeconds(120), _stop.Token);
                return;
            case FaultMode.Trickle:
                try
                {
                    for (int at = 0; at < rest.Length; at += TrickleBytes)
                    {
                        await Write(stream, rest.Slice(at, Math.Min(TrickleBytes, rest.Length - at)));
                        BodyStarted.TrySetResult();
                        await Task.Delay(TrickleDelayMs, _stop.Token);
                    }
                }
                catch (IOException)
                {
                    Interlocked.Exchange(ref _clientGone, 1);
                }
                return;
        }
    }

    private static byte[] Head(int status, string type, int length) =>
        Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nContent-Type: {type}\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n");

    private async Task Write(NetworkStream stream, ReadOnlyMemory<byte> bytes)
    {
        await stream.WriteAsync(bytes, _stop.Token);
        await stream.FlushAsync(_stop.Token);
    }

    private static async Task<string?> ReadHead(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var chunk = new byte[1024];
        while (true)
        {
            var text = Encoding.ASCII.GetString(buffer.ToArray());
            var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end >= 0) return text[..end];
            var n = await stream.ReadAsync(chunk);
            if (n == 0) return null;
            buffer.AddRange(chunk.AsSpan(0, n));
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
