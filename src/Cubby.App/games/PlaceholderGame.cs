/*
 * Builds and runs a plain game screen from the assets loaded for one game. A screen method calls
 * build, which makes the stage, the friend and the content node, lays out either a wipe picture or
 * rows of cards and chips, then adds the behaviour and wires the next button to endGame. The
 * layout helpers share no state: they get the content node, the asset table and the reactions as
 * arguments. Once running, the behaviour only fades the content in, and out again before it opens
 * the next scene.
 */
using System.Numerics;
using System.Text.Json;
using Cubby.App.MainScreen;
using Cubby.Platform.Audio;
using Cubby.Platform.Elements;
using Cubby.Platform.Packages;
using Cubby.Platform.Scene;
using Cubby.Platform.Tweens;

namespace Cubby.App;

/// <summary>
/// Until the games themselves arrive, a game screen lays out what its package brought (pictures, sounds to tap,
/// words) and offers "다음 놀이" to go on in the cycle. It fades in, and fades out before the next game.
/// </summary>
public sealed class PlaceholderGame : Behaviour
{
    public const double FADE_TIME = 1.0;
    public const string NEXT_LABEL = "다음 놀이";
    public const float FRIEND_SCALE = 0.72f;
    public const double HAPPY_TIME = 1.6;

    private static readonly CharacterParts.Kind[] FRIENDS = [CharacterParts.Kind.Bear, CharacterParts.Kind.Bunny, CharacterParts.Kind.Frog];

    /// <summary>
    /// Clears the friend's tweens first, so that the return to "1" set by an earlier tap does not
    /// cut the new animation short.
    /// </summary>
    private static void happyFor(Cubby.Platform.Skeleton.SkeletonGraphic friend, string animation)
    {
        friend.ClearTweens();
        friend.Play(animation, loop: true);
        friend.DelayedCall(HAPPY_TIME, () => friend.Play("1", loop: true));
    }

    /// <summary>This game's index in the lists of the app context, and the next one in the cycle.</summary>
    public int index;

    public Node content = null!;

    /// <summary>
    /// Set by the first endGame, so that further taps on the next button during the fade do not
    /// start a second scene change.
    /// </summary>
    private bool _ending;

    /// <summary>
    /// Wraps round at the end of the scene list: with three scenes, index 2 gives 0. An empty list
    /// would divide by zero, so the names must be loaded first.
    /// </summary>
    public int nextIndex => (index + 1) % Util.getInstance().game_scene_name_list.Count;

    protected override void Start()
    {
        content.Alpha = 0;
        content.FadeTo(1, FADE_TIME);
    }

    /// <summary>Fades the screen out, empties the back-key stack and opens the next game of the cycle.</summary>
    public void endGame()
    {
        if (_ending) return;
        _ending = true;
        content.FadeTo(0, FADE_TIME).OnComplete(() =>
        {
            // Runs only when the fade is done and before the scene changes, so the back actions of
            // this screen do not outlive it.
            BackKeyManager.getInstance().removeAllBackKeyAction();
            Util.getInstance().go_game_scene(nextIndex, false);
        });
    }

    internal static void build<TSet>(Node root, int index, string sceneName, string title) where TSet : SetGameManager, new()
    {
        var util = Util.getInstance();
        var panel = GameStage.build<TSet>(root, sceneName);
        GameStage.title(panel, GameStage.titleOf(index, title));
        var content = panel.Add(new Node("content")).TopLeft(0, -100, 1280, 620);
        // An index past the loaded tables gives an empty one: the screen then still has its friend
        // and next button, but no cards or chips.
        var table = index < util.asset_obj_dict_list.Count ? util.asset_obj_dict_list[index] : [];
        var friend = content.Add(GameCharacters.create("Character", FRIENDS[index % FRIENDS.Length], sceneName)).TopLeft(150, -560, 0, 0);
        friend.Scale = new Vector2(FRIEND_SCALE);
        friend.Play("1", loop: true);
        // The friend cheers what the child does: happy at a picture, sad at a word, the bubble friend laughs.
        var cheer = sceneName == "bubble" ? () => GameCharacters.playOnce(friend, "3") : (Action)(() => happyFor(friend, sceneName == "erase" ? "2" : "3"));
        // Only the sticker game gives its words a reaction; for the others null makes chipRow
        // build word chips that are no buttons.
        Action? sulk = sceneName == "sticker" ? () => GameCharacters.playOnce(friend, "2") : null;
        // Wiping needs both pictures, the finished one and the layer over it; if either is missing
        // or of another type, the erase game gets plain cards.
        if (sceneName == "erase" && table.GetValueOrDefault("1_1.png") is PictureAsset done && table.GetValueOrDefault("1_2.png") is PictureAsset layer)
            layWipeStage(content, done, layer, table, cheer);
        else
            layAssets(content, table, cheer, sulk);
        if (sceneName == "bubble") friend.DelayedCall(FADE_TIME, () => GameCharacters.playOnce(friend, "2"));

        var game = root.AddBehaviour(new PlaceholderGame { index = index, content = content });
        // Heights count down from the content's top as negative numbers: the button spans -508 to
        // -596, which leaves 24 above the content's bottom at -620.
        var next = content.Add(new MyButton("next")).TopLeft(1280 - 260 - 32, -620 + 24 + 88, 260, 88);
        next.Add(Theme.PillFace("Face", Vector2.Zero, Theme.Primary, Theme.PrimaryDeep)).Stretch().RaycastTarget = false;
        next.Add(Theme.Label("Text", NEXT_LABEL + "  ▶", Theme.TextLabel, Theme.OnPrimary)).Stretch();
        next.Clicked += game.endGame;
    }

