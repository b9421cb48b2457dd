using System.Numerics;
using Cubby.Platform.Graphics;
using Cubby.Platform.Input;

namespace Cubby.Desktop.Window;

/// <summary>
/// Stands between the window and an app and hands everything on; a subclass overrides what it changes.
/// Every member is forwarded here, the wake answers too: a wrapper that forgot those would fall back to
/// the interface's defaults and draw every display frame.
/// </summary>
public abstract class WindowAppDecorator(IWindowApp inner) : IWindowApp
{
    protected IWindowApp Inner { get; } = inner;

    public virtual bool Finished => Inner.Finished;

    public virtual bool NeedsDraw => Inner.NeedsDraw;

    public virtual double NextUpdateDelay => Inner.NextUpdateDelay;

    public virtual void SetWake(Action? wake) => Inner.SetWake(wake);

    public virtual void SetCommitComposition(Action? commit, bool unseen) => Inner.SetCommitComposition(commit, unseen);

    public virtual void Resize(WindowFit fit) => Inner.Resize(fit);

    public virtual void PointerDown(Vector2 canvas) => Inner.PointerDown(canvas);

    public virtual void PointerMove(Vector2 canvas) => Inner.PointerMove(canvas);

    public virtual void PointerUp(Vector2 canvas) => Inner.PointerUp(canvas);

    public virtual void Wheel(Vector2 canvas, float notches) => Inner.Wheel(canvas, notches);

    public virtual void KeyDown(Key key) => Inner.KeyDown(key);

    public virtual void KeyUp(Key key) => Inner.KeyUp(key);

    public virtual void TextInput(string text) => Inner.TextInput(text);

    public virtual void Composition(string text) => Inner.Composition(text);

    public virtual void FocusChanged(bool focused) => Inner.FocusChanged(focused);

    public virtual void CloseRequested() => Inner.CloseRequested();

    public virtual void Update() => Inner.Update();

    public virtual void Draw(IRenderer renderer) => Inner.Draw(renderer);
}
