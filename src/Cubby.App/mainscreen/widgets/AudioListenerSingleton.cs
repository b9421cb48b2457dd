using Cubby.Platform;
using Cubby.Platform.Scene;

namespace Cubby.App.MainScreen.Widgets;

/// <summary>Keeps exactly one audio listener across screen changes: a second one removes its own object.</summary>
public class AudioListenerSingleton : Behaviour
{
    /// <summary>The listener of the running app, if one was made.</summary>
    public static AudioListenerSingleton? instance => CubbyContext.Current.audioListener;

    protected override void Awake()
    {
        var game = Node.Game ?? Game.Current;
        if (game == null) return;
        var context = CubbyContext.of(game);
        if (context.audioListener is { IsDestroyed: false } other && other != this)
        {
            Node.Destroy();
            return;
        }
        context.audioListener = this;
        game.MakePersistent(Node);
    }
}
