using System.Numerics;
using Cubby.Platform.Drawing;
using Cubby.Platform.Graphics;
using Cubby.Platform.Scene;
using Cubby.Platform.Tweens;

namespace Cubby.Platform.Elements;

/// <summary>Shows a sprite stretched over its rectangle, tinted by <see cref="Color"/>; without a sprite it fills the rectangle with the colour.</summary>
public class Picture : Node, IColored
{
    private Sprite? _sprite;
    private Color _color = Color.White;
    private bool _preserveAspect;
    public Picture(string name = "Picture", Sprite? sprite = null) : base(name)
    {
        Sprite = sprite;
        RaycastTarget = true;
    }

    public Sprite? Sprite { get => _sprite; set => SetDrawn(ref _sprite, value); }

    public Color Color { get => _color; set => SetDrawn(ref _color, value); }

    /// <summary>Keeps the sprite's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get => _preserveAspect; set => SetDrawn(ref _preserveAspect, value); }

    /// <summary>Sizes the node to the sprite's designed size.</summary>
    public void SetNativeSize()
    {
        if (Sprite != null) Size = Sprite.NativeSize;
    }

    protected internal override void Draw(DrawContext context, in Matrix3x2 world, float alpha)
    {
        var tint = Color.WithAlpha(alpha);
        if (tint.A == 0) return;
        var rect = Rect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        if (Sprite == null)
        {
            context.FillRect(rect, world, tint);
            return;
        }
        if (PreserveAspect && Sprite.NativeSize is { X: > 0, Y: > 0 } n)
        {
            var s = MathF.Min(rect.Width / n.X, rect.Height / n.Y);
            var w = n.X * s;
            var h = n.Y * s;
            rect = new RectF(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
        }
        var px = context.PixelScale(world);
        var tex = Sprite.GetTexture(context, (int)MathF.Ceiling(rect.Width * px), (int)MathF.Ceiling(rect.Height * px));
        if (tex != null) context.DrawTexture(tex, rect, world, tint);
    }
}

/// <summary>
/// Shows a texture (a thumbnail, a video frame) stretched over its rectangle; nothing without one. A
/// <see cref="CachedPicture"/> is decoded at the size it is drawn; its crop is in the picture's own pixels.
/// </summary>
public class RawPicture : Node, IColored
{
    private ITexture? _texture;
    private RectF? _sourceRect;
    private Color _color = Color.White;
    public RawPicture(string name = "RawPicture") : base(name) => RaycastTarget = true;

    public ITexture? Texture { get => _texture; set => SetDrawn(ref _texture, value); }

    public Color Color { get => _color; set => SetDrawn(ref _color, value); }

    /// <summary>Part of the texture to show, in pixels; the whole texture when null.</summary>
    public RectF? SourceRect { get => _sourceRect; set => SetDrawn(ref _sourceRect, value); }

    public void SetNativeSize()
    {
        if (Texture != null) Size = new Vector2(Texture.Width, Texture.Height);
    }

    protected internal override void Draw(DrawContext context, in Matrix3x2 world, float alpha)
    {
        if (Texture == null) return;
        var tint = Color.WithAlpha(alpha);
        if (tint.A == 0) return;
        var rect = Rect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        if (Texture is not CachedPicture picture)
        {
            context.DrawTexture(Texture, rect, world, tint, SourceRect);
            return;
        }
        var crop = SourceRect ?? new RectF(0, 0, picture.Width, picture.Height);
        if (crop.Width <= 0 || crop.Height <= 0) return;
        var px = context.PixelScale(world);
        var drawn = picture.Acquire(context, picture.Width * rect.Width * px / crop.Width, picture.Height * rect.Height * px / crop.Height);
        if (drawn == null) return;
        float sx = (float)drawn.Width / picture.Width, sy = (float)drawn.Height / picture.Height;
        context.DrawTexture(drawn, rect, world, tint, new RectF(crop.X * sx, crop.Y * sy, crop.Width * sx, crop.Height * sy));
    }
}
