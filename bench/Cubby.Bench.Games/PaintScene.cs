/*
 * Builds the wipe stage that the paint benchmarks draw, and supplies the path of the stroke over
 * it. Build stacks a background, a gradient picture and a checkered layer, then ties a Painter and
 * its PainterInput to that layer. Callers feed StrokePoint to the game's pointer frame by frame,
 * so the same frame number gives the same point in any run.
 */
using System.Numerics;
using Cubby.Platform;
using Cubby.Platform.Elements;
using Cubby.Platform.Graphics;
using Cubby.Platform.Painting;

namespace Cubby.Bench.Games;

/// <summary>A wipe stage like the erase game's: a picture under a layer that an eraser painter wipes, on a 1280 x 720 screen.</summary>
internal static class PaintScene
{
    public const int Width = 560, Height = 420;

    public static Painter Build(Game game, float brush = 28)
    {
        var bg = game.Root.Add(new Picture("bg") { Color = new Color(191, 230, 255) });
        bg.Stretch();
        var below = Solid(game.Renderer, Width, Height, (x, y) => new Color((byte)(x * 255 / Width), (byte)(y * 255 / Height), 160));
        var layer = Solid(game.Renderer, Width, Height, (x, y) => ((x / 24 + y / 24) % 2 == 0) ? new Color(150, 120, 200) : new Color(120, 190, 150));
        game.Root.Add(new RawPicture("picture") { Texture = below, SizeDelta = new Vector2(Width, Height) });
        var wipe = game.Root.Add(new MaterialPicture("layer") { SizeDelta = new Vector2(Width, Height) });
        var painter = wipe.AddBehaviour(new Painter
        {
            m_isLayoutUI = true, m_isEraser = true, brushScale = brush, m_renderTexWidth = Width, m_renderTexHeight = Height,
            m_sourceTex = layer, penMat = new Material("pen"), canvasMat = new Material("canvas"),
        });
        painter.Init();
        // The layer shows the very material the painter holds as its canvas, which is how the
        // wiping becomes visible.
        wipe.Material = painter.canvasMat;
        wipe.AddBehaviour(new PainterInput { painter = painter });
        return painter;
    }

    /// <summary>A fast continuous stroke over the stage: about 45 px a frame along a looping figure.</summary>
    public static Vector2 StrokePoint(int frame)
    {
        // x stays within 390 to 890 and y within 180 to 540, so the stroke keeps 30 px inside a
        // 560 x 420 stage centred at (640, 360).
        var t = frame * 0.09f;
        return new Vector2(640 + 250 * MathF.Sin(t), 360 + 180 * MathF.Sin(t * 1.7f + 0.5f));
    }

    private static ITexture Solid(IRenderer r, int w, int h, Func<int, int, Color> at)
    {
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var c = at(x, y);
                // Rows run one after another at four bytes a pixel: (2, 1) in a width of 560
                // starts at (560 + 2) * 4 = 2248.
                var i = (y * w + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, 255);
            }
        return r.CreateTexture(w, h, rgba);
    }
}
