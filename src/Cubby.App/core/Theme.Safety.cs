using Cubby.Platform.Elements;
using Cubby.Platform.Graphics;

namespace Cubby.App.Core;

// The grown-ups' corner (the gate, the parents' page) is quiet paper and teal, never the sunny play colours;
// the end-of-day screen is a soft night.
public static partial class Theme
{
    public static Color GateCard => Surface;
    public static Color GateInk => Ink;
    public static Color GateInkSoft => InkSoft;
    public static Color GateKey => SurfaceSoft;
    public static Color GateKeyDeep => SurfaceSunk;
    public static Color GateAccent => SecondaryDeep;
    public static Color GateAccentSoft => SecondarySoft;
    public static Color GateWarn => PrimaryDeep;
    public static Color GateEntry => Background;

    public static readonly Color NightSky = Color.FromHex("#34406A");
    public static readonly Color NightSkyLow = Color.FromHex("#5A6796");
    public static readonly Color NightHill = Color.FromHex("#6A78AC");
    public static readonly Color NightHillFar = Color.FromHex("#505D91");
    public static readonly Color NightButton = Color.FromHex("#56639A");
    public static readonly Color Moon = Color.FromHex("#FFE9A8");
    public static readonly Color NightInk = Color.FromHex("#FFF6E9");
    public static readonly Color NightInkSoft = Color.FromHex("#D7DCF2");
    public static readonly Color SleeperBody = Color.FromHex("#FFC9A3");
    public static readonly Color SleeperCheek = Color.FromHex("#F7A3A3");
    public static readonly Color Blanket = Color.FromHex("#8FCFC6");
    public static readonly Color BlanketDeep = Color.FromHex("#5FB2A6");
    public static readonly Color Pillow = Color.FromHex("#FFFFFF");

    /// <summary>"#RRGGBB" of a theme colour, for drawings made from SVG text.</summary>
    public static string Hex(Color c) => $"#{c.R:X2}{c.G:X2}{c.B:X2}";

    /// <summary>The remaining-time mark of the main screen: a soft pill.</summary>
    public static Color MarkFace => SunnySoftFace;
    public static readonly Color SunnySoftFace = Color.FromHex("#FFF0C2");
    public static Color MarkInk => Ink;

    public static Shadow ShadowGate => ShadowLifted;
}
