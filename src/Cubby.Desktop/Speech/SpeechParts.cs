namespace Cubby.Desktop.Speech;

/// <summary>Where the spoken word comes from: 16 kHz mono 16-bit audio from a capture device.</summary>
internal interface ISpeechCapture
{
    /// <summary>Whether a device to listen on is there now.</summary>
    Task<bool> IsAvailableAsync();

    /// <summary>
    /// Listens until a word has been said and a pause follows (or the time is up), writing what it heard
    /// to <paramref name="wavPath"/>; <paramref name="heard"/> runs once when a voice starts.
    /// </summary>
    Task<CaptureOutcome> RecordAsync(string wavPath, Action heard, CancellationToken cancellationToken);
}

internal enum CaptureOutcome
{
    Speech,
    Silence,
    Failed,
}

/// <summary>Turns a recording into text on this machine.</summary>
internal interface ISpeechRecognizer : IDisposable
{
    /// <summary>Whether its model file is there (it may still fail to load).</summary>
    bool HasModel { get; }

    /// <summary>Whether the model was tried in this run and did not load.</summary>
    bool IsKnownBroken { get; }

    /// <summary>Loads the model once; throws <see cref="SpeechModelException"/> when it cannot.</summary>
    Task LoadAsync(CancellationToken cancellationToken);

    Task<string> RecognizeAsync(string wavPath, string language, CancellationToken cancellationToken);
}

internal sealed class SpeechModelException(string message, Exception? inner = null) : Exception(message, inner);
