using Cubby.Platform.Elements;
using Cubby.Platform.Graphics;

namespace Cubby.App.MainScreen;

/// <summary>The roles the main screen paints with, taken from the app's theme.</summary>
internal static class Look
{
    public static Color Background => Color.FromHex("#FFF4E0");
    public static Color BackgroundBottom => Color.FromHex("#FFE6C4");
    public static Color Bar => Color.FromHex("#FFFFFF");
    public static Color BarButton => Color.FromHex("#FFF1DA");
    public static Color Panel => Color.FromHex("#FFFDF8");
    public static Color Paper => Color.FromHex("#FFFFFF");
    public static Color Ink => Color.FromHex("#4A3B35");
    public static Color InkSoft => Color.FromHex("#8A776C");
    public static Color Accent => Color.FromHex("#FF8A3D");
    public static Color Fresh => Color.FromHex("#3DBE8B");
    public static Color IconMain => Color.FromHex("#FFA24C");
    public static Color IconAccent => Color.FromHex("#FF6F91");
    public static Color IconBright => Color.FromHex("#FFFFFF");
    public static Color IconBrightAccent => Color.FromHex("#FFD1DC");
    public static Color SubNormal => new(255, 210, 0);
    public static Color SubSelected => new(58, 58, 58);
    public static Color Dim => Color.FromHex("#2B1E1880");
    public static Color LogoTop => Color.FromHex("#FFB347");
    public static Color LogoBottom => Color.FromHex("#FF7E5F");
    public static Shadow BarShadow => new(Color.FromHex("#B5835A33"), 4, 12);
    public static Shadow SoftShadow => new(Color.FromHex("#B5835A2E"), 3, 10);
    public static Shadow LiftedShadow => new(Color.FromHex("#B5835A55"), 6, 16);

    public static string Hex(Color c) => $"#{c.R:X2}{c.G:X2}{c.B:X2}";
}
