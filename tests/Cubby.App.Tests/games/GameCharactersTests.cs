/*
 * Checks the skeleton rigs that the three games use for their characters, first as data and then
 * as played animations. The rig test covers each kind of character, while the face and play-once
 * tests use the frog on a headless game that draws nothing. Animations are known by the names "1",
 * "2" and "3", whose meaning differs between games, so the expected faces are listed by game and
 * name.
 */
using Cubby.Platform.Skeleton;
using Cubby.Platform.Testing;

namespace Cubby.App.Tests.Games;

public class GameCharactersTests
{
    /// <summary>
    /// The names have to be listed in ascending order, because they are compared with the sorted
    /// keys. An extra animation fails the test just as a missing one does.
    /// </summary>
    [Theory]
    [InlineData("sticker", new[] { "1", "2", "3" })]
    [InlineData("erase", new[] { "1", "2" })]
    [InlineData("bubble", new[] { "1", "2", "3" })]
    public void Rig_OfEachGame_HasTheAnimationsItsGamePlaysAndSurvivesOurFileFormat(string game, string[] names)
    {
        foreach (var kind in Enum.GetValues<CharacterParts.Kind>())
        {
            var data = GameCharacters.rig(kind, game);
            Assert.Equal(names, data.Animations.Keys.Order());
            var again = SkeletonJson.Read(SkeletonJson.Write(data));
            Assert.Equal(names, again.Animations.Keys.Order());
            // A slot refers to its pictures by name only, so each name has to resolve to a part of
            // the same kind of character.
            foreach (var slot in data.Slots)
                foreach (var a in slot.Attachments.Values)
                    Assert.NotNull(CharacterParts.part(kind, a.PartName));
        }
    }

    /// <summary>
    /// Each row holds the game, the animation, the second at which to look, and the attachments
    /// expected in the eye and mouth slots.
    /// </summary>
    public static TheoryData<string, string, float, string, string> Faces => new()
    {
        { "sticker", "2", 0.5f, "sad", "frown" },
        { "sticker", "3", 0.5f, "happy", "laugh" },
        { "erase", "2", 0.5f, "happy", "laugh" },
        { "bubble", "2", 0.6f, "shut", "blow" },
        { "bubble", "3", 0.5f, "happy", "laugh" },
        { "bubble", "1", 0.5f, "eye", "smile" },
    };

    [Theory]
    [MemberData(nameof(Faces))]
    public void Animation_ByName_ShowsItsFace(string game, string animation, float time, string eyes, string mouth)
    {
        var h = new HeadlessGame(draw: false);
        var friend = h.Root.Add(GameCharacters.create("friend", CharacterParts.Kind.Frog, game));
        friend.Play(animation, loop: true);
        h.Advance(time);
        Assert.Equal((eyes, mouth), (friend.Skeleton.FindSlot("eyeL")!.AttachmentName, friend.Skeleton.FindSlot("mouth")!.AttachmentName));
    }

    [Fact]
    public void PlayOnce_BlowingThenIdle_CompletesOnceAndOpensTheEyesAgain()
    {
        var h = new HeadlessGame(draw: false);
        var friend = h.Root.Add(GameCharacters.create("friend", CharacterParts.Kind.Frog, "bubble"));
        friend.Play("1", loop: true);
        h.Step();
        var completed = new List<string>();
        friend.State.Complete += e => completed.Add(e.Animation.Name);
        // The handler is attached before this call, so that the end of "2" is noted. Two seconds
        // cover the blowing and the return to "1".
        GameCharacters.playOnce(friend, "2");
        h.Advance(2.0);
        Assert.Equal("1", friend.State.GetCurrent(0)!.Animation.Name);
        Assert.Equal(["2"], completed);
        Assert.Equal("eye", friend.Skeleton.FindSlot("eyeL")!.AttachmentName);
        Assert.Equal("smile", friend.Skeleton.FindSlot("mouth")!.AttachmentName);
    }
}
