using System.Numerics;
using Cubby.Platform.Elements;
using Cubby.Platform.Input;
using Cubby.Platform.Scene;

namespace Cubby.App.Player;

/// <summary>
/// The seek bar: a horizontal slider whose value is a position in milliseconds. A press moves the value to
/// the pointer and says so through <see cref="touchEvent"/>; dragging keeps <see cref="gage"/> in step; the
/// first frame after the press ends raises <see cref="changeEvent"/> once.
/// </summary>
public class MySlider : Node, IPointerDownHandler, IPointerUpHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler
{
    private float _value;
    private bool _releasePending;

    public MySlider(string name = "Slider", bool interactive = true) : base(name)
    {
        RaycastTarget = interactive;
        track = Add(new Shape("Background") { CornerRadius = Theme.RadiusPill, Color = Theme.Surface.WithAlpha(0.3f), RaycastTarget = false });
        fill = Add(new Shape("Fill") { CornerRadius = Theme.RadiusPill, Color = Theme.Primary, RaycastTarget = false });
        handle = Add(new Shape("Handle") { CornerRadius = Theme.RadiusPill, Color = Theme.Surface, Shadow = Theme.ShadowSoft, RaycastTarget = false });
        handle.SetActive(interactive);
        // Placed once: Arrange runs every frame and must set only what the value moves, or the bar
        // would look changed (and be drawn again) every frame.
        track.AnchorAt(0, 0.5f);
        fill.AnchorAt(0, 0.5f);
        handle.AnchorMin = handle.AnchorMax = new Vector2(0, 0.5f);
    }

    /// <summary>The second bar that follows this one while it is dragged.</summary>
    public MySlider? gage;

    /// <summary>Raised once when a press on the slider has ended.</summary>
    public event Action? changeEvent;

    /// <summary>Raised when a press on the slider begins.</summary>
    public event Action? touchEvent;

    /// <summary>Raised at every drag step with the new value (the cast seek listens here).</summary>
    public event Action<float>? dragEvent;

    public bool isPreesed;

    /// <summary>Whether this bar takes the cast position every frame (the seek bar does, its mirror does not).</summary>
    public bool followCast = true;

    public float minValue;

    public float maxValue = 1;

    public readonly Shape track;
    public readonly Shape fill;
    public readonly Shape handle;

    public float value
    {
        get => _value;
        set => _value = Math.Clamp(float.IsFinite(value) ? value : 0, minValue, Math.Max(minValue, maxValue));
    }

    /// <summary>0..1 along the bar.</summary>
    public float normalizedValue => maxValue > minValue ? (value - minValue) / (maxValue - minValue) : 0;

    public void OnPointerDown(PointerEvent e)
    {
        if (e.PointerId != 0) return;
        isPreesed = true;
        _releasePending = false;
        touchEvent?.Invoke();
        MoveTo(e);
        if (gage != null) gage.value = value;
        dragEvent?.Invoke(value);
    }

    public void OnInitializePotentialDrag(PointerEvent e)
    {
    }

    public void OnBeginDrag(PointerEvent e)
    {
    }

    public void OnDrag(PointerEvent e)
    {
        if (e.PointerId != 0 || !isPreesed) return;
        MoveTo(e);
        if (gage != null) gage.value = value;
        dragEvent?.Invoke(value);
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (e.PointerId != 0 || !isPreesed) return;
        isPreesed = false;
        _releasePending = true;
    }

    protected override void Update()
    {
        // While casting the bar follows the device, except under the finger.
        if (followCast && !isPreesed && Util.getInstance()._Chromecaststate == Util.CHROMECASTSTATE.CONNECTED
            && Game?.ScreenName == VideoScene.SCENE_NAME)
        {
            value = Util.getInstance()._ChromeCastPlayTime;
            if (gage != null) gage.value = value;
        }
        if (_releasePending)
        {
            _releasePending = false;
            changeEvent?.Invoke();
        }
    }

    protected override void LateUpdate() => Arrange();

    private void MoveTo(PointerEvent e)
    {
        var local = e.LocalPosition(this);
        var r = Rect;
        var t = r.Width > 0 ? Math.Clamp((local.X - r.Left) / r.Width, 0, 1) : 0;
        value = minValue + t * (maxValue - minValue);
        Arrange();
    }

    /// <summary>Places the fill and the handle for the current value.</summary>
    public void Arrange()
    {
        var size = Size;
        float barHeight = MathF.Min(size.Y, 12);
        track.SizeDelta = new Vector2(size.X, barHeight);
        fill.SizeDelta = new Vector2(MathF.Max(barHeight, size.X * normalizedValue), barHeight);
        fill.SetActive(normalizedValue > 0);
        float knob = MathF.Min(size.Y, 40);
        handle.SizeDelta = new Vector2(knob, knob);
        handle.AnchoredPosition = new Vector2(size.X * normalizedValue, 0);
    }
}
