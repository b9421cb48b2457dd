using Cubby.Platform.Graphics;

namespace Cubby.App.Cells;

/// <summary>The cell's colours, by role.</summary>
internal static class CellPalette
{
    public static Color Surface => Color.White;
    public static Color SurfaceSunken => Color.Lerp(Color.White, Color.Black, 0.07f);
    public static Color Shadow => Color.Black.WithAlpha(0.16f);
    public static Color Text => Color.Lerp(Color.White, Color.Black, 0.8f);
    public static Color TextMuted => Color.Lerp(Color.White, Color.Black, 0.35f);
    public static Color Hover => Color.White.WithAlpha(0.14f);
    public static Color Dim => Color.Black.WithAlpha(0.45f);
    public static Color Primary => Color.Lerp(Color.White, Color.Black, 0.5f);
    public static Color OnPrimary => Color.White;
    public static Color Danger => Color.Lerp(Color.White, Color.Black, 0.6f);
    public static Color Accent => Color.Lerp(Color.White, Color.Black, 0.7f);
    public static Color OnAccent => Color.White;
    public static Color ProgressTrack => Color.White.WithAlpha(0.6f);
}
