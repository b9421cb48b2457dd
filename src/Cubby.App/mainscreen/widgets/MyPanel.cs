using System.Numerics;
using Cubby.Platform;
using Cubby.Platform.Scene;

namespace Cubby.App.MainScreen.Widgets;

/// <summary>
/// Fits the 1280 x 720 design onto the screen: on a wider screen the design keeps its size and moves
/// right by half the extra width; on a narrower one it shrinks uniformly and moves up by half the freed height.
/// Put it on a 1280 x 720 node anchored and pivoted at the lower-left corner of the canvas.
/// </summary>
public class MyPanel : Behaviour
{
    private Vector2 _fittedFor;

    protected override void Awake()
    {
        var game = Node.Game ?? Game.Current;
        if (game == null) return;
        _fittedFor = game.ScreenSize;
        Fit(Node, game.ScreenSize);
    }

    // A desktop window can be resized or made full screen at any time: fit again when it changes.
    protected override void LateUpdate()
    {
        if (Game is not { } game || game.ScreenSize == _fittedFor) return;
        _fittedFor = game.ScreenSize;
        Fit(Node, game.ScreenSize);
    }

    /// <summary>Applies the fitting rule for a screen of <paramref name="screenSize"/> pixels.</summary>
    public static void Fit(Node panel, Vector2 screenSize)
    {
        var sx = 720f * screenSize.X / screenSize.Y / 1280f;
        var s = MathF.Min(sx, 1);
        panel.Scale = new Vector2(s, s);
        panel.AnchoredPosition = sx > 1 ? new Vector2(1280 * (sx - 1) * 0.5f, 0)
            : sx < 1 ? new Vector2(0, (1 - s) * 720 * 0.5f)
            : Vector2.Zero;
    }

    /// <summary>A design panel node with the fitting rule applied.</summary>
    public static Node Create(string name = "Panel")
    {
        var node = new Node(name)
        {
            AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, SizeDelta = new Vector2(1280, 720),
        };
        node.AddBehaviour(new MyPanel());
        return node;
    }
}
