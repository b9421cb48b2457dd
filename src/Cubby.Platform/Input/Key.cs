namespace Cubby.Platform.Input;

/// <summary>Keys the app cares about; the backend maps its own key codes to these.</summary>
public enum Key
{
    Escape,
    Enter,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    Tab,
    Space,
    F11,
    /// <summary>Either shift key (Shift+Tab goes backwards).</summary>
    Shift,
}
