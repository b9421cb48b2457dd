using System.Numerics;
using Cubby.Platform.Input;
using Cubby.Platform.Scene;

namespace Cubby.Platform.Elements;

/// <summary>
/// A horizontal slider from <see cref="MinValue"/> (left) to <see cref="MaxValue"/> (right). A press jumps
/// the value to the pointer and a drag follows it. Children: "Background", "Fill Area/Fill" and
/// "Handle Slide Area/Handle"; their looks are set by whoever builds the slider.
/// </summary>
public class Slider : Node, IPointerDownHandler, IPointerUpHandler, IInitializePotentialDragHandler, IDragHandler
{
    private float _value;

    public Slider(string name = "Slider") : base(name)
    {
        RaycastTarget = true;
        Background = Add(new Shape("Background") { RaycastTarget = false });
        Background.Stretch();
        var fillArea = Add(new Node("Fill Area"));
        fillArea.Stretch();
        Fill = fillArea.Add(new Shape("Fill") { AnchorMin = Vector2.Zero, AnchorMax = new(0, 1), SizeDelta = Vector2.Zero, Pivot = new(0, 0.5f), RaycastTarget = false });
        var handleArea = Add(new Node("Handle Slide Area"));
        handleArea.Stretch();
        Handle = handleArea.Add(new Shape("Handle") { AnchorMin = new(0, 0.5f), AnchorMax = new(0, 0.5f), SizeDelta = new(32, 32), RaycastTarget = false });
        Refresh();
    }

    public Shape Background { get; }

    public Shape Fill { get; }

    public Shape Handle { get; }

    public bool Interactable { get; set; } = true;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1;

    public bool WholeNumbers { get; set; }

    public bool IsPressed { get; private set; }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0 : (Value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + Math.Clamp(value, 0, 1) * (MaxValue - MinValue);
    }

    /// <summary>Raised when the value changes, by the user or by code.</summary>
    public event Action<float>? ValueChanged;

    /// <summary>Sets the value without raising <see cref="ValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public virtual void OnPointerDown(PointerEvent e)
    {
        if (!Interactable || e.PointerId != 0) return;
        IsPressed = true;
        FollowPointer(e);
    }

    public virtual void OnPointerUp(PointerEvent e)
    {
        if (e.PointerId != 0) return;
        IsPressed = false;
    }

    // Claims the drag so that a slider inside a scroll view moves the slider, not the list.
    public virtual void OnInitializePotentialDrag(PointerEvent e) { }

    public virtual void OnDrag(PointerEvent e)
    {
        if (!Interactable || e.PointerId != 0 || !IsPressed) return;
        FollowPointer(e);
    }

    private void FollowPointer(PointerEvent e)
    {
        var local = e.LocalPosition(this);
        var r = Rect;
        NormalizedValue = r.Width <= 0 ? 0 : (local.X - r.Left) / r.Width;
    }

    private void Set(float value, bool notify)
    {
        var lo = MathF.Min(MinValue, MaxValue);
        var hi = MathF.Max(MinValue, MaxValue);
        var v = Math.Clamp(value, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        if (v == _value) { Refresh(); return; }
        _value = v;
        Refresh();
        if (notify) ValueChanged?.Invoke(v);
    }

    private void Refresh()
    {
        var t = Math.Clamp(NormalizedValue, 0, 1);
        Fill.AnchorMax = new Vector2(t, 1);
        Handle.AnchorMin = Handle.AnchorMax = new Vector2(t, 0.5f);
    }
}
