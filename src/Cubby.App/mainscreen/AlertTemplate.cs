using Cubby.Platform.Elements;
using Cubby.Platform.Scene;

namespace Cubby.App.MainScreen;

/// <summary>"Popup/prefabs/Alert": a dimmed screen that swallows taps, and a card "Bg" with "msg" and its buttons.</summary>
internal static class AlertTemplate
{
    public const float Width = 600, Height = 320;

    public static Node Create()
    {
        // The root swallows taps on the dimmed screen without zooming or sounding.
        var root = new MyButton("Alert") { clickSound = MyButton.ClickSound.NONE }.Filled();
        root.setPressedScale(1);
        // The dim layer reaches past the design panel to the window's edges.
        var dim = LayoutKit.Card(root, "Dim", Look.Dim, 0).Centered(0, 0, 4000, 4000);
        dim.RaycastTarget = false;

        var bg = LayoutKit.Card(root, "Bg", Look.Panel, 36, Look.LiftedShadow);
        bg.Size = new System.Numerics.Vector2(Width, Height);
        var msg = LayoutKit.Label(bg, "msg", "", 28, Look.Ink);
        msg.Wrap = true;
        msg.LineSpacing = 1.25f;
        msg.TopLeft(40, -36, Width - 80, 150);

        button(bg, "left_btn", 60, Look.Accent, Look.Paper);
        button(bg, "right_btn", 320, Look.BarButton, Look.Ink);
        button(bg, "one_btn", 190, Look.Accent, Look.Paper);
        root.AddBehaviour<MyAlert>();
        return root;
    }

    private static void button(Node bg, string name, float x, Cubby.Platform.Graphics.Color face, Cubby.Platform.Graphics.Color ink)
    {
        var b = bg.Add(new MyButton(name)).TopLeft(x, -214, 220, 76);
        LayoutKit.Card(b, "Face", face, 38, Look.SoftShadow).Filled().RaycastTarget = false;
        LayoutKit.Label(b, "Text", "", 28, ink).Filled();
    }
}
