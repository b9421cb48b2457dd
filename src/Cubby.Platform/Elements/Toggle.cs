using Cubby.Platform.Input;
using Cubby.Platform.Scene;

namespace Cubby.Platform.Elements;

/// <summary>An on/off switch: a tap flips it; <see cref="CheckMark"/> shows while on.
/// Toggles sharing a <see cref="ToggleGroup"/> allow one on at a time.</summary>
public class Toggle : Button
{
    private bool _isOn;
    private ToggleGroup? _group;

    public Toggle(string name = "Toggle") : base(name) { }

    /// <summary>Shown while on, hidden while off.</summary>
    public Node? CheckMark { get; set; }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Remove(this);
            _group = value;
            _group?.Add(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public event Action<bool>? ValueChanged;

    public void SetIsOnWithoutNotify(bool on) => Set(on, notify: false);

    public override void OnPointerClick(PointerEvent e)
    {
        if (!Interactable || !ActiveInHierarchy) return;
        // In a group that needs one on, tapping the one that is on keeps it on.
        if (_isOn && _group is { AllowSwitchOff: false }) return;
        IsOn = !_isOn;
        base.OnPointerClick(e);
    }

    private void Set(bool on, bool notify)
    {
        CheckMark?.SetActive(on);
        if (on == _isOn) return;
        _isOn = on;
        if (on) _group?.TurnOthersOff(this);
        if (notify) ValueChanged?.Invoke(on);
    }

    protected override void OnDestroyed() => Group = null;
}

public sealed class ToggleGroup
{
    private readonly List<Toggle> _toggles = [];

    public bool AllowSwitchOff { get; set; }

    internal void Add(Toggle t) => _toggles.Add(t);

    internal void Remove(Toggle t) => _toggles.Remove(t);

    internal void TurnOthersOff(Toggle on)
    {
        foreach (var t in _toggles.ToArray())
            if (t != on) t.IsOn = false;
    }
}
