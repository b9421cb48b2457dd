using Cubby.Platform.Drawing;
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;

namespace Cubby.App.MainScreen;

/// <summary>The logo of the first start: the two friends, the name and a quiet line while the app gets ready.</summary>
public static class LogoLayout
{
    public static Node Build(Node logoPanel)
    {
        var logo = Picture(logoPanel, "logo");
        logo.AddBehaviour<Loading>();
        logo.SetActive(false);
        return logo;
    }

    /// <summary>What the logo looks like, without its timers: the start screen shows it too, so that the first frame is the logo.</summary>
    public static Node Picture(Node parent, string name)
    {
        var logo = parent.Add(new Shape(name) { Color = Look.LogoTop, GradientBottom = Look.LogoBottom }).Centered(0, 0, 4000, 1600);
        LayoutKit.Icon(logo, "Mallo", LayoutKit.Paint(CategoryIcons.Mallo, bright: true)).Centered(-110, 90, 180, 180);
        LayoutKit.Icon(logo, "Rumbo", LayoutKit.Paint(CategoryIcons.Rumbo, bright: false)).Centered(110, 80, 170, 170);
        LayoutKit.Label(logo, "Name", Texts[0].Text, Texts[0].Size, Look.Paper).Centered(0, -80, 600, 120);
        LayoutKit.Label(logo, "Line", Texts[1].Text, Texts[1].Size, Look.Paper).Centered(0, -170, 700, 40);
        return logo;
    }

    /// <summary>
    /// Parses the logo's pictures once and loads the app font with the logo's glyphs, on the calling
    /// thread: the first parse loads the SVG reader and the first text the font, a tenth of a second
    /// that would otherwise hold up the first frame.
    /// </summary>
    public static void WarmUp()
    {
        Sprite.FromSvg(LayoutKit.Paint(CategoryIcons.Mallo, bright: true), "Mallo");
        Sprite.FromSvg(LayoutKit.Paint(CategoryIcons.Rumbo, bright: false), "Rumbo");
        Fonts.WarmUp(Fonts.AppFont, Texts);
    }

    /// <summary>The logo's texts and sizes: what the first frame draws with the app font.</summary>
    public static readonly (string Text, float Size)[] Texts = [("Cubby", 96), ("재미있는 영상을 준비하고 있어요", 26)];
}
