/*
 * Checks skeletal animation from the JSON rig to the drawn pixel. SkeletonJson reads a rig into
 * data; a Skeleton holds one pose of that data and an AnimationState holds its tracks. A test sets
 * an animation, moves time on with Update, and only then calls Apply, which writes the pose into
 * the skeleton and refreshes its world transforms. Most expected values are the rig's setup pose
 * combined with a key value worked out by hand. Further tests cover the JSON round trip, rigs that
 * must be refused, size limits, and a SkeletonGraphic running in a headless game.
 */
using System.Numerics;
using Cubby.Platform.Drawing;
using Cubby.Platform.Graphics;
using Cubby.Platform.Skeleton;
using Cubby.Platform.Testing;

namespace Cubby.Platform.Tests.Skeleton;

public class SkeletonTests
{
    // root at (10, 0); arm turned 90 degrees about it; hand 5 units along the arm; a face slot with two pictures.
    private const string Rig = """
    {
      "mix": 0,
      "mixes": [ { "from": "wave", "to": "rest", "duration": 0.5 } ],
      "bones": [
        { "name": "root", "x": 10, "y": 0 },
        { "name": "arm", "parent": "root", "rotation": 90 },
        { "name": "hand", "parent": "arm", "x": 5 }
      ],
      "slots": [
        { "name": "face", "bone": "root", "color": "#FFFFFFFF", "attachment": "open",
          "attachments": [ { "name": "open", "part": "eyes/open", "width": 20, "height": 10 }, { "name": "shut", "width": 20, "height": 4 } ] },
        { "name": "mitt", "bone": "hand", "attachment": "mitt", "attachments": [ { "name": "mitt", "width": 8, "height": 8 } ] }
      ],
      "animations": {
        "wave": {
          "bones": { "arm": { "rotate": [ { "time": 0, "value": 0 }, { "time": 1, "value": 90 } ] } },
          "events": [ { "time": 0.5, "name": "half" } ]
        },
        "ease": {
          "bones": { "arm": { "rotate": [ { "time": 0, "value": 0, "curve": "InQuad" }, { "time": 1, "value": 90 } ] } }
        },
        "step": {
          "bones": { "arm": { "rotate": [ { "time": 0, "value": 0, "curve": "stepped" }, { "time": 1, "value": 90 } ] } }
        },
        "grow": {
          "bones": {
            "root": { "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 2, "x": 20, "y": -10 } ],
                      "scale": [ { "time": 0, "x": 1, "y": 1 }, { "time": 2, "x": 3, "y": 2 } ] }
          }
        },
        "blink": {
          "slots": { "face": {
            "color": [ { "time": 0, "color": "#FFFFFFFF" }, { "time": 1, "color": "#00000000" } ],
            "attachment": [ { "time": 0.4, "name": "shut" }, { "time": 0.6, "name": "open" } ] } }
        },
        "rest": {
          "bones": { "hand": { "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 1, "x": 10, "y": 0 } ] } }
        }
      }
    }
    """;

    /// <summary>
    /// Gives a new skeleton and state over the same freshly read data, so a test can change either
    /// without touching another test.
    /// </summary>
    private static (Platform.Skeleton.Skeleton Skeleton, AnimationState State) Make()
    {
        var data = SkeletonJson.Read(Rig);
        return (new Platform.Skeleton.Skeleton(data), new AnimationState(data));
    }

    /// <summary>
    /// Compares to three decimals, since a 90 degree turn goes through floating-point sine and
    /// cosine and need not land exactly on whole numbers.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }

    [Fact]
    public void SetupPose_ChildBones_FollowParentTurn()
    {
        var (s, _) = Make();
        s.UpdateWorldTransform();
        // The arm turns 90 degrees counter-clockwise at (10, 0): 5 along it is 5 up.
        AssertNear(new Vector2(10, 5), s.FindBone("hand")!.WorldPosition);
    }

