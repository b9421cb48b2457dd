namespace Cubby.Platform.Input;

// A node (or a behaviour on it) receives a pointer event by implementing the matching interface.
// Events go to the nearest handler at or above the node under the pointer.

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }

public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }

public interface IPointerEnterHandler { void OnPointerEnter(PointerEvent e); }

public interface IPointerExitHandler { void OnPointerExit(PointerEvent e); }

/// <summary>Pressed and released on the same handler, and no drag went elsewhere meanwhile.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }

/// <summary>Pressed on this handler; a drag may follow.</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEvent e); }

public interface IBeginDragHandler { void OnBeginDrag(PointerEvent e); }

public interface IDragHandler { void OnDrag(PointerEvent e); }

public interface IEndDragHandler { void OnEndDrag(PointerEvent e); }

/// <summary>Receives typed characters and editing keys while focused.</summary>
public interface ITextInputHandler
{
    void OnTextInput(string text);
    void OnKey(Key key);
    void OnFocusLost();

    /// <summary>The system input method's text being composed (its preedit); empty when it ends. The input method commits it as text.</summary>
    void OnComposition(string text) { }

    /// <summary>A commit asked for did not come in time (an input method that drops the syllable on request).</summary>
    void OnCommitMissed() { }

    /// <summary>
    /// Whether the handler uses a navigation key (an arrow, Tab, Enter) itself while the keys' focus is on it;
    /// the others move the focus away. Enter is its own by default (a code entry confirms with it).
    /// </summary>
    bool KeepsKey(Key key) => key == Key.Enter;
}

/// <summary>
/// A press on this node (an on-screen keyboard) leaves the text focus where it is, instead of taking it
/// from the field as a press elsewhere does.
/// </summary>
public interface IKeepsTextFocus { }

/// <summary>Mouse wheel over the node; <see cref="PointerEvent.ScrollDelta"/> is in lines, positive upwards.</summary>
public interface IScrollHandler { void OnScroll(PointerEvent e); }
