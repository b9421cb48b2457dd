namespace Cubby.Platform.Audio;

/// <summary>Where sounds come from and go to. The desktop backend plays them; tests use a silent device.</summary>
public interface IAudioDevice
{
    /// <summary>Decodes a sound file (wav, ogg, mp3); null when it is missing or does not decode.</summary>
    IAudioClip? LoadClip(string filePath);

    /// <summary>Decodes sound bytes from a package; <paramref name="extension"/> is like ".mp3".</summary>
    IAudioClip? LoadClip(string name, ReadOnlySpan<byte> data, string extension);

    IAudioVoice CreateVoice(IAudioClip clip);

    /// <summary>Called once per frame on the main thread (streams refill here).</summary>
    void Update();
}

public interface IAudioClip : IDisposable
{
    string Name { get; }

    /// <summary>Length in seconds.</summary>
    double Length { get; }
}

/// <summary>One playing instance of a clip.</summary>
public interface IAudioVoice : IDisposable
{
    IAudioClip Clip { get; }
    float Volume { get; set; }
    bool Loop { get; set; }
    bool IsPlaying { get; }
    bool IsPaused { get; }

    /// <summary>Play position in seconds.</summary>
    double Time { get; set; }

    void Play();
    void Pause();
    void Resume();
    void Stop();
}
