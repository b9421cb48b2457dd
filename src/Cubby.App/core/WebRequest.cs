namespace Cubby.App.Core;

/// <summary>
/// One request in flight. A task yields <see cref="task"/> (it resumes once the request is over) and
/// then reads, in this order, <see cref="isError"/>, <see cref="text"/> and, for JSON replies, the
/// parsed text.
/// </summary>
public sealed class WebRequest
{
    internal WebRequest(string url) => this.url = url;

    public string url { get; }

    /// <summary>Completes when the request is over, whatever its outcome; it never faults.</summary>
    public Task task { get; internal set; } = Task.CompletedTask;

    public bool isDone => task.IsCompleted;

    /// <summary>No connection, a time-out, a body too large, or an HTTP status of 400 and above.</summary>
    public bool isError { get; internal set; }

    /// <summary>
    /// Failed for want of a connection: no answer came at all (refused, unreachable, timed out), as
    /// against a server that answered with an error or a request given up on purpose.
    /// </summary>
    public bool isConnectionError => isError && _noConnection;

    private bool _noConnection;

    /// <summary>Notes the failure's kind from what the transfer threw (called where the request fails).</summary>
    internal void noteFailure(Exception ex) => _noConnection = ex switch
    {
        HttpRequestException h => h.HttpRequestError is HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError
            or HttpRequestError.ResponseEnded or HttpRequestError.ProxyTunnelError,
        // The deadline, not a request given up on purpose.
        OperationCanceledException => !abort.IsCancellationRequested,
        _ => false,
    };

    /// <summary>The HTTP status, 0 when no answer came.</summary>
    public int responseCode { get; internal set; }

    /// <summary>The reply body as text ("" when there was none).</summary>
    public string text { get; internal set; } = "";

    /// <summary>The reply body as it came, UTF-8 (list replies, <see cref="ServerClient.GetList"/>; empty otherwise).</summary>
    public ReadOnlyMemory<byte> body { get; internal set; }

    /// <summary>What went wrong, for the log.</summary>
    public string error { get; internal set; } = "";

    /// <summary>Bytes received so far (downloads).</summary>
    public long downloadedBytes => Interlocked.Read(ref _downloaded);

    /// <summary>The announced size of the body, -1 when the server gave none (downloads).</summary>
    public long totalBytes { get; internal set; } = -1;

    /// <summary>0 to 1 as a download goes; 1 once it is complete and written.</summary>
    public float downloadProgress
    {
        get
        {
            if (isDone) return isError ? 0 : 1;
            var total = totalBytes;
            return total > 0 ? Math.Clamp((float)((double)downloadedBytes / total), 0, 0.999f) : 0;
        }
    }

    internal long _downloaded;

    internal CancellationTokenSource abort { get; } = new();

    /// <summary>Gives up the request: it ends as a transport error and a download writes nothing.</summary>
    public void Abort() => abort.Cancel();

    /// <summary>The parsed reply; an unreadable one ends the calling task (<see cref="UnreadableReplyException"/>).</summary>
    public System.Text.Json.JsonElement json => JsonRead.Parse(text);
}
