/*
 * Gives the main screen's views short operations on nodes: creating templates, reading and setting
 * size, position and labels, attaching clicks, and moving scroll views. Many rely on fixed child
 * names such as "Text", "Image", "Check" and "Viewport/Content", and quietly do nothing when the
 * child is absent. Creating from a template is stricter and throws if there is no game or no such
 * template. Scroll movement goes through ScrollAdapter.
 */
using System.Numerics;
using Cubby.Platform.Drawing;
using Cubby.Platform.Elements;
using Cubby.Platform.Graphics;
using Cubby.Platform.Scene;
using Cubby.Platform;

namespace Cubby.App.MainScreen;

/// <summary>Small layout and element operations the main screen's views share.</summary>
internal static class UiKit
{
    private static Game game(Node? near) => near?.Game ?? Game.Current ?? throw new InvalidOperationException("no game");

    /// <summary>A fresh instance of a template under <paramref name="parent"/>.</summary>
    public static Node instantiate(string path, Node parent) =>
        game(parent).Templates.Create(path, parent) ?? throw new InvalidOperationException("no template " + path);

    /// <summary>The designed size of a template (measured once).</summary>
    public static Vector2 templateSize(string path)
    {
        var game = UiKit.game(null);
        // The path is part of the key, so each template has its own entry. A missing template
        // yields Vector2.Zero here instead of throwing.
        return CubbyContext.of(game).shared(("templateSize", path), () =>
        {
            var probe = game.Templates.Create(path);
            var size = probe?.Size ?? Vector2.Zero;
            probe?.Destroy();
            return size;
        });
    }

    public static Vector2 sizeOf(Node node) => node.Size;

    public static void setSize(Node node, Vector2 size) => node.Size = size;

    public static Vector2 posOf(Node node) => node.AnchoredPosition;

    public static void setPos(Node node, Vector2 pos) => node.AnchoredPosition = pos;

    public static void setScale(Node node, float scale) => node.Scale = new Vector2(scale);

    /// <summary>
    /// Reads X alone, which is enough for the uniform scales setScale writes.
    /// </summary>
    public static float scaleOf(Node node) => node.Scale.X;

    public static void setLabel(Node node, string text)
    {
        if (node is Text t) t.Value = text;
        else if (node.Find("Text") is Text inner) inner.Value = text;
    }

    /// <summary>
    /// A node without a label gives "", the same as an empty label.
    /// </summary>
    public static string labelOf(Node node) => node is Text t ? t.Value : (node.Find("Text") as Text)?.Value ?? "";

    /// <summary>Shows a picture on a raw picture or picture element; null clears it.</summary>
    public static void setPicture(Node node, ITexture? texture)
    {
        switch (node)
        {
            case RawPicture raw:
                raw.Texture = texture;
                break;
            case Picture picture:
                picture.Sprite = texture == null ? null : Sprite.FromTexture(texture);
                break;
            default:
                // The image != node test stops endless recursion should Find return the node
                // itself.
                if (node.Find("Image") is { } image && image != node) setPicture(image, texture);
                break;
        }
    }

    public static Button? buttonOf(Node node) => node as Button ?? node.Descendants<Button>().FirstOrDefault();

    /// <summary>
    /// Adds to the existing listeners, so attaching the same action twice runs it twice per click.
    /// </summary>
    public static void onClick(Node node, Action action)
    {
        if (buttonOf(node) is { } b) b.Clicked += action;
    }

    /// <summary>
    /// Removes every earlier listener first, including those added through onClick. Views can
    /// therefore call it on each opening, as SearchPage does, and still get one run per click.
    /// </summary>
    public static void replaceClick(Node node, Action action)
    {
        if (buttonOf(node) is not { } b) return;
        b.RemoveAllClickListeners();
        b.Clicked += action;
    }

    public static void setChecked(Node toggle, bool isOn)
    {
        if (toggle.Find("Check") is { } mark) mark.SetActive(isOn);
    }

    // A scroll position is the vertical anchored position of the scroll view's "Viewport/Content"
    // (0 at the top, growing as the list moves up).
    public static Node? contentOf(Node scrollView) => scrollView.Find("Viewport/Content");

    public static float getScrollY(Node scrollView) => contentOf(scrollView)?.AnchoredPosition.Y ?? 0;

    public static float scrollYOfContent(Node content) => content.AnchoredPosition.Y;

    /// <summary>
    /// Stops running movement before placing the content, so that it cannot carry the list away
    /// from the new position. X is kept, and y is not clamped here.
    /// </summary>
    public static void setScrollY(Node scrollView, float y)
    {
        var content = contentOf(scrollView);
        if (content == null) return;
        stopScroll(scrollView);
        content.AnchoredPosition = content.AnchoredPosition with { Y = y };
    }

    public static void stopScroll(Node scrollView) => ScrollAdapter.Stop(scrollView);

    public static void setScrollEnabled(Node scrollView, bool enabled) => ScrollAdapter.SetEnabled(scrollView, enabled);
}
