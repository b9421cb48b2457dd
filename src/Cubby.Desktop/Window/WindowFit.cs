using System.Numerics;

namespace Cubby.Desktop.Window;

/// <summary>
/// How the window shows the app. The canvas is 720 units high and as wide as the window's aspect ratio
/// makes it, so a unit is always <see cref="PixelsPerUnit"/> pixels in both directions (no distortion).
/// The 1280 x 720 design sits inside the canvas at a uniform scale min(sx, 1), centred: sideways on a
/// wider window, vertically on a narrower one, where sx is the window's aspect ratio over 16:9.
/// </summary>
public readonly record struct WindowFit
{
    public const float DesignWidth = 1280, DesignHeight = 720;

    /// <param name="pixelSize">The framebuffer in pixels (what is drawn into).</param>
    /// <param name="windowSize">The window in the units the mouse is reported in (differs on high-DPI screens).</param>
    public WindowFit(Vector2 pixelSize, Vector2 windowSize)
    {
        PixelSize = Vector2.Max(pixelSize, Vector2.One);
        WindowSize = Vector2.Max(windowSize, Vector2.One);
    }

    public WindowFit(float width, float height) : this(new Vector2(width, height), new Vector2(width, height))
    {
    }

    public Vector2 PixelSize { get; }

    public Vector2 WindowSize { get; }

    public float PixelsPerUnit => PixelSize.Y / DesignHeight;

    public Vector2 CanvasSize => new(DesignHeight * PixelSize.X / PixelSize.Y, DesignHeight);

    /// <summary>The window's aspect ratio relative to 16:9.</summary>
    public float ScreenScale => CanvasSize.X / DesignWidth;

    public float DesignScale => MathF.Min(ScreenScale, 1f);

    /// <summary>Where the design's top-left corner sits on the canvas (Y down).</summary>
    public Vector2 DesignOffset => ScreenScale > 1f
        ? new Vector2(DesignWidth * (ScreenScale - 1f) * 0.5f, 0f)
        : new Vector2(0f, (1f - DesignScale) * DesignHeight * 0.5f);

    /// <summary>A mouse position (window units, Y down) on the canvas.</summary>
    public Vector2 WindowToCanvas(Vector2 window) => window / WindowSize * CanvasSize;

    public Vector2 CanvasToDesign(Vector2 canvas) => (canvas - DesignOffset) / DesignScale;

    public Vector2 WindowToDesign(Vector2 window) => CanvasToDesign(WindowToCanvas(window));

    public Vector2 CanvasToPixels(Vector2 canvas) => canvas * PixelsPerUnit;
}
