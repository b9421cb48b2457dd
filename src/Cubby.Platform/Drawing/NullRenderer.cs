/*
 * Stands in for a real renderer by keeping counters. Textures and render targets both go through
 * Track, which raises the totals and gives each one a callback that lowers the live figures on
 * disposal. Updates, target switches and blend changes leave no trace in the counts.
 */
using System.Numerics;
using Cubby.Platform.Graphics;

namespace Cubby.Platform.Drawing;

/// <summary>A renderer that draws nothing and counts what it was asked to do (headless runs and tests).</summary>
public sealed class NullRenderer : IRenderer
{
    private int _clipDepth;

    public float PixelsPerUnit { get; set; } = 1;

    public int TexturesCreated { get; private set; }

    public int LiveTextures { get; private set; }

    /// <summary>Pixels of the textures not yet disposed.</summary>
    public long LivePixels { get; private set; }

    public int DrawCalls { get; private set; }

    public int MaxClipDepth { get; private set; }

    public ITexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba) => Track(width, height);

    public void UpdateTexture(ITexture texture, ReadOnlySpan<byte> rgba) { }

    public IRenderTarget CreateRenderTarget(int width, int height) => Track(width, height);

    private NullTexture Track(int width, int height)
    {
        TexturesCreated++;
        LiveTextures++;
        // Widening before the multiplication matters: 50000 by 50000 is 2.5 billion, more than an
        // int holds.
        LivePixels += (long)width * height;
        return new NullTexture(width, height, () =>
        {
            LiveTextures--;
            LivePixels -= (long)width * height;
        });
    }

    public void DrawTexture(ITexture texture, RectF source, RectF dest, in Matrix3x2 world, Color tint) => DrawCalls++;

    public void FillRect(RectF dest, in Matrix3x2 world, Color color) => DrawCalls++;

    /// <summary>
    /// Records the deepest nesting, not the number of pushes: push, push, pop, push gives 2.
    /// </summary>
    public void PushClip(RectF designRect) => MaxClipDepth = Math.Max(MaxClipDepth, ++_clipDepth);

    public void PopClip() => _clipDepth--;

    public void BeginTarget(IRenderTarget target, Color? clear) { }

    public void EndTarget() { }

    public void SetBlend(BlendMode mode) { }

    private sealed class NullTexture(int width, int height, Action onDispose) : IRenderTarget
    {
        private bool _disposed;

        public int Width { get; } = width;

        public int Height { get; } = height;

        public void Dispose()
        {
            // A repeated Dispose must not run the callback again, or the live counts would drop
            // too far.
            if (_disposed) return;
            _disposed = true;
            onDispose();
        }
    }
}
