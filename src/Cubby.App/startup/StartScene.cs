using System.Collections;
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;

namespace Cubby.App.Startup;

/// <summary>
/// The start screen: the app's calm background, handing over to the main screen at once. On the first
/// start it already shows the logo the main screen then keeps up, so that the window's first frame is
/// the app's own picture and the hand-over does not flicker.
/// </summary>
public sealed class StartScene : Behaviour
{
    public const string MAIN_SCENE = "MainScene";

    [AppScreen(CubbyApp.StartScreen)]
    internal static void build(Node root)
    {
        root.Add(new Shape("Bg") { Color = Theme.Background }.Stretch());
        // Fitted to the window as the main screen's logo layer is.
        if (Util.getInstance().isFirstStart) MainScreen.LogoLayout.Picture(root.Add(MyPanel.Create("logoPanel")), "logo");
        root.AddBehaviour(new StartScene());
    }

    protected override void Start() => StartTask(loadMain());

    private IEnumerator loadMain()
    {
        // One frame on screen, so that the window shows something before the main screen builds.
        yield return null;
        Game!.LoadScreen(MAIN_SCENE);
    }
}
