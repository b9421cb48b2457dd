namespace Cubby.App;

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

    /// <summary>Raised on the main thread when an address was handed over but nothing opened it.</summary>
    public event Action<Uri>? failed;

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
        _post(() => failed?.Invoke(uri));
        return false;
    }
}
