/*
 * Checks SoundManager's effect list, its background source and the global volume inside a headless
 * game. Each test gets its own TestEnvironment and HeadlessGame, and the constructor fetches the
 * manager once both exist. Tests call the manager, move time on with Step or Advance, and read
 * _audioObjList and _backgroundObj directly. Time has to be stepped because finished effects leave
 * the list during a per-frame walk, not when the clip ends.
 */
using Cubby.Platform.Audio;
using Cubby.Platform.Testing;

namespace Cubby.App.Tests.Sound;

public sealed class SoundManagerTests : IDisposable
{
    private readonly TestEnvironment _env = new();
    private readonly HeadlessGame _h = new(draw: false);
    private readonly SoundManager _sound;

    public SoundManagerTests()
    {
        // The counter is static and would carry over from an earlier test; starting at 0 makes the
        // ids in the wrap test predictable.
        SoundManager._sndId = 0;
        _sound = SoundManager.getInstance();
        _h.Game.Sounds.Register("Sound/long", Synth.Render([new Note(440, 0, 2)], 2), ".wav");
    }

    public void Dispose() => _env.Dispose();

    private static AudioSource Source(Cubby.Platform.Scene.Node? n) => n!.GetBehaviour<AudioSource>()!;

    private List<string> Names => _sound._audioObjList.Select(o => o.Name).ToList();

    [Fact]
    public void Ids_RunTo1024ThenWrapTo1()
    {
        // The 1026 calls give ids 0 to 1024 and then 1: the wrap skips 0, so index 1025 holds 1
        // and the next call returns 2.
        var ids = Enumerable.Range(0, 1026).Select(_ => _sound.playEffect("Sound/btn_1", 0, false, 1, 0)).ToList();
        Assert.Equal(0, ids[0]);
        Assert.Equal(1024, ids[1024]);
        Assert.Equal(1, ids[1025]);
        Assert.Equal(2, _sound.playEffect("Sound/btn_1", 0, false, 1, 0));
    }

    [Fact]
    public void SoundDisabled_PlaysNothingAndReturnsMinusOne()
    {
        _env.Util.isSoundEnabled = false;
        Assert.Equal(-1, _sound.playEffect("Sound/btn_1", 0, false, 1, 0));
        Assert.Empty(_sound._audioObjList);
        // A muted play hands -1 to its caller, who may pass it straight back, so this call must
        // not throw.
        _sound.stopEffect(-1);
    }

    [Fact]
    public void FinishedEffect_RemovedByFrameWalk_LoopingKeptUntilStopAll()
    {
        var once = _sound.playEffect("Sound/btn_1", 0, false, 1, 0);
        var loop = _sound.playEffect("Sound/btn_1", 0, true, 1, 0);
        _h.Advance(1);
        Assert.Equal([loop.ToString()], Names);
        _sound.stopAllEffect();
        Assert.Empty(_sound._audioObjList);
        Assert.NotEqual(once, loop);
    }

    [Fact]
    public void MissingClip_IsRemovedNextFrame()
    {
        var id = _sound.playEffect("Sound/none", 0, false, 1, 0);
        // The entry is listed although the clip does not exist; the id stays usable until the next
        // frame's walk drops it.
        Assert.Equal([id.ToString()], Names);
        _h.Step();
        Assert.Empty(_sound._audioObjList);
    }

    [Fact]
    public void DelayedEffect_LivesThroughItsDelay()
    {
        _sound.playEffect("Sound/btn_1", 0.5f, false, 1, 0);
        // At 0.4 s the 0.5 s delay is still running, and the walk must not take a source that has
        // yet to sound for a finished one.
        _h.Advance(0.4);
        Assert.Single(_sound._audioObjList);
    }

    [Fact]
    public void PausedEffect_IgnoresStopById_ResumeRestoresName()
    {
        var id = _sound.playEffect("Sound/long", 0, false, 1, 0);
        _sound.pauseAllEffect();
        // Pausing changes the node's name, and while the prefix is there a stop by the bare id
        // leaves the entry in the list.
        Assert.Equal(["[pause]" + id], Names);
        _sound.stopEffect(id);
        // Three seconds outlast the 2 s clip, so the entry would be gone if the walk treated a
        // paused source as finished.
        _h.Advance(3);
        Assert.Single(_sound._audioObjList);
        _sound.resumeAllEffect();
        Assert.Equal([id.ToString()], Names);
        _sound.stopEffect(id);
        Assert.Empty(_sound._audioObjList);
    }

