using System.Net;
using System.Text;

namespace Cubby.App.Tests.MainScreen;

/// <summary>
/// A content server in memory: replies by request path (query included for the video lists), a
/// record of every request, and switches to make an endpoint fail.
/// </summary>
internal sealed class FakeCatalogue : HttpMessageHandler
{
    public const string Base = "http://catalogue.test";

    public readonly Dictionary<string, string> Replies = [];
    public readonly Dictionary<string, byte[]> Files = [];
    public readonly HashSet<string> Failing = [];

    /// <summary>Replies by path served once, before <see cref="Replies"/>.</summary>
    public readonly Dictionary<string, string> Once = [];
    public readonly List<string> Requests = [];

    /// <summary>Requests to this path (every path under it, when it ends with "/") wait until <see cref="Release"/>.</summary>
    public string? HeldPath;
    /// <summary>
    /// Continuations run asynchronously so that Release returns at once instead of running the held
    /// request on the test's thread.
    /// </summary>
    private readonly TaskCompletionSource _gate = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Opens the gate for good: later requests to the held path pass straight through.
    /// </summary>
    public void Release() => _gate.TrySetResult();

    public int CountOf(string pathStart) => Requests.Count(r => r.StartsWith(pathStart, StringComparison.Ordinal));

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var uri = request.RequestUri!;
        var key = uri.PathAndQuery;
        string body = request.Content == null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
        lock (Requests) Requests.Add(body.Length > 0 ? key + "|" + body : key);
        if (HeldPath != null && (uri.AbsolutePath == HeldPath || (HeldPath.EndsWith('/') && uri.AbsolutePath.StartsWith(HeldPath, StringComparison.Ordinal))))
            await _gate.Task.WaitAsync(cancellationToken);
        if (Failing.Contains(uri.AbsolutePath)) return new HttpResponseMessage(HttpStatusCode.InternalServerError);
        string? once = null;
        lock (Once)
        {
            if (Once.Remove(key, out once) || Once.Remove(uri.AbsolutePath, out once)) { }
        }
        if (once != null)
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(once, Encoding.UTF8, "application/json") };
        if (Replies.TryGetValue(key, out var text) || Replies.TryGetValue(uri.AbsolutePath, out text))
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(text, Encoding.UTF8, "application/json") };
        if (Files.TryGetValue(uri.AbsolutePath, out var bytes))
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(bytes) };
        return new HttpResponseMessage(HttpStatusCode.NotFound);
    }
}
