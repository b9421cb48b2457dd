using System.Numerics;
using Cubby.Platform.Scene;

namespace Cubby.App.Player;

/// <summary>Fits the 1280 x 720 player panel into the window the way the other screens' panels are fitted.</summary>
public sealed class VideoPanel : Behaviour
{
    protected override void Awake() => fit();

    protected override void Update() => fit();

    public void fit()
    {
        var game = Node.Game;
        if (game == null) return;
        var screen = game.ScreenSize;
        float sx = 720f * screen.X / screen.Y / 1280f;
        float s = Math.Min(sx, 1f);
        Node.Scale = new Vector2(s, s);
        if (sx > 1)
            Node.AnchoredPosition = new Vector2(1280 * (sx - 1) * 0.5f, 0);
        else if (sx < 1)
            Node.AnchoredPosition = new Vector2(0, (1 - s) * 720 * 0.5f);
        else
            Node.AnchoredPosition = Vector2.Zero;
    }
}
