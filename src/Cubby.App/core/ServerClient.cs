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
    private readonly long _maxBytes;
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
        _http = new HttpClient(handler)
        {
            Timeout = TimeSpan.FromSeconds(settings.RequestTimeoutSeconds),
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

    private async Task Track(Func<Task> run)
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

    private async Task SendAsync(WebRequest request, Func<HttpRequestMessage> make)
    {
        try
        {
            using var message = make();
            using var response = await _http.SendAsync(message, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
            request.responseCode = (int)response.StatusCode;
            request.text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (request.responseCode >= 400)
            {
                request.isError = true;
                request.error = "HTTP " + request.responseCode;
            }
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or InvalidOperationException
                                       or IOException or UriFormatException or NotSupportedException or System.Text.DecoderFallbackException)
        {
            request.isError = true;
            request.error = ex.GetType().Name + ": " + ex.Message;
        }
    }

    private async Task DownloadAsync(WebRequest request, string targetFile)
    {
        var temp = targetFile + "." + Guid.NewGuid().ToString("N")[..8] + ".part";
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, request.url);
            using var response = await _http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            request.responseCode = (int)response.StatusCode;
            if (request.responseCode >= 400)
            {
                request.isError = true;
                request.error = "HTTP " + request.responseCode;
                return;
            }
            var expected = response.Content.Headers.ContentLength;
            if (expected > _maxBytes) throw new IOException("body too large");
            long written = 0;
            await using (var body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false))
            await using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            {
                var buffer = new byte[81920];
                int n;
                while ((n = await body.ReadAsync(buffer).ConfigureAwait(false)) > 0)
                {
                    written += n;
                    if (written > _maxBytes) throw new IOException("body too large");
                    await file.WriteAsync(buffer.AsMemory(0, n)).ConfigureAwait(false);
                }
            }
            if (expected.HasValue && expected.Value != written) throw new IOException("body incomplete");
            File.Move(temp, targetFile, overwrite: true);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or InvalidOperationException
                                       or IOException or UnauthorizedAccessException or UriFormatException or NotSupportedException)
        {
            request.isError = true;
            request.error = ex.GetType().Name + ": " + ex.Message;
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
