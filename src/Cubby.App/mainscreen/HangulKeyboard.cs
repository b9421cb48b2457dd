using Cubby.Platform.Elements;
using Cubby.Platform.Graphics;
using Cubby.Platform.Input;
using Cubby.Platform.Scene;

namespace Cubby.App.MainScreen;

/// <summary>
/// The search view's own Korean keyboard, for desktops without an input method: big two-set (두벌식) keys
/// that compose syllables into the word field, the syllable being built shown in the field underlined.
/// "쌍" gives the next key its double (ㄲ, ㅆ, ㅒ ...); consonants alone make an initial-consonant word.
/// Its keys leave the field its focus, so the real keyboard and the caret go on working beside it.
/// Layout: "Keys" with a button per key, named by what it types ("ㅂ", "shift", "back", "space", "enter",
/// "close"), each with its label "Text".
/// </summary>
public sealed class HangulKeyboard : Behaviour, IKeepsTextFocus
{
    public const string NodeName = "Keyboard";
    public const float KeyWidth = 100, KeyHeight = 88, Gap = 10, Padding = 20;
    public const float Width = 10 * KeyWidth + 9 * Gap + 2 * Padding, Height = 4 * KeyHeight + 3 * Gap + 2 * Padding;

    public static readonly string[] Rows = ["ㅂㅈㄷㄱㅅㅛㅕㅑㅐㅔ", "ㅁㄴㅇㄹㅎㅗㅓㅏㅣ", "ㅋㅌㅊㅍㅠㅜㅡ"];

    private static readonly Dictionary<char, char> Doubles = new()
    {
        ['ㅂ'] = 'ㅃ', ['ㅈ'] = 'ㅉ', ['ㄷ'] = 'ㄸ', ['ㄱ'] = 'ㄲ', ['ㅅ'] = 'ㅆ', ['ㅐ'] = 'ㅒ', ['ㅔ'] = 'ㅖ',
    };

    private readonly HangulComposer _composer = new();
    private TextField _field = null!;
    private Action? _enter;
    private bool _shift;

    /// <summary>Whether the next key types its double.</summary>
    public bool isShifted => _shift;

    /// <summary>What is being built, as the field shows it.</summary>
    public string composing => _composer.Composing;

    /// <summary>Types into <paramref name="field"/>; the enter key commits and runs <paramref name="enter"/>.</summary>
    public void attach(TextField field, Action enter)
    {
        if (_field != null) _field.CompositionEnded -= _composer.Reset;
        _field = field;
        _enter = enter;
        field.CompositionEnded += _composer.Reset;
    }

    public bool isOpen => Node.ActiveSelf;

    /// <summary>Raised when the keyboard is opened (true) or closed (false) by a key or its owner.</summary>
    public event Action<bool>? shown;

    private Action? _backAction;

    public void open()
    {
        if (isOpen) return;
        Node.SetActive(true);
        focusField();
        shown?.Invoke(true);
    }

    public void close()
    {
        if (!isOpen) return;
        Node.SetActive(false);
        shown?.Invoke(false);
    }

    // While it is on screen the back key closes it, the way it closes a dialog.
    protected override void OnEnable()
    {
        if (_field == null || _backAction != null) return;
        _backAction = close;
        BackKeyManager.getInstance().addBackkeyAcation(_backAction);
    }

    // Hidden with its view too: what was being built goes into the field, and the back key is given back.
    protected override void OnDisable()
    {
        _field?.CommitComposition();
        setShift(false);
        if (_backAction == null) return;
        BackKeyManager.getInstance()._actionList.Remove(_backAction);
        _backAction = null;
    }

    /// <summary>A jamo key (shifted to its double when "쌍" is on).</summary>
    public void press(char jamo)
    {
        focusField();
        if (_shift && Doubles.TryGetValue(jamo, out var twin)) jamo = twin;
        setShift(false);
        var done = _composer.Type(jamo);
        if (done.Length > 0) _field.Insert(done);
        _field.SetComposition(_composer.Composing);
    }

    public void backspace()
    {
        focusField();
        if (_composer.Backspace()) _field.SetComposition(_composer.Composing);
        else _field.OnKey(Key.Backspace);
    }

