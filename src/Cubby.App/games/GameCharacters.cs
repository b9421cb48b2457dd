/*
 * Builds the friends as skeletons in code. create makes the data with rig and pairs it with
 * CharacterParts.part, which supplies a picture for each attachment's part name. rig adds the
 * bones, then the slots, then the animations the game asks for, and validates the whole; animation
 * fills one mood through the small key helpers, which append to the Animation they are given.
 * Bone, slot and attachment names are plain strings that link these steps, so renaming one means
 * changing it in all of them.
 */
using Cubby.Platform.Drawing;
using Cubby.Platform.Graphics;
using Cubby.Platform.Scene;
using Cubby.Platform.Skeleton;
using Cubby.Platform.Tweens;

namespace Cubby.App.Games;

/// <summary>
/// The friends of the three games as rigs: a round body and head with ears, arms and feet, and a face whose
/// eyes and mouth swap with the mood. Each game names its animations: the sticker friend "1" idle, "2" sad,
/// "3" happy; the erase friend "1" idle, "2" happy; the bubble friend "1" idle, "2" blowing, "3" laughing.
/// </summary>
internal static class GameCharacters
{
    public const float HEIGHT = 290;

    public static SkeletonGraphic create(string name, CharacterParts.Kind kind, string game)
    {
        var data = rig(kind, game);
        return new SkeletonGraphic(name, data, part => CharacterParts.part(kind, part));
    }

    public static SkeletonData rig(CharacterParts.Kind kind, string game)
    {
        var d = new SkeletonData { DefaultMix = 0.15f };
        // Positions are relative to the parent: the head sits 80 + 122 = 202 above the root and
        // moves with the body. Parents are added before their children.
        bone(d, "root", null, 0, 0);
        bone(d, "body", "root", 0, 80);
        bone(d, "head", "body", 0, 122);
        var earY = kind switch { CharacterParts.Kind.Bunny => 80f, CharacterParts.Kind.Chick => 70f, _ => 58f };
        // The chick has both ear bones at 0 with no tilt, so at rest its two tufts lie on each
        // other and look like one.
        var earX = kind switch { CharacterParts.Kind.Frog => 40f, CharacterParts.Kind.Cat => 50f, CharacterParts.Kind.Chick => 0f, _ => 54f };
        var earTilt = kind switch { CharacterParts.Kind.Bunny => 10f, CharacterParts.Kind.Cat => 16f, _ => 0f };
        bone(d, "earL", "head", -earX, earY, earTilt);
        bone(d, "earR", "head", earX, earY, -earTilt);
        bone(d, "armL", "body", -66, 26);
        bone(d, "armR", "body", 66, 26);
        bone(d, "footL", "root", -40, 12);
        bone(d, "footR", "root", 40, 12);
        bone(d, "tear", "head", -36, -14);

        var earSize = kind switch { CharacterParts.Kind.Bunny => (46f, 110f), CharacterParts.Kind.Frog => (62f, 62f), _ => (56f, 56f) };
        // Slots are listed from back to front: the shadow first, the ears behind the head, the
        // face after it.
        slot(d, "shadow", "root", ("shadow", "shadow", 0, 0, 170, 30));
        slot(d, "footL", "footL", ("foot", "foot", 0, 0, 56, 34));
        slot(d, "footR", "footR", ("foot", "foot", 0, 0, 56, 34));
        // Raising the picture by 0.3 of its height puts the bone near the ear's base, so the ear
        // swings from there: the bunny's 110 tall ear moves up 33 and turns about a point 22 above
        // its lower edge.
        slot(d, "earL", "earL", ("ear", "ear", 0, earSize.Item2 * 0.3f, earSize.Item1, earSize.Item2));
        slot(d, "earR", "earR", ("ear", "ear", 0, earSize.Item2 * 0.3f, earSize.Item1, earSize.Item2));
        slot(d, "body", "body", ("body", "body", 0, 0, 160, 150));
        slot(d, "armL", "armL", ("arm", "arm", 0, -28, 34, 70));
        slot(d, "armR", "armR", ("arm", "arm", 0, -28, 34, 70));
        slot(d, "head", "head", ("head", "head", 0, 0, 170, 150));
        slot(d, "muzzle", "head", ("muzzle", "muzzle", 0, -30, 70, 48));
        slot(d, "cheekL", "head", ("cheek", "cheek", -52, -26, 26, 16));
        slot(d, "cheekR", "head", ("cheek", "cheek", 52, -26, 26, 16));
        // A frog looks out of the bumps on its head; the others from the middle of their face.
        var frog = kind == CharacterParts.Kind.Frog;
        // For the frog this is the middle of the ear picture: 40 across and 58 + 18.6 = 76.6 up.
        var eyeX = frog ? earX : 30f;
        var eyeY = frog ? earY + 62 * 0.3f : 6f;
        foreach (var (side, x) in new[] { ("L", -eyeX), ("R", eyeX) })
        {
            // The first attachment is the one shown at rest, so the open eye leads; the first name
            // in each group is the one the animations swap to.
            slot(d, "eye" + side, "head", ("eye", "eye", x, eyeY, 20, 24), ("happy", "eye_happy", x, eyeY, 24, 14),
                ("shut", "eye_shut", x, eyeY - 2, 24, 8), ("sad", "eye_sad", x, eyeY - 2, 18, 14));
            var brow = slot(d, "brow" + side, "head", ("sad", "brow_sad", x, eyeY + 22, 26, 10));
            brow.Attachment = null;
            // Both sides use one picture, a line that rises to the right at about 18 degrees;
            // turning it by twice that gives the mirrored slope.
            if (side == "R") brow.Attachments["sad"].Rotation = -36;
        }
        slot(d, "mouth", "head", ("smile", "mouth_smile", 0, -28, 30, 16), ("frown", "mouth_frown", 0, -32, 28, 14),
            ("laugh", "mouth_laugh", 0, -32, 34, 24), ("blow", "mouth_blow", 0, -30, 18, 18));
        slot(d, "tear", "tear", ("tear", "tear", 0, 0, 12, 18)).Attachment = null;

        // Any other game name gets the sticker friend's set. "1" is idle in all of them, which
        // playOnce relies on.
        var names = game switch
        {
            "erase" => new[] { ("1", "idle"), ("2", "happy") },
            "bubble" => [("1", "idle"), ("2", "blow"), ("3", "laugh")],
            _ => [("1", "idle"), ("2", "sad"), ("3", "happy")],
        };
        foreach (var (name, mood) in names) d.Animations[name] = animation(name, mood);
        d.Validate();
        return d;
    }