    private static void layAssets(Node content, Dictionary<string, object> table, Action cheer, Action? sulk)
    {
        var pictures = table.Values.OfType<PictureAsset>().OrderBy(p => p.Name, NaturalOrder.Instance).ToList();
        var sounds = table.Where(kv => kv.Value is IAudioClip).OrderBy(kv => kv.Key, NaturalOrder.Instance).ToList();
        var words = table.Values.OfType<TextAsset>().SelectMany(wordsOf).ToList();

        // Up to four pictures share one row and more are split over two, the upper taking the odd
        // one: 5 pictures give 3 columns and 2 rows. With no pictures cols is 1 and rows 0.
        var cols = pictures.Count <= 4 ? Math.Max(1, pictures.Count) : (pictures.Count + 1) / 2;
        var rows = (pictures.Count + cols - 1) / Math.Max(1, cols);
        const float card = 170, gap = 24;
        var top = rows > 1 ? -10f : -60f;
        var left = (1280 - (cols * card + (cols - 1) * gap)) / 2;
        for (var i = 0; i < pictures.Count; i++)
        {
            var p = pictures[i];
            var holder = content.Add(Theme.Card("card_" + p.Name, Vector2.Zero, Theme.GameCard, Theme.RadiusLarge))
                .TopLeft(left + i % cols * (card + gap), top - i / cols * (card + gap), card, card);
            holder.RaycastTarget = false;
            var pic = holder.Add(new Picture(p.Name, p.Sprite) { PreserveAspect = true, RaycastTarget = false }).Stretch();
            pic.SizeDelta = new Vector2(-24, -24);
            // A tap on a picture shows the reward the games give.
            var tap = holder.Add(new Button("tap"));
            tap.Stretch();
            tap.Clicked += () =>
            {
                RightParticle.create(content, content.Game!.Input.PointerPosition);
                cheer();
            };
        }

        // Puts the chips under the last row of cards: two rows give -10 - 2 * 194 - 8 = -406, and
        // the words follow 84 lower at -490.
        var chipsY = top - rows * (card + gap) - 8;
        chipRow(content, "sounds", chipsY, [.. sounds.Select(kv => ("♪ " + Path.GetFileNameWithoutExtension(kv.Key), (Action?)(() =>
            SoundManager.getInstance().playEffect((IAudioClip)kv.Value, 0, false, 1, 0))))]);
        if (words.Count > 0) chipRow(content, "words", chipsY - 84, words.Select(w => (w, sulk)).ToList());
    }

    public const float STAGE_WIDTH = 560, STAGE_HEIGHT = 420;

