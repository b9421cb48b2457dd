/*
 * Draws a fixed test scene, laid out in 1280x720 design units, through the renderer interface.
 * Draw first makes sure the textures fit the current renderer and pixel scale, rebuilding them
 * through Rasterize if not, and then paints the scene from back to front. The input and resize
 * callbacks only store state (the pointer, the window fit, the wish to quit) that a later Draw or
 * a read of Finished picks up. The textures are painted in white with Skia and get their colours
 * from the tint of each draw, so one card or dot serves several shapes.
 */
using System.Numerics;
using Cubby.Desktop.Window;
using Cubby.Platform.Graphics;
using Cubby.Platform.Input;
using SkiaSharp;

namespace Cubby.Desktop.Diagnostics;

/// <summary>
/// A scene drawn straight through the renderer, to look at what it does: rounded shapes and Korean text
/// rasterized for the window's pixel density, a render target with an erased hole, blend modes, a clip
/// and a rotated card. Run it with --renderer-demo (and --screenshot to keep a picture).
/// </summary>
internal sealed class RendererDemo(CancellationToken interrupt = default) : IWindowApp
{
    private const string FontFile = "/usr/share/fonts/truetype/nanum/NanumSquareB.ttf";

    /// <summary>
    /// These names belong to the scene, not to Theme: Sky is the deep background here, while
    /// Theme.Sky is called Sea.
    /// </summary>
    private static readonly Color Sky = Theme.BackgroundDeep;
    private static readonly Color Paper = Theme.Surface;
    private static readonly Color Shadow = Theme.ShadowLifted.Color;
    private static readonly Color Ink = Theme.Ink;
    private static readonly Color Coral = Theme.Primary;
    private static readonly Color Sun = Theme.Sunny;
    private static readonly Color Leaf = Theme.Leaf;
    private static readonly Color Sea = Theme.Sky;
    private static readonly Color Grape = Theme.Lavender;

    private readonly List<ITexture> _owned = [];
    /// <summary>
    /// A usable fit from the start, so Draw does not depend on Resize having been called.
    /// </summary>
    private WindowFit _fit = new(1280, 720);
    private IRenderer? _renderer;
    private float _rasterPpu;
    /// <summary>
    /// Texture pixels per design unit: the renderer's pixel density times the design scale, as of
    /// the last Rasterize.
    /// </summary>
    private float _px = 1;
    private ITexture? _card, _title, _body, _small, _dot;
    private IRenderTarget? _canvas;
    private double _time;
    private Vector2 _pointer;

    private bool _finished;

    public bool Finished => _finished || interrupt.IsCancellationRequested;

    public void Resize(WindowFit fit) => _fit = fit;

    public void PointerDown(Vector2 canvas) => _pointer = canvas;

    public void PointerMove(Vector2 canvas) => _pointer = canvas;

    public void PointerUp(Vector2 canvas) => _pointer = canvas;

    public void Wheel(Vector2 canvas, float notches) { }

    public void KeyDown(Key key)
    {
        if (key == Key.Escape) _finished = true;
    }

    public void KeyUp(Key key) { }

    public void TextInput(string text) { }

    public void FocusChanged(bool focused) { }

    public void CloseRequested() => _finished = true;

    /// <summary>
    /// A fixed step per call, not the clock, so the same number of updates gives the same moment of
    /// the animation.
    /// </summary>
    public void Update() => _time += 1.0 / 60;

