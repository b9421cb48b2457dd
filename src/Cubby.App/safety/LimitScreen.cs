using System.Numerics;
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;
using Cubby.Platform.Tweens;

namespace Cubby.App.Safety;

/// <summary>
/// "오늘은 여기까지!": the calm night over the player or a game when today's time is used up. "home" leaves; the
/// small grown-ups' button asks the gate, then offers more time for today ("more10", "more30", "nolimit").
/// The back key goes home too. At bedtime it says good night instead, and goes by itself when the night is over.
/// </summary>
public sealed class LimitScreen : Behaviour
{
    public const string TITLE = "오늘은 여기까지!";
    public const string MESSAGE = "오늘 볼 시간을 다 썼어요. 푹 자고 내일 또 만나요!";
    public const string BED_TITLE = "이제 잘 시간이에요";
    public const string BED_MESSAGE = "달님이 떴어요. 푹 자고 내일 또 만나요!";
    /// <summary>
    /// 1440 minutes: "nolimit" is an ordinary grant as long as a whole day, with no separate
    /// unlimited state.
    /// </summary>
    public const int ALL_DAY_MINUTES = 24 * 60;

    // How often a bedtime night looks whether the morning came.
    private const double MORNING_CHECK_SECONDS = 5;

    /// <summary>Why the screen is up.</summary>
    public WatchStop stop { get; private set; } = WatchStop.LIMIT;

    /// <summary>The night is over (bedtime ended); the screen is gone.</summary>
    public event Action? morningEvent;

    /// <summary>The child leaves (home button or back key).</summary>
    public event Action? homeEvent;

    /// <summary>A grown-up gave more time; the screen is gone.</summary>
    public event Action? moreTimeEvent;

    /// <summary>
    /// Non-null only while the back key entry is registered; release clears it.
    /// </summary>
    private Action? _backAction;
    private bool _closed;

    public static LimitScreen show(Node parent, WatchStop stop = WatchStop.LIMIT)
    {
        var root = build(parent);
        root.SetAsLastSibling();
        var screen = root.GetBehaviour<LimitScreen>()!;
        screen.stop = stop;
        if (stop == WatchStop.BEDTIME)
        {
            ((Text)root.Find("Card/Title")!).Value = BED_TITLE;
            ((Text)root.Find("Card/Message")!).Value = BED_MESSAGE;
            screen.waitForMorning();
        }
        return screen;
    }

    // The night looks at the clock now and then: a wake-up at each look, nothing between them.
    private void waitForMorning()
    {
        if (_closed) return;
        if (!WatchLimit.getInstance().schedule.isBedtime(Util.getInstance().env.now()))
        {
            close();
            morningEvent?.Invoke();
            return;
        }
        Node.DelayedCall(MORNING_CHECK_SECONDS, waitForMorning).Unscaled();
    }

    protected override void Awake()
    {
        UiKit.onClick(Node.Find("Card/home")!, goHome);
        // The gate runs showChoices only after a right answer; cancelling it leaves this screen as
        // it was.
        UiKit.onClick(Node.Find("Card/grownup")!, () => ParentGate.ask(showChoices));
        UiKit.onClick(Node.Find("Card/choices/more10")!, () => give(10));
        UiKit.onClick(Node.Find("Card/choices/more30")!, () => give(30));
        UiKit.onClick(Node.Find("Card/choices/nolimit")!, () => give(ALL_DAY_MINUTES));
        _backAction = goHome;
        BackKeyManager.getInstance().addBackkeyAcation(_backAction);
    }

    private void showChoices()
    {
        // The gate is a separate panel, so its answer could arrive after this screen has closed.
        if (_closed) return;
        Node.Find("Card/grownup")!.SetActive(false);
        Node.Find("Card/choices")!.SetActive(true);
    }

    private void give(int minutes)
    {
        if (_closed) return;
        // Grant before closing: once this screen is gone GameGuard checks the limit again, and
        // would show a new one if it were still reached.
        WatchLimit.getInstance().grant(minutes);
        close();
        moreTimeEvent?.Invoke();
    }

    private void goHome()
    {
        if (_closed) return;
        close();
        homeEvent?.Invoke();
    }

    private void close()
    {
        // Set before anything is torn down, so a second press or back key finds the screen closed.
        // Callers raise their event after this returns.
        _closed = true;
        release();
        Node.Destroy();
    }

    protected override void OnDestroy() => release();

    /// <summary>
    /// Runs from close and again from OnDestroy, which also covers a parent destroyed from outside;
    /// the null check makes the second run do nothing.
    /// </summary>
    private void release()
    {
        if (_backAction == null) return;
        BackKeyManager.getInstance()._actionList.Remove(_backAction);
        _backAction = null;
    }

