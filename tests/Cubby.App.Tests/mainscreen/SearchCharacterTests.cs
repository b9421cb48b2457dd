/*
 * Plays the search page's animated character against a scripted random source and a clock moved by
 * hand. Track 0 carries the idle loop, track 1 a single reaction, and the character's node name
 * tells whether it is ready or busy. A tap on a ready character draws a reaction, empties track 0
 * and starts a voice; when the reaction ends, the idle loop returns and the voice id goes back to
 * -1. Tests read the tracks and the sound nodes directly, so they depend on these numbers and
 * names.
 */
using Cubby.App.Tests.Harness;
using Cubby.Platform.Audio;
using Cubby.Platform.Skeleton;
using static Cubby.App.Tests.MainScreen.SearchFixture;

namespace Cubby.App.Tests.MainScreen;

/// <summary>The search character's rules on the manual clock: idle loop, reactions without repeats, voices, completion.</summary>
public class SearchCharacterTests
{
    /// <summary>Answers Next(min, max) from a script; running out is a fault of the test.</summary>
    private sealed class ScriptedRandom(params int[] draws) : Random
    {
        /// <summary>
        /// Position of the next draw, and therefore also the number of draws made so far.
        /// </summary>
        private int _i;

        public int Draws => _i;

        /// <summary>
        /// The upper bound is exclusive, so 2 and 5 allow the reactions 2, 3 and 4. Other bounds
        /// fail the test, which ties the script to the animations the rig has.
        /// </summary>
        public override int Next(int minValue, int maxValue)
        {
            Assert.Equal((2, 5), (minValue, maxValue));
            Assert.True(_i < draws.Length, "drew more often than scripted");
            return draws[_i++];
        }
    }

    private static SkeletonGraphic Character => Scene._character ?? throw new InvalidOperationException("no character");

    /// <summary>
    /// Null when nothing plays on the track, which is how tests see that it has been cleared.
    /// </summary>
    private static string? Playing(int track) => Character.State.GetCurrent(track)?.Animation.Name;

    private static void TapCharacter(AppHarness h) => h.Tap(View + "Character/Touch");

