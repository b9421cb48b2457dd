using Cubby.Platform;
using Cubby.Platform.Elements;
using Cubby.Platform.Input;
using Cubby.Platform.Scene;
using Cubby.Platform.Tasks;
using Cubby.Platform.Tweens;

namespace Cubby.App.Safety;

/// <summary>
/// The grown-ups' gate in front of everything that leaves the app or is for grown-ups only. <see cref="ask"/>
/// shows it over the current screen; a right answer closes it and runs exactly the action that asked, once;
/// closing it (its button or the back key) runs nothing. Digits, Backspace and Enter work from the keyboard.
/// </summary>
public sealed class ParentGate : Behaviour, ITextInputHandler
{
    public const string WRONG_TEXT = "다시 생각해 볼까요? 새 문제를 냈어요.";

    public static string lockText(int seconds) => $"잠깐 쉬어요! {seconds}초 뒤에 다시 풀 수 있어요.";

    private GateQuestion _question = null!;
    private Action? _action;
    private Action? _backAction;
    private bool _closed;
    private Text _questionText = null!, _spoken = null!, _entry = null!, _status = null!;
    private readonly List<Button> _keys = [];

    /// <summary>The gate open on the running game's screen, if any.</summary>
    public static ParentGate? current
    {
        get
        {
            if (CubbyContext.Current.gate is { IsDestroyed: false, _closed: false } g) return g;
            return null;
        }
    }

    /// <summary>The question being asked (tests read it as a grown-up would).</summary>
    public GateQuestion question => _question;

    /// <summary>
    /// Asks the grown-ups' question over the current screen and runs <paramref name="action"/> once after a right
    /// answer. False when nothing could be asked (no screen, or a gate is already open: the first one keeps its action).
    /// </summary>
    public static bool ask(Action action)
    {
        var game = Game.Current;
        if (game?.Screen is not { IsDestroyed: false } screen || current != null) return false;
        var panel = screen.Add(MyPanel.Create("GatePanel"));
        panel.SetAsLastSibling();
        var node = game.Templates.Create(ParentGateTemplate.PATH, panel);
        if (node?.GetBehaviour<ParentGate>() is not { } gate)
        {
            panel.Destroy();
            return false;
        }
        gate._action = action;
        CubbyContext.of(game).gate = gate;
        return true;
    }

    [ThreadStatic] private static bool _letThrough;

    /// <summary>Puts the gate in front of every page and mail the app opens: the opener refuses, the gate asks, and a right answer opens that one address.</summary>
    public static void guard(ExternalOpener opener) => opener.gate = uri =>
    {
        if (_letThrough) return true;
        ask(() => letThrough(() => opener.Open(uri.OriginalString)));
        return false;
    };

    /// <summary>Runs <paramref name="action"/> with the opener's gate lifted (a way out that needs no question).</summary>
    public static void letThrough(Action action)
    {
        bool was = _letThrough;
        _letThrough = true;
        try
        {
            action();
        }
        finally
        {
            _letThrough = was;
        }
    }

    [AppTemplate(ParentGateTemplate.PATH)]
    internal static Node create() => ParentGateTemplate.Create();

    protected override void Awake()
    {
        var bg = Node.Find("Bg")!;
        _questionText = (Text)bg.Find("Question")!;
        _spoken = (Text)bg.Find("Spoken")!;
        _entry = (Text)bg.Find("Entry/Text")!;
        _status = (Text)bg.Find("Status")!;
        for (int d = 0; d <= 9; d++)
        {
            int digit = d;
            var key = (Button)bg.Find("key" + d)!;
            key.Clicked += () => onDigit(digit);
            _keys.Add(key);
        }
        var erase = (Button)bg.Find("erase")!;
        erase.Clicked += onErase;
        var ok = (Button)bg.Find("ok")!;
        ok.Clicked += onConfirm;
        _keys.Add(erase);
        _keys.Add(ok);
        UiKit.onClick(bg.Find("close")!, cancel);

        var game = Node.Game ?? Game.Current!;
        _question = new GateQuestion(Util.getInstance().env.random, GateLock.getInstance(game));
        showQuestion();
        // A rest that began at an earlier gate (or before a restart) goes on here.
        if (_question.isLocked) StartTask(rest(), "gate_rest");
        _backAction = cancel;
        BackKeyManager.getInstance().addBackkeyAcation(_backAction);
        game.Input.SetFocus(this);

        bg.Scale = new System.Numerics.Vector2(0.92f);
        bg.ScaleTo(1, Theme.DurationNormal, Cubby.Platform.Tweens.Easing.OutCubic);
    }