    public void Draw(IRenderer r)
    {
        // _renderer starts as null, so the first Draw builds the textures that the "!" marks below
        // rely on. The tolerance keeps rounding noise in the scale from rebuilding them every
        // frame.
        if (_renderer != r || MathF.Abs(_px - r.PixelsPerUnit * _fit.DesignScale) > 0.001f) Rasterize(r);
        var canvas = _fit.CanvasSize;
        r.FillRect(new RectF(0, 0, canvas.X, canvas.Y), Matrix3x2.Identity, Sky);

        // The design, placed as the panel rule places it.
        var design = Matrix3x2.CreateScale(_fit.DesignScale) * Matrix3x2.CreateTranslation(_fit.DesignOffset);
        // The shadow is the same card drawn first and 8 units lower, so the paper drawn next
        // leaves just its lower edge showing.
        DrawSized(r, _card!, new RectF(72, 56, 1136, 608), design, Shadow, new Vector2(0, 8));
        DrawSized(r, _card!, new RectF(72, 56, 1136, 608), design, Paper);
        DrawSized(r, _title!, At(112, 88, _title!), design, Ink);
        DrawSized(r, _body!, At(112, 160, _body!), design, Ink);

        // Blend modes over the same stripes.
        string[] labels = ["Alpha", "Additive", "Multiply", "Erase"];
        BlendMode[] modes = [BlendMode.Alpha, BlendMode.Additive, BlendMode.Multiply, BlendMode.Erase];
        for (var i = 0; i < 4; i++)
        {
            var x = 112 + i * 190;
            r.FillRect(new RectF(x, 240, 160, 120), design, Sea);
            r.FillRect(new RectF(x, 280, 160, 40), design, Sun);
            r.SetBlend(modes[i]);
            r.FillRect(new RectF(x + 30, 260, 100, 80), design, Coral.WithAlpha(0.75f));
            // Back to Alpha before the next column, whose stripes would otherwise be drawn with
            // this column's mode.
            r.SetBlend(BlendMode.Alpha);
        }
        DrawSized(r, _small!, At(112, 370, _small!), design, Ink);

        // A canvas with a hole erased into it, drawn over stripes so the hole shows them.
        r.BeginTarget(_canvas!, Leaf);
        r.SetBlend(BlendMode.Erase);
        // Coordinates in here are the target's own, hence the identity matrix; the design matrix
        // is applied when the canvas itself is drawn below.
        r.DrawTexture(_dot!, new RectF(0, 0, _dot!.Width, _dot.Height), new RectF(40, 30, 140, 140), Matrix3x2.Identity, Color.White);
        // Without this the strip would be erased from the canvas instead of painted onto it.
        r.SetBlend(BlendMode.Alpha);
        r.FillRect(new RectF(0, 0, 220, 14), Matrix3x2.Identity, Grape);
        r.EndTarget();
        for (var i = 0; i < 6; i++)
            r.FillRect(new RectF(900, 240 + i * 34, 260, 17), design, i % 2 == 0 ? Ink : Paper);
        r.DrawTexture(_canvas!, new RectF(0, 0, 220, 200), new RectF(920, 240, 220, 200), design, Color.White);

        // A clipped row of dots sliding through a window.
        var clip = new RectF(112, 440, 520, 90);
        // PushClip takes no matrix, so the clip is converted from design to canvas units first.
        var clipDesign = Transform(clip, design);
        r.FillRect(clip, design, Sky);
        r.PushClip(clipDesign);
        // Moves 60 units a second and starts over at 120, the distance between dots. The row
        // starts at -1 so that a dot comes in from the left: at shift 90 that one spans 82 to 152,
        // cut at the clip's edge of 112.
        var shift = (float)(_time * 60 % 120);
        for (var i = -1; i < 7; i++)
            DrawSized(r, _dot!, new RectF(112 + i * 120 + shift, 450, 70, 70), design, i % 2 == 0 ? Coral : Leaf);
        r.PopClip();

        // A rotated card.
        var spin = Matrix3x2.CreateRotation(0.18f, new Vector2(800, 520)) * design;
        DrawSized(r, _card!, new RectF(700, 470, 200, 110), spin, Sun);

        // Where the pointer is, in design units.
        var p = _fit.CanvasToDesign(_pointer);
        DrawSized(r, _dot!, new RectF(p.X - 8, p.Y - 8, 16, 16), design, Grape);
    }

    /// <summary>
    /// Turns a texture's pixel size back into design units, so text is drawn at the size it was
    /// rasterized for, without stretching.
    /// </summary>
    private RectF At(float x, float y, ITexture t) => new(x, y, t.Width / _px, t.Height / _px);

