/*
 * Maps the main screen's paint roles to theme values, so layouts name a role and the theme decides
 * the colour. The properties hold nothing and read the theme on each access. Several roles share
 * one theme entry, such as Bar and Panel on Surface, so a change there moves them together.
 */
using Cubby.Platform.Elements;
using Cubby.Platform.Graphics;

namespace Cubby.App.MainScreen;

/// <summary>The roles the main screen paints with, taken from the app's theme.</summary>
internal static class Look
{
    public static Color Background => Theme.Background;
    public static Color BackgroundBottom => Theme.BackgroundDeep;
    public static Color Bar => Theme.Surface;
    public static Color BarButton => Theme.SurfaceSoft;
    public static Color Hover => Theme.PrimarySoft;
    public static Color Panel => Theme.Surface;
    public static Color Paper => Theme.OnPrimary;
    public static Color Ink => Theme.Ink;
    public static Color InkSoft => Theme.InkSoft;
    public static Color Accent => Theme.Primary;
    public static Color Fresh => Theme.Secondary;
    public static Color IconMain => Theme.Primary;
    public static Color IconAccent => Theme.Berry;
    public static Color IconBright => Theme.OnPrimary;
    public static Color IconBrightAccent => Theme.PrimarySoft;
    public static Color Dim => Theme.Scrim;
    public static Color LogoTop => Theme.Sunny;
    public static Color LogoBottom => Theme.Primary;
    public static Shadow BarShadow => Theme.ShadowSoft;
    public static Shadow SoftShadow => Theme.ShadowSoft;
    public static Shadow LiftedShadow => Theme.ShadowLifted;

    // Column entries: a sunny face when waiting, a dark warm one when chosen.
    public static Color SubNormal => Theme.Sunny;
    public static Color SubSelected => Theme.Ink;

    /// <summary>
    /// Writes two uppercase hex digits per channel for the SVG painter: 255, 128, 0 gives #FF8000.
    /// Alpha is dropped, so a translucent colour comes out opaque.
    /// </summary>
    public static string Hex(Color c) => $"#{c.R:X2}{c.G:X2}{c.B:X2}";
}
