using System.Globalization;

namespace Cubby.App;

/// <summary>
/// The HTTP client of the app. Requests carry no extra headers and no cookies; POST bodies are
/// form-encoded in the given field order (UTF-8, numbers in decimal, flags as 0 or 1). A status of
/// 400 and above counts as a transport error, as do no connection and a time-out.
/// </summary>
public sealed class ServerClient : IDisposable
{
    private readonly HttpClient _http;
    private readonly TimeSpan _timeout;
    private readonly long _maxBytes;
    private readonly long _maxDownloadBytes;
    private int _inFlight;

    public ServerClient(AppSettings settings) : this(settings, new SocketsHttpHandler
    {
        UseCookies = false,
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
        ConnectTimeout = TimeSpan.FromSeconds(Math.Min(settings.RequestTimeoutSeconds, 15)),
    })
    {
    }

    public ServerClient(AppSettings settings, HttpMessageHandler handler)
    {
        _maxBytes = settings.MaxReplyBytes;
        _maxDownloadBytes = settings.MaxDownloadBytes;
        _timeout = TimeSpan.FromSeconds(settings.RequestTimeoutSeconds);
        _http = new HttpClient(handler)
        {
            // Deadlines are per request (downloads have none); the client itself never times out.
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = Math.Clamp(settings.MaxReplyBytes, 1024, int.MaxValue),
        };
        _http.DefaultRequestHeaders.Clear();
    }

    /// <summary>Requests not yet over.</summary>
    public int pendingCount => Volatile.Read(ref _inFlight);

    /// <summary>Blocks until no request is in flight or the time is up (test driving: network replies within a frame).</summary>
    public bool WaitIdle(TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (pendingCount > 0)
        {
            if (DateTime.UtcNow >= deadline) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>The connection pool, for transfers that stream their own bodies (video and game package files).</summary>
    internal HttpClient http => _http;

    /// <summary>Counts <paramref name="run"/> as a request in flight until it ends.</summary>
    internal async Task Track(Func<Task> run)
    {
        Interlocked.Increment(ref _inFlight);
        try
        {
            await run().ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
        }
    }

    public WebRequest Get(string url) => Send(url, () => new HttpRequestMessage(HttpMethod.Get, url));

    /// <summary>POSTs the fields in this order. Values are texts, integers or flags.</summary>
    public WebRequest Post(string url, params (string name, object? value)[] fields)
    {
        var body = fields.Select(f => new KeyValuePair<string, string>(f.name, FormValue(f.value))).ToList();
        return Send(url, () => new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(body) });
    }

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
    /// </summary>
    public WebRequest Download(string url, string targetFile)
    {
        var request = new WebRequest(url);
        request.task = Track(() => DownloadAsync(request, targetFile));
        return request;
    }

    private WebRequest Send(string url, Func<HttpRequestMessage> make)
    {
        var request = new WebRequest(url);
        request.task = Track(() => SendAsync(request, make));
        return request;
    }

    // A reply must come whole within the time-out; a download only must not stall that long,
    // since a whole video may take longer than any one reply should.
    private CancellationTokenSource Deadline(WebRequest request)
    {
        var cts = CancellationTokenSource.CreateLinkedTokenSource(request.abort.Token);
        cts.CancelAfter(_timeout);
        return cts;
    }

    private async Task SendAsync(WebRequest request, Func<HttpRequestMessage> make)
    {
        try
        {
            using var deadline = Deadline(request);
            using var message = make();
            using var response = await _http.SendAsync(message, HttpCompletionOption.ResponseContentRead, deadline.Token).ConfigureAwait(false);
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

    private async Task DownloadAsync(WebRequest request, string targetFile)
    {
        var temp = targetFile + "." + Guid.NewGuid().ToString("N")[..8] + ".part";
        try
        {
            using var deadline = Deadline(request);
            var token = deadline.Token;
            using var message = new HttpRequestMessage(HttpMethod.Get, request.url);
            using var response = await _http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            request.responseCode = (int)response.StatusCode;
            if (request.responseCode >= 400)
            {
                request.isError = true;
                request.error = "HTTP " + request.responseCode;
                return;
            }
            deadline.CancelAfter(_timeout);
            var expected = response.Content.Headers.ContentLength;
            request.totalBytes = expected ?? -1;
            if (expected > _maxDownloadBytes) throw new IOException("body too large");
            long written = 0;
            await using (var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
            await using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            {
                var buffer = new byte[81920];
                int n;
                while ((n = await body.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
                {
                    written += n;
                    if (written > _maxDownloadBytes) throw new IOException("body too large");
                    await file.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
                    Interlocked.Exchange(ref request._downloaded, written);
                    deadline.CancelAfter(_timeout);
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
