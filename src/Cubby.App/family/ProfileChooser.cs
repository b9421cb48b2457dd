/*
 * Covers the parent with one card per child and turns a single choice into the current profile.
 * show builds the cards and attaches the behaviour; Awake then finds each card by its number and
 * wires it to the child at that place in the list. Card taps and the back key both end in choose,
 * which switches the profile, removes the screen and runs the caller's callback. The back action
 * sits in the shared BackKeyManager, so it has to be taken off again however the screen goes away.
 */
using System.Numerics;
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;

namespace Cubby.App.Family;

/// <summary>
/// "누가 볼까요?": the children's pictures as big cards ("Cards/1", "Cards/2", ... in the family's order) at
/// the start. A tap makes that child the one watching; the back key keeps the one who watched last.
/// </summary>
public sealed class ProfileChooser : Behaviour
{
    public const string NAME = "ProfileChooser", TITLE = "누가 볼까요?";

    private Action? _then, _backAction;
    private bool _closed;
    private IReadOnlyList<ChildProfile> _profiles = [];

    /// <summary>The chooser on the parent, above what is there; <paramref name="then"/> runs once a child is chosen.</summary>
    public static ProfileChooser show(Node parent, Action then)
    {
        var root = parent.Add(new MyButton(NAME) { clickSound = MyButton.ClickSound.NONE }.Filled());
        root.setPressedScale(1);
        root.SetAsLastSibling();
        var chooser = new ProfileChooser { _then = then };
        // The same list serves build and Awake, so card "1" stays index 0; it is set before
        // AddBehaviour because Awake reads it.
        build(root, chooser._profiles = Util.getInstance().env.profiles.all);
        root.AddBehaviour(chooser);
        return chooser;
    }

    private static void build(Node root, IReadOnlyList<ChildProfile> profiles)
    {
        root.Add(new Shape("Back") { Color = Theme.ChooserTop, GradientBottom = Theme.ChooserBottom }).Centered(0, 0, 4000, 4000);
        int n = profiles.Count;
        bool twoRows = n > 3;
        LayoutKit.Label(root, "Title", TITLE, Theme.TextDisplay, Theme.Ink).Centered(0, twoRows ? 296 : 270, 900, 90);
        LayoutKit.Label(root, "Line", "내 얼굴을 눌러 주세요", Theme.TextLabel, Theme.InkSoft).Centered(0, twoRows ? 236 : 206, 900, 44);

        var cards = root.Add(new Node("Cards")).Centered(0, twoRows ? -56 : -60, 1280, 520);
        // Rounds up, so the first row takes the odd card: 5 children give rows of 3 and 2.
        int perRow = twoRows ? (n + 1) / 2 : n;
        float w = twoRows ? 236 : 300, h = twoRows ? 214 : 380, gap = twoRows ? 24 : 48, picture = twoRows ? 140 : 220;
        for (int i = 0; i < n; i++)
        {
            int row = twoRows ? i / perRow : 0, col = twoRows ? i % perRow : i;
            int inRow = twoRows && row == 1 ? n - perRow : perRow;
            // Centres each row by its own count: three cards of 300 with gap 48 sit at -348, 0 and
            // 348.
            float x = (col - (inRow - 1) / 2f) * (w + gap);
            float y = twoRows ? (row == 0 ? 1 : -1) * (h + gap) / 2 : 0;
            var card = cards.Add(new MyButton((i + 1).ToString())).Centered(x, y, w, h);
            var face = LayoutKit.Card(card, "Face", Theme.ChooserCard, Theme.RadiusLarge, Theme.ShadowLifted).Filled();
            face.RaycastTarget = false;
            var art = ProfilePictures.create(card, "Picture", profiles[i].picture, picture, lively: true);
            art.AnchorAt(0.5f, 1);
            art.AnchoredPosition = new Vector2(0, twoRows ? -14 : -36);
            LayoutKit.Label(card, "Name", FamilyProfiles.nameOf(profiles[i]), twoRows ? Theme.TextLabel : Theme.TextTitle, Theme.Ink)
                .Centered(0, -h / 2 + (twoRows ? 30 : 52), w - 24, 50);
        }
    }

    protected override void Awake()
    {
        var cards = Node.Find("Cards")!;
        for (int i = 0; i < _profiles.Count; i++)
        {
            var profile = _profiles[i];
            var card = cards.Find((i + 1).ToString())!;
            UiKit.onClick(card, () => choose(profile.id, card));
        }
        // The id is read when the key is pressed, not now.
        _backAction = () => choose(Util.getInstance().env.profiles.currentId, null);
        BackKeyManager.getInstance().addBackkeyAcation(_backAction);
    }

    public bool isClosed => _closed;

    private void choose(string profileId, Node? card)
    {
        if (_closed) return;
        // Set before the work below, so a second tap or back press cannot choose again.
        _closed = true;
        if (card?.Find("Picture") is { } picture) ProfilePictures.cheer(picture);
        Util.getInstance().env.profiles.switchTo(profileId);
        release();
        Node.Destroy();
        var then = _then;
        _then = null;
        then?.Invoke();
    }

    private void release()
    {
        if (_backAction == null) return;
        // Remove matches by delegate, hence the field keeping the registered one.
        BackKeyManager.getInstance()._actionList.Remove(_backAction);
        _backAction = null;
    }

    protected override void OnDestroy()
    {
        // When the screen is destroyed without a choice, the callback does not run.
        _closed = true;
        release();
    }
}
