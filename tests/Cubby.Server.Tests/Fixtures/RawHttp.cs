/*
 * Builds requests as text and takes answers apart byte by byte. AnswerReader keeps what it has
 * read beyond the current answer in a buffer, so use one reader per connection for its whole life;
 * a second one would miss those bytes.
 */
using System.Net.Sockets;
using System.Text;

namespace Cubby.Server.Tests.Fixtures;

/// <summary>HTTP/1.1 written and read by hand on a socket, for what a client library would smooth over.</summary>
public static class RawHttp
{
    public static string RequestText(string lines)
    {
        // Only the first line gets the HTTP version: "GET /a\r\nRange: bytes=0-0" becomes "GET /a
        // HTTP/1.1", then Host, then Range.
        var newline = lines.IndexOf("\r\n", StringComparison.Ordinal);
        var (line, headers) = newline < 0 ? (lines, "") : (lines[..newline], lines[newline..]);
        return $"{line} HTTP/1.1\r\nHost: test{headers}\r\n\r\n";
    }

    public static Task WriteAsync(NetworkStream stream, string text) => stream.WriteAsync(Encoding.ASCII.GetBytes(text)).AsTask();

    public sealed record Answer(int Status, string Head, byte[] Body);

    /// <summary>Reads HTTP/1.1 answers one after another off a stream, by their Content-Length.</summary>
    public sealed class AnswerReader(Stream stream)
    {
        private readonly MemoryStream _buffered = new();
        private readonly byte[] _chunk = new byte[64 * 1024];

        public async Task<Answer> ReadAsync(bool isHead)
        {
            int end;
            while ((end = IndexOfEndOfHead()) < 0)
            {
                if (!await FillAsync()) throw new EndOfStreamException("the connection ended inside a head");
            }
            var head = Encoding.ASCII.GetString(_buffered.GetBuffer(), 0, end);
            // Skips the head and the four bytes of the blank line that ends it.
            Take(end + 4);
            var status = int.Parse(head.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
            var lengthLine = head.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
            // Without a Content-Length the body is taken as empty.
            var length = isHead || lengthLine is null ? 0 : int.Parse(lengthLine["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
            while (_buffered.Length < length)
            {
                if (!await FillAsync()) throw new EndOfStreamException($"the connection ended inside a body ({_buffered.Length} of {length})");
            }
            // A range of an array is a copy, so the body survives later writes to the buffer.
            var body = _buffered.GetBuffer()[..length];
            Take(length);
            return new Answer(status, head, body);
        }

        public async Task<bool> AtEndAsync() => _buffered.Length == 0 && !await FillAsync();

        /// <summary>Reads whatever comes until the other side ends the connection.</summary>
        public async Task DrainAsync()
        {
            while (await FillAsync()) _buffered.SetLength(0);
        }

        private async Task<bool> FillAsync()
        {
            // Fails after 20 seconds of silence instead of hanging the run; zero bytes read means
            // the other side has ended.
            var read = await stream.ReadAsync(_chunk).AsTask().WaitAsync(TimeSpan.FromSeconds(20));
            _buffered.Write(_chunk, 0, read);
            return read > 0;
        }

        /// <summary>
        /// Searches only the written length, since the array behind it may hold stale bytes further
        /// on.
        /// </summary>
        private int IndexOfEndOfHead() => _buffered.GetBuffer().AsSpan(0, (int)_buffered.Length).IndexOf("\r\n\r\n"u8);

        private void Take(int count)
        {
            // Copied out first, because the rewrite below starts at the front of the same array.
            var rest = _buffered.GetBuffer()[count..(int)_buffered.Length];
            _buffered.SetLength(0);
            _buffered.Write(rest);
        }
    }
}
