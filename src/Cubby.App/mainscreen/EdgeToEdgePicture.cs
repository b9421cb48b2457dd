using System.Numerics;
using Cubby.Platform;
using Cubby.Platform.Elements;
using Cubby.Platform.Graphics;
using Cubby.Platform.Scene;

namespace Cubby.App.MainScreen;

/// <summary>
/// Lets a view's background picture run past the design to the window's sides and bottom, whatever the
/// window's shape, and crops the picture to that area instead of stretching it. The picture hangs from
/// its view's top; <see cref="designLeft"/> and <see cref="designRight"/> are the view's distances to the
/// design's left and right edges.
/// </summary>
internal sealed class EdgeToEdgePicture : Behaviour
{
    public float designLeft;
    public float designRight;

    private Vector2 _fittedFor;
    private ITexture? _croppedFor;

    protected override void LateUpdate()
    {
        if (Game is not { } game || Node is not RawPicture picture) return;
        if (game.ScreenSize != _fittedFor)
        {
            _fittedFor = game.ScreenSize;
            var (side, below) = Margins(game.ScreenSize);
            Node.AnchorMin = Vector2.Zero;
            Node.AnchorMax = Vector2.One;
            Node.Pivot = new Vector2(0, 1);
            Node.SizeDelta = new Vector2(designLeft + designRight + 2 * side, below);
            Node.AnchoredPosition = new Vector2(-(designLeft + side), 0);
            _croppedFor = null;
        }
        if (picture.Texture != _croppedFor)
        {
            _croppedFor = picture.Texture;
            picture.SourceRect = picture.Texture is { } t ? Cover(t.Width, t.Height, picture.Size) : null;
        }
    }

    /// <summary>
    /// How far the window reaches past the design, in design units: beside it on a wider window, below it
    /// on a narrower one (the design is fitted as <see cref="MyPanel"/> fits it).
    /// </summary>
    public static (float side, float below) Margins(Vector2 screenSize)
    {
        if (screenSize.X <= 0 || screenSize.Y <= 0) return (0, 0);
        var sx = 720f * screenSize.X / screenSize.Y / 1280f;
        if (sx >= 1) return (1280 * (sx - 1) * 0.5f, 0);
        return (0, (1 - sx) * 720 * 0.5f / sx);
    }

    /// <summary>The middle part of a picture that fills <paramref name="area"/> without stretching it.</summary>
    public static RectF Cover(int width, int height, Vector2 area)
    {
        if (width <= 0 || height <= 0 || area.X <= 0 || area.Y <= 0) return new RectF(0, 0, width, height);
        float want = area.X / area.Y, have = (float)width / height;
        if (have > want)
        {
            float w = height * want;
            return new RectF((width - w) / 2, 0, w, height);
        }
        float h = width / want;
        return new RectF(0, (height - h) / 2, width, h);
    }
}