    private static Animation animation(string name, string mood)
    {
        var a = new Animation { Name = name };
        switch (mood)
        {
            // The first and last keys of each movement are equal, so the 2 s loop has no jump; the
            // blink lasts 0.12 s. No mouth keys are set, so the smile from the slot's rest state
            // stays.
            case "idle":
                rotate(a, "head", (0, 0, Easing.InOutSine), (1, 3, Easing.InOutSine), (2, 0, Easing.Linear));
                scale(a, "body", (0, 1, 1, Easing.InOutSine), (1, 1.015f, 1.03f, Easing.InOutSine), (2, 1, 1, Easing.Linear));
                rotate(a, "armL", (0, 0, Easing.InOutSine), (1, -6, Easing.InOutSine), (2, 0, Easing.Linear));
                rotate(a, "armR", (0, 0, Easing.InOutSine), (1, 6, Easing.InOutSine), (2, 0, Easing.Linear));
                eyes(a, (0, "eye"), (1.6f, "shut"), (1.72f, "eye"));
                break;
            case "sad":
                rotate(a, "head", (0, 0, Easing.OutQuad), (0.3f, -8, Easing.Linear), (1, -8, Easing.Linear));
                translate(a, "head", (0, 0, 0, Easing.OutQuad), (0.3f, 0, -8, Easing.Linear));
                scale(a, "body", (0, 1, 1, Easing.OutQuad), (0.3f, 1.03f, 0.95f, Easing.Linear));
                rotate(a, "armL", (0, 0, Easing.OutQuad), (0.3f, 16, Easing.Linear));
                rotate(a, "armR", (0, 0, Easing.OutQuad), (0.3f, -16, Easing.Linear));
                rotate(a, "earL", (0, 0, Easing.OutQuad), (0.3f, 18, Easing.Linear));
                rotate(a, "earR", (0, 0, Easing.OutQuad), (0.3f, -18, Easing.Linear));
                eyes(a, (0, "sad"));
                brows(a, (0, "sad"));
                mouth(a, (0, "frown"));
                // The tear appears at 0.2 s, then slides 22 units down and fades out, both ending
                // at 1 s. Its timeline is built here because swap adds no colour keys.
                var tear = new SlotTimeline { Slot = "tear" };
                tear.Attachment.Add(new AttachmentKey(0.2f, "tear"));
                tear.Color.Add(new ColorKey(0.2f, Color.White, Curve.Linear));
                tear.Color.Add(new ColorKey(1f, Color.White.WithAlpha(0), Curve.Linear));
                a.Slots.Add(tear);
                translate(a, "tear", (0.2f, 0, 0, Easing.InQuad), (1, 0, -22, Easing.Linear));
                break;
            case "happy":
                // The root carries the whole friend, so all of it hops. Start and end match, so it
                // can loop, as it does in the erase game; the body is squashed on the ground and
                // stretched at the top of the hop.
                translate(a, "root", (0, 0, 0, Easing.OutQuad), (0.4f, 0, 36, Easing.InQuad), (0.8f, 0, 0, Easing.Linear));
                scale(a, "body", (0, 1.05f, 0.95f, Easing.OutQuad), (0.4f, 0.97f, 1.04f, Easing.InQuad), (0.8f, 1.05f, 0.95f, Easing.Linear));
                rotate(a, "armL", (0, -120, Easing.InOutSine), (0.4f, -150, Easing.InOutSine), (0.8f, -120, Easing.Linear));
                rotate(a, "armR", (0, 120, Easing.InOutSine), (0.4f, 150, Easing.InOutSine), (0.8f, 120, Easing.Linear));
                eyes(a, (0, "happy"));
                mouth(a, (0, "laugh"));
                break;
            case "blow":
                // The breath is held from 0.3 to 1.2 s. Head, cheeks and eyes share these times,
                // so moving one means moving the others.
                rotate(a, "head", (0, 0, Easing.OutQuad), (0.3f, 6, Easing.Linear), (1.2f, 6, Easing.InOutQuad), (1.5f, 0, Easing.Linear));
                foreach (var cheek in new[] { "cheekL", "cheekR" }) slotScale(a, cheek);
                eyes(a, (0, "eye"), (0.3f, "shut"), (1.2f, "eye"));
                mouth(a, (0, "blow"), (1.35f, "smile"));
                scale(a, "head", (0, 1, 1, Easing.OutQuad), (0.3f, 1.04f, 1.02f, Easing.Linear), (1.2f, 1.04f, 1.02f, Easing.InQuad), (1.5f, 1, 1, Easing.Linear));
                break;
            // Any mood not named above also lands here. The face goes back to rest at 0.95 s, just
            // before the hop ends at 1 s.
            default: // laugh: one happy hop
                translate(a, "root", (0, 0, 0, Easing.OutQuad), (0.5f, 0, 24, Easing.InQuad), (1, 0, 0, Easing.Linear));
                rotate(a, "armL", (0, 0, Easing.OutBack), (0.3f, -130, Easing.Linear), (0.8f, -130, Easing.InQuad), (1, 0, Easing.Linear));
                rotate(a, "armR", (0, 0, Easing.OutBack), (0.3f, 130, Easing.Linear), (0.8f, 130, Easing.InQuad), (1, 0, Easing.Linear));
                eyes(a, (0, "happy"), (0.95f, "eye"));
                mouth(a, (0, "laugh"), (0.95f, "smile"));
                break;
        }
        a.ComputeDuration();
        return a;
    }

