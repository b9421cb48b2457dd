/*
 * Plays background music and effects through AudioSource behaviours on child nodes of one
 * persistent node. getInstance finds or creates that node and runs init, which takes over the
 * user's sound setting and registers synthesized sounds for paths the library lacks. An effect's
 * node is named with the id that playEffect returns, and stopEffect looks it up by that name.
 * Update passes a changed global volume on to the sources and removes effects that have ended. The
 * next id and the global volume live in the current CubbyContext, not in this object.
 */
using System.Collections;
using Cubby.Platform;
using Cubby.Platform.Audio;
using Cubby.Platform.Scene;
using Cubby.Platform.Tasks;

namespace Cubby.App.Player;

/// <summary>
/// The app-wide sound player: one looping background track and numbered short effects.
/// Lives on the object "SoundManager" for the whole run.
/// </summary>
public class SoundManager : Behaviour
{
    /// <summary>
    /// Seven characters long; the resume methods cut exactly seven off the name, so a different tag
    /// needs their ranges changed too.
    /// </summary>
    private const string PAUSE = "[pause]";

    /// <summary>Running effects; each is an object named with its id, "[pause]" in front while paused.</summary>
    public List<Node> _audioObjList = [];

    /// <summary>The id the next effect gets.</summary>
    public static int _sndId
    {
        get => CubbyContext.Current.soundId;
        set => CubbyContext.Current.soundId = value;
    }

    /// <summary>The global volume: 1 with sound on, 0 with sound off.</summary>
    public static float volume
    {
        get => CubbyContext.Current.volume;
        set => CubbyContext.Current.volume = value;
    }

    /// <summary>
    /// The volume Update last handed to the sources; a difference from volume is what triggers the
    /// next hand-over.
    /// </summary>
    public float _prevVolume = 1;

    /// <summary>
    /// The node of the current track, or null when there is none.
    /// </summary>
    public Node? _backgroundObj;

    /// <summary>
    /// Tries the context's instance unless it is destroyed, then a node of that name in the game,
    /// and only then creates one. Only a newly created manager is initialised here.
    /// </summary>
    public static SoundManager getInstance()
    {
        var context = CubbyContext.Current;
        if (context.sound is { IsDestroyed: false } known) return known;
        var game = context.game;
        var manager = game.Find("SoundManager")?.GetBehaviour<SoundManager>();
        if (manager == null)
        {
            var node = game.CreatePersistent("SoundManager");
            manager = node.AddBehaviour(new SoundManager());
            // Stored before init runs, so a getInstance call made during init gets this manager
            // instead of building a second.
            context.sound = manager;
            manager.init();
        }
        return context.sound = manager;
    }

    /// <summary>
    /// Needs the behaviour to be attached already, because it reads Node.Game.
    /// </summary>
    public void init()
    {
        _audioObjList = [];
        _backgroundObj = null;
        var util = Util.getInstance();
        // Both get the same value, so the first Update sees no change.
        volume = _prevVolume = util.isSoundEnabled ? 1 : 0;
        // Removing the handler first keeps a repeated init from subscribing it twice.
        util.onSoundEnabledChanged -= onSoundSetting;
        util.onSoundEnabledChanged += onSoundSetting;
        AppSounds.RegisterMissing(Node.Game!.Sounds);
    }

    // The user's sound switch: the global volume follows at the next frame, the music at once.
    private void onSoundSetting(bool isEnabled)
    {
        volume = isEnabled ? 1 : 0;
        setBackgrounVolume(isEnabled);
    }

    protected override void OnDestroy() => Util.getInstance().onSoundEnabledChanged -= onSoundSetting;

    private SoundLibrary Sounds => (Node.Game ?? Game.Current)!.Sounds;

    private static AudioSource? SourceOf(Node? obj) => obj?.GetBehaviour<AudioSource>();

