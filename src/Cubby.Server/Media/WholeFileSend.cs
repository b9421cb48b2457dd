using System.Globalization;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Connections.Features;

namespace Cubby.Server.Media;

/// <summary>
/// A whole video file for a download, handed to the kernel's sendfile: the bytes go from the page
/// cache to the socket without passing through the process. The framework's own file sending
/// reads and copies every block; it has no such path, so this answer is written on the socket
/// itself, headers included, and the connection closes after it (a download ends its connection
/// anyway; streaming and seeking with ranges keep theirs and go the usual way).
/// </summary>
public static class WholeFileSend
{
    private static readonly TimeSpan ClientCloseWait = TimeSpan.FromSeconds(30);

    /// <summary>A plain GET of the whole file over HTTP/1.1 without TLS, on a socket of this server.</summary>
    public static bool CanUse(HttpContext context)
    {
        var request = context.Request;
        return HttpMethods.IsGet(request.Method)
            && request.Protocol == "HTTP/1.1"
            && !request.IsHttps
            && !request.Headers.ContainsKey("Range")
            && !request.Headers.ContainsKey("If-Range")
            && !request.Headers.ContainsKey("If-Modified-Since")
            && !request.Headers.ContainsKey("If-None-Match")
            && !request.Headers.ContainsKey("If-Match")
            && !request.Headers.ContainsKey("If-Unmodified-Since")
            && context.Features.Get<IConnectionSocketFeature>()?.Socket is not null;
    }

    public static async Task SendAsync(HttpContext context, FileInfo file, string contentType)
    {
        var socket = context.Features.Get<IConnectionSocketFeature>()!.Socket;
        var head = Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture,
            $"HTTP/1.1 200 OK\r\nDate: {DateTime.UtcNow:R}\r\nContent-Type: {contentType}\r\nContent-Length: {file.Length}\r\n" +
            $"Last-Modified: {file.LastWriteTimeUtc:R}\r\nAccept-Ranges: bytes\r\nConnection: close\r\n\r\n"));
        try
        {
            await socket.SendFileAsync(file.FullName, head, ReadOnlyMemory<byte>.Empty, TransmitFileOptions.UseDefaultWorkerThread, context.RequestAborted);
            // The end of the answer, after every byte queued before it. The connection is closed
            // only once the client closed its side: closing first could reset it before the
            // last bytes arrive.
            socket.Shutdown(SocketShutdown.Send);
            var stopping = context.RequestServices.GetService<IHostApplicationLifetime>()?.ApplicationStopping ?? CancellationToken.None;
            using var closedOrStopping = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
            await Task.Delay(ClientCloseWait, closedOrStopping.Token);
        }
        catch (Exception e) when (e is SocketException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away mid-file; there is no one left to answer.
        }
        finally
        {
            // The framework must not write an answer of its own after this one.
            context.Abort();
        }
    }
}
