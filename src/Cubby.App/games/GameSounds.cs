using Cubby.Platform;
using Cubby.Platform.Audio;
using Cubby.Platform.Scene;

namespace Cubby.App.Games;

/// <summary>
/// The games' own sounds, made in code: the pick-up, the cheers and the sighs, the wipe, the bubbles and the
/// short tunes that greet the child. Decoded once per run; their names are what the games ask for.
/// </summary>
internal static class GameSounds
{
    public const string PATH = "Sound/game/";

    private const double C4 = 261.63, E4 = 329.63, B4 = 493.88;
    private const double C5 = 523.25, D5 = 587.33, E5 = 659.25, F5 = 698.46, G5 = 783.99, A5 = 880.0, C6 = 1046.5, E6 = 1318.5;

    private static readonly Dictionary<string, Func<byte[]>> Makers = new(StringComparer.Ordinal)
    {
        ["game1_balloon_drag"] = () => Synth.Render([new Note(G5, 0, 0.08), new Note(C6, 0.05, 0.12, 0.7f)], 0.2),
        ["success"] = () => Synth.Render([new Note(C5, 0, 0.14), new Note(E5, 0.08, 0.14), new Note(G5, 0.16, 0.16), new Note(C6, 0.24, 0.3)], 0.6),
        ["game1_no"] = () => Synth.Render([new Note(E4, 0, 0.18), new Note(C4, 0.16, 0.3)], 0.5),
        ["complete"] = () => Synth.Render([new Note(C5, 0, 0.2), new Note(E5, 0.15, 0.2), new Note(G5, 0.3, 0.2), new Note(C6, 0.45, 0.5),
            new Note(G5, 0.45, 0.5, 0.5f), new Note(E6, 0.7, 0.6, 0.6f)], 1.4),
        ["game2_clean"] = () => Swish(0.45),
        ["haha_fenny"] = () => Laugh(A5, 4),
        ["haha_mallo"] = () => Laugh(E5, 3),
        ["game3_mallo_hooo"] = () => Blow(1.1),
        ["water_touch"] = () => Synth.Render([new Note(E6, 0, 0.06, 0.6f), new Note(A5, 0.03, 0.1, 0.5f)], 0.16),
        ["narr_sticker"] = () => Tune([C5, E5, G5, E5, F5, A5, G5, 0], 0.2),
        ["narr_erase"] = () => Tune([G5, E5, C5, E5, G5, G5, C6, 0], 0.18),
        ["narr_bubble"] = () => Tune([E5, G5, A5, G5, E5, D5, C5, 0], 0.2),
    };

    /// <summary>What a sticker pair says when it is put in its box, and its sigh at a wrong box.</summary>
    private static readonly double[] PairNotes = [C5, E5, G5, A5];

    /// <summary>The clip of that name, or null for a name the games do not have.</summary>
    public static IAudioClip? clip(Game game, string name)
    {
        var path = PATH + name;
        if (!game.Sounds.Contains(path))
        {
            var make = maker(name);
            if (make == null) return null;
            game.Sounds.Register(path, () => (make(), ".wav"));
        }
        return game.Sounds.Load(path);
    }

    public static IEnumerable<IAudioClip?> clips(Game game, params string[] names) => names.Select(n => clip(game, n));

    /// <summary>The name a clip is asked for by: package sounds by their file name, ours by the last part of their path.</summary>
    public static string nameOf(IAudioClip clip) => clip.Name[(clip.Name.LastIndexOf('/') + 1)..];

    private static Func<byte[]>? maker(string name)
    {
        if (Makers.TryGetValue(name, out var m)) return m;
        var sad = name.StartsWith("sad_", StringComparison.Ordinal);
        var pair = sad ? name[4..] : name;
        if (pair.StartsWith("pair", StringComparison.Ordinal) && int.TryParse(pair[4..], out var n) && n >= 1)
        {
            var root = PairNotes[(n - 1) % PairNotes.Length];
            return sad
                ? () => Synth.Render([new Note(root, 0, 0.22, 0.8f), new Note(root * 0.84, 0.2, 0.36, 0.7f)], 0.62)
                : () => Synth.Render([new Note(root, 0, 0.12), new Note(root * 1.25, 0.1, 0.12), new Note(root * 1.5, 0.2, 0.24)], 0.5);
        }
        return null;
    }

    private static byte[] Tune(double[] melody, double beat)
    {
        var notes = new List<Note>();
        for (var i = 0; i < melody.Length; i++)
        {
            notes.Add(new Note(melody[i], i * beat, beat * 1.5, 0.8f));
            if (i % 4 == 0 && melody[i] > 0) notes.Add(new Note(melody[i] / 2, i * beat, beat * 3, 0.35f));
        }
        return Synth.Render(notes, melody.Length * beat + 0.3);
    }

    private static byte[] Laugh(double pitch, int times) =>
        Synth.Render(Enumerable.Range(0, times).Select(i => new Note(pitch * (1 - 0.04 * i), i * 0.14, 0.1, 0.8f)), times * 0.14 + 0.15);

    // A soft hiss that swells and fades, shaped from seeded noise: the sound of a cloth rubbing.
    private static byte[] Swish(double seconds)
    {
        var n = (int)(seconds * Synth.SampleRate);
        var samples = new float[n];
        var random = new Random(7);
        var low = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)n;
            low += 0.25f * ((float)(random.NextDouble() * 2 - 1) - low);
            samples[i] = low * MathF.Sin(MathF.PI * t) * 0.9f;
        }
        return Synth.Wav(samples, 0.8f);
    }

    // Breath through a bubble wand: a rising airy hiss with a soft hum under it.
    private static byte[] Blow(double seconds)
    {
        var n = (int)(seconds * Synth.SampleRate);
        var samples = new float[n];
        var random = new Random(11);
        var low = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)n;
            low += 0.08f * ((float)(random.NextDouble() * 2 - 1) - low);
            var hum = MathF.Sin(2 * MathF.PI * (float)(B4 * 0.5 + 60 * t) * i / Synth.SampleRate) * 0.15f;
            samples[i] = (low * 1.6f + hum) * MathF.Sin(MathF.PI * t);
        }
        return Synth.Wav(samples, 0.8f);
    }
}

/// <summary>
/// A sound channel of a game screen: plays clips once, overlapping, at the app's volume (silent with the sound
/// switched off); whether anything still plays on it is what the wipe sound waits for.
/// </summary>
public sealed class GameSound : Behaviour
{
    /// <summary>The clip the channel holds (the narration of the screen).</summary>
    public IAudioClip? clip;

    private readonly List<AudioSource> _playing = [];

    /// <summary>Raised for every clip the channel starts.</summary>
    public event Action<IAudioClip>? played;

    public bool isPlaying
    {
        get
        {
            sweep();
            return _playing.Count > 0;
        }
    }

    public void PlayOneShot(IAudioClip? audioClip)
    {
        if (audioClip == null || Node.IsDestroyed) return;
        var voice = Node.Add(new Node(GameSounds.nameOf(audioClip)));
        var source = voice.AddBehaviour(new AudioSource { Clip = audioClip, Volume = SoundManager.volume });
        source.Play();
        _playing.Add(source);
        played?.Invoke(audioClip);
    }

    public void Play() => PlayOneShot(clip);

    protected override void Update() => sweep();

    private void sweep()
    {
        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            if (_playing[i].IsPlaying && !_playing[i].IsDestroyed) continue;
            if (!_playing[i].IsDestroyed) _playing[i].Node.Destroy();
            _playing.RemoveAt(i);
        }
    }
}
