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
    private readonly SemaphoreSlim _gate = new(1, 1);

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
        await using var processor = _factory!.CreateBuilder().WithLanguage(language.Length > 0 ? language : "ko").Build();
        await using var audio = File.OpenRead(wavPath);
        var text = new StringBuilder();
        await foreach (var segment in processor.ProcessAsync(audio, cancellationToken).ConfigureAwait(false)) text.Append(segment.Text);
        return text.ToString();
    }

    public void Dispose()
    {
        _factory?.Dispose();
        _gate.Dispose();
    }
}
