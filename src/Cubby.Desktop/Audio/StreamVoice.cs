/*
 * Streams a clip through a decoder of its own, so voices of one clip keep separate positions.
 * Raylib plays only what has been decoded ahead, so Update must run regularly while the voice
 * plays, and it also notices the end. A position set while stopped waits in _pendingStart for
 * Play; on a started voice it seeks at once.
 */
using Raylib_cs;

namespace Cubby.Desktop.Audio;

/// <summary>A voice of a long clip: its own decoder over the clip's encoded bytes, refilled every frame.</summary>
internal sealed class StreamVoice : RaylibVoice
{
    /// <summary>
    /// Not readonly, because Loop writes into this struct and Raylib reads the flag from the value
    /// passed to it.
    /// </summary>
    private Music _music;
    private double _pendingStart;

    internal StreamVoice(RaylibClip clip) : base(clip)
    {
        var (data, length) = clip.Encoded;
        _music = RaylibAudioDevice.OpenStream(clip.Extension, data, length);
        // Raylib opens music with looping on, while a voice starts with it off.
        _music.Looping = false;
    }

    public override bool Loop
    {
        get => _music.Looping;
        set => _music.Looping = value;
    }

    public override double Time
    {
        get => State == VoiceState.Stopped ? _pendingStart : Raylib.GetMusicTimePlayed(_music);
        set
        {
            var t = double.IsFinite(value) ? Math.Clamp(value, 0, Owner.Length) : 0;
            if (State == VoiceState.Stopped) _pendingStart = t;
            else Raylib.SeekMusicStream(_music, (float)t);
        }
    }

    public override void Play()
    {
        // Stopping rewinds the stream, so Play on a playing or paused voice begins afresh; the
        // pending seek has to come after this.
        Raylib.StopMusicStream(_music);
        Raylib.SetMusicVolume(_music, Volume);
        Raylib.PlayMusicStream(_music);
        if (_pendingStart > 0) Raylib.SeekMusicStream(_music, (float)_pendingStart);
        _pendingStart = 0;
        State = VoiceState.Playing;
    }

    public override void Pause()
    {
        if (State != VoiceState.Playing) return;
        Raylib.PauseMusicStream(_music);
        State = VoiceState.Paused;
    }

    public override void Resume()
    {
        if (State != VoiceState.Paused) return;
        Raylib.ResumeMusicStream(_music);
        State = VoiceState.Playing;
    }

    public override void Stop()
    {
        if (IsDisposed) return;
        Raylib.StopMusicStream(_music);
        State = VoiceState.Stopped;
        _pendingStart = 0;
    }

    internal override void Update()
    {
        if (State != VoiceState.Playing) return;
        // The refill is where Raylib finds that the frames ran out, so the end check follows it.
        Raylib.UpdateMusicStream(_music);
        CheckEnded();
    }

    protected override void CheckEnded()
    {
        // Raylib stops a stream that ran out of frames unless it loops.
        if (!Raylib.IsMusicStreamPlaying(_music)) State = VoiceState.Stopped;
    }

    protected override void ApplyVolume(float volume) => Raylib.SetMusicVolume(_music, volume);

    protected override void Release() => Raylib.UnloadMusicStream(_music);
}
