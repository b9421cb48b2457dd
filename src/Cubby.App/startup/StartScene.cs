using System.Collections;
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;

namespace Cubby.App;

/// <summary>The start screen: the app's calm background, handing over to the main screen at once.</summary>
public sealed class StartScene : Behaviour
{
    public const string MAIN_SCENE = "MainScene";

    [AppScreen(CubbyApp.StartScreen)]
    internal static void build(Node root)
    {
        root.Add(new Shape("Bg") { Color = Theme.Background }.Stretch());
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
