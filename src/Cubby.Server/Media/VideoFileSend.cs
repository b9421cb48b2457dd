using System.Globalization;
using System.Net.Sockets;
using System.Text;
using Cubby.Server.Hosting.Transport;

namespace Cubby.Server.Media;

/// <summary>
/// A video file, whole or one range of it, handed to the kernel's sendfile on a connection that
/// stays open: the bytes go from the page cache to the socket without passing through the process.
/// The framework's own file answer reads and copies every block. Anything else (HEAD, conditions,
/// several ranges, a range past the end, TLS) takes the framework's way.
/// </summary>
public static class VideoFileSend
{
    /// <summary>Sends the file, or the one range asked for; false when the framework's way must answer instead.</summary>
    public static async Task<bool> TrySendAsync(HttpContext context, FileInfo file, string contentType, Microsoft.Net.Http.Headers.EntityTagHeaderValue? entityTag)
    {
        var request = context.Request;
        if (!HttpMethods.IsGet(request.Method) || request.Protocol != "HTTP/1.1" || request.IsHttps || HasCondition(request.Headers)) return false;
        if (context.Features.Get<IFileSendFeature>() is not { } sender) return false;
        var length = file.Length;
        long offset = 0, count = length;
        var ranged = request.Headers.Range.Count > 0;
        if (ranged && !TryRange(request.Headers.Range.ToString(), length, out offset, out count)) return false;
        if (count > int.MaxValue) return false;

        var lastModified = file.LastWriteTimeUtc;
        var head = new StringBuilder(256)
            .Append(ranged ? "HTTP/1.1 206 Partial Content\r\n" : "HTTP/1.1 200 OK\r\n")
            .Append(CultureInfo.InvariantCulture, $"Date: {DateTime.UtcNow:R}\r\nContent-Type: {contentType}\r\nContent-Length: {count}\r\n");
        if (ranged) head.Append(CultureInfo.InvariantCulture, $"Content-Range: bytes {offset}-{offset + count - 1}/{length}\r\n");
        head.Append(CultureInfo.InvariantCulture, $"Last-Modified: {lastModified:R}\r\nAccept-Ranges: bytes\r\n");
        if (entityTag is not null) head.Append(CultureInfo.InvariantCulture, $"ETag: {entityTag}\r\n");
        var closing = request.Headers.Connection.ToString().Contains("close", StringComparison.OrdinalIgnoreCase);
        if (closing) head.Append("Connection: close\r\n");
        head.Append("\r\n");

        FileStream stream;
        try
        {
            stream = new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.Asynchronous);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        await using (stream)
        {
            // A file that shrank since it was looked at: the framework's way answers what is there.
            if (stream.Length != length) return false;
            try
            {
                await sender.SendAsync(Encoding.ASCII.GetBytes(head.ToString()), stream, offset, (int)count, context.RequestAborted);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException)
            {
                // The client went away mid-file, or the server is stopping: the connection is over
                // and there is no one left to answer.
                context.Abort();
                return true;
            }
        }
        // The framework's own answer, which the connection drops: no body, so nothing follows its head.
        context.Response.StatusCode = StatusCodes.Status204NoContent;
        return true;
    }

    private static bool HasCondition(IHeaderDictionary headers) =>
        headers.ContainsKey("If-Range") || headers.ContainsKey("If-Modified-Since") || headers.ContainsKey("If-None-Match")
        || headers.ContainsKey("If-Match") || headers.ContainsKey("If-Unmodified-Since");

    /// <summary>One satisfiable byte range ("bytes=a-b", "bytes=a-", "bytes=-n"); anything else is left to the framework.</summary>
    public static bool TryRange(string value, long length, out long offset, out long count)
    {
        offset = count = 0;
        var text = value.AsSpan().Trim();
        if (!text.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return false;
        text = text["bytes=".Length..].Trim();
        var dash = text.IndexOf('-');
        if (dash < 0 || text.Contains(',')) return false;
        var first = text[..dash].Trim();
        var last = text[(dash + 1)..].Trim();
        const NumberStyles Digits = NumberStyles.None;
        if (first.IsEmpty)
        {
            if (!long.TryParse(last, Digits, CultureInfo.InvariantCulture, out var suffix) || suffix == 0 || length == 0) return false;
            count = Math.Min(suffix, length);
            offset = length - count;
            return true;
        }
        if (!long.TryParse(first, Digits, CultureInfo.InvariantCulture, out offset) || offset >= length) return false;
        var end = length - 1;
        if (!last.IsEmpty && (!long.TryParse(last, Digits, CultureInfo.InvariantCulture, out end) || end < offset)) return false;
        count = Math.Min(end, length - 1) - offset + 1;
        return true;
    }
}
