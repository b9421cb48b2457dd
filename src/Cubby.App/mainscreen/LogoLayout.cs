using Cubby.Platform.Elements;
using Cubby.Platform.Scene;

namespace Cubby.App.MainScreen;

/// <summary>The logo of the first start: the two friends, the name and a quiet line while the app gets ready.</summary>
internal static class LogoLayout
{
    public static Node Build(Node logoPanel)
    {
        var logo = logoPanel.Add(new Shape("logo") { Color = Look.LogoTop, GradientBottom = Look.LogoBottom }).Centered(0, 0, 4000, 1600);
        LayoutKit.Icon(logo, "Mallo", LayoutKit.Paint(CategoryIcons.Mallo, bright: true)).Centered(-110, 90, 180, 180);
        LayoutKit.Icon(logo, "Rumbo", LayoutKit.Paint(CategoryIcons.Rumbo, bright: false)).Centered(110, 80, 170, 170);
        LayoutKit.Label(logo, "Name", "Cubby", 96, Look.Paper).Centered(0, -80, 600, 120);
        LayoutKit.Label(logo, "Line", "재미있는 영상을 준비하고 있어요", 26, Look.Paper).Centered(0, -170, 700, 40);
        logo.AddBehaviour<Loading>();
        logo.SetActive(false);
        return logo;
    }
}
