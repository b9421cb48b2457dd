using System.Numerics;
using Cubby.Platform.Drawing;
using Cubby.Platform.Elements;
using Cubby.Platform.Graphics;
using Cubby.Platform.Scene;

namespace Cubby.App.MainScreen;

/// <summary>Builders for the designed objects of the main screen; positions are in layout units (Y up).</summary>
internal static class LayoutKit
{
    /// <summary>A node anchored and pivoted at its parent's top-left corner.</summary>
    public static T TopLeft<T>(this T node, float x, float y, float w, float h) where T : Node
    {
        node.AnchorMin = node.AnchorMax = node.Pivot = new Vector2(0, 1);
        node.AnchoredPosition = new Vector2(x, y);
        node.Size = new Vector2(w, h);
        return node;
    }

    public static T Centered<T>(this T node, float x, float y, float w, float h) where T : Node
    {
        node.AnchorAt(0.5f, 0.5f);
        node.AnchoredPosition = new Vector2(x, y);
        node.Size = new Vector2(w, h);
        return node;
    }

    public static T Filled<T>(this T node) where T : Node
    {
        node.Stretch();
        return node;
    }

    public static Node Group(Node parent, string name) => parent.Add(new Node(name)).Filled();

    /// <summary>A dialog's root: it fills the screen, takes every tap under the dialog without a sound or a press, and dims what lies beneath ("Dim").</summary>
    public static MyButton Modal(string name)
    {
        var root = new MyButton(name) { clickSound = MyButton.ClickSound.NONE }.Filled();
        root.setPressedScale(1);
        Card(root, "Dim", Theme.Scrim, 0).Centered(0, 0, 4000, 4000).RaycastTarget = false;
        return root;
    }

    public static Shape Card(Node parent, string name, Color color, float radius, Shadow? shadow = null) =>
        parent.Add(new Shape(name) { Color = color, CornerRadius = radius, Shadow = shadow });

    public static Text Label(Node parent, string name, string text, float size, Color color, TextAlign align = TextAlign.MiddleCenter)
    {
        var t = parent.Add(new Text(name, text) { FontSize = size, Color = color, Alignment = align, Wrap = false });
        t.RaycastTarget = false;
        return t;
    }

    public static Picture Icon(Node parent, string name, string svg)
    {
        var p = parent.Add(new Picture(name, Sprite.FromSvg(svg, name)) { PreserveAspect = true });
        p.RaycastTarget = false;
        return p;
    }

    public static string Paint(string svg, bool bright) => bright
        ? CategoryIcons.Paint(svg, Look.Hex(Look.IconBright), Look.Hex(Look.IconBrightAccent), Look.Hex(Look.Ink), Look.Hex(Look.Paper))
        : CategoryIcons.Paint(svg, Look.Hex(Look.IconMain), Look.Hex(Look.IconAccent), Look.Hex(Look.Ink), Look.Hex(Look.Paper));

    /// <summary>
    /// A vertical list: "Viewport" clips, "Content" hangs from the viewport's top and moves up as the
    /// list scrolls; an optional "Video" panel inside parents the cells.
    /// </summary>
    public static MyScrollRect ScrollView(Node parent, string name, float x, float y, float w, float h, bool withVideoPanel)
    {
        var view = parent.Add(new MyScrollRect(name)).TopLeft(x, y, w, h);
        PlaceViewport(view, 0, 0, w, h);
        if (withVideoPanel) view.Content.Add(new Node("Video")).TopLeft(0, 0, w, h);
        return view;
    }

    /// <summary>Puts the viewport at a place of its own inside the scroll view; content grows to the right and down.</summary>
    public static Node PlaceViewport(MyScrollRect view, float x, float y, float w, float h)
    {
        view.Viewport.TopLeft(x, y, w, h);
        view.Content.Pivot = new Vector2(0, 1);
        view.Content.AnchoredPosition = Vector2.Zero;
        view.Content.Height = h;
        view.Movement = Cubby.Platform.Elements.ScrollMovement.Elastic;
        return view.Viewport;
    }
}