    /// <summary>
    /// Names the clips of the search voices currently held by the sound manager. Children without a
    /// source or clip become an empty name and drop out with the other sounds.
    /// </summary>
    private static List<string> Voices(AppHarness h) =>
        h.Get("SoundManager").Children.Select(c => c.GetBehaviour<AudioSource>()?.Clip?.Name ?? "")
            .Where(n => n.StartsWith("Search/", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Needs a reaction on track 1. The clock goes 0.05 s past its duration so that the end is
    /// surely reached and the idle loop can take over.
    /// </summary>
    private static void Finish(AppHarness h)
    {
        var entry = Character.State.GetCurrent(1)!;
        h.Advance(entry.Animation.Duration + 0.05);
    }

    [Fact]
    public async Task OpeningPage_PlaysTheIdleLoopOnTrackZero_AndIsReady()
    {
        var (h, _) = await AtSearchAsync();
        h.Enter();
        await using var _h = h;
        Assert.Equal(MainScene.CharacterIdle, Character.Name);
        Assert.Equal("1", Playing(0));
        Assert.True(Character.State.GetCurrent(0)!.Loop);
        Assert.Null(Playing(1));
        h.Advance(5);                                                    // a loop goes round without ending anything
        Assert.Equal(MainScene.CharacterIdle, Character.Name);
        Assert.Equal("1", Playing(0));
    }

    /// <summary>
    /// Reactions 3 and 4 share one voice; only reaction 2 has its own.
    /// </summary>
    public static TheoryData<int, string> Reactions => new()
    {
        { 2, "Search/search_dibbo" },
        { 3, "Search/search_mallo" },
        { 4, "Search/search_mallo" },
    };

    [Theory]
    [MemberData(nameof(Reactions))]
    public async Task Tap_PlaysTheReactionOnceOnTrackOne_WithItsVoice_ThenGoesBackToIdle(int reaction, string voice)
    {
        var (h, _) = await AtSearchAsync();
        h.Enter();
        await using var _h = h;
        h.Util.env.random = new ScriptedRandom(reaction);
        TapCharacter(h);

        Assert.Equal(MainScene.CharacterBusy, Character.Name);
        Assert.Null(Playing(0));                                          // cleared for the reaction
        Assert.Equal(reaction.ToString(), Playing(1));
        Assert.False(Character.State.GetCurrent(1)!.Loop);
        // -1 means that no voice is playing, so the id must change on the tap and return to -1
        // when the reaction ends.
        Assert.NotEqual(-1, Scene.voiceClipId);
        Assert.Contains(voice, Voices(h));

        Finish(h);
        Assert.Equal(MainScene.CharacterIdle, Character.Name);
        Assert.Equal("1", Playing(0));
        Assert.Null(Playing(1));
        Assert.Equal(-1, Scene.voiceClipId);
    }

    [Fact]
    public async Task TapDuringAReaction_DoesNothing()
    {
        var (h, _) = await AtSearchAsync();
        h.Enter();
        await using var _h = h;
        // The second value is spare: if the second tap did draw, the count of 1 below would catch
        // it.
        var random = new ScriptedRandom(3, 2);
        h.Util.env.random = random;
        TapCharacter(h);
        var entry = Character.State.GetCurrent(1);
        var voices = Voices(h).Count;
        h.Advance(0.3);
        TapCharacter(h);
        Assert.Same(entry, Character.State.GetCurrent(1));
        Assert.Equal(1, random.Draws);
        Assert.Equal(voices, Voices(h).Count);
    }

    /// <summary>
    /// In the first row, tap one takes 2. Tap two rejects 2 and 2, then takes 3; tap three rejects
    /// 3 and takes 4; tap four takes 2. A reaction may come back later, just not twice in a row.
    /// </summary>
    public static TheoryData<int[], int[]> Draws => new()
    {
        // draws of the random source -> reactions played by four taps
        { [2, 2, 2, 3, 3, 4, 2], [2, 3, 4, 2] },
        { [4, 4, 4, 4, 2, 2, 4, 2], [4, 2, 4, 2] },
        { [3, 3, 2, 2, 2, 3, 3, 3, 4], [3, 2, 3, 4] },
    };

    [Theory]
    [MemberData(nameof(Draws))]
    public async Task ConsecutiveTaps_NeverPlayTheSameReactionTwice_DrawingAgainUntilItDiffers(int[] draws, int[] played)
    {
        var (h, _) = await AtSearchAsync();
        h.Enter();
        await using var _h = h;
        h.Util.env.random = new ScriptedRandom(draws);
        var seen = new List<int>();
        foreach (var _ in played)
        {
            TapCharacter(h);
            seen.Add(int.Parse(Playing(1)!));
            // Each reaction has to end before the next tap, because a tap during one is ignored
            // and would draw nothing.
            Finish(h);
        }
        Assert.Equal(played, seen);
    }

    [Fact]
    public async Task ChangingTheMainCategory_StopsTheVoice_ButTheReactionRunsToItsEnd()
    {
        var (h, _) = await AtSearchAsync();
        h.Enter();
        await using var _h = h;
        h.Util.env.random = new ScriptedRandom(2);
        TapCharacter(h);
        Assert.Contains("Search/search_dibbo", Voices(h));
        // Leaving through the category bar must silence the voice at once, while track 1 still
        // holds reaction 2 afterwards.
        h.Tap("MainScene/panel/main_category/rumbo");
        h.Step();
        Assert.DoesNotContain("Search/search_dibbo", Voices(h));
        Assert.Equal(-1, Scene.voiceClipId);
        Assert.Equal("2", Playing(1));
    }

    [Fact]
    public async Task HiddenCharacter_WithResultsOnScreen_IgnoresATap()
    {
        var (h, _) = await AtSearchAsync();
        h.Enter();
        await using var _h = h;
        Search(h, "보리");
        // Calls the handler directly, since the hidden character offers nothing to touch; the
        // handler itself must refuse.
        Scene.onClick_Character();
        Assert.Equal(MainScene.CharacterIdle, Character.Name);
        Assert.Null(Playing(1));
    }

    /// <summary>
    /// Loads the clips by the same paths that the reactions use, so a missing or renamed sound
    /// shows up here.
    /// </summary>
    [Theory]
    [InlineData("Search/search_dibbo")]
    [InlineData("Search/search_mallo")]
    public async Task VoiceClips_ComeWithTheApp(string path)
    {
        var (h, _) = await AtSearchAsync();
        h.Enter();
        await using var _h = h;
        var clip = h.Game.Sounds.Load(path);
        Assert.NotNull(clip);
        Assert.InRange(clip!.Length, 0.8, 3);
    }

    /// <summary>
    /// The animation names are the link between the rig and the code: 1 is the idle loop and 2 to 4
    /// are the values that can be drawn. Durations of at most 3 s also keep the idle test's five
    /// seconds longer than one round of the loop.
    /// </summary>
    [Fact]
    public void Rig_HasTheIdleAndTheThreeReactions()
    {
        var data = SearchCharacter.Data;
        Assert.Equal(["1", "2", "3", "4"], data.Animations.Keys.Order());
        Assert.All(data.Animations.Values, a => Assert.InRange(a.Duration, 0.5, 3));
    }
}
