namespace Cubby.App;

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

    /// <summary>The HTTP status, 0 when no answer came.</summary>
    public int responseCode { get; internal set; }

    /// <summary>The reply body as text ("" when there was none).</summary>
    public string text { get; internal set; } = "";

    /// <summary>What went wrong, for the log.</summary>
    public string error { get; internal set; } = "";

    /// <summary>The parsed reply; an unreadable one ends the calling task (<see cref="UnreadableReplyException"/>).</summary>
    public System.Text.Json.JsonElement json => JsonRead.Parse(text);
}
