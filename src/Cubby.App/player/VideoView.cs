using System.Numerics;
using Cubby.Platform.Graphics;
using Cubby.Platform.Scene;
using Cubby.Platform.Video;

namespace Cubby.App;

/// <summary>Shows the component's newest frame in the video's own aspect, on black bars.</summary>
public sealed class VideoView : Node
{
    private readonly VideoSurface _surface = new();

    public VideoView(string name = "Video") : base(name)
    {
    }

    public IVideoComponent? component { get; set; }

    public Color barColor { get; set; } = Theme.FadeBlack;

    /// <summary>Frames put on screen so far.</summary>
    public long shownFrames => _surface.ShownFrames;

    public ITexture? texture => _surface.Texture;

    /// <summary>Forgets the last picture (a new video starts from black).</summary>
    public void clear() => _surface.Clear();

    protected override void Update()
    {
        var game = Game;
        if (component != null && game != null) _surface.Update(game.Renderer, component);
    }

    protected override void Draw(DrawContext context, in Matrix3x2 world, float alpha)
    {
        var rect = Rect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        context.FillRect(rect, world, barColor.WithAlpha(alpha));
        var texture = _surface.Texture;
        if (texture == null) return;
        var dest = VideoFit.Letterbox(texture.Width, texture.Height, new RectF(0, 0, rect.Width, rect.Height));
        context.DrawTexturePart(texture, new RectF(0, 0, texture.Width, texture.Height), rect, dest, world, Color.White.WithAlpha(alpha));
    }

    protected override void OnDestroyed() => _surface.Dispose();
}