    private static void bone(SkeletonData d, string name, string? parent, float x, float y, float rotation = 0) =>
        d.Bones.Add(new BoneData { Name = name, Parent = parent, X = x, Y = y, Rotation = rotation });

    /// <summary>
    /// Needs at least one attachment, since the first is shown at rest. The slot is returned so
    /// that the caller can hide it or turn an attachment.
    /// </summary>
    private static SlotData slot(SkeletonData d, string name, string bone, params (string name, string part, float x, float y, float w, float h)[] attachments)
    {
        var s = new SlotData { Name = name, Bone = bone, Attachment = attachments[0].name };
        foreach (var (n, part, x, y, w, h) in attachments)
            s.Attachments[n] = new AttachmentData { Name = n, Part = part, X = x, Y = y, Width = w, Height = h };
        d.Slots.Add(s);
        return s;
    }

    /// <summary>
    /// Finds or adds the bone's timeline, so its turn, move and scale keys share one entry.
    /// </summary>
    private static BoneTimeline timeline(Animation a, string bone)
    {
        var t = a.Bones.Find(b => b.Bone == bone);
        if (t == null) a.Bones.Add(t = new BoneTimeline { Bone = bone });
        return t;
    }

    private static void rotate(Animation a, string bone, params (float t, float deg, Easing e)[] keys)
    {
        // Keys are appended in the order given and not sorted, so pass them by rising time. A turn
        // uses only the first of the key's two values.
        foreach (var (t, deg, e) in keys) timeline(a, bone).Rotate.Add(new Key2(t, deg, 0, new Curve(e)));
    }

