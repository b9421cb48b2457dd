namespace Cubby.App.Core;

/// <summary>
/// Listening for a spoken word on this machine, for the host's "StartSpeechReco". Status texts go to
/// <c>status</c> ("START" when it listens, other words while it works, a text with "ERROR" when it cannot
/// help), the recognised text to <c>result</c>; both may be called from any thread.
/// </summary>
public interface ISpeechInput
{
    /// <summary>Whether a capture device and a recognizer are there (the mic button shows it).</summary>
    bool IsReady { get; }

    void Start(string language, Action<string> status, Action<string> result);
}

/// <summary>No way to listen: every request starts and fails at once.</summary>
public sealed class NoSpeechInput : ISpeechInput
{
    public bool IsReady => false;

    public void Start(string language, Action<string> status, Action<string> result)
    {
        status("START");
        status("ERROR_NOT_AVAILABLE");
    }
}
