using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Cubby.App.Core;

/// <summary>
/// The HTTP client of the app. Requests carry no extra headers and no cookies; POST bodies are
/// form-encoded in the given field order (UTF-8, numbers in decimal, flags as 0 or 1). A status of
/// 400 and above counts as a transport error, as do no connection and a time-out. Redirects are
/// followed only within the origin of the request, and every address obeys <see cref="AddressRule"/>.
/// </summary>
public sealed class ServerClient : IDisposable
{
    private const int MaxRedirects = 5;

    private readonly HttpClient _http;
    private readonly AddressRule? _rule;
    private readonly TimeSpan _timeout;
    private readonly long _maxDownloadBytes;
    private readonly long _maxPictureBytes;
    private readonly long _maxListBytes;
    private int _inFlight;

    public ServerClient(AppSettings settings) : this(settings, new AddressRule(settings))
    {
    }

    private ServerClient(AppSettings settings, AddressRule rule) : this(settings, new SocketsHttpHandler
    {
        UseCookies = false,
        // Followed by hand, so that each hop can be checked.
        AllowAutoRedirect = false,
        ConnectTimeout = TimeSpan.FromSeconds(Math.Min(settings.RequestTimeoutSeconds, 15)),
        ConnectCallback = (context, token) => ConnectAsync(rule, context, token),
    }, rule)
    {
    }

    /// <summary>A client over a given handler; without a rule, addresses are the handler's business (in-memory servers in tests).</summary>
    public ServerClient(AppSettings settings, HttpMessageHandler handler, AddressRule? rule = null)
    {
        _rule = rule;
        _maxDownloadBytes = settings.MaxDownloadBytes;
        _maxPictureBytes = settings.MaxPictureBytes;
        _maxListBytes = settings.MaxListReplyBytes;
        _timeout = TimeSpan.FromSeconds(settings.RequestTimeoutSeconds);
        _http = new HttpClient(handler)
        {
            // Deadlines are per request (downloads have none); the client itself never times out.
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = Math.Clamp(settings.MaxReplyBytes, 1024, int.MaxValue),
        };
        _http.DefaultRequestHeaders.Clear();
    }

