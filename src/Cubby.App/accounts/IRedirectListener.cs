namespace Cubby.App.Accounts;

/// <summary>
/// Waits on this machine for the browser to come back from a sign-in page: a listener on 127.0.0.1 at
/// one address. The desktop program provides it; without one, sign-in in the browser is not available.
/// </summary>
public interface IRedirectListeners
{
    /// <summary>
    /// Starts listening on <paramref name="port"/> (0: a free one). Only a visit that carries
    /// <paramref name="state"/> is the browser this sign-in sent out; any other is turned away with the stray
    /// page and the listener waits on. Fails when the port is taken.
    /// </summary>
    Task<IRedirectListener> ListenAsync(int port, string state, RedirectPage page, CancellationToken cancellationToken);
}

/// <summary>One listener: the address to send the browser back to, what came back, and what to tell that browser.</summary>
public interface IRedirectListener : IAsyncDisposable
{
    /// <summary>"http://127.0.0.1:PORT/callback".</summary>
    Uri redirectUri { get; }

    /// <summary>The query of the visit with the right state.</summary>
    Task<IReadOnlyDictionary<string, string>> received { get; }

    /// <summary>
    /// The page for the browser that brought <see cref="received"/>. Until it is given that browser waits,
    /// for a bounded time, after which it gets the neutral page.
    /// </summary>
    void answer(RedirectOutcome outcome);
}

/// <summary>What the browser's page says once it is back.</summary>
public enum RedirectOutcome
{
    /// <summary>Signed in.</summary>
    DONE,
    FAILED,
    /// <summary>Back in the app, which tells the rest.</summary>
    NEUTRAL,
}

/// <summary>
/// The browser's pages (whole HTML documents): signed in, failed, "back to the app", and the one for a visit
/// that is not the browser this sign-in sent out.
/// </summary>
public sealed record RedirectPage(string doneHtml, string failedHtml, string neutralHtml, string strayHtml)
{
    public string of(RedirectOutcome outcome) => outcome switch
    {
        RedirectOutcome.DONE => doneHtml,
        RedirectOutcome.FAILED => failedHtml,
        _ => neutralHtml,
    };
}
