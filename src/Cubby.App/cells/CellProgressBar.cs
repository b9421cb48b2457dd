/*
 * Draws progress as two stretched shapes, where the fill's right anchor is the value, so its width
 * follows the bar's without being recomputed.
 */
using Cubby.Platform.Elements;
using Cubby.Platform.Graphics;
using Cubby.Platform.Scene;

namespace Cubby.App.Cells;

/// <summary>A slim rounded bar that fills from the left, 0 to 1.</summary>
public sealed class CellProgressBar : Node
{
    private readonly Shape _track;
    private readonly Shape _fill;
    private float _value;

    public CellProgressBar(string name, Color track, Color fill) : base(name)
    {
        _track = Add(new Shape("Track") { Color = track });
        _track.Stretch();
        _fill = Add(new Shape("Fill") { Color = fill });
        _fill.Stretch();
        // A right anchor of 0 gives an empty fill, matching the initial _value.
        _fill.AnchorMax = new(0, 1);
        _fill.Pivot = new(0, 0.5f);
    }

    public float value
    {
        get => _value;
        set
        {
            // Math.Clamp passes NaN through, so a ratio such as 0/0 is turned into 0 first.
            _value = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
            _fill.AnchorMax = new(_value, 1);
        }
    }

    protected override void Update()
    {
        // Pill ends whatever the bar's height.
        _track.CornerRadius = _fill.CornerRadius = Height / 2;
    }
}
