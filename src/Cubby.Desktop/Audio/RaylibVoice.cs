/*
 * Keeps the play state, volume and teardown common to voices and leaves the playback calls to
 * subclasses. Those move State in Play, Pause, Resume and Stop; a natural end is found by polling
 * CheckEnded, from Update or from a read of IsPlaying. Dispose stops and releases the voice, then
 * removes it from its clip and device.
 */
using Cubby.Platform.Audio;

namespace Cubby.Desktop.Audio;

/// <summary>One playing instance of a clip: the state every kind of voice shares.</summary>
internal abstract class RaylibVoice : IAudioVoice
{
    private float _volume = 1;

    protected RaylibVoice(RaylibClip clip) => Owner = clip;

    public IAudioClip Clip => Owner;

    public float Volume
    {
        get => _volume;
        set
        {
            // NaN and the infinities become silence; 1.5 becomes 1.
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (!IsDisposed) ApplyVolume(_volume);
        }
    }

    public virtual bool Loop { get; set; }

    public bool IsPlaying
    {
        get
        {
            if (State == VoiceState.Playing && !IsDisposed) CheckEnded();
            return State == VoiceState.Playing;
        }
    }

    public bool IsPaused => State == VoiceState.Paused;

    public abstract double Time { get; set; }

    protected RaylibClip Owner { get; }

    protected VoiceState State { get; set; }

    protected bool IsDisposed { get; private set; }

    public abstract void Play();

    public abstract void Pause();

    public abstract void Resume();

    public abstract void Stop();

    /// <summary>Per frame: refills streams, restarts looping sounds, notices the end.</summary>
    internal abstract void Update();

    public void Dispose()
    {
        if (IsDisposed) return;
        // Stop must run before IsDisposed is set, since the subclasses' Stop returns early on a
        // disposed voice, and before Release frees the sound it stops.
        Stop();
        Release();
        IsDisposed = true;
        Owner.Voices.Remove(this);
        Owner.Device.Forget(this);
    }

    protected abstract void ApplyVolume(float volume);

    protected abstract void CheckEnded();

    protected abstract void Release();

    protected enum VoiceState
    {
        Stopped,
        Playing,
        Paused,
    }
}
