using System.Numerics;
using Cubby.Platform.Drawing;
using Cubby.Platform.Graphics;
using Cubby.Platform.Scene;
using Cubby.Platform.Tweens;

namespace Cubby.Platform.Skeleton;

/// <summary>
/// A rig shown on the layout: the skeleton's origin sits at the node's pivot, one skeleton unit is one layout
/// unit (times the node's scale). <see cref="Color"/> tints every slot, so the fades of a screen reach it.
/// While an animation plays, each frame advances it, marks the scene changed and keeps the loop awake for
/// the next one, until the track ends (a looping track never does).
/// </summary>
public class SkeletonGraphic : Node, IColored
{
    private readonly Func<string, Sprite?> _parts;
    private readonly Dictionary<string, Sprite?> _resolved = new(StringComparer.Ordinal);

    /// <param name="parts">Finds the picture of an attachment's part name (vector parts, package pictures).</param>
    public SkeletonGraphic(string name, SkeletonData data, Func<string, Sprite?> parts) : base(name)
    {
        _parts = parts;
        Skeleton = new Skeleton(data);
        State = new AnimationState(data);
        Skeleton.UpdateWorldTransform();
        RaycastTarget = false;
    }

    public Skeleton Skeleton { get; }

    public AnimationState State { get; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Plays an animation by name on a track (0 unless told), replacing what it played.</summary>
    public TrackEntry? Play(string animation, bool loop, int track = 0)
    {
        var entry = State.SetAnimation(track, animation, loop);
        Game?.RequestNextUpdate();
        return entry;
    }

    /// <summary>Advances the animations by <paramref name="seconds"/> and poses the skeleton.</summary>
    public void Advance(float seconds)
    {
        State.Update(seconds);
        State.Apply(Skeleton);
    }

    protected internal override void Update()
    {
        base.Update();
        var game = Game;
        if (game == null || !State.IsAnimating) return;
        Advance((float)game.Time.DeltaTime);
        game.MarkChanged();
    }

    // A track started after this node's update (by a tween's end, a task, a sibling) must get the next
    // frame too: nothing else would wake the loop for it.
    protected internal override void LateUpdate()
    {
        base.LateUpdate();
        if (State.IsAnimating) Game?.RequestNextUpdate();
    }

    protected internal override void Draw(DrawContext context, in Matrix3x2 world, float alpha)
    {
        var tint = Color.WithAlpha(alpha);
        if (tint.A == 0) return;
        foreach (var slot in Skeleton.Slots)
        {
            var att = slot.Attachment;
            if (att == null) continue;
            var color = tint.Multiply(slot.Color);
            if (color.A == 0) continue;
            var sprite = Resolve(att.PartName);
            if (sprite == null) continue;
            var m = Matrix3x2.CreateRotation(att.Rotation * MathF.PI / 180) * Matrix3x2.CreateTranslation(att.X, att.Y)
                * slot.Bone.World * world;
            var rect = new RectF(-att.Width / 2, -att.Height / 2, att.Width, att.Height);
            var px = context.PixelScale(m);
            var tex = sprite.GetTexture(context.Renderer, (int)MathF.Ceiling(att.Width * px), (int)MathF.Ceiling(att.Height * px));
            if (tex != null) context.DrawTexture(tex, rect, m, color);
        }
    }

    private Sprite? Resolve(string part)
    {
        if (_resolved.TryGetValue(part, out var s)) return s;
        return _resolved[part] = _parts(part);
    }
}
