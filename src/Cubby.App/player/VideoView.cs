using System.Numerics;
using Cubby.Platform.Graphics;
using Cubby.Platform.Scene;
using Cubby.Platform.Video;

namespace Cubby.App.Player;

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

    protected override void Draw(DrawContext context, in Matrix3x2 world, float alpha) => _surface.Draw(context, Rect, world, barColor, alpha);

    protected override void OnDestroyed() => _surface.Dispose();
}
