using Cubby.Platform;

namespace Cubby.App;

/// <summary>Receives the host's one-text messages addressed to its object's name.</summary>
public interface IHostMessageReceiver
{
    /// <summary>Handles a message; false when this receiver has no such method.</summary>
    bool onHostMessage(string method, string text);
}

/// <summary>
/// Delivers host messages: queued from any thread, run on the main thread at the start of the next
/// frame, handed to the receivers on the object of that name ("Util", "Login").
/// </summary>
public static class HostMessages
{
    public static void Send(Game game, string target, string method, string text) =>
        game.MainThread.Enqueue(() => Deliver(game, target, method, text));

    public static void Deliver(Game game, string target, string method, string text)
    {
        var node = game.Find(target);
        if (node == null)
        {
            Log.Info($"host message {target}.{method}: no object named {target}");
            return;
        }
        foreach (var behaviour in node.Behaviours.ToArray())
            if (behaviour is IHostMessageReceiver receiver && receiver.onHostMessage(method, text)) return;
        Log.Info($"host message {target}.{method}: not handled");
    }
}