    public void playBackground(string path)
    {
        if (_backgroundObj != null)
        {
            var clip = Sounds.Load(path);
            // Clips are compared by name, so asking for the track that is already loaded does not
            // start it over.
            if (clip?.Name == SourceOf(_backgroundObj)?.Clip?.Name) return;
        }
        stopBackground();
        _backgroundObj = Node.Add(new Node("background"));
        var source = _backgroundObj.AddBehaviour(new AudioSource { Clip = Sounds.Load(path), Loop = true });
        // Set before Play, so that with sound off the track does not start audibly.
        setBackgrounVolume(Util.getInstance().isSoundEnabled);
        source.Play();
    }

    public void stopBackground()
    {
        // A fade still running would destroy whatever _backgroundObj holds when it ends, which
        // could be the next track.
        Node.StopTask("reduceCoroutine");
        _backgroundObj?.Destroy();
        _backgroundObj = null;
    }

    public void setBackgrounVolume(bool isEnabled)
    {
        // Only the volume changes; the source is neither stopped nor paused.
        if (SourceOf(_backgroundObj) is { } s) s.Volume = isEnabled ? 0.7f : 0f;
    }

    /// <summary>
    /// Started under a name so that stopBackground can cancel it.
    /// </summary>
    public void reduceBackGround() => Node.StartTask(reduceCoroutine(), "reduceCoroutine");

    /// <summary>
    /// Lowers the volume by 0.1 every 0.1 seconds, then removes the track: from 0.7 that is seven
    /// steps, about 0.7 seconds. A track already at 0 is removed at once. The 0.01 limit keeps a
    /// rounding remainder from costing another step.
    /// </summary>
    private IEnumerator reduceCoroutine()
    {
        if (SourceOf(_backgroundObj) is not { } source) yield break;
        var v = source.Volume;
        while (v > 0.01f)
        {
            v = Math.Max(0, v - 0.1f);
            source.Volume = v;
            yield return Wait.Seconds(0.1);
        }
        _backgroundObj?.Destroy();
        _backgroundObj = null;
    }

    public void pauseBackground()
    {
        if (_backgroundObj == null) return;
        SourceOf(_backgroundObj)?.Pause();
        _backgroundObj.Name = PAUSE + _backgroundObj.Name;
    }

    public void resumeBackground()
    {
        if (_backgroundObj == null) return;
        SourceOf(_backgroundObj)?.Resume();
        if (_backgroundObj.Name.Contains(PAUSE)) _backgroundObj.Name = _backgroundObj.Name[7..];
    }

    public int playEffect(string path, float delay, bool isLoop, float volume, float startTime) =>
        playEffect(Sounds.Load(path), delay, isLoop, volume, startTime);