    private static void translate(Animation a, string bone, params (float t, float x, float y, Easing e)[] keys)
    {
        foreach (var (t, x, y, e) in keys) timeline(a, bone).Translate.Add(new Key2(t, x, y, new Curve(e)));
    }

    private static void scale(Animation a, string bone, params (float t, float x, float y, Easing e)[] keys)
    {
        foreach (var (t, x, y, e) in keys) timeline(a, bone).Scale.Add(new Key2(t, x, y, new Curve(e)));
    }

    // Cheeks puff by showing brighter while the friend blows.
    private static void slotScale(Animation a, string slotName)
    {
        // Changes only opacity, from 0.6 to full and back, at the times of the head's keys in the
        // blow animation. Each call adds a new timeline, so use it once per slot.
        var t = new SlotTimeline { Slot = slotName };
        t.Color.Add(new ColorKey(0, Color.White.WithAlpha(0.6f), Curve.Linear));
        t.Color.Add(new ColorKey(0.3f, Color.White, Curve.Linear));
        t.Color.Add(new ColorKey(1.2f, Color.White, Curve.Linear));
        t.Color.Add(new ColorKey(1.5f, Color.White.WithAlpha(0.6f), Curve.Linear));
        a.Slots.Add(t);
    }

    private static void swap(Animation a, string slotName, (float t, string name)[] keys)
    {
        // Reuses the slot's timeline if there is one; the names must be among the slot's
        // attachments.
        var t = a.Slots.Find(s => s.Slot == slotName);
        if (t == null) a.Slots.Add(t = new SlotTimeline { Slot = slotName });
        foreach (var (time, name) in keys) t.Attachment.Add(new AttachmentKey(time, name));
    }

    private static void eyes(Animation a, params (float t, string name)[] keys)
    {
        swap(a, "eyeL", keys);
        swap(a, "eyeR", keys);
    }

    private static void brows(Animation a, params (float t, string name)[] keys)
    {
        swap(a, "browL", keys);
        swap(a, "browR", keys);
    }

    private static void mouth(Animation a, params (float t, string name)[] keys) => swap(a, "mouth", keys);

    /// <summary>Plays an animation once and then goes back to idle ("1", looping).</summary>
    public static void playOnce(SkeletonGraphic friend, string animation)
    {
        // Play comes first, as the idle loop is queued behind it on track 0; without that queue
        // nothing here would bring the friend back to idle.
        friend.Play(animation, loop: false);
        friend.State.AddAnimation(0, "1", loop: true);
    }
}
