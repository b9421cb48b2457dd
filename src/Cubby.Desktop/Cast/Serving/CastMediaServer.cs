using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Cubby.Desktop.Cast.Serving;

/// <summary>
/// Serves the one video being cast to the device, on the address the device can reach, under a path
/// made of random bytes that changes with every video. Nothing else is there: any other path, an older
/// video's path or a method other than GET and HEAD gets 404. A video of this machine's own content
/// server (on loopback, out of the device's reach) is passed through; a file is served from the disk.
/// Range requests are answered either way, so the device can seek.
/// </summary>
public sealed class CastMediaServer : IAsyncDisposable
{
    private readonly WebApplication _web;
    private readonly HttpClient _origin = new(new SocketsHttpHandler { UseProxy = false, AllowAutoRedirect = false });
    private Offering? _offer;

    private sealed record Offering(byte[] Token, string Source, string ContentType, bool IsFile);

    private CastMediaServer(WebApplication web, Uri baseAddress)
    {
        _web = web;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }

    /// <summary>Starts serving on <paramref name="address"/> (a free port); nothing is offered yet.</summary>
    public static async Task<CastMediaServer> StartAsync(IPAddress address, CancellationToken cancel = default)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k =>
        {
            k.AddServerHeader = false;
            // A device reads one video from one connection: let the socket take as much as it will.
            k.Limits.MaxResponseBufferSize = null;
            k.Listen(address, 0);
        });
        var web = builder.Build();
        CastMediaServer? server = null;
        web.MapMethods("/cast/{token}/{name}", ["GET", "HEAD"], (HttpContext context, string token) => server!.ServeAsync(context, token));
        await web.StartAsync(cancel).ConfigureAwait(false);
        var bound = new Uri(web.Urls.First());
        var host = address.AddressFamily == AddressFamily.InterNetworkV6 ? "[" + address + "]" : address.ToString();
        server = new CastMediaServer(web, new Uri("http://" + host + ":" + bound.Port + "/"));
        return server;
    }

    /// <summary>
    /// Offers a video (a file path or a loopback address) in place of the one before, and gives the
    /// address the device is to open.
    /// </summary>
    public Uri Offer(string source, bool isFile)
    {
        var token = RandomNumberGenerator.GetBytes(24);
        var contentType = ContentTypeOf(source);
        Volatile.Write(ref _offer, new Offering(token, source, contentType, isFile));
        var name = contentType == "video/mp4" ? "video.mp4" : "video";
        return new Uri(BaseAddress, "cast/" + Base64UrlEncode(token) + "/" + name);
    }

    /// <summary>Nothing is served any more (the server keeps its port until disposed).</summary>
    public void Withdraw() => Volatile.Write(ref _offer, null);

    public static string ContentTypeOf(string source)
    {
        var path = Uri.TryCreate(source, UriKind.Absolute, out var uri) && !uri.IsFile ? uri.AbsolutePath : source;
        return Path.GetExtension(path).ToLowerInvariant() switch
        {
            ".webm" => "video/webm",
            ".mkv" => "video/x-matroska",
            ".m3u8" => "application/x-mpegURL",
            _ => "video/mp4",
        };
    }

    private async Task<IResult> ServeAsync(HttpContext context, string token)
    {
        var offer = Volatile.Read(ref _offer);
        if (offer == null || !TokenMatches(offer.Token, token)) return Results.NotFound();
        if (offer.IsFile)
        {
            if (!File.Exists(offer.Source)) return Results.NotFound();
            await ServeFileAsync(context, offer).ConfigureAwait(false);
            return Results.Empty;
        }
        await PassThroughAsync(context, offer).ConfigureAwait(false);
        return Results.Empty;
    }

    // One range at most (what players ask for), copied in large blocks: the device's reads are long and sequential.
    private static async Task ServeFileAsync(HttpContext context, Offering offer)
    {
        var response = context.Response;
        await using var file = new FileStream(offer.Source, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.Asynchronous | FileOptions.SequentialScan);
        long length = file.Length, start = 0, end = length - 1;
        response.ContentType = offer.ContentType;
        response.Headers.AcceptRanges = "bytes";
        var range = context.Request.GetTypedHeaders().Range;
        if (range is { Ranges.Count: 1 } && range.Unit.Equals("bytes", StringComparison.OrdinalIgnoreCase))
        {
            var r = range.Ranges.First();
            if (r.From is { } from) (start, end) = (from, r.To is { } to ? Math.Min(to, length - 1) : length - 1);
            else if (r.To is { } suffix) (start, end) = (Math.Max(0, length - suffix), length - 1);
            if (start >= length || start > end)
            {
                response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                response.Headers.ContentRange = "bytes */" + length;
                return;
            }
            response.StatusCode = StatusCodes.Status206PartialContent;
            response.Headers.ContentRange = "bytes " + start + "-" + end + "/" + length;
        }
        response.ContentLength = end - start + 1;
        if (HttpMethods.IsHead(context.Request.Method)) return;
        file.Position = start;
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(1 << 20);
        try
        {
            for (var left = end - start + 1; left > 0;)
            {
                var n = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), context.RequestAborted).ConfigureAwait(false);
                if (n == 0) break;
                await response.Body.WriteAsync(buffer.AsMemory(0, n), context.RequestAborted).ConfigureAwait(false);
                left -= n;
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static bool TokenMatches(byte[] expected, string given)
    {
        var bytes = Base64UrlDecode(given);
        return bytes != null && CryptographicOperations.FixedTimeEquals(expected, bytes);
    }

    // The content server's answer goes to the device as it comes, with the headers a seeking player needs.
    private async Task PassThroughAsync(HttpContext context, Offering offer)
    {
        using var request = new HttpRequestMessage(HttpMethods.IsHead(context.Request.Method) ? HttpMethod.Head : HttpMethod.Get, offer.Source);
        if (context.Request.Headers.Range.Count > 0) request.Headers.TryAddWithoutValidation("Range", context.Request.Headers.Range.ToString());
        HttpResponseMessage answer;
        try
        {
            answer = await _origin.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, context.RequestAborted).ConfigureAwait(false);
        }
        catch (HttpRequestException)
        {
            context.Response.StatusCode = StatusCodes.Status502BadGateway;
            return;
        }
        using (answer)
        {
            var response = context.Response;
            response.StatusCode = (int)answer.StatusCode;
            response.ContentType = answer.Content.Headers.ContentType?.ToString() ?? offer.ContentType;
            if (answer.Content.Headers.ContentLength is { } length) response.ContentLength = length;
            if (answer.Content.Headers.ContentRange is { } range) response.Headers.ContentRange = range.ToString();
            response.Headers.AcceptRanges = "bytes";
            if (HttpMethods.IsHead(context.Request.Method)) return;
            await using var body = await answer.Content.ReadAsStreamAsync(context.RequestAborted).ConfigureAwait(false);
            await body.CopyToAsync(response.Body, 1 << 20, context.RequestAborted).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// The address of this machine on the way to <paramref name="device"/>. Asking the system which way a
    /// datagram would go sends nothing.
    /// </summary>
    public static IPAddress LocalAddressFor(IPAddress device)
    {
        if (IPAddress.IsLoopback(device)) return device;
        using var probe = new Socket(device.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        probe.Connect(new IPEndPoint(device, 9));
        return ((IPEndPoint)probe.LocalEndPoint!).Address;
    }

    /// <summary>Whether the device can open <paramref name="source"/> itself (an address of another machine).</summary>
    public static bool IsReachableFromDevice(string source) =>
        Uri.TryCreate(source, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && !uri.IsLoopback
        && !(IPAddress.TryParse(uri.Host, out var ip) && IPAddress.IsLoopback(ip));

    private static string Base64UrlEncode(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[]? Base64UrlDecode(string text)
    {
        if (text.Length is 0 or > 64) return null;
        var b = new StringBuilder(text.Replace('-', '+').Replace('_', '/'));
        while (b.Length % 4 != 0) b.Append('=');
        try
        {
            return Convert.FromBase64String(b.ToString());
        }
        catch (FormatException)
        {
            return null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        Withdraw();
        // A device still reading is cut off: casting has ended.
        using (var grace = new CancellationTokenSource(TimeSpan.FromSeconds(2)))
            await _web.StopAsync(grace.Token).ConfigureAwait(false);
        await _web.DisposeAsync().ConfigureAwait(false);
        _origin.Dispose();
    }
}
