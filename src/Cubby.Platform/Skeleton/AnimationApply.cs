/*
 * Evaluates keyed timelines at a given time and blends the results in place into a skeleton's
 * bones and slots. AnimationState.Apply resets the skeleton to its setup pose, then runs this for
 * its tracks in order. During a mix it lays the outgoing animation at alpha 1, calls
 * ReleaseUnkeyed, then lays the incoming one at the mix's alpha. Only local values change here, so
 * Skeleton.UpdateWorldTransform has to follow. Key lists must be in ascending time order.
 */
using Cubby.Platform.Graphics;

namespace Cubby.Platform.Skeleton;

/// <summary>Sampling keyed timelines and laying them onto a pose, weighted by alpha (1 = the keyed value).</summary>
internal static class AnimationApply
{
    /// <summary>Applies <paramref name="animation"/> at <paramref name="time"/> over the current pose, by <paramref name="alpha"/>.</summary>
    internal static void Apply(Animation animation, Skeleton skeleton, float time, float alpha)
    {
        var data = skeleton.Data;
        foreach (var t in animation.Bones)
        {
            // Skeleton.Bones is built in the order of data.Bones, so the data's index fits. An
            // unknown name gives -1 and throws here; SkeletonData.Validate rules that out
            // beforehand.
            var bone = skeleton.Bones[data.BoneIndex(t.Bone)];
            var setup = bone.Data;
            // An empty list means the channel is not keyed and keeps its pose; Sample also needs
            // at least one key.
            if (t.Rotate.Count > 0)
            {
                var (r, _) = Sample(t.Rotate, time);
                // With setup 10, key 30, current 20 and alpha 0.25, this gives 20 + (40 - 20) *
                // 0.25 = 25. Degrees blend as plain numbers, without wrapping at 360.
                bone.Rotation += (setup.Rotation + r - bone.Rotation) * alpha;
            }
            if (t.Translate.Count > 0)
            {
                var (x, y) = Sample(t.Translate, time);
                bone.X += (setup.X + x - bone.X) * alpha;
                bone.Y += (setup.Y + y - bone.Y) * alpha;
            }
            if (t.Scale.Count > 0)
            {
                var (x, y) = Sample(t.Scale, time);
                // Scale keys are factors: setup 2 and key 1.5 aim at 3, while key 1 aims at the
                // setup scale.
                bone.ScaleX += (setup.ScaleX * x - bone.ScaleX) * alpha;
                bone.ScaleY += (setup.ScaleY * y - bone.ScaleY) * alpha;
            }
        }
        foreach (var t in animation.Slots)
        {
            var slot = skeleton.Slots[data.SlotIndex(t.Slot)];
            if (t.Color.Count > 0) slot.Color = Color.Lerp(slot.Color, SampleColor(t.Color, time), alpha);
            // A picture cannot be half shown: the incoming animation's choice holds from the start of a mix.
            if (t.Attachment.Count > 0 && alpha > 0) slot.AttachmentName = SampleAttachment(t.Attachment, time, slot.Data.Attachment);
        }
    }

    /// <summary>Moves what <paramref name="from"/> keys and <paramref name="to"/> does not back towards the setup pose.</summary>
    internal static void ReleaseUnkeyed(Animation from, Animation to, Skeleton skeleton, float alpha)
    {
        var data = skeleton.Data;
        foreach (var t in from.Bones)
        {
            var other = to.Bones.Find(o => o.Bone == t.Bone);
            var bone = skeleton.Bones[data.BoneIndex(t.Bone)];
            var setup = bone.Data;
            // Channels are checked one by one, so a bone the incoming animation only translates
            // still has its rotation released. With setup 0, pose 40 and alpha 0.25 it becomes 30;
            // reaching setup at alpha 1 avoids a jump when the mix ends.
            if (t.Rotate.Count > 0 && (other == null || other.Rotate.Count == 0))
                bone.Rotation += (setup.Rotation - bone.Rotation) * alpha;
            if (t.Translate.Count > 0 && (other == null || other.Translate.Count == 0))
            {
                bone.X += (setup.X - bone.X) * alpha;
                bone.Y += (setup.Y - bone.Y) * alpha;
            }
            if (t.Scale.Count > 0 && (other == null || other.Scale.Count == 0))
            {
                bone.ScaleX += (setup.ScaleX - bone.ScaleX) * alpha;
                bone.ScaleY += (setup.ScaleY - bone.ScaleY) * alpha;
            }
        }
        foreach (var t in from.Slots)
        {
            var other = to.Slots.Find(o => o.Slot == t.Slot);
            var slot = skeleton.Slots[data.SlotIndex(t.Slot)];
            if (t.Color.Count > 0 && (other == null || other.Color.Count == 0))
                slot.Color = Color.Lerp(slot.Color, slot.Data.Color, alpha);
            // The picture switches back as soon as alpha leaves 0, matching Apply.
            if (t.Attachment.Count > 0 && (other == null || other.Attachment.Count == 0) && alpha > 0)
                slot.AttachmentName = slot.Data.Attachment;
        }
    }

    internal static (float A, float B) Sample(List<Key2> keys, float time)
    {
        if (time <= keys[0].Time) return (keys[0].A, keys[0].B);
        var last = keys[^1];
        if (time >= last.Time) return (last.A, last.B);
        var i = Upper(keys, time);
        // Here k0.Time <= time < k1.Time, so the division below cannot be by zero, even when keys
        // share a time.
        var k0 = keys[i - 1];
        var k1 = keys[i];
        var p = k0.Curve.Apply((time - k0.Time) / (k1.Time - k0.Time));
        return (k0.A + (k1.A - k0.A) * p, k0.B + (k1.B - k0.B) * p);
    }

    internal static Color SampleColor(List<ColorKey> keys, float time)
    {
        if (time <= keys[0].Time) return keys[0].Color;
        if (time >= keys[^1].Time) return keys[^1].Color;
        // The scan stops in range because the last key is known to be later than time.
        var i = 1;
        while (keys[i].Time <= time) i++;
        var k0 = keys[i - 1];
        var k1 = keys[i];
        return Color.Lerp(k0.Color, k1.Color, k0.Curve.Apply((time - k0.Time) / (k1.Time - k0.Time)));
    }

    private static string? SampleAttachment(List<AttachmentKey> keys, float time, string? setup)
    {
        // Before the first key the setup attachment shows.
        var name = setup;
        // Names hold until the next key; of keys at the same time the last wins, and a null name
        // replaces the setup one.
        foreach (var k in keys)
        {
            if (k.Time > time) break;
            name = k.Name;
        }
        return name;
    }

    /// <summary>The index of the first key after <paramref name="time"/> (keys[0].Time &lt; time &lt; keys[^1].Time).</summary>
    private static int Upper(List<Key2> keys, float time)
    {
        // The answer stays within lo..hi. For key times 0, 1, 2, 4 and time 2.5, mid is 2, lo
        // becomes 3 and 3 is returned.
        int lo = 1, hi = keys.Count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (keys[mid].Time <= time) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }
}