    [Fact]
    public void PlayBackgroundTwice_SameClipKeepsPlaying()
    {
        _sound.playBackground("Sound/bgm/play");
        var first = _sound._backgroundObj;
        _h.Advance(1);
        var time = Source(first).Time;
        _sound.playBackground("Sound/bgm/play");
        Assert.Same(first, _sound._backgroundObj);
        // An equal time shows that the second call did not rewind the clip; the same node alone
        // would not prove that.
        Assert.Equal(time, Source(first).Time);
        Assert.Equal(0.7f, Source(first).Volume, 3);
        Assert.True(Source(first).Loop);
        _sound.playBackground("Sound/long");
        Assert.True(first!.IsDestroyed);
    }

    [Fact]
    public void GlobalVolume_AppliedNextFrame_ToEffectsAndBackground()
    {
        _sound.playBackground("Sound/bgm/play");
        _sound.playEffect("Sound/long", 0, true, 1, 0);
        SoundManager.volume = 0;
        // Writing the static field does not touch the sources, so the starting volume of 0.7 holds
        // until the next frame.
        Assert.Equal(0.7f, Source(_sound._backgroundObj).Volume, 3);
        _h.Step();
        Assert.Equal(0, Source(_sound._backgroundObj).Volume);
        Assert.Equal(0, Source(_sound._audioObjList[0]).Volume);
        SoundManager.volume = 1;
        _h.Step();
        // The background ends at 1, not back at 0.7: the walk writes the global volume over the
        // starting one.
        Assert.Equal(1, Source(_sound._backgroundObj).Volume);
        Assert.Equal(1, Source(_sound._audioObjList[0]).Volume);
    }

    [Fact]
    public void SoundSwitch_SetsGlobalVolumeAndMusic()
    {
        _sound.playBackground("Sound/bgm/play");
        _env.Util.setSoundEnabled(false);
        Assert.Equal(0, SoundManager.volume);
        // No step is needed here: unlike a write to the field, setSoundEnabled reaches the
        // background source at once.
        Assert.Equal(0, Source(_sound._backgroundObj).Volume);
        _env.Util.setSoundEnabled(true);
        Assert.Equal(1, SoundManager.volume);
    }

    [Fact]
    public void AppPaused_SkipsTheFrameWalk()
    {
        _sound.playEffect("Sound/btn_1", 0, false, 1, 0);
        _env.Util.isPause = true;
        _h.Advance(1);
        // The clip is over, but the walk does not run while isPause is set, so the entry waits for
        // the first step after the flag is cleared.
        Assert.Single(_sound._audioObjList);
        _env.Util.isPause = false;
        _h.Step();
        Assert.Empty(_sound._audioObjList);
    }

    [Fact]
    public void ReduceBackground_FadesOutInAboutPointEightSeconds()
    {
        _sound.playBackground("Sound/bgm/play");
        _sound.reduceBackGround();
        _h.Advance(0.35);
        // An even fall from 0.7 over 0.8 s gives 0.7 × 0.45 / 0.8, about 0.39, at this point; the
        // range leaves room for frame steps.
        Assert.InRange(Source(_sound._backgroundObj).Volume, 0.25f, 0.45f);
        _h.Advance(0.5);
        Assert.Null(_sound._backgroundObj);
        Assert.Null(_h.Find("SoundManager/background"));
    }

    [Fact]
    public void StopBackground_DuringFade_StopsFadeToo()
    {
        _sound.playBackground("Sound/bgm/play");
        _sound.reduceBackGround();
        _h.Advance(0.2);
        _sound.stopBackground();
        // A fade left running would go on to lower the music started next, which the final 0.7
        // check would catch.
        Assert.False(_h.Get("SoundManager").IsTaskRunning("reduceCoroutine"));
        _sound.playBackground("Sound/bgm/play");
        _h.Advance(1);
        Assert.NotNull(_sound._backgroundObj);
        Assert.Equal(0.7f, Source(_sound._backgroundObj).Volume, 3);
    }

    [Fact]
    public void PauseAndResumeBackground_NameAndState()
    {
        _sound.playBackground("Sound/bgm/play");
        _sound.pauseBackground();
        Assert.Equal("[pause]background", _sound._backgroundObj!.Name);
        Assert.True(Source(_sound._backgroundObj).IsPaused);
        _sound.resumeBackground();
        Assert.Equal("background", _sound._backgroundObj.Name);
        Assert.True(Source(_sound._backgroundObj).IsPlaying);
    }

    [Fact]
    public void Manager_SurvivesScreenChange()
    {
        _h.Game.Screens.Register("A", _ => { });
        _sound.playBackground("Sound/bgm/play");
        _h.LoadScreen("A");
        Assert.Same(_sound, SoundManager.getInstance());
        Assert.NotNull(_sound._backgroundObj);
        Assert.False(_sound._backgroundObj!.IsDestroyed);
    }
}
