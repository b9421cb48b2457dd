
namespace Cubby.Desktop.Speech;

/// <summary>
/// The desktop's voice search: listen through the capture device, recognise on this machine, answer
/// "START", then "HEARING" when a voice begins and "RECOGNIZING" while it works, then the text or an
/// "ERROR_..." text (no model, a model that does not load, no device, nothing heard). The recording is
/// a temporary file deleted as soon as the text is out; nothing leaves the machine.
/// </summary>
internal sealed class DesktopSpeech : ISpeechInput, IDisposable
{
    public const string NoModel = "ERROR_NO_MODEL", BadModel = "ERROR_MODEL", NoDevice = "ERROR_NO_DEVICE", NoMatch = "ERROR_NO_MATCH";

    private readonly ISpeechCapture _capture;
    private readonly ISpeechRecognizer _recognizer;
    private readonly string _workFolder;
    private volatile bool _deviceSeen;
    private int _busy;
    private Task _probe = Task.CompletedTask;

    public DesktopSpeech(ISpeechCapture capture, ISpeechRecognizer recognizer, string workFolder)
    {
        _capture = capture;
        _recognizer = recognizer;
        _workFolder = workFolder;
        Probe();
    }

    public static DesktopSpeech FromSettings(AppSettings settings) =>
        new(new PulseCapture(settings.SpeechSource), new WhisperRecognizer(settings.EffectiveSpeechModel),
            Path.Combine(Path.GetTempPath(), "cubby-speech-" + Environment.UserName));

    /// <summary>Ready when the model file is there (and not found broken) and the device answered when last asked (asking again meanwhile).</summary>
    public bool IsReady
    {
        get
        {
            Probe();
            return _recognizer.HasModel && !_recognizer.IsKnownBroken && _deviceSeen;
        }
    }

    /// <summary>The run of the last request, for tests.</summary>
    internal Task? Last { get; private set; }

    // The sound server is asked off the main thread: it may take a moment to answer.
    private void Probe()
    {
        if (!_probe.IsCompleted) return;
        _probe = Task.Run(async () => _deviceSeen = await _capture.IsAvailableAsync().ConfigureAwait(false));
    }

    public void Start(string language, Action<string> status, Action<string> result)
    {
        if (Interlocked.Exchange(ref _busy, 1) == 1)
        {
            HostLog.Info("speech: already listening");
            return;
        }
        Last = Task.Run(async () =>
        {
            try
            {
                await RunAsync(language, status, result).ConfigureAwait(false);
            }
            finally
            {
                Volatile.Write(ref _busy, 0);
            }
        });
    }

    private async Task RunAsync(string language, Action<string> status, Action<string> result)
    {
        status("START");
        if (!_recognizer.HasModel)
        {
            HostLog.Info("speech: no model file (set SpeechModel)");
            status(NoModel);
            return;
        }
        try
        {
            await _recognizer.LoadAsync(CancellationToken.None).ConfigureAwait(false);
        }
        catch (SpeechModelException ex)
        {
            HostLog.Info("speech: " + ex.Message);
            status(BadModel);
            return;
        }
        if (!await _capture.IsAvailableAsync().ConfigureAwait(false))
        {
            _deviceSeen = false;
            HostLog.Info("speech: no capture device");
            status(NoDevice);
            return;
        }
        _deviceSeen = true;

        Directory.CreateDirectory(_workFolder);
        var recording = Path.Combine(_workFolder, Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            var outcome = await _capture.RecordAsync(recording, () => status("HEARING"), CancellationToken.None).ConfigureAwait(false);
            if (outcome != CaptureOutcome.Speech)
            {
                status(outcome == CaptureOutcome.Silence ? NoMatch : NoDevice);
                return;
            }
            status("RECOGNIZING");
            string text;
            try
            {
                text = Clean(await _recognizer.RecognizeAsync(recording, language, CancellationToken.None).ConfigureAwait(false));
            }
            catch (Exception ex) when (ex is SpeechModelException or InvalidOperationException or IOException)
            {
                HostLog.Info("speech: recognition failed: " + ex.Message);
                status(BadModel);
                return;
            }
            if (text.Length == 0) status(NoMatch);
            else result(text);
        }
        finally
        {
            try { File.Delete(recording); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>A search word: no sentence marks, no brackets of noises ("[음악]"), single spaces.</summary>
    internal static string Clean(string text)
    {
        var t = System.Text.RegularExpressions.Regex.Replace(text, @"\[[^\]]*\]|\([^)]*\)", " ");
        t = new string(t.Where(c => !char.IsPunctuation(c) || c == '-').ToArray());
        return string.Join(' ', t.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
    }

    public void Dispose()
    {
        WhisperProbe.StopRunning();
        _recognizer.Dispose();
    }
}