    /// <summary>
    /// Keys add to the setup rotation of 90. Halfway, the linear "wave" gives 45, while InQuad
    /// gives 0.5 * 0.5 * 90 = 22.5. The stepped curve holds 0 up to the next key, so 0.99 still
    /// shows 90 and 1.0 jumps to 180.
    /// </summary>
    [Theory]
    [InlineData("wave", 0.5f, 90 + 45f)]
    [InlineData("wave", 1.0f, 90 + 90f)]
    [InlineData("ease", 0.5f, 90 + 22.5f)]
    [InlineData("step", 0.99f, 90f)]
    [InlineData("step", 1.0f, 180f)]
    public void Rotate_AtTime_GivesSetupPlusEasedKey(string animation, float time, float degrees)
    {
        var (s, st) = Make();
        st.SetAnimation(0, animation, loop: false);
        st.Update(time);
        st.Apply(s);
        Assert.Equal(degrees, s.FindBone("arm")!.Rotation, 3);
    }

    [Fact]
    public void TranslateAndScale_HalfWay_OffsetAndMultiplySetup()
    {
        var (s, st) = Make();
        st.SetAnimation(0, "grow", false);
        // One second is half of the two-second keys: translate (10, -5) is added to the setup
        // position, scale (2, 1.5) multiplies the setup scale.
        st.Update(1);
        st.Apply(s);
        var root = s.FindBone("root")!;
        Assert.Equal((10 + 10f, -5f, 2f, 1.5f), (root.X, root.Y, root.ScaleX, root.ScaleY));
        // The hand is 5 along the turned arm, stretched by the root's scale: 5 * 1.5 up from (20, -5).
        AssertNear(new Vector2(20, -5 + 7.5f), s.FindBone("hand")!.WorldPosition);
    }

    /// <summary>
    /// Alpha falls from 255 to 0 over one second: 0.2 s gives 255 * 0.8 = 204, and 0.5 s gives
    /// 127.5, rounded to 128. The attachment does not blend; "open" at 0.2 s comes from the setup
    /// pose, as the first key is at 0.4 s.
    /// </summary>
    [Theory]
    [InlineData(0.2f, "open", 204)]
    [InlineData(0.5f, "shut", 128)]
    [InlineData(0.8f, "open", 51)]
    public void SlotKeys_AtTime_SwapAttachmentAndFadeColour(float time, string attachment, int alpha)
    {
        var (s, st) = Make();
        st.SetAnimation(0, "blink", false);
        st.Update(time);
        st.Apply(s);
        var face = s.FindSlot("face")!;
        Assert.Equal(attachment, face.AttachmentName);
        Assert.Equal(alpha, face.Color.A);
    }

    [Fact]
    public void Loop_PastTheEnd_WrapsAndCompletesOncePerLoop()
    {
        var (s, st) = Make();
        var completes = 0;
        var halves = 0;
        var entry = st.SetAnimation(0, "wave", loop: true)!;
        entry.Complete += _ => completes++;
        // Counts only the event named "half", so another event added to the rig's "wave" would not
        // upset the total.
        entry.Event += (_, name) => halves += name == "half" ? 1 : 0;
        // Nine steps of 0.25 s make 2.25 s of a one-second loop. The end is crossed at 1 and 2,
        // the event at 0.5 and 1.5, and the remaining 0.25 s poses the arm at 22.5 above setup.
        // Quarters add up exactly in binary, so no crossing shifts by rounding.
        for (var i = 0; i < 9; i++) st.Update(0.25f);
        st.Apply(s);
        Assert.Equal(90 + 22.5f, s.FindBone("arm")!.Rotation, 3);
        Assert.Equal((2, 2), (completes, halves));
    }

    [Fact]
    public void OneShot_PastTheEnd_HoldsLastPoseAndCompletesOnce()
    {
        var (s, st) = Make();
        var completes = 0;
        // Listens on the state rather than on one entry, so the handler can be attached before the
        // animation is set.
        st.Complete += _ => completes++;
        st.SetAnimation(0, "wave", loop: false);
        // Runs to about 3 s, well past the one-second end, so a completion repeated on later
        // updates would be counted.
        for (var i = 0; i < 10; i++) st.Update(0.3f);
        st.Apply(s);
        Assert.Equal(180f, s.FindBone("arm")!.Rotation, 3);
        Assert.Equal(1, completes);
        Assert.False(st.IsAnimating);
    }

