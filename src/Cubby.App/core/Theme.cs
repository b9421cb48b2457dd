using System.Numerics;
using Cubby.Platform.Elements;
using Cubby.Platform.Graphics;

namespace Cubby.App.Core;

/// <summary>
/// The app's look in one place: a warm, soft palette for small children, round corners, large type and
/// big touch targets. Every template takes its colours, radii, sizes and shadows from here.
/// </summary>
public static partial class Theme
{
    // Palette: cream paper, peach and sunny accents, a calm teal; ink is a warm brown, never pure black.
    public static readonly Color Background = Color.FromHex("#FFF6E9");
    public static readonly Color BackgroundDeep = Color.FromHex("#FCE9D2");
    public static readonly Color Surface = Color.FromHex("#FFFFFF");
    public static readonly Color SurfaceSoft = Color.FromHex("#FFF1DE");
    public static readonly Color SurfaceSunk = Color.FromHex("#F4E3CC");
    public static readonly Color Primary = Color.FromHex("#FF8A5B");
    public static readonly Color PrimaryDeep = Color.FromHex("#E96D3F");
    public static readonly Color PrimarySoft = Color.FromHex("#FFD3BF");
    public static readonly Color Secondary = Color.FromHex("#4DB6AC");
    public static readonly Color SecondaryDeep = Color.FromHex("#33958C");
    public static readonly Color SecondarySoft = Color.FromHex("#C9ECE7");
    public static readonly Color Sunny = Color.FromHex("#FFD25E");
    public static readonly Color SunnyDeep = Color.FromHex("#F2B93B");
    public static readonly Color Sky = Color.FromHex("#7CC4F2");
    public static readonly Color Berry = Color.FromHex("#F27BA0");
    public static readonly Color Leaf = Color.FromHex("#8BCB6A");
    public static readonly Color Lavender = Color.FromHex("#B7A3E8");
    public static readonly Color Danger = Color.FromHex("#EF6A6A");
    public static readonly Color Ink = Color.FromHex("#4A3B33");
    public static readonly Color InkSoft = Color.FromHex("#8A7768");
    public static readonly Color InkFaint = Color.FromHex("#BFAE9F");
    public static readonly Color OnPrimary = Color.FromHex("#FFFFFF");
    public static readonly Color Divider = Color.FromHex("#EEDCC6");

    // The sign-in services' own colours, so a parent recognises each button at a glance.
    public static readonly Color NaverGreen = Color.FromHex("#03C75A");
    public static readonly Color KakaoYellow = Color.FromHex("#FEE500");
    public static readonly Color KakaoInk = Color.FromHex("#191600");
    public static readonly Color GoogleBlue = Color.FromHex("#4285F4");

    /// <summary>The keys' focus ring and the light edge that keeps it visible on any picture.</summary>
    public static readonly Color FocusRing = Color.FromHex("#2B8BE6");
    public static readonly Color FocusRingEdge = Color.FromHex("#FFFFFFE6");

    /// <summary>The dim layer over the screen behind a dialog.</summary>
    public static readonly Color Scrim = Color.FromHex("#3A2A2099");

    /// <summary>The fully transparent black a screen fade starts from.</summary>
    public static readonly Color FadeClear = Color.FromHex("#00000000");

    public static readonly Color FadeBlack = Color.FromHex("#000000FF");

    /// <summary>A see-through tint for things that take the pointer but show nothing.</summary>
    public static readonly Color Invisible = Color.FromHex("#FFFFFF00");

    /// <summary>Colours of the category tabs, in order; they repeat after the last.</summary>
    public static readonly Color[] TabColors = [Primary, Secondary, Sunny, Sky, Berry, Leaf, Lavender, PrimaryDeep];

    // Corner radii.
    public const float RadiusSmall = 12;
    public const float RadiusMedium = 20;
    public const float RadiusLarge = 32;
    public const float RadiusPill = 999;

    // Type sizes (layout units of the 1280 x 720 design).
    public const float TextCaption = 20;
    public const float TextBody = 24;
    public const float TextLabel = 28;
    public const float TextTitle = 34;
    public const float TextHeading = 44;
    public const float TextDisplay = 60;

    // Spacing.
    public const float SpaceXS = 4;
    public const float SpaceS = 8;
    public const float SpaceM = 16;
    public const float SpaceL = 24;
    public const float SpaceXL = 40;

    /// <summary>The smallest side of anything a child taps.</summary>
    public const float MinTouch = 88;

    public const float BorderWidth = 3;

    // Shadows: soft and warm, lifted dialogs a little more.
    public static readonly Shadow ShadowSoft = new(Color.FromHex("#8A5A3C33"), 4, 10);
    public static readonly Shadow ShadowLifted = new(Color.FromHex("#8A5A3C4D"), 8, 22);
    public static readonly Shadow ShadowPressed = new(Color.FromHex("#8A5A3C26"), 2, 4);

    // Motion.
    public const double DurationFast = 0.15;
    public const double DurationNormal = 0.3;

    /// <summary>The tab colour for index i.</summary>
    public static Color Tab(int i) => TabColors[((i % TabColors.Length) + TabColors.Length) % TabColors.Length];

    /// <summary>A rounded card: white, soft shadow, medium corners.</summary>
    public static Shape Card(string name, Vector2 size, Color? fill = null, float radius = RadiusMedium) => new(name)
    {
        SizeDelta = size, Color = fill ?? Surface, CornerRadius = radius, Shadow = ShadowSoft,
    };

    /// <summary>A pill-shaped button face with a slightly deeper lower half.</summary>
    public static Shape PillFace(string name, Vector2 size, Color fill, Color deep) => new(name)
    {
        SizeDelta = size, Color = fill, GradientBottom = deep, CornerRadius = RadiusPill, Shadow = ShadowSoft,
    };

    /// <summary>A text in the app font with the theme's ink colour.</summary>
    public static Text Label(string name, string text, float size = TextLabel, Color? color = null,
        TextAlign align = TextAlign.MiddleCenter) => new(name, text)
    {
        FontSize = size, Color = color ?? Ink, Alignment = align,
    };
}