    /// <summary>
    /// Returns the id for stopEffect, or -1 with sound off, when no node is created.
    /// </summary>
    public int playEffect(IAudioClip? audioClip, float delay, bool isLoop, float volume, float startTime)
    {
        if (!Util.getInstance().isSoundEnabled) return -1;
        // Ids run up to 1024 and then start again at 1.
        if (_sndId > 1024) _sndId = 1;
        var obj = Node.Add(new Node(_sndId.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        _audioObjList.Add(obj);
        var source = obj.AddBehaviour(new AudioSource { Clip = audioClip, Volume = volume });
        source.Play(delay);
        source.Loop = isLoop;
        source.Time = startTime;
        return _sndId++;
    }

    public void stopEffect(int sndId)
    {
        var name = sndId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var obj = _audioObjList.Find(o => o.Name == name);
        // An effect that has already ended, or the -1 of a muted playEffect, matches no node and
        // is ignored.
        if (obj == null) return;
        _audioObjList.Remove(obj);
        obj.Destroy();
    }

    public void stopAllEffect()
    {
        foreach (var o in _audioObjList) o.Destroy();
        _audioObjList.Clear();
    }

    /// <summary>
    /// The tag in the name tells Update to leave the node alone; without it a paused effect would
    /// look finished and be destroyed.
    /// </summary>
    public void pauseAllEffect()
    {
        foreach (var o in _audioObjList)
        {
            SourceOf(o)?.Pause();
            o.Name = PAUSE + o.Name;
        }
    }

    public void resumeAllEffect()
    {
        foreach (var o in _audioObjList)
        {
            SourceOf(o)?.Resume();
            if (o.Name.Contains(PAUSE)) o.Name = o.Name[7..];
        }
    }

    public void changeAllSound()
    {
        foreach (var o in _audioObjList)
            if (SourceOf(o) is { } s) s.Volume = volume;
        if (SourceOf(_backgroundObj) is { } b) b.Volume = volume;
    }

    protected override void Update()
    {
        // While the app is paused, volume changes wait and ended effects stay in the list.
        if (Util.getInstance().isPause) return;
        if (volume != _prevVolume)
        {
            _prevVolume = volume;
            changeAllSound();
        }
        for (var i = 0; i < _audioObjList.Count; i++)
        {
            var o = _audioObjList[i];
            if (o.Name.Contains(PAUSE)) continue;
            var s = SourceOf(o);
            // A looping effect is kept even when it is not playing; it goes only through
            // stopEffect or stopAllEffect.
            if (s is { IsPlaying: true } || s is { Loop: true }) continue;
            o.Destroy();
            // Removal moves the next node into this index, so i steps back; otherwise that node
            // would be skipped until the next frame.
            _audioObjList.RemoveAt(i--);
        }
    }
}

/// <summary>
/// Supplies generated sounds for the button and music paths, only where the library has nothing
/// registered.
/// </summary>
internal static class AppSounds
{
    // Pitches of a C major pentatonic, enough for a calm tune.
    private const double C5 = 523.25, D5 = 587.33, E5 = 659.25, G5 = 783.99, A5 = 880.0, C6 = 1046.5, G4 = 392.0, A4 = 440.0;

    public static void RegisterMissing(SoundLibrary sounds)
    {
        Add(sounds, "Sound/btn_1", () => Synth.Render([new Note(E5, 0, 0.12), new Note(A5, 0.04, 0.14, 0.6f)], 0.2));
        Add(sounds, "Sound/btn_2", () => Synth.Render([new Note(G5, 0, 0.1), new Note(D5, 0.06, 0.14, 0.7f)], 0.22));
        // The last note ends at 0.14 + 0.2 = 0.34 seconds, inside the rendered 0.36.
        Add(sounds, "Sound/btn_3", () => Synth.Render([new Note(C5, 0, 0.12), new Note(E5, 0.07, 0.12), new Note(G5, 0.14, 0.2)], 0.36));
        Add(sounds, "Sound/bgm/play", Tune);
    }

    private static void Add(SoundLibrary sounds, string path, Func<byte[]> make)
    {
        // The sound is rendered when the library calls the factory, not at registration.
        if (!sounds.Contains(path)) sounds.Register(path, () => (make(), ".wav"));
    }

    private static byte[] Tune()
    {
        // One entry per beat: 32 beats of 0.42 seconds make 13.44 seconds. An entry of 0 still
        // takes its beat.
        double[] melody = [C5, E5, G5, E5, A5, G5, E5, D5, C5, D5, E5, G5, E5, D5, C5, 0, G4, A4, C5, D5, E5, D5, C5, A4, G4, A4, C5, E5, D5, C5, C6, 0];
        var beat = 0.42;
        var notes = new List<Note>();
        for (var i = 0; i < melody.Length; i++)
        {
            // Each note lasts 1.6 beats and so overlaps the next. The last pitched one starts at
            // beat 30 and ends at 31.6, before the track loops at 32.
            notes.Add(new Note(melody[i], i * beat, beat * 1.6, 0.55f));
            // Every fourth beat adds a quieter note at half the frequency, an octave lower, held
            // for 3.5 beats so that it ends before the next one.
            if (i % 4 == 0) notes.Add(new Note(melody[i] / 2, i * beat, beat * 3.5, 0.3f));
        }
        return Synth.Render(notes, melody.Length * beat, 0.35f);
    }
}