    [Fact]
    public void Mix_HalfWay_BlendsBothAndReleasesWhatOnlyTheOldKeyed()
    {
        var (s, st) = Make();
        st.SetAnimation(0, "wave", false);
        // Brings "wave" to its last key, so the mix starts from a known arm rotation of 180.
        st.Update(1); // arm at +90
        // The rig lists 0.5 s for going from "wave" to "rest"; its general mix of 0 would switch
        // at once and leave nothing to blend.
        st.SetAnimation(0, "rest", false);
        st.Update(0.25f);
        st.Apply(s);
        // Half of the 0.5 s mix: the arm goes half way back to setup (180 -> 135); the hand moves half of rest's 2.5.
        Assert.Equal(135f, s.FindBone("arm")!.Rotation, 3);
        Assert.Equal(5 + 1.25f, s.FindBone("hand")!.X, 3);
        // Now 0.75 s into "rest", past the 0.5 s mix. "rest" has no key for the arm, so the arm
        // must be back at its setup 90 and the old entry let go.
        st.Update(0.5f);
        st.Apply(s);
        Assert.Equal(90f, s.FindBone("arm")!.Rotation, 3);
        Assert.Null(st.GetCurrent(0)!.MixingFrom);
    }

    [Fact]
    public void AddAnimation_AfterOneShot_StartsWhenItCompletes()
    {
        var (s, st) = Make();
        st.SetAnimation(0, "step", false);
        // Queued with the looping flag on, but it must wait for "step", which lasts one second.
        var next = st.AddAnimation(0, "grow", true)!;
        st.Update(0.9f);
        Assert.Equal("step", st.GetCurrent(0)!.Animation.Name);
        // Total time is now 1.5 s. The 0.5 s beyond the end of "step" is carried into "grow" and
        // not dropped, which keeps queued animations in time whatever the frame length.
        st.Update(0.6f);
        Assert.Same(next, st.GetCurrent(0));
        Assert.Equal(0.5f, next.TrackTime, 4);
        st.Apply(s);
        // A quarter of the way through "grow" adds 20 * 0.25 = 5 to the setup x of 10. No mix is
        // listed for this pair, so the general mix of 0 lets the new pose count in full.
        Assert.Equal(10 + 5f, s.FindBone("root")!.X, 3);
    }

    /// <summary>
    /// A misspelt name must not stop what is playing: the call returns null and the track still
    /// holds the very same entry.
    /// </summary>
    [Fact]
    public void SetAnimation_UnknownName_ReturnsNullAndKeepsTrack()
    {
        var (_, st) = Make();
        var wave = st.SetAnimation(0, "wave", true);
        Assert.Null(st.SetAnimation(0, "nope", true));
        Assert.Same(wave, st.GetCurrent(0));
    }

    /// <summary>
    /// Plays the same animation on the data as read and on the data written and read again, then
    /// compares the poses bone by bone and slot by slot. The comparison is exact, so a number that
    /// lost digits in writing would show.
    /// </summary>
    [Fact]
    public void Json_WrittenAndReadBack_GivesSamePoses()
    {
        var data = SkeletonJson.Read(Rig);
        var again = SkeletonJson.Read(SkeletonJson.Write(data));
        foreach (var name in new[] { "wave", "ease", "grow", "blink", "step" })
        {
            var a = new Platform.Skeleton.Skeleton(data);
            var b = new Platform.Skeleton.Skeleton(again);
            var sa = new AnimationState(data);
            var sb = new AnimationState(again);
            sa.SetAnimation(0, name, true);
            sb.SetAnimation(0, name, true);
            // At 0.45 s "blink" is between its attachment keys at 0.4 and 0.6, so the slot
            // comparison sees a swapped attachment as well as a half-faded colour.
            sa.Update(0.45f);
            sb.Update(0.45f);
            sa.Apply(a);
            sb.Apply(b);
            for (var i = 0; i < a.Bones.Length; i++) Assert.Equal(a.Bones[i].World, b.Bones[i].World);
            for (var i = 0; i < a.Slots.Length; i++)
                Assert.Equal((a.Slots[i].Color, a.Slots[i].AttachmentName), (b.Slots[i].Color, b.Slots[i].AttachmentName));
        }
        // Mix times do not show in the pose of a single animation, so they are compared on their
        // own.
        Assert.Equal(0.5f, again.MixFor("wave", "rest"));
    }