    /// <summary>The first stage of the erase game: its finished picture under a layer the finger wipes away.</summary>
    private static void layWipeStage(Node content, PictureAsset done, PictureAsset layer, Dictionary<string, object> table, Action cheer)
    {
        var frame = content.Add(Theme.Card("stage", Vector2.Zero, Theme.GameCard, Theme.RadiusLarge)).TopLeft((1280 - STAGE_WIDTH - 32) / 2, 0, STAGE_WIDTH + 32, STAGE_HEIGHT + 32);
        frame.RaycastTarget = false;
        // Added before the layer so that it lies beneath, and at the same size so that each wiped
        // spot shows the matching part.
        frame.Add(new Picture("picture", done.Sprite) { RaycastTarget = false, SizeDelta = new Vector2(STAGE_WIDTH, STAGE_HEIGHT) });
        var wipe = frame.Add(new Cubby.Platform.Painting.MaterialPicture("layer") { SizeDelta = new Vector2(STAGE_WIDTH, STAGE_HEIGHT) });
        var painter = wipe.AddBehaviour(new Painter
        {
            paintType = Painter.PaintType.Scribble, m_isLayoutUI = true, m_isEraser = true, brushScale = 28,
            m_renderTexWidth = (int)STAGE_WIDTH, m_renderTexHeight = (int)STAGE_HEIGHT, m_sourceTex = layer.Texture,
            penMat = new Cubby.Platform.Painting.Material("pen"), canvasMat = new Cubby.Platform.Painting.Material("canvas"),
        });
        // Init comes after the painter's fields are set and before PainterInput is added, so no
        // pointer event reaches a painter that is not ready.
        painter.Init();
        wipe.Material = painter.canvasMat;
        // The cheer comes at each lift of the finger, however much of the layer is still there.
        wipe.AddBehaviour(new PainterInput { painter = painter, strokeEnded = cheer });
        var sounds = table.Where(kv => kv.Value is IAudioClip).OrderBy(kv => kv.Key, NaturalOrder.Instance).ToList();
        chipRow(content, "sounds", -STAGE_HEIGHT - 32 - 20, [.. sounds.Select(kv => ("♪ " + Path.GetFileNameWithoutExtension(kv.Key), (Action?)(() =>
            SoundManager.getInstance().playEffect((IAudioClip)kv.Value, 0, false, 1, 0))))]);
    }

    private static void chipRow(Node content, string name, float y, List<(string label, Action? tap)> chips)
    {
        // Four chips would get (740 - 48) / 4 = 173 and are held to 150; six get (740 - 80) / 6 =
        // 110.
        const float h = 64, gap = 16, room = 1280 - 2 * 270;
        // Clear of the friend on the left and the next button on the right, however many chips there are.
        var w = MathF.Min(150, (room - (chips.Count - 1) * gap) / Math.Max(1, chips.Count));
        var row = content.Add(new Node(name)).TopLeft(0, y, 1280, h);
        var left = (1280 - (chips.Count * w + Math.Max(0, chips.Count - 1) * gap)) / 2;
        for (var i = 0; i < chips.Count; i++)
        {
            var (label, tap) = chips[i];
            // A chip without an action is a plain node; the cast to MyButton below relies on this
            // same test.
            Node chip = tap == null ? new Node("chip" + (i + 1)) : new MyButton("chip" + (i + 1));
            row.Add(chip).TopLeft(left + i * (w + gap), 0, w, h);
            chip.Add(Theme.Card("Face", Vector2.Zero, Theme.GameChip, Theme.RadiusPill)).Stretch().RaycastTarget = false;
            chip.Add(Theme.Label("Text", label, Theme.TextBody, Theme.Ink)).Stretch();
            if (tap != null) ((MyButton)chip).Clicked += tap;
        }
    }

    /// <summary>
    /// Reads the text as a JSON list of words. JSON null gives no words, and text that is not such
    /// a list becomes a single trimmed word.
    /// </summary>
    private static IEnumerable<string> wordsOf(TextAsset text)
    {
        try
        {
            return JsonSerializer.Deserialize<string[]>(text.Text) ?? [];
        }
        catch (JsonException)
        {
            return [text.Text.Trim()];
        }
    }

    /// <summary>"2.png" before "10.png".</summary>
    private sealed class NaturalOrder : IComparer<string>
    {
        public static readonly NaturalOrder Instance = new();

        public int Compare(string? x, string? y)
        {
            var (nx, rx) = split(x ?? "");
            var (ny, ry) = split(y ?? "");
            var c = nx.CompareTo(ny);
            return c != 0 ? c : string.CompareOrdinal(rx, ry);
        }

        private static (long, string) split(string s)
        {
            var digits = s.TakeWhile(char.IsAsciiDigit).Count();
            // "10.png" becomes 10 and ".png". A name with no leading digits, or with more than
            // nine, keeps its whole text and sorts after the numbered ones; the limit also keeps
            // long.Parse from overflowing.
            return digits == 0 || digits > 9 ? (long.MaxValue, s) : (long.Parse(s[..digits], System.Globalization.CultureInfo.InvariantCulture), s[digits..]);
        }
    }
}

/// <summary>The three game screens. Each reads its table by its fixed index.</summary>
internal static class GameScreens
{
    /// <summary>
    /// Index 2 selects the asset table and the friend (the frog), while the scene name selects the
    /// friend's reactions.
    /// </summary>
    [AppScreen("bubble")]
    internal static void bubble(Node root) => PlaceholderGame.build<SetBubbleManager>(root, 2, "bubble", "비눗방울 놀이");
}
