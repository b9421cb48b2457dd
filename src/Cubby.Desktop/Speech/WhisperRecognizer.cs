using System.Text;
using Whisper.net;

namespace Cubby.Desktop.Speech;

/// <summary>
/// Recognition on this machine with Whisper.net and a ggml model file the user puts in place
/// (README). The model is loaded once, on the first request, and kept.
/// </summary>
internal sealed class WhisperRecognizer(string modelPath) : ISpeechRecognizer
{
    private WhisperFactory? _factory;
    // Never disposed: a load may still hold it while the app closes.
    private readonly SemaphoreSlim _gate = new(1, 1);
    private volatile bool _disposed;
    private int _working;

    public string ModelPath => modelPath;

    public bool HasModel => File.Exists(modelPath);

    public bool IsKnownBroken => WhisperProbe.KnownBroken(modelPath);

    public async Task LoadAsync(CancellationToken cancellationToken)
    {
        await _gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            if (_factory != null) return;
            if (!HasModel) throw new SpeechModelException("no model file at " + modelPath);
            if (!await WhisperProbe.LoadsAsync(modelPath, cancellationToken).ConfigureAwait(false))
                throw new SpeechModelException("the model file does not load: " + modelPath);
            if (_disposed) throw new SpeechModelException("closing");
            try
            {
                _factory = WhisperFactory.FromPath(modelPath);
                await using var check = _factory.CreateBuilder().WithLanguage("ko").Build();
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                _factory?.Dispose();
                _factory = null;
                throw new SpeechModelException("the model did not load: " + ex.Message, ex);
            }
        }
        finally
        {
            _gate.Release();
        }
    }

    public async Task<string> RecognizeAsync(string wavPath, string language, CancellationToken cancellationToken)
    {
        await LoadAsync(cancellationToken).ConfigureAwait(false);
        Interlocked.Increment(ref _working);
        try
        {
            if (_disposed) throw new SpeechModelException("closing");
            await using var processor = _factory!.CreateBuilder().WithLanguage(language.Length > 0 ? language : "ko").Build();
            await using var audio = File.OpenRead(wavPath);
            var text = new StringBuilder();
            await foreach (var segment in processor.ProcessAsync(audio, cancellationToken).ConfigureAwait(false)) text.Append(segment.Text);
            return text.ToString();
        }
        finally
        {
            Interlocked.Decrement(ref _working);
        }
    }

    // A recognition still running keeps the model; the process's end frees it.
    public void Dispose()
    {
        _disposed = true;
        if (Volatile.Read(ref _working) == 0) _factory?.Dispose();
    }
}
