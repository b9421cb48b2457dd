using Cubby.Platform.Input;
using Raylib_cs;

namespace Cubby.Desktop.Window;

/// <summary>The pad buttons the app listens to.</summary>
public enum PadButton
{
    Up,
    Down,
    Left,
    Right,
    /// <summary>The lower face button (A on most pads): presses what has the focus.</summary>
    A,
    /// <summary>The right face button (B): back.</summary>
    B,
    Start,
}

/// <summary>Where the pads' states come from: raylib in the window, a stand-in in tests.</summary>
internal interface IGamepadSource
{
    /// <summary>How many pad slots there are.</summary>
    int Slots { get; }

    bool IsAvailable(int pad);

    bool IsDown(int pad, PadButton button);
}

/// <summary>raylib's pads, as its last poll of the window's events left them.</summary>
internal sealed class RaylibGamepads : IGamepadSource
{
    public int Slots => 4;

    public bool IsAvailable(int pad) => Raylib.IsGamepadAvailable(pad);

    public bool IsDown(int pad, PadButton button) => Raylib.IsGamepadButtonDown(pad, button switch
    {
        PadButton.Up => GamepadButton.LeftFaceUp,
        PadButton.Down => GamepadButton.LeftFaceDown,
        PadButton.Left => GamepadButton.LeftFaceLeft,
        PadButton.Right => GamepadButton.LeftFaceRight,
        PadButton.A => GamepadButton.RightFaceDown,
        PadButton.B => GamepadButton.RightFaceRight,
        _ => GamepadButton.MiddleRight,
    });
}

/// <summary>
/// Turns pad buttons into the app's keys: the D-pad is the arrows (repeating while held, as a key does),
/// A is Enter, B is the back key (Escape) and Start the play button (Space). Pads send no window events,
/// so while one is connected the loop wakes to read it (<see cref="NextRead"/>); without one it costs nothing.
/// Any pad counts; a button held on two pads is one press.
/// </summary>
internal sealed class GamepadInput
{
    /// <summary>How often a connected pad is read while nothing else wakes the loop.</summary>
    public const double ReadSeconds = 1.0 / 60;

    /// <summary>A held D-pad repeats after this, then every <see cref="RepeatSeconds"/>.</summary>
    public const double RepeatDelaySeconds = 0.4, RepeatSeconds = 0.11;

    private static readonly (PadButton Button, Key Key, bool Repeats)[] Map =
    [
        (PadButton.Up, Key.Up, true),
        (PadButton.Down, Key.Down, true),
        (PadButton.Left, Key.Left, true),
        (PadButton.Right, Key.Right, true),
        (PadButton.A, Key.Enter, false),
        (PadButton.B, Key.Escape, false),
        (PadButton.Start, Key.Space, false),
    ];

    private readonly IGamepadSource _source;
    private readonly bool[] _down = new bool[Map.Length];
    private readonly double[] _repeatAt = new double[Map.Length];
    private bool _connected;

    public GamepadInput(IGamepadSource source) => _source = source;

    /// <summary>Whether a pad was connected at the last read.</summary>
    public bool Connected => _connected;

    /// <summary>
    /// Reads the pads and hands what changed to the app as key presses and releases; true when any came.
    /// An unfocused window hears nothing (the pad may be playing something else), and its held buttons let go.
    /// </summary>
    public bool Read(IWindowApp app, double now, bool focused = true)
    {
        _connected = false;
        for (var p = 0; p < _source.Slots; p++) _connected |= _source.IsAvailable(p);
        var any = false;
        for (var i = 0; i < Map.Length; i++)
        {
            var (button, key, repeats) = Map[i];
            var down = focused && _connected && IsDown(button);
            if (down && !_down[i])
            {
                app.KeyDown(key);
                _repeatAt[i] = now + RepeatDelaySeconds;
                any = true;
            }
            else if (down && repeats && now >= _repeatAt[i])
            {
                app.KeyDown(key);
                // A late read (a long frame) repeats once, not once per repeat it missed.
                _repeatAt[i] += RepeatSeconds;
                if (_repeatAt[i] <= now) _repeatAt[i] = now + RepeatSeconds;
                any = true;
            }
            else if (!down && _down[i])
            {
                app.KeyUp(key);
                any = true;
            }
            _down[i] = down;
        }
        return any;
    }

    /// <summary>When the loop must wake to read the pads again: soon while one is connected, never without.</summary>
    public double NextRead(double now)
    {
        if (!_connected) return double.PositiveInfinity;
        var next = now + ReadSeconds;
        for (var i = 0; i < Map.Length; i++)
            if (_down[i] && Map[i].Repeats) next = Math.Min(next, _repeatAt[i]);
        return next;
    }

    private bool IsDown(PadButton button)
    {
        for (var p = 0; p < _source.Slots; p++)
            if (_source.IsAvailable(p) && _source.IsDown(p, button)) return true;
        return false;
    }
}
