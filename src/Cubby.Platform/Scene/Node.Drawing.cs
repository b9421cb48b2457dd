using System.Numerics;
using Cubby.Platform.Graphics;

namespace Cubby.Platform.Scene;

public partial class Node
{
    private float _alpha = 1;
    private bool _clipChildren;

    /// <summary>Group opacity 0..1, multiplied into the node and all its children.</summary>
    public float Alpha { get => _alpha; set => SetDrawn(ref _alpha, Math.Clamp(value, 0f, 1f)); }

    /// <summary>Children are drawn and hit only inside this node's rectangle (a scroll viewport).</summary>
    public bool ClipChildren { get => _clipChildren; set => SetDrawn(ref _clipChildren, value); }

    /// <summary>Whether the pointer can hit this node itself. Elements that draw default to true.</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>False lets the pointer pass through this node and its whole subtree.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>False keeps the keys' focus out of this node and its subtree (a game's field stays pointer-first).</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>
    /// Sets a field that changes the picture; the game draws the next frame only when one did.
    /// Returns whether the value changed.
    /// </summary>
    protected bool SetDrawn<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return false;
        field = value;
        Changed();
        return true;
    }

    /// <summary>Tells the game that this node looks different now (a hidden node changes nothing on screen).</summary>
    protected void Changed()
    {
        if (_activeInHierarchy) Game?.MarkChanged();
    }

    /// <summary>Draws the node itself (not its children). <paramref name="alpha"/> is the accumulated group alpha.</summary>
    protected internal virtual void Draw(DrawContext context, in Matrix3x2 world, float alpha) { }
}

/// <summary>What a node draws with during one frame.</summary>
public sealed class DrawContext
{
    internal DrawContext(IRenderer renderer) => Renderer = renderer;

    public IRenderer Renderer { get; }

    /// <summary>Target pixels per canvas unit, for rasterizing vector art sharply.</summary>
    public float PixelsPerUnit => Renderer.PixelsPerUnit;

    /// <summary>Draw calls issued this frame (for the benchmark).</summary>
    public int DrawCalls { get; internal set; }

    /// <summary>Draws a texture stretched over a node's rectangle.</summary>
    public void DrawTexture(ITexture texture, RectF layoutRect, in Matrix3x2 world, Color tint, RectF? source = null)
    {
        var m = Node.DrawMatrix(layoutRect, world, 720f);
        Renderer.DrawTexture(texture, source ?? new RectF(0, 0, texture.Width, texture.Height),
            new RectF(0, 0, layoutRect.Width, layoutRect.Height), m, tint);
        DrawCalls++;
    }

    /// <summary>Draws a texture into part of a node's rectangle; <paramref name="dest"/> is in drawing space (from the top-left corner, Y down).</summary>
    public void DrawTexturePart(ITexture texture, RectF source, RectF layoutRect, RectF dest, in Matrix3x2 world, Color tint)
    {
        var m = Node.DrawMatrix(layoutRect, world, 720f);
        Renderer.DrawTexture(texture, source, dest, m, tint);
        DrawCalls++;
    }

    public void FillRect(RectF layoutRect, in Matrix3x2 world, Color color)
    {
        var m = Node.DrawMatrix(layoutRect, world, 720f);
        Renderer.FillRect(new RectF(0, 0, layoutRect.Width, layoutRect.Height), m, color);
        DrawCalls++;
    }

    /// <summary>
    /// The pixel scale to rasterize at, rounded up to steps of a quarter octave, so that a scale tween
    /// re-rasterizes a handful of times instead of every frame (and equal steps share the cache).
    /// </summary>
    public float RasterScale(in Matrix3x2 world)
    {
        var px = PixelScale(world);
        if (px <= 0) return 0;
        return MathF.Pow(2, MathF.Ceiling(MathF.Log2(px) * 4 - 0.01f) / 4);
    }

    /// <summary>The pixel scale of a world matrix: how many target pixels one layout unit covers.</summary>
    public float PixelScale(in Matrix3x2 world)
    {
        var sx = MathF.Sqrt(world.M11 * world.M11 + world.M12 * world.M12);
        var sy = MathF.Sqrt(world.M21 * world.M21 + world.M22 * world.M22);
        return MathF.Max(sx, sy) * PixelsPerUnit;
    }
}
