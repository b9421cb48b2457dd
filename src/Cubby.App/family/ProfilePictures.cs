using System.Numerics;
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;
using Cubby.Platform.Skeleton;

namespace Cubby.App.Family;

/// <summary>
/// A child's picture: one of the app's own friends on a soft round. Five are the games' friends (drawn as
/// their rigs, idle when lively), the sixth the sleepy bear of the night screen.
/// </summary>
public static class ProfilePictures
{
    /// <summary>What a grown-up hears and reads for each picture.</summary>
    public static readonly Dictionary<string, string> Names = new()
    {
        ["friend1"] = "토끼", ["friend2"] = "곰돌이", ["friend3"] = "개구리",
        ["friend4"] = "고양이", ["friend5"] = "병아리", ["friend6"] = "잠꾸러기 곰",
    };

    private static CharacterParts.Kind? kindOf(string picture) => picture switch
    {
        "friend1" => CharacterParts.Kind.Bunny,
        "friend2" => CharacterParts.Kind.Bear,
        "friend3" => CharacterParts.Kind.Frog,
        "friend4" => CharacterParts.Kind.Cat,
        "friend5" => CharacterParts.Kind.Chick,
        _ => null,
    };

    public static int indexOf(string picture) => Math.Max(0, Array.IndexOf(FamilyProfiles.PICTURES, picture));

    /// <summary>A round of <paramref name="size"/> with the friend inside, named <paramref name="name"/>, not taking taps.</summary>
    public static Node create(Node parent, string name, string picture, float size, bool lively = false)
    {
        var back = parent.Add(new Shape(name)
        {
            Color = Theme.ProfileBacks[indexOf(picture) % Theme.ProfileBacks.Length],
            CornerRadius = Theme.RadiusPill,
            RaycastTarget = false,
        });
        back.Size = new Vector2(size, size);
        if (kindOf(picture) is { } kind)
        {
            var friend = back.Add(GameCharacters.create("Friend", kind, "sticker"));
            friend.AnchorAt(0.5f, 0);
            friend.Size = Vector2.Zero;
            friend.AnchoredPosition = new Vector2(0, size * 0.1f);
            friend.Scale = new Vector2(size * 0.76f / GameCharacters.HEIGHT);
            friend.RaycastTarget = false;
            if (lively) friend.Play("1", loop: true);
        }
        else
        {
            var sleeper = back.Add(new Picture("Friend", SleepingFriend.sprite(size)) { PreserveAspect = true, RaycastTarget = false });
            sleeper.Centered(0, 0, size * 0.86f, size * 0.86f);
        }
        return back;
    }

    /// <summary>A happy hop of a lively picture (a child chose it).</summary>
    public static void cheer(Node picture)
    {
        if (picture.Find("Friend") is SkeletonGraphic friend) GameCharacters.playOnce(friend, "3");
    }
}
