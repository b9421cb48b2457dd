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
    Home,
    End,
    Tab,
    Space,
    F11,
}
