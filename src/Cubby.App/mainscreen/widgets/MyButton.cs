using System.Numerics;
using Cubby.Platform.Elements;
using Cubby.Platform.Input;

namespace Cubby.App.MainScreen.Widgets;

/// <summary>
/// The app's button: grows a little while a finger holds it, plays its click sound when released on it,
/// and tells the app context that a button is held (the back key waits meanwhile).
/// </summary>
public class MyButton : Button
{
    public enum ClickSound
    {
        NONE = 0,
        DEFAULT = 1,
        CLOSE = 2,
        CONFIRM = 3,
    }

    public Vector2 _originScale = Vector2.One;
    public bool _isDown;
    public bool _isExit = true;
    public float _pressedScale = 1.05f;
    public ClickSound clickSound = ClickSound.DEFAULT;
    private bool _hasOrigin;

    public MyButton(string name = "Button") : base(name) { }

    public void setPressedScale(float scale) => _pressedScale = scale;

    // The scale the template gave the button, read when it first takes part in a frame or a press.
    private void EnsureOrigin()
    {
        if (_hasOrigin) return;
        _hasOrigin = true;
        _originScale = Scale;
    }

    protected override void Update() => EnsureOrigin();

    public override void OnPointerDown(PointerEvent e)
    {
        EnsureOrigin();
        if (e.PointerId != 0)
        {
            Interactable = false;
            return;
        }
        Interactable = true;
        base.OnPointerDown(e);
        _isDown = true;
        Util.getInstance().isButtonPressed = true;
        OnPointerEnter(e);
    }

    public override void OnPointerEnter(PointerEvent e)
    {
        base.OnPointerEnter(e);
        if (!_isDown) return;
        Graphic.Scale = _originScale * _pressedScale;
        _isExit = true;
    }

    public override void OnPointerExit(PointerEvent e)
    {
        base.OnPointerExit(e);
        if (!_isDown) return;
        Graphic.Scale = _originScale;
        _isExit = false;
    }

    public override void OnPointerUp(PointerEvent e)
    {
        if (e.PointerId != 0) return;
        base.OnPointerUp(e);
        if (_isDown && _isExit && e.IsOver(this)) playSound();
        Release();
    }

    public void playSound()
    {
        var path = clickSound switch
        {
            ClickSound.DEFAULT => "Sound/btn_1",
            ClickSound.CLOSE => "Sound/btn_2",
            ClickSound.CONFIRM => "Sound/btn_3",
            _ => null,
        };
        if (path != null) SoundManager.getInstance().playEffect(path, 0, false, 1, 0);
    }

    private void Release()
    {
        if (_hasOrigin) Graphic.Scale = _originScale;
        if (_isDown) Util.getInstance().isButtonPressed = false;
        _isDown = false;
    }

    // A button hidden or removed while held would otherwise leave the app thinking a finger is down.
    protected override void OnDeactivated() => Release();

    protected override void OnDestroyed() => Release();
}
