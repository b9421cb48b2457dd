namespace Cubby.App.Core;

/// <summary>Why an address did not open.</summary>
public enum OpenFailure
{
    /// <summary>Handed over, but no browser or mail program took it.</summary>
    NOTHING_OPENED,
    /// <summary>The page's own server answered with an error (or not at all): it was not handed over.</summary>
    PAGE_UNAVAILABLE,
}

/// <summary>
/// The one way out of the app: every page, store link and mail address the app opens goes through
/// here, so a check in front of leaving the app has a single place to sit, and a hand-over that
/// nothing took is reported in one place too.
/// </summary>
public sealed class ExternalOpener
{
    private static readonly string[] AllowedSchemes = ["https", "http", "mailto"];

    private readonly Action<Action> _post;

    /// <param name="post">Runs the failure report on the main thread (the hand-over answers from anywhere).</param>
    public ExternalOpener(Action<Action>? post = null) => _post = post ?? (work => work());

    /// <summary>Hands an address to the system; the task says whether anything took it. Replaced in tests.</summary>
    public Func<Uri, Task<bool>> launch { get; set; } = _ => Task.FromResult(false);

    /// <summary>Asked before anything is opened; false keeps the user in the app.</summary>
    public Func<Uri, bool>? gate { get; set; }

    /// <summary>
    /// Asked before a page is handed over; false when its server answers it with an error, so that the
    /// child sees a friendly notice rather than an empty browser page. None: every page is handed over.
    /// </summary>
    public Func<Uri, Task<bool>>? pageAnswers { get; set; }

    [ThreadStatic] private static bool _unchecked;

    /// <summary>
    /// Runs <paramref name="action"/> with pages handed over at once, unasked: for a hand-over the app
    /// quits right after (the store page of an update), which must not wait and has no screen left to tell.
    /// </summary>
    public static void withoutPageCheck(Action action)
    {
        bool was = _unchecked;
        _unchecked = true;
        try
        {
            action();
        }
        finally
        {
            _unchecked = was;
        }
    }

    /// <summary>Runs the whole hand-over as one piece of work in flight (the app counts its requests).</summary>
    public Func<Func<Task>, Task>? track { get; set; }

    /// <summary>Raised on the main thread when an address did not open, and why.</summary>
    public event Action<Uri, OpenFailure>? failed;

    /// <summary>Opens an address in the desktop's browser or mail program. Returns whether it was handed over.</summary>
    public bool Open(string address) => HandOver(address) != null;

    /// <summary>Opens an address; the task says whether anything took it (false too when it was refused).</summary>
    public Task<bool> OpenAsync(string address) => HandOver(address) ?? Task.FromResult(false);

    private Task<bool>? HandOver(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || !AllowedSchemes.Contains(uri.Scheme))
        {
            AppLog.Info("open refused: " + address);
            return null;
        }
        if (gate != null && !gate(uri)) return null;
        if (pageAnswers == null || uri.Scheme == "mailto" || _unchecked) return Launch(uri);
        var opened = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var work = track ?? (run => run());
        _ = work(async () => opened.SetResult(await CheckThenLaunch(uri).ConfigureAwait(false)));
        return opened.Task;
    }

    private async Task<bool> CheckThenLaunch(Uri uri)
    {
        bool answers;
        try
        {
            answers = await pageAnswers!(uri).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or OperationCanceledException or InvalidOperationException)
        {
            answers = false;
        }
        if (answers) return await Launch(uri).ConfigureAwait(false);
        AppLog.Info("open refused: the page's server answered with an error");
        _post(() => failed?.Invoke(uri, OpenFailure.PAGE_UNAVAILABLE));
        return false;
    }

    private Task<bool> Launch(Uri uri)
    {
        Task<bool> handedOver;
        try
        {
            handedOver = launch(uri);
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException)
        {
            handedOver = Task.FromException<bool>(ex);
        }
        return Reported(uri, handedOver);
    }

    private async Task<bool> Reported(Uri uri, Task<bool> handedOver)
    {
        Exception? failure = null;
        try
        {
            if (await handedOver.ConfigureAwait(false)) return true;
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception ex)
        {
            failure = ex;
        }
        AppLog.Info("open failed: " + uri.Scheme + (failure is { } broke ? " " + broke.GetBaseException().Message : ""));
        _post(() => failed?.Invoke(uri, OpenFailure.NOTHING_OPENED));
        return false;
    }
}
