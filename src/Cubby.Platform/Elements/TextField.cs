using System.Globalization;
using System.Numerics;
using Cubby.Platform.Input;
using Cubby.Platform.Scene;

namespace Cubby.Platform.Elements;

/// <summary>
/// A one-line text field: a tap focuses it, typed characters (Korean composed by the system input
/// method arrive whole) go in at the caret, Backspace/Delete/arrows/Home/End edit, Enter ends editing.
/// A syllable still being composed (the input method's preedit, or an on-screen keyboard's) shows at the
/// caret, underlined, and is committed before Enter or the loss of focus act, so nothing typed is lost.
/// Children: "Text Area" (clipping) holding "Placeholder", "Text" and the "Composing" underline, and the
/// blinking "Caret".
/// </summary>
public class TextField : Node, IPointerClickHandler, ITextInputHandler
{
    private string _value = "";
    private int _caret;
    private double _blink;
    private string _composition = "";
    // Composed here (an on-screen keyboard): the field commits it. Otherwise the input method does.
    private bool _compositionIsOurs;
    // The input method was asked to commit as the focus went: its text still comes here.
    private bool _awaitingCommit;
    // What it showed as composed then, kept in case it drops the syllable instead of committing it.
    private string _asked = "";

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
        CompositionMark = TextArea.Add(new Picture("Composing") { AnchorMin = new(0, 0.5f), AnchorMax = new(0, 0.5f), Pivot = new(0, 1), RaycastTarget = false });
        CompositionMark.SetActive(false);
    }

    public Node TextArea { get; }

    public Text Placeholder { get; }

    public Text Label { get; }

    public Picture Caret { get; }

    /// <summary>The line under the text being composed.</summary>
    public Picture CompositionMark { get; }

    /// <summary>Text being composed at the caret, not yet part of <see cref="Value"/>.</summary>
    public string Composition => _composition;

    /// <summary>Raised when the field ended a composition of <see cref="SetComposition"/> itself (committed it on Enter or focus lost, or dropped it for a new value): its source starts afresh.</summary>
    public event Action? CompositionEnded;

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
            if (_compositionIsOurs)
            {
                _composition = "";
                _compositionIsOurs = false;
                CompositionEnded?.Invoke();
            }
            if (v == _value) { Refresh(); return; }
            _value = v;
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
        _awaitingCommit = false;
        _caret = _value.Length;
        _blink = 0;
        Refresh();
    }

    /// <summary>The caret keys and Enter stay the field's; up, down and Tab leave it.</summary>
    public bool KeepsKey(Key key) => key is Key.Left or Key.Right or Key.Enter;

    /// <summary>
    /// Leaves IsFocused alone; OnFocusLost clears it and raises EndEdit.
    /// </summary>
    public void Blur() => (Game ?? Game.Current)?.Input.SetFocus(null);

    public void OnFocusLost()
    {
        if (!IsFocused) return;
        CommitComposition();
        // An input method that keeps its composition to itself may hold a syllable now: ask it anyway.
        if (_composition.Length == 0 && !_awaitingCommit && (Game ?? Game.Current)?.Input is { CompositionUnseen: true } input)
        {
            _awaitingCommit = true;
            input.RequestCommit(this, unseen: true);
        }
        IsFocused = false;
        Refresh();
        EndEdit?.Invoke(_value);
    }

    public void OnTextInput(string text)
    {
        if (!Interactable) return;
        if (!IsFocused)
        {
            // What the input method committed after the focus went (a button pressed mid-syllable).
            if (!_awaitingCommit) return;
            _awaitingCommit = false;
        }
        _asked = "";
        // Typing ends an on-screen syllable; the input method's own composition it updates itself.
        if (_compositionIsOurs) CommitComposition();
        Insert(text);
    }

    /// <summary>Puts text in at the caret, whether or not the field has the focus (an on-screen keyboard types so).</summary>
    public void Insert(string text)
    {
        var clean = new string(text.Where(c => !char.IsControl(c)).ToArray());
        if (clean.Length == 0) return;
        var next = Limit(_value.Insert(_caret, clean));
        var added = next.Length - _value.Length;
        if (added <= 0) return;
        _value = next;
        _caret += added;
        _blink = 0;
        Refresh();
        ValueChanged?.Invoke(_value);
    }

    /// <summary>The system input method's preedit while the field has the focus.</summary>
    public void OnComposition(string text)
    {
        if (!IsFocused || (_compositionIsOurs && text.Length == 0)) return;
        if (_compositionIsOurs) CommitComposition();
        _composition = text;
        _blink = 0;
        Refresh();
    }

    /// <summary>Shows the syllable an on-screen keyboard is composing; the field commits it before it acts.</summary>
    public void SetComposition(string text)
    {
        if (!_compositionIsOurs && _composition.Length > 0) return;
        _composition = text;
        _compositionIsOurs = text.Length > 0;
        _blink = 0;
        Refresh();
    }

    /// <summary>
    /// Makes the text being composed part of <see cref="Value"/>: a composition of <see cref="SetComposition"/>
    /// at once; the input method's is asked for, and its text comes as typed text.
    /// </summary>
    public void CommitComposition()
    {
        if (_composition.Length == 0) return;
        var text = _composition;
        _composition = "";
        if (!_compositionIsOurs)
        {
            _awaitingCommit = true;
            _asked = text;
            (Game ?? Game.Current)?.Input.RequestCommit(this);
            Refresh();
            return;
        }
        _compositionIsOurs = false;
        Insert(text);
        Refresh();
        CompositionEnded?.Invoke();
    }

    /// <summary>The input method let the syllable go instead of committing it (fcitx5 does on a reset): it was shown, so it stays.</summary>
    public void OnCommitMissed()
    {
        var text = _asked;
        _asked = "";
        if (!_awaitingCommit) return;
        _awaitingCommit = false;
        if (text.Length > 0) Insert(text);
    }

    public void OnKey(Key key)
    {
        if (!IsFocused) return;
        _blink = 0;
        // A key of the real keyboard ends the on-screen syllable first; the input method orders its own keys.
        if (_compositionIsOurs) CommitComposition();
        switch (key)
        {
            case Key.Backspace when _caret > 0:
                var start = PreviousBoundary(_caret);
                _value = _value.Remove(start, _caret - start);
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

    private string Masked(string text) => MaskCharacter is { } m ? new string(m, new StringInfo(text).LengthInTextElements) : text;

    private void Refresh()
    {
        var before = _value[.._caret] + _composition;
        Label.Value = Masked(before + _value[_caret..]);
        Placeholder.SetActive(_value.Length == 0 && _composition.Length == 0);
        Caret.SetActive(IsFocused);
        Caret.Color = Label.Color;
        Caret.SizeDelta = new Vector2(MathF.Max(2, Label.FontSize / 12), Label.FontSize * 1.1f);
        // Keep the caret in sight: shift the text left once it runs past the field.
        var caretX = Drawing.TextLayout.PreferredWidth(Masked(before), Label.FontSize, Label.Font);
        var width = TextArea.Width;
        var shift = MathF.Max(0, caretX - width + 4);
        Label.AnchoredPosition = new Vector2(-shift, 0);
        Caret.AnchoredPosition = new Vector2(caretX - shift, 0);
        CompositionMark.SetActive(_composition.Length > 0);
        if (_composition.Length == 0) return;
        var composedX = Drawing.TextLayout.PreferredWidth(Masked(_value[.._caret]), Label.FontSize, Label.Font);
        CompositionMark.Color = Label.Color;
        CompositionMark.SizeDelta = new Vector2(caretX - composedX, MathF.Max(2, Label.FontSize / 14));
        CompositionMark.AnchoredPosition = new Vector2(composedX - shift, -Label.FontSize * 0.5f);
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
