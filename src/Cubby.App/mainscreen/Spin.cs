using Cubby.Platform.Scene;

namespace Cubby.App.MainScreen;

/// <summary>Turns its node slowly and steadily (the loading indicator).</summary>
internal sealed class Spin : Behaviour
{
    public float degreesPerSecond = -240;

    protected override void Update()
    {
        if (Game is not { } game) return;
        Node.Rotation = (Node.Rotation + degreesPerSecond * (float)game.Time.DeltaTime) % 360;
    }
}
