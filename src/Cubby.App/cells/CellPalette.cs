/*
 * Maps the cell's colour and shadow roles to the theme, so a role can be restyled without touching
 * the template. Properties read Theme on each access, but CellTemplate.Build copies the values
 * into the parts it creates.
 */
using Cubby.Platform.Elements;
using Cubby.Platform.Graphics;

namespace Cubby.App.Cells;

/// <summary>The cell's colours by role, all taken from the theme.</summary>
internal static class CellPalette
{
    public static Color Surface => Theme.Surface;
    public static Color SurfaceSunken => Theme.SurfaceSunk;
    public static Shadow CardShadow => Theme.ShadowSoft;
    public static Shadow ButtonShadow => Theme.ShadowPressed;
    public static Color Text => Theme.Ink;
    public static Color TextMuted => Theme.InkFaint;
    /// <summary>
    /// Translucent because this layer covers the thumbnail and title too.
    /// </summary>
    public static Color Hover => Theme.Surface.WithAlpha(0.16f);
    public static Color Dim => Theme.Ink.WithAlpha(0.5f);
    public static Color Primary => Theme.Primary;
    public static Color OnPrimary => Theme.OnPrimary;
    public static Color Danger => Theme.Danger;
    public static Color Accent => Theme.Berry;
    public static Color OnAccent => Theme.OnPrimary;
    public static Color ProgressTrack => Theme.SurfaceSunk;
    public static Color ProgressFill => Theme.Secondary;
}
