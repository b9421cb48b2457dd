using Cubby.Platform.Elements;
using Cubby.Platform.Scene;

namespace Cubby.App.MainScreen;

/// <summary>A cast button: a round white face with the cast glyph; the main screen dims, shows and hides it.</summary>
internal static class CastButtonTemplate
{
    public const string NAME = "ChromeCast";

    public static MyButton build(Node parent, float x, float y, float size)
    {
        var button = parent.Add(new MyButton(NAME)).TopLeft(x, y, size, size);
        LayoutKit.Card(button, "Face", Look.Panel, size / 2, Look.SoftShadow).Filled().RaycastTarget = false;
        var icon = button.Add(new Picture("Icon", CastIcons.screenWithWaves(size, Look.Accent)) { PreserveAspect = true, RaycastTarget = false });
        icon.Centered(0, 0, size * 0.62f, size * 0.62f);
        return button;
    }
}
