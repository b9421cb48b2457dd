using System.Numerics;
using Cubby.Platform;
using Cubby.Platform.Graphics;
using Cubby.Platform.Input;

namespace Cubby.Desktop.Window;

/// <summary>Runs the platform's game in the window: the mouse is the first touch, Escape the back key.</summary>
public sealed class GameWindowApp(Game game, CancellationToken interrupt = default) : IWindowApp
{
    private bool _closed;
    private Action? _wake;
    private Action? _commit;
    private CancellationTokenRegistration _interruptWakes;

    public Game Game { get; } = game;

    public bool Finished => _closed || Game.QuitRequested || interrupt.IsCancellationRequested;

    public void Resize(WindowFit fit) => Game.ScreenSize = fit.PixelSize;

    public void PointerDown(Vector2 canvas) => Game.Input.PointerDown(0, canvas);

    public void PointerMove(Vector2 canvas) => Game.Input.PointerMove(0, canvas);

    public void PointerUp(Vector2 canvas) => Game.Input.PointerUp(0, canvas);

    public void Wheel(Vector2 canvas, float notches) => Game.Input.Scroll(canvas, new Vector2(0, notches));

    public void KeyDown(Key key) => Game.Input.KeyDown(key);

    public void KeyUp(Key key) => Game.Input.KeyUp(key);

    public void TextInput(string text) => Game.Input.TextInput(text);

    public void Composition(string text) => Game.Input.Composition(text);

    public void FocusChanged(bool focused) => Game.SetFocused(focused);

    // Closing the window ends the app the way its own quit does; the loop then runs the quit handlers.
    public void CloseRequested() => _closed = true;

    public void Update() => Game.Update();

    public void Draw(IRenderer renderer) => Game.Draw();

    public bool NeedsDraw => Game.NeedsDraw;

    public double NextUpdateDelay => Game.NextUpdateDelay;

    public void SetCommitComposition(Action? commit, bool unseen)
    {
        if (_commit != null) Game.Input.CommitRequested -= _commit;
        _commit = commit;
        Game.Input.CompositionUnseen = unseen && commit != null;
        if (commit != null) Game.Input.CommitRequested += commit;
    }

    public void SetWake(Action? wake)
    {
        if (_wake != null) Game.FrameRequested -= _wake;
        _interruptWakes.Dispose();
        _wake = wake;
        if (wake == null) return;
        Game.FrameRequested += wake;
        // Ctrl+C or a SIGTERM ends a loop that sleeps until the next event.
        _interruptWakes = interrupt.Register(wake);
    }
}
