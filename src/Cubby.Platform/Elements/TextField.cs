/*
 * Turns taps, typed text and keys into edits of one string and a caret index, and redraws the
 * child nodes from them. Value, OnTextInput and OnKey change that state, and Refresh then derives
 * the label, placeholder and caret position from it, so a new way of editing must end in Refresh
 * too. Focus is held by the game's input object: Focus and Blur ask it for a change, and
 * OnFocusLost is where editing really ends. While focused, Update only toggles the caret and
 * schedules its next blink.
 */
using System.Globalization;
using System.Numerics;
using Cubby.Platform.Input;
using Cubby.Platform.Scene;

namespace Cubby.Platform.Elements;

/// <summary>
/// A one-line text field: a tap focuses it, typed characters (Korean composed by the system input
/// method arrive whole) go in at the caret, Backspace/Delete/arrows/Home/End edit, Enter ends editing.
/// Children: "Text Area" (clipping) holding "Placeholder" and "Text", and the blinking "Caret".
/// </summary>
public class TextField : Node, IPointerClickHandler, ITextInputHandler
{
    private string _value = "";
    /// <summary>
    /// Index into _value in UTF-16 units, from 0 to _value.Length; Refresh slices the string with
    /// it, so it must be in range before Refresh runs.
    /// </summary>
    private int _caret;
    /// <summary>
    /// Unscaled seconds since the caret last restarted its blink; typing, keys and focusing set it
    /// to 0 so the caret shows at once.
    /// </summary>
    private double _blink;

    public TextField(string name = "InputField") : base(name)
    {
        RaycastTarget = true;
        TextArea = Add(new Node("Text Area") { ClipChildren = true, RaycastTarget = false });
        TextArea.Stretch();
        TextArea.SizeDelta = new Vector2(-24, -8);
        Placeholder = TextArea.Add(new Text("Placeholder") { Alignment = TextAlign.MiddleLeft, Wrap = false, RaycastTarget = false, RichText = false });
        Placeholder.Stretch();
        Label = TextArea.Add(new Text("Text") { Alignment = TextAlign.MiddleLeft, Wrap = false, RaycastTarget = false, RichText = false });
        Label.Stretch();
        Caret = TextArea.Add(new Picture("Caret") { AnchorMin = new(0, 0.5f), AnchorMax = new(0, 0.5f), Pivot = new(0, 0.5f), RaycastTarget = false });
        Caret.SetActive(false);
    }

    public Node TextArea { get; }

    public Text Placeholder { get; }

    public Text Label { get; }

    public Picture Caret { get; }

    public bool Interactable { get; set; } = true;

    /// <summary>0 = no limit; counted in characters as the user sees them.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Shows each character as this one (passwords) when set.</summary>
    public char? MaskCharacter { get; set; }

    public bool IsFocused { get; private set; }

    public int CaretPosition => _caret;

    public string Value
    {
        get => _value;
        set
        {
            var v = Limit(value ?? "");
            // An equal value raises no event but still refreshes, which picks up a changed
            // MaskCharacter or label font.
            if (v == _value) { Refresh(); return; }
            _value = v;
            // A shorter text pulls the caret back: at 5 in "hello", setting "hi" moves it to 2.
            _caret = Math.Min(_caret, _value.Length);
            Refresh();
            ValueChanged?.Invoke(_value);
        }
    }

    public event Action<string>? ValueChanged;

    /// <summary>Editing ended (Enter, a tap elsewhere, or <see cref="Blur"/>).</summary>
    public event Action<string>? EndEdit;

    /// <summary>Enter was pressed.</summary>
    public event Action<string>? Submit;

    public virtual void OnPointerClick(PointerEvent e)
    {
        if (!Interactable || e.PointerId != 0) return;
        Focus();
    }

    public void Focus()
    {
        if (Game is not { } game || !ActiveInHierarchy) return;
        game.Input.SetFocus(this);
        IsFocused = true;
        _caret = _value.Length;
        _blink = 0;
        Refresh();
    }

    /// <summary>
    /// Leaves IsFocused alone; OnFocusLost clears it and raises EndEdit.
    /// </summary>
    public void Blur() => (Game ?? Game.Current)?.Input.SetFocus(null);

    public void OnFocusLost()
    {
        if (!IsFocused) return;
        // Cleared before EndEdit is raised, so a repeated call from a handler returns early.
        IsFocused = false;
        Refresh();
        EndEdit?.Invoke(_value);
    }

    public void OnTextInput(string text)
    {
        if (!IsFocused || !Interactable) return;
        var clean = new string(text.Where(c => !char.IsControl(c)).ToArray());
        if (clean.Length == 0) return;
        var next = Limit(_value.Insert(_caret, clean));
        // Counted in UTF-16 units, like the caret. With a limit of 3, typing "d" after "abc" is
        // cut back to "abc", so this is 0 and nothing changes.
        var added = next.Length - _value.Length;
        if (added <= 0) return;
        _value = next;
        _caret += added;
        _blink = 0;
        Refresh();
        ValueChanged?.Invoke(_value);
    }

