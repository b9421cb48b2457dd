using Cubby.Platform;
using Cubby.Platform.Scene;

namespace Cubby.App;

/// <summary>Keeps exactly one audio listener across screen changes: a second one removes its own object.</summary>
public class AudioListenerSingleton : Behaviour
{
    public static AudioListenerSingleton? instance;

    protected override void Awake()
    {
        var game = Node.Game ?? Game.Current;
        if (instance is { IsDestroyed: false } other && other != this && other.Game == game)
        {
            Node.Destroy();
            return;
        }
        instance = this;
        if (game != null) game.MakePersistent(Node);
    }
}
