using Cubby.Platform.Elements;
using Cubby.Platform.Scene;

namespace Cubby.App.Games;

/// <summary>"Layer/prefabs/blind": a plain full-screen picture for the fade to black; it takes every tap while it lies over the screen.</summary>
internal static class BlindTemplate
{
    [AppTemplate(Util.BLIND_PATH)]
    internal static Node create()
    {
        var blind = new Picture("blind") { Color = Theme.FadeBlack };
        // Past the design panel to the window's edges, whatever the window's shape.
        blind.AnchorAt(0.5f, 0.5f);
        blind.SizeDelta = new System.Numerics.Vector2(4000, 4000);
        return blind;
    }
}