    private static Node build(Node parent)
    {
        // The root is itself a silent button filling the parent, so presses beside the card stop
        // here; the pressed scale of 1 keeps the whole night from shrinking.
        var root = parent.Add(new MyButton("LimitScreen") { clickSound = MyButton.ClickSound.NONE }).Filled();
        root.setPressedScale(1);
        var sky = root.Add(new Shape("Sky") { Color = Theme.NightSky, RaycastTarget = false });
        sky.Centered(0, 0, 4000, 4000);
        // Two round hills under the sleeper: parts of large circles, so their tops are gentle arcs.
        hillArc(root, "HillFar", Theme.NightHillFar, 520, 2000, 190);
        hillArc(root, "Hill", Theme.NightHill, -320, 2400, 172);
        float[,] stars = { { 90, 40 }, { 220, 100 }, { 360, 60 }, { 520, 130 }, { 610, 44 }, { 760, 92 }, { 940, 52 }, { 1120, 100 }, { 1220, 36 }, { 60, 210 } };
        for (int i = 0; i < stars.GetLength(0); i++)
        {
            // Sizes cycle through 6, 9 and 12 with opacity 0.55, 0.65 and 0.75, so larger stars
            // are brighter.
            float size = 6 + i % 3 * 3;
            var star = LayoutKit.Card(root, "star" + i, Theme.Moon.WithAlpha(0.55f + 0.1f * (i % 3)), Theme.RadiusPill);
            star.TopLeft(stars[i, 0], -stars[i, 1], size, size);
            star.RaycastTarget = false;
        }

        var friend = root.Add(new Picture("Friend", SleepingFriend.sprite(360)) { RaycastTarget = false, PreserveAspect = true });
        friend.TopLeft(120, -200, 400, 400);

        var card = root.Add(new Node("Card")).TopLeft(600, -150, 600, 440);
        LayoutKit.Label(card, "Title", TITLE, Theme.TextDisplay, Theme.NightInk, TextAlign.MiddleLeft).TopLeft(0, 0, 600, 90);
        var msg = LayoutKit.Label(card, "Message", MESSAGE, Theme.TextLabel, Theme.NightInkSoft, TextAlign.UpperLeft);
        msg.Wrap = true;
        msg.LineSpacing = 1.3f;
        msg.TopLeft(0, -100, 560, 90);

        pill(card, "home", "홈으로", 0, -214, 240, 84, Theme.Primary, Theme.PrimaryDeep, Theme.OnPrimary, Theme.TextLabel);
        pill(card, "grownup", "어른이 시간 더 주기", 0, -330, 300, 60, Theme.NightButton, Theme.NightButton, Theme.NightInkSoft, Theme.TextBody);
        // Takes the same place as "grownup", which showChoices hides as it reveals this row. Awake
        // finds the buttons by these names, so rename them in both places.
        var choices = card.Add(new Node("choices")).TopLeft(0, -330, 600, 60);
        pill(choices, "more10", "10분 더", 0, 0, 160, 60, Theme.Secondary, Theme.SecondaryDeep, Theme.OnPrimary, Theme.TextBody);
        pill(choices, "more30", "30분 더", 176, 0, 160, 60, Theme.Secondary, Theme.SecondaryDeep, Theme.OnPrimary, Theme.TextBody);
        pill(choices, "nolimit", "오늘은 제한 없이", 352, 0, 230, 60, Theme.NightButton, Theme.NightButton, Theme.NightInk, Theme.TextBody);
        choices.SetActive(false);

        // Added last, so the children Awake looks up already exist.
        root.AddBehaviour<LimitScreen>();
        return root;
    }

    private static void hillArc(Node root, string name, Cubby.Platform.Graphics.Color color, float x, float diameter, float top)
    {
        var hill = root.Add(new Shape(name) { Color = color, CornerRadius = diameter / 2, RaycastTarget = false });
        hill.AnchorAt(0.5f, 0);
        hill.Pivot = new Vector2(0.5f, 0.5f);
        hill.SizeDelta = new Vector2(diameter, diameter);
        // The top is the height of the arc's peak above the parent's bottom edge: for 2400 and 172
        // the centre lies at -1028, and adding the radius 1200 gives 172.
        hill.AnchoredPosition = new Vector2(x, top - diameter / 2);
    }

    private static void pill(Node parent, string name, string label, float x, float y, float w, float h,
        Cubby.Platform.Graphics.Color face, Cubby.Platform.Graphics.Color deep, Cubby.Platform.Graphics.Color ink, float size)
    {
        var b = parent.Add(new MyButton(name)).TopLeft(x, y, w, h);
        var f = Theme.PillFace("Face", new Vector2(w, h), face, deep);
        b.Add(f).Filled();
        // Lets presses through the face to the button under it.
        f.RaycastTarget = false;
        LayoutKit.Label(b, "Text", label, size, ink).Filled();
    }
}