    /// <summary>
    /// Maps two opposite corners, which is right for scaling and moving only; under a rotation the
    /// result would not enclose the shape.
    /// </summary>
    private static RectF Transform(RectF r, Matrix3x2 m)
    {
        var a = Vector2.Transform(r.Position, m);
        var b = Vector2.Transform(r.Position + r.Size, m);
        return new RectF(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }

    /// <summary>
    /// Stretches the whole texture over dest. The offset is added before the world matrix, so it
    /// scales and turns with the shape.
    /// </summary>
    private static void DrawSized(IRenderer r, ITexture t, RectF dest, Matrix3x2 world, Color tint, Vector2 offset = default) =>
        r.DrawTexture(t, new RectF(0, 0, t.Width, t.Height), dest with { X = dest.X + offset.X, Y = dest.Y + offset.Y }, world, tint);

    private void Rasterize(IRenderer r)
    {
        foreach (var t in _owned) t.Dispose();
        _owned.Clear();
        _renderer = r;
        _rasterPpu = r.PixelsPerUnit;
        // The design is scaled again by the panel rule, so rasterize for the final pixel size.
        var px = _px = _rasterPpu * _fit.DesignScale;
        // FromFile gives null when the font cannot be loaded; the default typeface then stands in
        // and may lack the Korean glyphs.
        using var typeface = SKTypeface.FromFile(FontFile) ?? SKTypeface.Default;
        _card = Keep(Paint(r, 1136 * px, 608 * px, (c, w, h) => c.DrawRoundRect(0, 0, w, h, 36 * px, 36 * px, Fill(Color.White))));
        _dot = Keep(Paint(r, 70 * px, 70 * px, (c, w, h) => c.DrawCircle(w / 2, h / 2, w / 2, Fill(Color.White))));
        _title = Keep(Text(r, typeface, "안녕! 큐비랑 같이 놀자 — Cubby", 48 * px));
        _body = Keep(Text(r, typeface, "둥근 모서리, 선명한 글자, 다람쥐 헌 쳇바퀴에 타고파. 0123456789", 28 * px));
        _small = Keep(Text(r, typeface, "알파 · 더하기 · 곱하기 · 지우개", 22 * px));
        // The canvas is not in _owned, so it has to be disposed separately before it is replaced.
        _canvas?.Dispose();
        _canvas = r.CreateRenderTarget(220, 200);
    }

    /// <summary>
    /// Registers a texture for disposal at the next Rasterize; one created without it would outlive
    /// its replacement.
    /// </summary>
    private ITexture Keep(ITexture t)
    {
        _owned.Add(t);
        return t;
    }

    private static SKPaint Fill(Color c) => new() { Color = new SKColor(c.R, c.G, c.B, c.A), IsAntialias = true };

    private static ITexture Text(IRenderer r, SKTypeface typeface, string text, float size)
    {
        using var font = new SKFont(typeface, size) { Edging = SKFontEdging.Antialias, Subpixel = true };
        var width = font.MeasureText(text);
        font.GetFontMetrics(out var m);
        // Skia's ascent is negative, upwards from the baseline. With -40 and 10 the height is 50,
        // and the baseline below lands at 41, counting the one-pixel margin that keeps smoothed
        // edges from being cut.
        var height = m.Descent - m.Ascent;
        return Paint(r, width + 2, height + 2, (c, _, _) =>
        {
            using var paint = Fill(Color.White);
            c.DrawText(text, 1, 1 - m.Ascent, SKTextAlign.Left, font, paint);
        });
    }

    private static ITexture Paint(IRenderer r, float w, float h, Action<SKCanvas, float, float> paint)
    {
        // Rounds up so nothing is cut off, and to at least 1 because an empty bitmap cannot be
        // drawn on. The callback gets the rounded size: 87.5 becomes 88, and the shape fills all
        // 88 pixels.
        int width = Math.Max(1, (int)MathF.Ceiling(w)), height = Math.Max(1, (int)MathF.Ceiling(h));
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            paint(canvas, width, height);
        }
        // The span points into the bitmap's own memory, so it must be read before the bitmap is
        // disposed on return.
        return r.CreateTexture(width, height, bitmap.GetPixelSpan());
    }
}