    // Whatever opens after the gate (the next event popup) opens beneath it: the gate stays in front and keeps the back key.
    protected override void Update()
    {
        if (_closed) return;
        if (Node.Parent is { } panel && panel.Parent is { } screen && screen.Children[^1] != panel) panel.SetAsLastSibling();
        var stack = BackKeyManager.getInstance()._actionList;
        if (_backAction != null && stack.Count > 0 && stack[^1] != _backAction)
        {
            stack.Remove(_backAction);
            stack.Add(_backAction);
        }
    }

    public void onDigit(int digit) => show(_question.typeDigit(digit));

    public void onErase()
    {
        if (_question.erase() == GateQuestion.Outcome.TYPED) showEntry();
    }

    public void onConfirm() => show(_question.confirm());

    private void show(GateQuestion.Outcome outcome)
    {
        switch (outcome)
        {
            case GateQuestion.Outcome.TYPED:
                showEntry();
                break;
            case GateQuestion.Outcome.PASSED:
                pass();
                break;
            case GateQuestion.Outcome.WRONG:
                showQuestion();
                _status.Value = WRONG_TEXT;
                _status.Color = Theme.GateWarn;
                break;
            case GateQuestion.Outcome.LOCKED:
                showQuestion();
                StartTask(rest(), "gate_rest");
                break;
        }
    }

    /// <summary>Closes the gate; nothing runs.</summary>
    public void cancel() => close();

    private void pass()
    {
        var action = _action;
        close();
        action?.Invoke();
    }

    private void close()
    {
        if (_closed) return;
        _closed = true;
        _action = null;
        releaseInput();
        Node.Parent?.Destroy();
    }

    protected override void OnDestroy()
    {
        _closed = true;
        _action = null;
        releaseInput();
    }

    private void releaseInput()
    {
        if (_backAction != null)
        {
            BackKeyManager.getInstance()._actionList.Remove(_backAction);
            _backAction = null;
        }
        if (Node.Game is { } game && game.Input.Focus == this) game.Input.SetFocus(null);
    }

    // The rest after three wrong answers counts down on the clock, once a second.
    private System.Collections.IEnumerator rest()
    {
        setKeysEnabled(false);
        while (_question.isLocked)
        {
            _status.Value = lockText(_question.lockSecondsLeft);
            _status.Color = Theme.GateAccent;
            yield return Wait.RealSeconds(Math.Max(0.02, _question.secondsToNextTick));
        }
        _status.Value = "";
        setKeysEnabled(true);
    }

    private void setKeysEnabled(bool enabled)
    {
        foreach (var key in _keys)
        {
            key.Interactable = enabled;
            key.Alpha = enabled ? 1f : 0.45f;
        }
        _entry.Parent!.Alpha = enabled ? 1f : 0.45f;
    }

    private void showQuestion()
    {
        _questionText.Value = _question.text;
        _spoken.Value = _question.spoken;
        showEntry();
    }

    private void showEntry() => _entry.Value = _question.entry;

    public void OnTextInput(string text)
    {
        foreach (var c in text)
            if (c is >= '0' and <= '9') onDigit(c - '0');
    }

    public void OnKey(Key key)
    {
        switch (key)
        {
            case Key.Enter:
                onConfirm();
                break;
            case Key.Backspace:
            case Key.Delete:
                onErase();
                break;
            // The back key is the stack's when it is on; before that Escape closes the gate itself.
            case Key.Escape when !BackKeyManager.getInstance().isBackKeyEnabled:
                cancel();
                break;
        }
    }

    public void OnFocusLost() { }
}
