using Cubby.Platform.Scene;

namespace Cubby.Platform.Audio;

/// <summary>
/// Plays one clip on its node: volume, loop, a start delay and a start position, pause and resume.
/// It counts as playing from <see cref="Play"/> until the clip ends (the delay included) and stops with its node.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private IAudioVoice? _voice;
    private double _delayLeft;
    private bool _scheduled;
    private bool _paused;
    private float _volume = 1;
    private bool _loop;
    private double _startTime;

    public IAudioClip? Clip { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice != null) _voice.Volume = _volume;
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice != null) _voice.Loop = value;
        }
    }

    /// <summary>Play position in seconds (the start position before playback begins).</summary>
    public double Time
    {
        get => _voice?.Time ?? _startTime;
        set
        {
            _startTime = Math.Max(0, value);
            if (_voice != null) _voice.Time = _startTime;
        }
    }

    /// <summary>Waiting for its delay or sounding; false when paused, stopped or finished.</summary>
    public bool IsPlaying => !_paused && (_scheduled || (_voice?.IsPlaying ?? false));

    public bool IsPaused => _paused;

    /// <summary>Starts after <paramref name="delay"/> real seconds (0 = in this frame).</summary>
    public void Play(double delay = 0)
    {
        StopVoice();
        if (Clip == null) return;
        _paused = false;
        _delayLeft = Math.Max(0, delay);
        _scheduled = true;
        if (_delayLeft <= 0) StartVoice();
        else (Game ?? Game.Current)?.RequestNextUpdate();
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        _paused = true;
        _voice?.Pause();
    }

    public void Resume()
    {
        if (!_paused) return;
        _paused = false;
        _voice?.Resume();
    }

    public void Stop()
    {
        _paused = false;
        StopVoice();
    }

    protected internal override void Update()
    {
        if (!_scheduled || _paused || Game == null) return;
        _delayLeft -= Game.Time.UnscaledDeltaTime;
        if (_delayLeft <= 0) StartVoice();
        // The loop sleeps between frames: wake it when the delay is over.
        else Game.RequestUpdateAt(Game.Time.UnscaledTime + _delayLeft);
    }

    private void StartVoice()
    {
        _scheduled = false;
        var device = (Game ?? Game.Current)?.AudioDevice;
        if (device == null || Clip == null) return;
        _voice = device.CreateVoice(Clip);
        _voice.Volume = _volume;
        _voice.Loop = _loop;
        _voice.Time = _startTime;
        _voice.Play();
    }

    private void StopVoice()
    {
        _scheduled = false;
        _voice?.Stop();
        _voice?.Dispose();
        _voice = null;
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => StopVoice();
}
