/*
 * Maps paths to delegates that supply encoded bytes, and calls a delegate only when Load first
 * asks for its path. The outcome is cached even when it is null, so a failed path is not tried or
 * logged again until it is registered anew.
 */
namespace Cubby.Platform.Audio;

/// <summary>
/// Sounds by resource path ("Sound/btn_1"): encoded bytes or a file, decoded once by the audio device.
/// A missing or undecodable path gives null.
/// </summary>
public sealed class SoundLibrary(IAudioDevice device)
{
    private readonly Dictionary<string, Func<(byte[] Data, string Extension)?>> _sources = [];
    private readonly Dictionary<string, IAudioClip?> _loaded = [];

    public void Register(string path, byte[] data, string extension) => Register(path, () => (data, extension));

    public void Register(string path, Func<(byte[] Data, string Extension)?> source)
    {
        _sources[path] = source;
        // Forgets the cached outcome, a null included, so the next Load uses the new source.
        _loaded.Remove(path);
    }

    /// <summary>
    /// The file is looked for at Load, so it may be created after registration.
    /// </summary>
    public void RegisterFile(string path, string file) =>
        Register(path, () => File.Exists(file) ? (File.ReadAllBytes(file), Path.GetExtension(file)) : null);

    public bool Contains(string path) => _sources.ContainsKey(path);

    public IAudioClip? Load(string path)
    {
        if (_loaded.TryGetValue(path, out var clip)) return clip;
        IAudioClip? result = null;
        if (_sources.TryGetValue(path, out var source))
        {
            try
            {
                if (source() is { } s) result = device.LoadClip(path, s.Data, s.Extension);
            }
            catch (Exception ex) { Log.Error($"sound {path}", ex); }
        }
        if (result == null) Log.Info($"no sound at {path}");
        _loaded[path] = result;
        return result;
    }
}