    public void OnKey(Key key)
    {
        if (!IsFocused) return;
        _blink = 0;
        switch (key)
        {
            case Key.Backspace when _caret > 0:
                var start = PreviousBoundary(_caret);
                _value = _value.Remove(start, _caret - start);
                // Moved before the event, because a handler that sets Value runs Refresh, which
                // slices up to the caret.
                _caret = start;
                ValueChanged?.Invoke(_value);
                break;
            case Key.Delete when _caret < _value.Length:
                _value = _value.Remove(_caret, NextBoundary(_caret) - _caret);
                ValueChanged?.Invoke(_value);
                break;
            case Key.Left: _caret = PreviousBoundary(_caret); break;
            case Key.Right: _caret = NextBoundary(_caret); break;
            case Key.Home: _caret = 0; break;
            case Key.End: _caret = _value.Length; break;
            case Key.Enter:
                // Raised while the field still has focus, ahead of the Blur that ends editing.
                Submit?.Invoke(_value);
                Blur();
                return;
            case Key.Tab:
                FocusNext();
                return;
        }
        Refresh();
    }

    // Tab goes on to the next field of the same screen, as in any desktop form.
    private void FocusNext()
    {
        // Climbs to the ancestor just below the root, which bounds the search for fields.
        var top = this as Node;
        while (top.Parent is { Parent: not null } p) top = p;
        var fields = top.Descendants<TextField>().Where(f => f == this || (f.ActiveInHierarchy && f.Interactable)).ToList();
        // Wraps round: from index 2 of 3 fields, (2 + 1) % 3 gives 0.
        var next = fields[(fields.IndexOf(this) + 1) % fields.Count];
        if (next != this) next.Focus();
    }

    protected internal override void Update()
    {
        if (!IsFocused || Game is not { } game) return;
        _blink += game.Time.UnscaledDeltaTime;
        // Shown for 0.55 s, hidden for 0.45 s. At _blink 1.3 the phase is 0.3, so the next turn is
        // 0.25 s away.
        var phase = _blink % 1.0;
        Caret.SetActive(phase < 0.55);
        // The caret blinks on its own: wake the loop at the next turn rather than every frame.
        game.RequestUpdateAt(game.Time.UnscaledTime + (phase < 0.55 ? 0.55 - phase : 1 - phase));
    }

    protected override void OnDeactivated()
    {
        // Checked first, since Blur clears the game's focus even when another field holds it.
        if (IsFocused) Blur();
    }

    protected override void OnDestroyed()
    {
        if (IsFocused) Blur();
    }

    /// <summary>
    /// One mask per text element, so a letter with a combining accent shows as a single mask
    /// character.
    /// </summary>
    private string Shown => MaskCharacter is { } m ? new string(m, new StringInfo(_value).LengthInTextElements) : _value;

    private void Refresh()
    {
        Label.Value = Shown;
        Placeholder.SetActive(_value.Length == 0);
        Caret.SetActive(IsFocused);
        Caret.Color = Label.Color;
        Caret.SizeDelta = new Vector2(MathF.Max(2, Label.FontSize / 12), Label.FontSize * 1.1f);
        // Keep the caret in sight: shift the text left once it runs past the field.
        var shownBefore = MaskCharacter is { } m ? new string(m, new StringInfo(_value[.._caret]).LengthInTextElements) : _value[.._caret];
        var caretX = Drawing.TextLayout.PreferredWidth(shownBefore, Label.FontSize, Label.Font);
        var width = TextArea.Width;
        // With a width of 200 and caretX 250 the shift is 54, which puts the caret at 196, 4 units
        // inside the right edge.
        var shift = MathF.Max(0, caretX - width + 4);
        Label.AnchoredPosition = new Vector2(-shift, 0);
        Caret.AnchoredPosition = new Vector2(caretX - shift, 0);
    }

    private string Limit(string v)
    {
        if (CharacterLimit <= 0) return v;
        var info = new StringInfo(v);
        return info.LengthInTextElements <= CharacterLimit ? v : info.SubstringByTextElements(0, CharacterLimit);
    }

    /// <summary>
    /// Start of the text element before i, or 0 at the beginning. For a letter, a two-unit emoji
    /// and a letter the boundaries are 0, 1, 3, 4, so from 3 it returns 1 and Backspace removes the
    /// whole emoji.
    /// </summary>
    private int PreviousBoundary(int i)
    {
        var last = 0;
        foreach (var b in Boundaries()) { if (b >= i) break; last = b; }
        return last;
    }

    private int NextBoundary(int i)
    {
        foreach (var b in Boundaries()) if (b > i) return b;
        return _value.Length;
    }

    /// <summary>
    /// Yields the start of each text element in rising order, then the length; an empty text yields
    /// just 0.
    /// </summary>
    private IEnumerable<int> Boundaries()
    {
        var e = StringInfo.GetTextElementEnumerator(_value);
        while (e.MoveNext()) yield return e.ElementIndex;
        yield return _value.Length;
    }
}
