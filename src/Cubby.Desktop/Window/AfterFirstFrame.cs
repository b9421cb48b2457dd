using Cubby.Platform.Graphics;

namespace Cubby.Desktop.Window;

/// <summary>
/// Runs an action once the app's first frame is on the screen: at the first update after a drawn frame
/// (the window presents a frame before it updates again). Work that would slow the first frame down by
/// running beside it (the built-in server's start) waits here.
/// </summary>
public sealed class AfterFirstFrame(IWindowApp inner, Action then) : WindowAppDecorator(inner)
{
    private bool _drawn;
    private Action? _then = then;

    public override void Update()
    {
        if (_drawn && _then is { } run)
        {
            _then = null;
            run();
        }
        Inner.Update();
    }

    public override void Draw(IRenderer renderer)
    {
        Inner.Draw(renderer);
        _drawn = true;
    }
}
