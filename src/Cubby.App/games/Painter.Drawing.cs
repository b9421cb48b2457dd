using System.Numerics;
using Cubby.Platform.Graphics;
using Cubby.Platform.Painting;

namespace Cubby.App.Games;

/// <summary>Adding points to a stroke and drawing its segments into the canvas.</summary>
public partial class Painter
{
    public const float UNITS_TO_PIXELS = 100;

    /// <summary>
    /// Adds a point to the current stroke and draws the segment from the previous point. <paramref name="p"/> is a
    /// screen point, or, with <paramref name="posIsInRectangle"/>, a point local to the painter's element.
    /// </summary>
    public void Drawing(Vector3 p, IRenderTarget? target = null, bool drawOutside = false, bool posIsInRectangle = false)
    {
        if (!m_inited) return;
        target ??= m_rt;
        if (target == null) return;
        var local = posIsInRectangle ? new Vector2(p.X, p.Y) : Node.DesignToLocal(new Vector2(p.X, p.Y));
        float w = m_renderTexWidth, h = m_renderTexHeight;
        float u, v;
        if (m_isLayoutUI)
        {
            u = (local.X + Node.Pivot.X * w) / w;
            v = (local.Y + Node.Pivot.Y * h) / h;
        }
        else
        {
            u = (UNITS_TO_PIXELS * local.X + w / 2) / w;
            v = (UNITS_TO_PIXELS * local.Y + h / 2) / h;
        }
        var current = new Vector3(u * w, h - v * h, 0);
        if (!m_isDrawing)
        {
            m_isDrawing = true;
            m_prevMousePosition = current;
        }
        if (paintType == PaintType.DrawColorfulLine) driftColour();
        if (isLineMode) penMat!.Color = m_penColor;

        var from = new Vector2(m_prevMousePosition.X, m_prevMousePosition.Y);
        var to = new Vector2(current.X, current.Y);
        if (useVectorGraphic) drawBand(target, from, to, drawOutside);
        else drawStamps(target, from, to, drawOutside);
        m_prevMousePosition = current;
    }

    private void driftColour()
    {
        if (paintColorful.Length == 0) return;
        var step = (float)((Game?.Time.DeltaTime ?? 0) * colorChangeRate);
        if (m_colorfulIndex >= paintColorful.Length) m_colorfulIndex = 0;
        m_penColor = Vector4.Lerp(m_penColor, Material.ToVector(paintColorful[m_colorfulIndex]), Math.Clamp(step, 0, 1));
        m_colorfulTime += step;
        if (m_colorfulTime > 1)
        {
            m_colorfulTime = 0;
            m_colorfulIndex = (m_colorfulIndex + 1) % paintColorful.Length;
        }
    }

    private Color penTint => Material.ToColor(isLineMode ? m_penColor : penMat!.Color);

    /// <summary>Stamps the brush at 0, s, 2s, ... below the segment's length; its end is the next segment's start.</summary>
    private void drawStamps(IRenderTarget target, Vector2 from, Vector2 to, bool drawOutside)
    {
        var d = Vector2.Distance(from, to);
        if (!(d > 0)) return;
        var brush = penMat!.MainTexture ?? BrushTextures.Disc(renderer);
        var bw = brushScale * brush.Width;
        var bh = brushScale * brush.Height;
        var s = MathF.Min(bw, bh) * drawLerpDamp;
        if (!(s > 0)) return;
        m_uv = new RectF(0, 0, m_renderTexWidth, m_renderTexHeight);
        var r = renderer;
        var began = false;
        var src = new RectF(0, 0, brush.Width, brush.Height);
        var tint = penTint;
        for (var t = 0f; t < d; t += s)
        {
            var c = from + (to - from) * (t / d);
            var rect = new RectF(c.X - bw / 2, c.Y - bh / 2, bw, bh);
            if (!drawOutside && !overlaps(rect, m_uv)) continue;
            if (!began)
            {
                r.BeginTarget(target, null);
                r.SetBlend(penMat.Blend);
                began = true;
            }
            r.DrawTexture(brush, src, rect, Matrix3x2.Identity, tint);
        }
        if (began) finish(r);
    }

    /// <summary>A band as wide as the brush from one point to the other, round at both ends.</summary>
    private void drawBand(IRenderTarget target, Vector2 from, Vector2 to, bool drawOutside)
    {
        if (from == to) return;
        var brush = penMat!.MainTexture;
        var radius = brush != null ? brushScale * brush.Width * 0.5f : brushScale;
        m_uv = new RectF(0, 0, m_renderTexWidth, m_renderTexHeight);
        // Culled by the whole band, so that a fast stroke out of the canvas still paints up to its edge.
        var left = MathF.Min(from.X, to.X) - radius;
        var top = MathF.Min(from.Y, to.Y) - radius;
        var band = new RectF(left, top, MathF.Max(from.X, to.X) + radius - left, MathF.Max(from.Y, to.Y) + radius - top);
        if (!drawOutside && !overlaps(band, m_uv)) return;
        var r = renderer;
        var disc = BrushTextures.Disc(r);
        var tint = penTint;
        var src = new RectF(0, 0, disc.Width, disc.Height);
        r.BeginTarget(target, null);
        r.SetBlend(penMat.Blend);
        r.DrawTexture(disc, src, new RectF(from.X - radius, from.Y - radius, radius * 2, radius * 2), Matrix3x2.Identity, tint);
        r.DrawTexture(disc, src, new RectF(to.X - radius, to.Y - radius, radius * 2, radius * 2), Matrix3x2.Identity, tint);
        var along = to - from;
        var world = Matrix3x2.CreateRotation(MathF.Atan2(along.Y, along.X)) * Matrix3x2.CreateTranslation(from);
        r.FillRect(new RectF(0, -radius, along.Length(), radius * 2), world, tint);
        finish(r);
    }

    private void finish(IRenderer r)
    {
        r.SetBlend(BlendMode.Alpha);
        r.EndTarget();
        changed();
    }

    /// <summary>Strict on every side: rectangles that only touch do not overlap.</summary>
    public static bool overlaps(RectF a, RectF b) =>
        a.Left < b.Right && a.Right > b.Left && a.Top < b.Bottom && a.Bottom > b.Top;
}
