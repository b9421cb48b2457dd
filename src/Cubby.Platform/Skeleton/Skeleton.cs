using System.Numerics;
using Cubby.Platform.Graphics;

namespace Cubby.Platform.Skeleton;

/// <summary>One posed instance of a rig: the bones' and slots' current values and the bones' world matrices.</summary>
public sealed class Skeleton
{
    public Skeleton(SkeletonData data)
    {
        Data = data;
        Bones = [.. data.Bones.Select(b => new Bone(b))];
        for (var i = 0; i < Bones.Length; i++)
            if (data.Bones[i].Parent is { } p) Bones[i].Parent = Bones[data.BoneIndex(p)];
        Slots = [.. data.Slots.Select(s => new Slot(s, Bones[data.BoneIndex(s.Bone)]))];
        SetToSetupPose();
    }

    public SkeletonData Data { get; }

    /// <summary>Parents before children, as in the data.</summary>
    public Bone[] Bones { get; }

    /// <summary>In draw order, back to front.</summary>
    public Slot[] Slots { get; }

    public Bone? FindBone(string name) => Array.Find(Bones, b => b.Data.Name == name);

    public Slot? FindSlot(string name) => Array.Find(Slots, s => s.Data.Name == name);

    public void SetToSetupPose()
    {
        foreach (var b in Bones) b.SetToSetupPose();
        foreach (var s in Slots) s.SetToSetupPose();
    }

    /// <summary>Computes every bone's matrix from bone space to skeleton space.</summary>
    public void UpdateWorldTransform()
    {
        foreach (var b in Bones)
        {
            var local = Matrix3x2.CreateScale(b.ScaleX, b.ScaleY)
                * Matrix3x2.CreateRotation(b.Rotation * MathF.PI / 180)
                * Matrix3x2.CreateTranslation(b.X, b.Y);
            b.World = b.Parent == null ? local : local * b.Parent.World;
        }
    }
}

public sealed class Bone(BoneData data)
{
    public BoneData Data { get; } = data;

    public Bone? Parent { get; internal set; }

    public float X { get; set; }

    public float Y { get; set; }

    public float Rotation { get; set; }

    public float ScaleX { get; set; }

    public float ScaleY { get; set; }

    /// <summary>Bone space to skeleton space, as of the last <see cref="Skeleton.UpdateWorldTransform"/>.</summary>
    public Matrix3x2 World { get; internal set; } = Matrix3x2.Identity;

    /// <summary>The bone's origin in skeleton space.</summary>
    public Vector2 WorldPosition => new(World.M31, World.M32);

    public void SetToSetupPose()
    {
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
    }
}

public sealed class Slot(SlotData data, Bone bone)
{
    public SlotData Data { get; } = data;

    public Bone Bone { get; } = bone;

    public Color Color { get; set; }

    public string? AttachmentName { get; set; }

    public AttachmentData? Attachment =>
        AttachmentName != null && Data.Attachments.TryGetValue(AttachmentName, out var a) ? a : null;

    public void SetToSetupPose()
    {
        Color = Data.Color;
        AttachmentName = Data.Attachment;
    }
}
