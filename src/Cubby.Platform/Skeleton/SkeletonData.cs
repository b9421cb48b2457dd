using Cubby.Platform.Graphics;
using Cubby.Platform.Tweens;

namespace Cubby.Platform.Skeleton;

/// <summary>
/// A character's rig as designed: bones in a hierarchy (parents before children), slots in draw order,
/// the attachments each slot may show, and the animations by name. Shared by every instance; never changed
/// while playing. Skeleton space has Y up and degrees counter-clockwise, as the layout does.
/// </summary>
public sealed class SkeletonData
{
    public List<BoneData> Bones { get; } = [];

    public List<SlotData> Slots { get; } = [];

    public Dictionary<string, Animation> Animations { get; } = new(StringComparer.Ordinal);

    /// <summary>Mix seconds for a change from one animation to another ("from|to"); <see cref="DefaultMix"/> otherwise.</summary>
    public Dictionary<string, float> Mixes { get; } = new(StringComparer.Ordinal);

    public float DefaultMix { get; set; }

    // Names to indices, the first of a name winning as a search from the front would. The lists are only ever
    // appended to, so an index catches up with what was added since; Validate brings both up to date, after
    // which lookups only read (the data is shared by every instance).
    private readonly Dictionary<string, int> _boneIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _slotIndex = new(StringComparer.Ordinal);
    private int _bonesIndexed, _slotsIndexed;

    public BoneData? FindBone(string name) => BoneIndex(name) is >= 0 and var i ? Bones[i] : null;

    public int BoneIndex(string name)
    {
        for (; _bonesIndexed < Bones.Count; _bonesIndexed++) _boneIndex.TryAdd(Bones[_bonesIndexed].Name, _bonesIndexed);
        return _boneIndex.TryGetValue(name, out var i) ? i : -1;
    }

    public int SlotIndex(string name)
    {
        for (; _slotsIndexed < Slots.Count; _slotsIndexed++) _slotIndex.TryAdd(Slots[_slotsIndexed].Name, _slotsIndexed);
        return _slotIndex.TryGetValue(name, out var i) ? i : -1;
    }

    public float MixFor(string from, string to) => Mixes.TryGetValue(from + "|" + to, out var m) ? m : DefaultMix;

    /// <summary>Checks the references (parents, bones of slots, keyed names); throws <see cref="FormatException"/> on the first fault.</summary>
    public void Validate()
    {
        _ = BoneIndex("");
        _ = SlotIndex("");
        for (var i = 0; i < Bones.Count; i++)
        {
            var b = Bones[i];
            if (b.Parent == null) continue;
            var p = BoneIndex(b.Parent);
            if (p < 0 || p >= i) throw new FormatException($"bone {b.Name}: parent {b.Parent} must come before it");
        }
        foreach (var s in Slots)
        {
            if (BoneIndex(s.Bone) < 0) throw new FormatException($"slot {s.Name}: no bone {s.Bone}");
            if (s.Attachment != null && !s.Attachments.ContainsKey(s.Attachment))
                throw new FormatException($"slot {s.Name}: no attachment {s.Attachment}");
        }
        foreach (var a in Animations.Values)
        {
            foreach (var t in a.Bones)
                if (BoneIndex(t.Bone) < 0) throw new FormatException($"animation {a.Name}: no bone {t.Bone}");
            foreach (var t in a.Slots)
                if (SlotIndex(t.Slot) < 0) throw new FormatException($"animation {a.Name}: no slot {t.Slot}");
        }
    }
}

public sealed class BoneData
{
    public required string Name { get; init; }

    public string? Parent { get; init; }

    public float X { get; set; }

    public float Y { get; set; }

    public float Rotation { get; set; }

    public float ScaleX { get; set; } = 1;

    public float ScaleY { get; set; } = 1;
}

public sealed class SlotData
{
    public required string Name { get; init; }

    public required string Bone { get; init; }

    public Color Color { get; set; } = Color.White;

    /// <summary>The attachment shown in the setup pose; null shows nothing.</summary>
    public string? Attachment { get; set; }

    public Dictionary<string, AttachmentData> Attachments { get; } = new(StringComparer.Ordinal);
}

/// <summary>
/// A picture placed in its bone's space: centred at (X, Y), turned by Rotation, Width by Height units.
/// The picture is a named part (a vector part drawn by code, or a package picture) that the graphic resolves.
/// </summary>
public sealed class AttachmentData
{
    public required string Name { get; init; }

    /// <summary>The name the graphic's part resolver is asked for; the attachment name when not given.</summary>
    public string? Part { get; init; }

    public float X { get; set; }

    public float Y { get; set; }

    public float Rotation { get; set; }

    public float Width { get; set; } = 100;

    public float Height { get; set; } = 100;

    public string PartName => Part ?? Name;
}

/// <summary>How a key eases towards the next one.</summary>
public readonly record struct Curve(Easing Easing, bool Stepped = false)
{
    public static readonly Curve Linear = new(Easing.Linear);

    public static readonly Curve Step = new(Easing.Linear, true);

    public float Apply(float t) => Stepped ? 0 : Ease.Apply(Easing, t);
}

/// <summary>A key of one or two numbers at a time; the curve runs from this key to the next.</summary>
public readonly record struct Key2(float Time, float A, float B, Curve Curve);

public readonly record struct ColorKey(float Time, Color Color, Curve Curve);

public readonly record struct AttachmentKey(float Time, string? Name);

public readonly record struct EventKey(float Time, string Name);

/// <summary>Bone keys are offsets from the setup pose: degrees added, units added, scale factors multiplied.</summary>
public sealed class BoneTimeline
{
    public required string Bone { get; init; }

    public List<Key2> Rotate { get; } = [];

    public List<Key2> Translate { get; } = [];

    public List<Key2> Scale { get; } = [];
}

/// <summary>Slot keys replace the setup values: a colour, an attachment name (null hides the slot).</summary>
public sealed class SlotTimeline
{
    public required string Slot { get; init; }

    public List<ColorKey> Color { get; } = [];

    public List<AttachmentKey> Attachment { get; } = [];
}

public sealed class Animation
{
    public required string Name { get; init; }

    public List<BoneTimeline> Bones { get; } = [];

    public List<SlotTimeline> Slots { get; } = [];

    public List<EventKey> Events { get; } = [];

    /// <summary>The time of the last key of any timeline, unless set longer.</summary>
    public float Duration { get; set; }

    public void ComputeDuration()
    {
        var d = Duration;
        foreach (var b in Bones)
            foreach (var list in new[] { b.Rotate, b.Translate, b.Scale })
                if (list.Count > 0) d = MathF.Max(d, list[^1].Time);
        foreach (var s in Slots)
        {
            if (s.Color.Count > 0) d = MathF.Max(d, s.Color[^1].Time);
            if (s.Attachment.Count > 0) d = MathF.Max(d, s.Attachment[^1].Time);
        }
        if (Events.Count > 0) d = MathF.Max(d, Events[^1].Time);
        Duration = d;
    }
}