    public void space()
    {
        focusField();
        _field.CommitComposition();
        _field.Insert(" ");
    }

    public void enter()
    {
        _field.CommitComposition();
        _enter?.Invoke();
    }

    public void toggleShift() => setShift(!_shift);

    private void focusField()
    {
        if (_field is { IsFocused: false, ActiveInHierarchy: true }) _field.Focus();
    }

    private void setShift(bool on)
    {
        _shift = on;
        if (Node.Find("Keys/shift/Face") is Shape face) face.Color = on ? Theme.Sunny : Theme.SurfaceSunk;
        foreach (var (plain, twin) in Doubles)
            if (Node.Find("Keys/" + plain + "/Text") is Text label) label.Value = (on ? twin : plain).ToString();
    }

    /// <summary>The keyboard under <paramref name="parent"/> with its top left corner there (design units, Y up); hidden.</summary>
    public static HangulKeyboard build(Node parent, float left, float top)
    {
        var root = parent.Add(new Node(NodeName)).TopLeft(left, top, Width, Height);
        var card = LayoutKit.Card(root, "Face", Theme.BackgroundDeep, Theme.RadiusLarge, Theme.ShadowLifted).Filled();
        card.BorderColor = Theme.PrimarySoft;
        card.BorderWidth = Theme.BorderWidth;
        // Presses between the keys stay on the keyboard rather than reaching what lies under it.
        card.RaycastTarget = true;
        var keys = root.Add(new Node("Keys")).Filled();
        var keyboard = root.AddBehaviour(new HangulKeyboard());

        for (var row = 0; row < Rows.Length; row++)
        {
            // The second row sits half a key in, as on a real keyboard; the third leaves room for 쌍 and ⌫.
            var x = Padding + row switch { 1 => (KeyWidth + Gap) / 2, 2 => 1.5f * KeyWidth + Gap, _ => 0 };
            foreach (var jamo in Rows[row])
            {
                var vowel = HangulComposer.IsVowel(jamo);
                key(keys, jamo.ToString(), jamo.ToString(), x, row, KeyWidth, vowel ? Theme.SecondarySoft : Theme.Surface, Theme.Ink,
                    Theme.TextHeading, () => keyboard.press(jamo));
                x += KeyWidth + Gap;
            }
        }
        var wide = 1.5f * KeyWidth;
        key(keys, "shift", "쌍", Padding, 2, wide, Theme.SurfaceSunk, Theme.Ink, Theme.TextTitle, keyboard.toggleShift);
        key(keys, "back", "지우기", Width - Padding - wide, 2, wide, Theme.SurfaceSunk, Theme.Ink, Theme.TextLabel, keyboard.backspace);
        key(keys, "close", "닫기", Padding, 3, 2 * KeyWidth + Gap, Theme.SurfaceSunk, Theme.InkSoft, Theme.TextLabel, keyboard.close);
        key(keys, "space", "띄어쓰기", Padding + 2 * (KeyWidth + Gap), 3, 5 * KeyWidth + 4 * Gap, Theme.Surface, Theme.InkSoft,
            Theme.TextLabel, keyboard.space);
        key(keys, "enter", "찾기", Padding + 7 * (KeyWidth + Gap), 3, 3 * KeyWidth + 2 * Gap, Theme.Primary, Theme.OnPrimary,
            Theme.TextTitle, keyboard.enter, Theme.PrimaryDeep);
        root.SetActive(false);
        return keyboard;
    }

    private static void key(Node keys, string name, string label, float x, int row, float width, Color fill, Color ink, float size,
        Action action, Color? deep = null)
    {
        var y = -(Padding + row * (KeyHeight + Gap));
        var button = keys.Add(new MyButton(name)).TopLeft(x, y, width, KeyHeight);
        var face = button.Add(new Shape("Face")
        {
            Color = fill, GradientBottom = deep ?? fill, CornerRadius = Theme.RadiusMedium, Shadow = Theme.ShadowPressed,
        }).Filled();
        face.RaycastTarget = true;
        LayoutKit.Label(button, "Text", label, size, ink).Filled().RaycastTarget = false;
        UiKit.onClick(button, action);
    }
}