    /// <summary>
    /// One fault per rig, in this order: a parent listed after its child, a slot on an unknown
    /// bone, an unknown setup attachment, keys for an unknown bone, an unknown curve, keys out of
    /// time order, a negative time, a malformed colour, a bone without a name, text in place of a
    /// number, and JSON that breaks off. Even the last must surface as FormatException, so a caller
    /// has one exception type to catch.
    /// </summary>
    [Theory]
    [InlineData("""{ "bones": [ { "name": "a", "parent": "b" }, { "name": "b" } ] }""")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "x" } ] }""")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "a", "attachment": "gone" } ] }""")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "animations": { "x": { "bones": { "b": { "rotate": [ { "time": 0, "value": 1 } ] } } } } }""")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "animations": { "x": { "bones": { "a": { "rotate": [ { "time": 0, "value": 1, "curve": "Wobbly" } ] } } } } }""")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "animations": { "x": { "bones": { "a": { "rotate": [ { "time": 1 }, { "time": 0 } ] } } } } }""")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "animations": { "x": { "bones": { "a": { "rotate": [ { "time": -1 } ] } } } } }""")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "a", "color": "red" } ] }""")]
    [InlineData("""{ "bones": [ { "x": 1 } ] }""")]
    [InlineData("""{ "bones": [ { "name": "a", "x": "far" } ] }""")]
    [InlineData("""{ "bones": [ """)]
    public void Read_BrokenRig_RefusedWithFormatException(string json) =>
        Assert.Throws<FormatException>(() => SkeletonJson.Read(json));

    /// <summary>
    /// Limits low enough that the generated rigs can sit exactly on them or one past. MaxChars is
    /// far above what Chain(100) needs, so the bone cases are decided by the bone count and not by
    /// the length of the text.
    /// </summary>
    private static readonly RigLimits Small = new() { MaxChars = 20_000, MaxBones = 100, MaxSlots = 4, MaxAttachments = 4, MaxKeys = 50 };

    /// <summary>
    /// Builds a chain b0, b1, ... in which each bone hangs one unit along x from the one before,
    /// with a slot on the last. Parents come before children, as the reader demands. Needs at least
    /// one bone: with 0, Enumerable.Range would get a negative count and throw.
    /// </summary>
    private static string Chain(int bones) =>
        "{\"bones\":[{\"name\":\"b0\"}" + string.Concat(Enumerable.Range(1, bones - 1).Select(i => $",{{\"name\":\"b{i}\",\"parent\":\"b{i - 1}\",\"x\":1}}"))
        + $"],\"slots\":[{{\"name\":\"s\",\"bone\":\"b{bones - 1}\"}}]}}";

    /// <summary>
    /// One bone with the given number of rotation keys at times 0, 1, 2, ..., which keeps them in
    /// the rising order the reader requires.
    /// </summary>
    private static string Keyed(int keys) =>
        "{\"bones\":[{\"name\":\"a\"}],\"animations\":{\"x\":{\"bones\":{\"a\":{\"rotate\":["
        + string.Join(',', Enumerable.Range(0, keys).Select(i => $"{{\"time\":{i},\"value\":1}}")) + "]}}}}}";

    /// <summary>
    /// Hangs the slots on one bone, each with its own list of attachments, so slot and attachment
    /// counts can be varied apart.
    /// </summary>
    private static string Slots(int slots, int attachmentsEach) =>
        "{\"bones\":[{\"name\":\"a\"}],\"slots\":["
        + string.Join(',', Enumerable.Range(0, slots).Select(i => $"{{\"name\":\"s{i}\",\"bone\":\"a\",\"attachments\":["
            + string.Join(',', Enumerable.Range(0, attachmentsEach).Select(k => $"{{\"name\":\"p{k}\"}}")) + "]}"))
        + "]}";

    /// <summary>
    /// Pairs each size with a word the refusal must contain, which shows that the intended limit
    /// refused it and not another. Slots(3, 2) has 3 slots, within the limit of 4, but 6
    /// attachments in total, so attachments are counted over the whole rig. The overlong text is a
    /// valid rig followed by spaces, so only its length can be at fault.
    /// </summary>
    public static TheoryData<string, string, string?> RigSizes => new()
    {
        // what, rig, refusal (null: read)
        { "a chain of bones at the limit", Chain(100), null },
        { "one bone more", Chain(101), "bones" },
        { "keys at the limit", Keyed(50), null },
        { "one key more", Keyed(51), "keys" },
        { "slots past the limit", Slots(5, 0), "slots" },
        { "attachments past the limit", Slots(3, 2), "attachments" },
        { "a text past the limit", Chain(100) + new string(' ', 20_000), "characters" },
    };

    [Theory]
    [MemberData(nameof(RigSizes))]
    public void Read_RigBeyondItsLimits_RefusedWithFormatException(string what, string json, string? refusal)
    {
        // The label only names the case in the test results; the discard marks it as used.
        _ = what;
        if (refusal == null)
        {
            // Reading is not enough: the rig is also posed, so that one at the limit is shown to
            // work.
            var data = SkeletonJson.Read(json, Small);
            var skeleton = new Platform.Skeleton.Skeleton(data);
            skeleton.UpdateWorldTransform();
            // The last bone of a chain stands one unit on from its parent's place.
            Assert.Equal(data.Bones.Count - 1, skeleton.Bones[^1].WorldPosition.X, 3);
            return;
        }
        Assert.Contains(refusal, Assert.Throws<FormatException>(() => SkeletonJson.Read(json, Small)).Message);
    }

    [Fact]
    public void Data_BonesOfOneName_TheFirstIsFound_AndBonesAddedLaterAreFoundToo()
    {
        var data = SkeletonJson.Read("""{ "bones": [ { "name": "a" }, { "name": "b", "parent": "a" }, { "name": "a", "parent": "b" } ] }""");
        // Names may repeat, and the lowest index wins. This lookup also has to come before the
        // Add: an index built here and kept unchanged would miss the bone added next.
        Assert.Equal(0, data.BoneIndex("a"));
        data.Bones.Add(new BoneData { Name = "late", Parent = "b" });
        Assert.Equal((3, -1), (data.BoneIndex("late"), data.BoneIndex("gone")));
        Assert.Same(data.Bones[3], data.FindBone("late"));
    }

    [Fact]
    public void Graphic_PlayingInAFrameLoop_PosesAndDrawsPartsWhereTheBonesAre()
    {
        var h = new HeadlessGame(draw: false);
        using var skia = new SkiaRenderer(1280, 720);
        var red = skia.CreateTexture(1, 1, [255, 0, 0, 255]);
        var data = SkeletonJson.Read(Rig);
        // The callback turns a part name into a sprite. The mitt has no "part" in the rig, so its
        // attachment name is asked for; the face's parts get null and draw nothing.
        var g = h.Root.Add(new SkeletonGraphic("char", data, part => part == "mitt" ? Sprite.FromTexture(red) : null));
        h.Step();
        var entry = g.Play("grow", loop: false)!;
        // Runs past the two-second end of "grow", so the pose rests on its last keys and does not
        // depend on the exact frame times.
        h.Advance(2.5);
        Assert.True(entry.TrackTime >= 2);
        // The mitt: hand at root (30, -10) + 5 * 2 (the root's y scale) up along the arm = (30, 0) from the canvas centre.
        AssertNear(new Vector2(30, 0), g.Skeleton.FindBone("hand")!.WorldPosition);
        skia.Clear(Color.Black);
        h.Game.Draw(skia);
        // The 8 by 8 mitt is turned with the arm and stretched by the root's scale of (3, 2), so
        // it covers 24 by 16 around this point. The next check, 30 further right, lies beyond its
        // half width of 12.
        Assert.Equal(new Color(255, 0, 0), skia.PixelAt(640 + 30, 360));
        Assert.Equal(Color.Black, skia.PixelAt(640 + 30 + 30, 360));
    }
}