    // Names are resolved here so that a name pointing into this machine or its network is refused
    // like the address itself would be.
    private static async ValueTask<Stream> ConnectAsync(AddressRule rule, SocketsHttpConnectionContext context, CancellationToken token)
    {
        var host = context.DnsEndPoint.Host;
        var resolved = IPAddress.TryParse(host, out var literal) ? [literal] : await Dns.GetHostAddressesAsync(host, token).ConfigureAwait(false);
        var usable = rule.Usable(host, resolved);
        if (usable.Length == 0) throw new HttpRequestException($"{host}: no address the app may connect to");
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(usable, context.DnsEndPoint.Port, token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>Requests not yet over.</summary>
    public int pendingCount => Volatile.Read(ref _inFlight);

    /// <summary>Raised on the thread that ended the last request in flight, when none is left.</summary>
    public event Action? settled;

    /// <summary>The connection pool, for transfers that stream their own bodies (video and game package files).</summary>
    internal HttpClient http => _http;

    /// <summary>Counts <paramref name="run"/> as a request in flight until its task is over.</summary>
    internal Task Track(Func<Task> run)
    {
        Interlocked.Increment(ref _inFlight);
        var running = Run(run);
        // Counted down after the task completes, so whoever sees none in flight sees every request done.
        _ = running.ContinueWith(_ =>
        {
            if (Interlocked.Decrement(ref _inFlight) == 0) settled?.Invoke();
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return running;
    }

    private static async Task Run(Func<Task> run) => await run().ConfigureAwait(false);

    public WebRequest Get(string url) => Send(url, (uri, _) => new HttpRequestMessage(HttpMethod.Get, uri));

    /// <summary>
    /// GETs a category's list, which grows with the catalogue: the body is kept as the UTF-8 it came in
    /// (<see cref="WebRequest.body"/>, no text), under <see cref="AppSettings.MaxListReplyBytes"/> and
    /// within the request's deadline.
    /// </summary>
    public WebRequest GetList(string url)
    {
        var request = new WebRequest(url);
        request.task = Track(() => SendListAsync(request));
        return request;
    }

    /// <summary>POSTs the fields in this order. Values are texts, integers or flags.</summary>
    public WebRequest Post(string url, params (string name, object? value)[] fields)
    {
        var body = fields.Select(f => new KeyValuePair<string, string>(f.name, FormValue(f.value))).ToList();
        // A 301, 302 or 303 turns the POST into a GET without its body, as browsers do; 307 and 308 keep both.
        return Send(url, (uri, asGet) => asGet
            ? new HttpRequestMessage(HttpMethod.Get, uri)
            : new HttpRequestMessage(HttpMethod.Post, uri) { Content = new FormUrlEncodedContent(body) });
    }

    /// <summary>POSTs a JSON body (UTF-8).</summary>
    public WebRequest PostJson(string url, string json) => Send(url, (uri, asGet) => asGet
        ? new HttpRequestMessage(HttpMethod.Get, uri)
        : new HttpRequestMessage(HttpMethod.Post, uri) { Content = new StringContent(json, System.Text.Encoding.UTF8, "application/json") });

    /// <summary>How a field value goes into the form.</summary>
    public static string FormValue(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "1" : "0",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>
    /// GETs a file into <paramref name="targetFile"/>. Only a complete body is written: it goes to a
    /// temporary file first and replaces the target at the end; on any failure nothing is written.
    /// A large file may take long: the transfer only must not stall for the request time-out.
    /// </summary>
    public WebRequest Download(string url, string targetFile)
    {
        var request = new WebRequest(url);
        request.task = Track(() => DownloadAsync(request, targetFile, _maxDownloadBytes, whole: false));
        return request;
    }

    /// <summary>
    /// GETs a picture (or another small file) into <paramref name="targetFile"/> like <see cref="Download"/>,
    /// but the whole body must come within the request time-out and stay under the picture size limit:
    /// a server that drips bytes must not hold a screen that waits for its picture.
    /// </summary>
    public WebRequest DownloadPicture(string url, string targetFile)
    {
        var request = new WebRequest(url);
        request.task = Track(() => DownloadAsync(request, targetFile, _maxPictureBytes, whole: true));
        return request;
    }

    private WebRequest Send(string url, Func<Uri, bool, HttpRequestMessage> make)
    {
        var request = new WebRequest(url);
        request.task = Track(() => SendAsync(request, make));
        return request;
    }

    /// <summary>The clock of the requests' deadlines.</summary>
    public TimeProvider time { get; init; } = TimeProvider.System;

    private RequestDeadline Deadline(WebRequest request) => new(request.abort.Token, _timeout, time);

    /// <summary>A request's deadline on the client's clock, cancelled too when the request is aborted.</summary>
    private sealed class RequestDeadline : IDisposable
    {
        private readonly CancellationTokenSource _cts;
        private readonly CancellationTokenRegistration _abort;

        public RequestDeadline(CancellationToken abort, TimeSpan after, TimeProvider time)
        {
            _cts = new CancellationTokenSource(after, time);
            _abort = abort.Register(static s => ((CancellationTokenSource)s!).Cancel(), _cts);
        }

        public CancellationToken Token => _cts.Token;

        public void CancelAfter(TimeSpan after) => _cts.CancelAfter(after);

        public void Dispose()
        {
            _abort.Dispose();
            _cts.Dispose();
        }
    }

    /// <summary>Sends the request and follows redirects within its origin; the reply of the last hop.</summary>
    private async Task<HttpResponseMessage> SendFollowing(string url, Func<Uri, bool, HttpRequestMessage> make, HttpCompletionOption completion, CancellationToken token)
    {
        var origin = new Uri(url, UriKind.Absolute);
        var uri = origin;
        var asGet = false;
        for (var hop = 0; ; hop++)
        {
            if (_rule?.Refusal(uri) is { } refusal) throw new HttpRequestException($"{uri.GetLeftPart(UriPartial.Authority)}: {refusal}");
            using var message = make(uri, asGet);
            var response = await _http.SendAsync(message, completion, token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (status is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location is not { } location) return response;
            response.Dispose();
            if (hop == MaxRedirects) throw new HttpRequestException("too many redirects");
            var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
            if (!AddressRule.SameOrigin(origin, next))
                throw new HttpRequestException($"redirect to another origin refused: {next.GetLeftPart(UriPartial.Authority)}");
            if (status is 301 or 302 or 303) asGet = true;
            uri = next;
        }
    }

    private async Task SendAsync(WebRequest request, Func<Uri, bool, HttpRequestMessage> make)
    {
        try
        {
            // One deadline for the whole reply, redirects and body included.
            using var deadline = Deadline(request);
            using var response = await SendFollowing(request.url, make, HttpCompletionOption.ResponseContentRead, deadline.Token).ConfigureAwait(false);
            request.responseCode = (int)response.StatusCode;
            request.text = await response.Content.ReadAsStringAsync(deadline.Token).ConfigureAwait(false);
            if (request.responseCode >= 400)
            {
                request.isError = true;
                request.error = "HTTP " + request.responseCode;
            }
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or InvalidOperationException
                                       or IOException or UriFormatException or NotSupportedException or System.Text.DecoderFallbackException)
        {
            request.isError = true;
            request.error = ex.GetType().Name + ": " + ex.Message;
            request.noteFailure(ex);
        }
    }

    private async Task SendListAsync(WebRequest request)
    {
        try
        {
            using var deadline = Deadline(request);
            using var response = await SendFollowing(request.url, (uri, _) => new HttpRequestMessage(HttpMethod.Get, uri),
                HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            request.responseCode = (int)response.StatusCode;
            var body = await ReadBounded(response.Content, _maxListBytes, deadline.Token).ConfigureAwait(false);
            if (request.responseCode >= 400)
            {
                request.text = System.Text.Encoding.UTF8.GetString(body.Span);
                request.isError = true;
                request.error = "HTTP " + request.responseCode;
                return;
            }
            request.body = body;
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or InvalidOperationException
                                       or IOException or UriFormatException or NotSupportedException)
        {
            request.isError = true;
            request.error = ex.GetType().Name + ": " + ex.Message;
            request.noteFailure(ex);
        }
    }

    // The whole body in one array of its announced size (a list of thousands of videos is megabytes:
    // growing by doubling would pass through twice that), or grown as it comes when no size is given.
    private static async Task<ReadOnlyMemory<byte>> ReadBounded(HttpContent content, long maxBytes, CancellationToken token)
    {
        var expected = content.Headers.ContentLength;
        if (expected > Math.Min(maxBytes, Array.MaxLength)) throw new HttpRequestException("reply too large");
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new byte[expected is { } known ? (int)known : 64 * 1024];
        var length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (expected.HasValue)
                {
                    // More than announced is a broken reply; one byte tells.
                    if (await stream.ReadAsync(new byte[1], token).ConfigureAwait(false) > 0) throw new IOException("reply longer than announced");
                    break;
                }
                if (length >= Math.Min(maxBytes, Array.MaxLength)) throw new HttpRequestException("reply too large");
                Array.Resize(ref buffer, (int)Math.Min(maxBytes, Math.Min((long)buffer.Length * 2, Array.MaxLength)));
            }
            var n = await stream.ReadAsync(buffer.AsMemory(length), token).ConfigureAwait(false);
            if (n == 0) break;
            length += n;
        }
        if (expected.HasValue && length != expected.Value) throw new IOException("reply incomplete");
        return buffer.AsMemory(0, length);
    }

    private async Task DownloadAsync(WebRequest request, string targetFile, long maxBytes, bool whole)
    {
        var temp = targetFile + "." + Guid.NewGuid().ToString("N")[..8] + ".part";
        try
        {
            using var deadline = Deadline(request);
            var token = deadline.Token;
            using var response = await SendFollowing(request.url, (uri, _) => new HttpRequestMessage(HttpMethod.Get, uri),
                HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            request.responseCode = (int)response.StatusCode;
            if (request.responseCode >= 400)
            {
                request.isError = true;
                request.error = "HTTP " + request.responseCode;
                return;
            }
            if (!whole) deadline.CancelAfter(_timeout);
            var expected = response.Content.Headers.ContentLength;
            request.totalBytes = expected ?? -1;
            if (expected > maxBytes) throw new IOException("body too large");
            long written = 0;
            await using (var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
            await using (var file = new FileStream(temp, DataFolder.FileOptions(FileMode.Create, FileAccess.Write, asynchronous: true)))
            {
                var buffer = new byte[81920];
                int n;
                while ((n = await body.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
                {
                    written += n;
                    if (written > maxBytes) throw new IOException("body too large");
                    await file.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
                    Interlocked.Exchange(ref request._downloaded, written);
                    if (!whole) deadline.CancelAfter(_timeout);
                }
            }
            if (expected.HasValue && expected.Value != written) throw new IOException("body incomplete");
            File.Move(temp, targetFile, overwrite: true);
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or InvalidOperationException
                                       or IOException or UnauthorizedAccessException or UriFormatException or NotSupportedException)
        {
            request.isError = true;
            request.error = ex.GetType().Name + ": " + ex.Message;
            request.noteFailure(ex);
        }
        finally
        {
            try
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    public void Dispose() => _http.Dispose();
}
