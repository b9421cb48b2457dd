namespace Cubby.App;

/// <summary>
/// Waits on this machine for the browser to come back from a sign-in page: a listener on 127.0.0.1 at
/// one address, answering the first visit of its path with a page of our own. The desktop program
/// provides it; without one, sign-in in the browser is not available.
/// </summary>
public interface IRedirectListeners
{
    /// <summary>Starts listening on <paramref name="port"/> (0: a free one). Fails when the port is taken.</summary>
    Task<IRedirectListener> ListenAsync(int port, RedirectPage page, CancellationToken cancellationToken);
}

/// <summary>One listener: the address to send the browser back to, and what came back.</summary>
public interface IRedirectListener : IAsyncDisposable
{
    /// <summary>"http://127.0.0.1:PORT/callback".</summary>
    Uri redirectUri { get; }

    /// <summary>The query of the first visit of the redirect path (other paths are turned away).</summary>
    Task<IReadOnlyDictionary<string, string>> received { get; }
}

/// <summary>The page the browser shows once it is back (a whole HTML document): after a code, and after anything else.</summary>
public sealed record RedirectPage(string doneHtml, string failedHtml);
