/*
 * Plays a decoded clip from a chosen position and works out the current position by clock. Play
 * and a Time change on a started voice both go through StartAt, which picks the alias or a cropped
 * copy; Current is the one in use. The offset, the seconds played before a pause and the start
 * timestamp must change together with State, or Time jumps.
 */
using System.Diagnostics;
using Raylib_cs;

namespace Cubby.Desktop.Audio;

/// <summary>
/// A voice of a decoded clip: an alias of the clip's sound (its own play state over the shared samples).
/// Raylib cannot start a sound part-way, so a start position plays a cropped copy instead.
/// </summary>
internal sealed class SoundVoice : RaylibVoice
{
    private readonly Sound _alias;
    private Sound? _cropped;
    private double _offset;
    private double _pendingStart;
    private long _startedAt;
    private double _playedBeforePause;

    internal SoundVoice(RaylibClip clip) : base(clip) => _alias = Raylib.LoadSoundAlias(clip.Sound);

    public override double Time
    {
        // Started at 2 s, paused after 3 s and resumed 1 s ago, the voice is at 2 + 3 + 1 = 6 s.
        get => State switch
        {
            VoiceState.Stopped => _pendingStart,
            VoiceState.Paused => Wrap(_offset + _playedBeforePause),
            _ => Wrap(_offset + _playedBeforePause + Stopwatch.GetElapsedTime(_startedAt).TotalSeconds),
        };
        set
        {
            var t = double.IsFinite(value) ? Math.Clamp(value, 0, Owner.Length) : 0;
            if (State == VoiceState.Stopped)
            {
                _pendingStart = t;
                return;
            }
            // StartAt leaves the voice playing, so a paused one is paused again at its new place.
            var paused = State == VoiceState.Paused;
            StartAt(t);
            if (paused) Pause();
        }
    }

    private Sound Current => _cropped ?? _alias;

    public override void Play()
    {
        StartAt(_pendingStart);
        _pendingStart = 0;
    }

    public override void Pause()
    {
        if (State != VoiceState.Playing) return;
        Raylib.PauseSound(Current);
        _playedBeforePause += Stopwatch.GetElapsedTime(_startedAt).TotalSeconds;
        State = VoiceState.Paused;
    }

    public override void Resume()
    {
        if (State != VoiceState.Paused) return;
        Raylib.ResumeSound(Current);
        _startedAt = Stopwatch.GetTimestamp();
        State = VoiceState.Playing;
    }

    public override void Stop()
    {
        if (IsDisposed) return;
        Raylib.StopSound(Current);
        DropCropped();
        State = VoiceState.Stopped;
        _pendingStart = 0;
    }

    internal override void Update()
    {
        if (State == VoiceState.Playing) CheckEnded();
    }

    protected override void CheckEnded()
    {
        // Raylib also reports a paused sound as not playing, so callers check only in the Playing
        // state. A loop restarts from 0, even if the first pass began part-way.
        if (Raylib.IsSoundPlaying(Current)) return;
        if (Loop) StartAt(0);
        else
        {
            DropCropped();
            State = VoiceState.Stopped;
        }
    }

    protected override void ApplyVolume(float volume)
    {
        Raylib.SetSoundVolume(_alias, volume);
        if (_cropped is { } c) Raylib.SetSoundVolume(c, volume);
    }

    protected override void Release()
    {
        DropCropped();
        Raylib.UnloadSoundAlias(_alias);
    }

    private void StartAt(double seconds)
    {
        Raylib.StopSound(Current);
        DropCropped();
        var wave = Owner.Wave;
        // At 44100 Hz, 1.5 s gives frame 66150, and the crop keeps the samples from there on.
        var first = (int)(seconds * wave.SampleRate);
        if (first > 0 && first < (int)wave.SampleCount)
        {
            // WaveCrop changes the wave it is given, so it gets a copy and the clip's samples stay
            // whole.
            var copy = Raylib.WaveCopy(wave);
            Raylib.WaveCrop(ref copy, first, (int)wave.SampleCount);
            _cropped = Raylib.LoadSoundFromWave(copy);
            Raylib.UnloadWave(copy);
        }
        _offset = first > 0 ? (double)first / wave.SampleRate : 0;
        _playedBeforePause = 0;
        // A newly loaded crop does not have the voice's volume yet, so it is set before the sound
        // starts.
        ApplyVolume(Volume);
        Raylib.PlaySound(Current);
        _startedAt = Stopwatch.GetTimestamp();
        State = VoiceState.Playing;
    }

    private void DropCropped()
    {
        if (_cropped is not { } c) return;
        Raylib.StopSound(c);
        Raylib.UnloadSound(c);
        _cropped = null;
    }

    /// <summary>
    /// The clock runs on past the last sample until CheckEnded notices, so 4.02 s in a 4 s clip
    /// reads as 4.
    /// </summary>
    private double Wrap(double t) => Owner.Length > 0 ? Math.Min(t, Owner.Length) : t;
}
