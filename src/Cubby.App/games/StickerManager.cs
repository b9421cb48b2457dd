/*
 * Builds and runs the sticker game. The static build method lays out boxes, balloons and stickers,
 * stores them in a StickerManager's arrays and attaches it. OnEnable then loads the package's
 * pictures and words, starts the opening fade and deals the stickers their places. From there the
 * game moves by drops: SetRightAnswer and SetWorngAnswer turn the node they are given into an
 * index and act on that pair. RightAnswerCnt holds the progress, and once it reaches the number of
 * characters CheckAllRightAnswer schedules the completion sound and EndFade, which leads to the
 * next game.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;
using Cubby.Platform;
using Cubby.Platform.Audio;
using Cubby.Platform.Elements;
using Cubby.Platform.Packages;
using Cubby.Platform.Scene;
using Cubby.Platform.Skeleton;
using Cubby.Platform.Tasks;
using Cubby.Platform.Tweens;

namespace Cubby.App.Games;

/// <summary>
/// The sticker game: boxes with a word and a friend each, and stickers that bob above them. The child drags each
/// sticker into the box of its name: a right drop puts its picture on the box's balloon and makes the friend
/// happy; a wrong one makes that box's friend sad and flashes a cross. When every friend is happy the game
/// sounds its completion, fades out, and the erase game follows.
/// </summary>
public sealed class StickerManager : GameManager
{
    public const int TABLE = 0, NEXT_GAME = 1;
    /// <summary>
    /// This and END_TIME both count in seconds from the last right drop: the sound comes at 2, the
    /// fade at 3, so the sound has one second before the screen starts to go.
    /// </summary>
    public const double COMPLETE_SOUND_TIME = 2;
    public const double END_TIME = 3;
    public const double WRONG_ANSWER_TIME = 0.5;
    public const double DEFAULT_ANI_TIME = 1;

    /// <summary>
    /// Characters, Stickers, Ballons, Boxs and WrongX are parallel: index i is one pair in each,
    /// and the drop methods carry an index found in one array to the others, so they must keep the
    /// same order. The index of StickerPos is a place on the screen instead, dealt at random.
    /// </summary>
    public SkeletonGraphic[] Characters = [];
    public Node[] Stickers = [];
    public Node[] Ballons = [];
    public Node[] Boxs = [];
    public Vector2[] StickerPos = [];
    public Picture[] WrongX = [];
    public int RightAnswerCnt;

    private bool _opened;
    private Node[] _triggers = [];

    public bool isEnding { get; private set; }

    /// <summary>Every element a sticker's trigger area can touch: the boxes and the stickers.</summary>
    internal Node[] triggerAreas() => _triggers;

    protected override void OnEnable()
    {
        // A later enable does nothing; repeating the set-up would deal the places anew and replay
        // the opening in the middle of a game.
        if (_opened) return;
        _opened = true;
        // Copied once, so Boxs and Stickers must be filled before the first enable; an array
        // replaced later would not show up here.
        _triggers = [.. Boxs, .. Stickers];
        stopAppSounds();
        set_asset();
        StartSetting();
        StartFade();
        SetStickersPos();
    }

    public void set_asset()
    {
        var t = table(TABLE);
        // Sticker i and balloon i get the same picture, index 0 taking 1.png. A missing picture
        // leaves the sprite as it was.
        for (var i = 0; i < Stickers.Length; i++)
            if (t.GetValueOrDefault(picture(i)) is PictureAsset p) Stickers[i].Find<Picture>("Image")!.Sprite = p.Sprite;
        for (var i = 0; i < Ballons.Length; i++)
            if (t.GetValueOrDefault(picture(i)) is PictureAsset p) Ballons[i].Find<Picture>("Image")!.Sprite = p.Sprite;
        // Fills the four leading slots that build leaves null; SetRightAnswer reads them by pair
        // index. Unlike a missing picture, a missing clip overwrites its slot with null.
        for (var n = 1; n <= 4; n++)
            if (n - 1 < EffectSounds_AudioClip.Count) EffectSounds_AudioClip[n - 1] = t.GetValueOrDefault($"{n}.mp3") as IAudioClip;
        var words = wordsOf(t.GetValueOrDefault("strings.txt") as TextAsset);
        for (var i = 0; i < Boxs.Length && i < words.Length; i++) Boxs[i].Find<Text>("Text")!.Value = words[i];
    }

    private static string picture(int i) => $"{i + 1}.png";

    /// <summary>
    /// Expects a JSON array of strings. A missing file, a JSON null and malformed JSON each give an
    /// empty array, and set_asset then leaves the box labels as they are.
    /// </summary>
    private static string[] wordsOf(TextAsset? text)
    {
        if (text == null) return [];
        try
        {
            return JsonSerializer.Deserialize<string[]>(text.Text) ?? [];
        }
        catch (JsonException)
        {
            AppLog.Info("strings.txt is not a list of words");
            return [];
        }
    }

    public void StartFade() => fadeIn("X", NarrSound.Play);

    /// <summary>Deals the places at random: each sticker draws until it hits a place no earlier sticker holds.</summary>
    public void SetStickersPos()
    {
        var random = Util.getInstance().env.random;
        var taken = new List<int>();
        foreach (var s in Stickers)
        {
            int place;
            // Next(0, 4) gives 0 to 3. With 2 and 0 taken, a draw of 2 is thrown back and a 3 is
            // kept. The loop ends only if a place is free, so there can be at most four stickers.
            do place = random.Next(0, 4); while (taken.Contains(place));
            taken.Add(place);
            var sticker = s.GetBehaviour<Sticker>()!;
            s.LocalPosition = StickerPos[place];
            sticker.beginPos = new Vector3(StickerPos[place], 0);
            sticker.Move();
        }
    }

    public void SetRightAnswer(Node sticker)
    {
        var i = Array.IndexOf(Stickers, sticker);
        if (i < 0) return;
        // The node's name is also a clip name: build names the stickers pair1, pair2 and so on,
        // and loads clips under the same names.
        PlayEffectSound(sticker.Name);
        PlayEffectSound("success");
        sticker.SetActive(false);
        Ballons[i].SetActive(true);
        Ballons[i].Scale = new Vector2(0.4f);
        Ballons[i].ScaleTo(1, 0.35, Easing.OutBack);
        Characters[i].Play("3", loop: true);
        RightAnswerCnt++;
        // Must follow the increment, or the last right drop would not start the ending.
        CheckAllRightAnswer();
        if (i < EffectSounds_AudioClip.Count) EffectSound.PlayOneShot(EffectSounds_AudioClip[i]);
        ShowRightParticle(Game!.Input.PointerPosition);
    }

    public void SetWorngAnswer(Node box)
    {
        var i = Array.IndexOf(Boxs, box);
        if (i < 0) return;
        Characters[i].Play("2", loop: false);
        var x = WrongX[i];
        // Half a second in and half a second out, so the cross is gone about when the friend
        // returns to animation 1 after DEFAULT_ANI_TIME.
        x.ColorTo(x.Color with { A = 255 }, WRONG_ANSWER_TIME).Then().ColorTo(x.Color with { A = 0 }, WRONG_ANSWER_TIME);
        PlayEffectSound("sad_" + box.Name);
        PlayEffectSound("game1_no");
        // Another wrong drop on the same box restarts the wait; otherwise the earlier task would
        // cut the new animation short. The index in the task name keeps the boxes' waits apart.
        Node.StopTask("setDefaultAni" + i);
        Node.StartTask(setDefaultAni(i), "setDefaultAni" + i);
    }

    public IEnumerator setDefaultAni(int i)
    {
        yield return Wait.Seconds(DEFAULT_ANI_TIME);
        Characters[i].Play("1", loop: true);
    }

    public void CheckAllRightAnswer()
    {
        if (RightAnswerCnt < Characters.Length || isEnding) return;
        // Latched, so a further call cannot schedule the ending twice.
        isEnding = true;
        Node.DelayedCall(COMPLETE_SOUND_TIME, PlayCompleteSound);
        Node.Tween().Delay(END_TIME).Call(EndFade);
    }

    public void EndFade()
    {
        var (pictures, raws) = collectNow();
        fadeOutTo(pictures, raws.Count > 0 ? raws : Ingame_RawImage, NEXT_GAME);
    }

    public void ShowRightParticle(Vector2 screenPosition) => RightParticle.create(Node.Parent ?? Node, screenPosition);

    // ---- The screen's layout ----

    public const float BOX_WIDTH = 264, BOX_HEIGHT = 300, BOX_TOP = 392, STICKER_SIZE = 168, STICKER_Y = 206;
    public const float FRIEND_SCALE = 0.56f;

    private static readonly CharacterParts.Kind[] FRIENDS = [CharacterParts.Kind.Bear, CharacterParts.Kind.Bunny, CharacterParts.Kind.Cat, CharacterParts.Kind.Chick];

    /// <summary>The middle of column i of four across the design, in design units from the left.</summary>
    private static float column(int i) => 170 + i * 313.33f;

    [AppScreen("sticker")]
    internal static void build(Node root)
    {
        var game = GameStage.build<SetStickerManager>(root, "sticker");
        var (title, words) = GameStage.title(game, GameStage.titleOf(TABLE, "스티커 놀이"));
        var count = GamePackages.STICKER_COUNT;
        var manager = new StickerManager
        {
            Title = title, TitleText = words,
            Characters = new SkeletonGraphic[count], Stickers = new Node[count], Ballons = new Node[count], Boxs = new Node[count],
            WrongX = new Picture[count],
        };

        var boxes = game.Add(new Node("boxes")).Filled();
        for (var i = 0; i < count; i++)
        {
            var name = "pair" + (i + 1);
            var colour = Theme.GameBoxes[i % Theme.GameBoxes.Length];
            // Positions count from the middle of the design with y upwards, so distances from its
            // left and top are converted: for i = 0, x is 170 - 640 = -470 and the box's centre y
            // is 360 - 392 - 150 = -182.
            var box = boxes.Add(new Node(name)).Centered(column(i) - 640, 360 - BOX_TOP - BOX_HEIGHT / 2, BOX_WIDTH, BOX_HEIGHT);
            box.Add(new Shape("face")
            {
                Color = Theme.GameBoxInside, BorderColor = colour, BorderWidth = 8, CornerRadius = Theme.RadiusLarge,
                Shadow = Theme.ShadowSoft, RaycastTarget = false,
            }).Filled();
            var friend = box.Add(GameCharacters.create("Character", FRIENDS[i % FRIENDS.Length], "sticker"));
            friend.AnchorAt(0.5f, 0);
            friend.Size = Vector2.Zero;
            friend.AnchoredPosition = new Vector2(0, 84);
            friend.Scale = new Vector2(FRIEND_SCALE);
            friend.Play("1", loop: true);
            manager.Characters[i] = friend;
            var tag = box.Add(new Shape("tag") { Color = colour, CornerRadius = Theme.RadiusPill, RaycastTarget = false });
            tag.AnchorAt(0.5f, 0);
            tag.SizeDelta = new Vector2(BOX_WIDTH - 48, 64);
            tag.AnchoredPosition = new Vector2(0, 48);
            var label = box.Add(Theme.Label("Text", "", Theme.TextTitle, Theme.OnPrimary));
            label.AnchorAt(0.5f, 0);
            label.SizeDelta = new Vector2(BOX_WIDTH - 48, 64);
            label.AnchoredPosition = new Vector2(0, 48);
            var x = box.Add(new Picture("X", GameArt.cross) { RaycastTarget = false, SizeDelta = new Vector2(180, 180), AnchoredPosition = new Vector2(0, 20) });
            manager.WrongX[i] = x;
            manager.Boxs[i] = box;
        }

        var balloons = game.Add(new Node("balloons")).Filled();
        for (var i = 0; i < count; i++)
        {
            // Held up at the box's corner, clear of the stickers' places above.
            var balloon = balloons.Add(new Picture("balloon" + (i + 1), GameArt.balloon(i)) { RaycastTarget = false })
                .Centered(column(i) + 84 - 640, 360 - (BOX_TOP + 170), 104, 146);
            balloon.Pivot = new Vector2(0.5f, 0);
            balloon.Add(new Picture("Image") { PreserveAspect = true, RaycastTarget = false, SizeDelta = new Vector2(80, 80), AnchoredPosition = new Vector2(0, 19) });
            balloon.SetActive(false);
            manager.Ballons[i] = balloon;
        }

        var stickers = game.Add(new Node("stickers")).Filled();
        // Four places whatever count is, because SetStickersPos draws from four.
        manager.StickerPos = [.. Enumerable.Range(0, 4).Select(i => new Vector2(column(i) - 640, 360 - STICKER_Y))];
        for (var i = 0; i < count; i++)
        {
            var s = stickers.Add(new Node("pair" + (i + 1)) { SizeDelta = new Vector2(STICKER_SIZE, STICKER_SIZE) });
            s.Add(new Picture("Image") { PreserveAspect = true }).Filled();
            s.AddBehaviour(new Sticker { stickerManager = manager });
            manager.Stickers[i] = s;
        }

        var (effects, narration) = GameStage.sounds(game);
        narration.clip = GameSounds.clip((root.Game ?? Game.Current)!, "narr_sticker");
        manager.EffectSound = effects;
        manager.NarrSound = narration;
        // The four null slots are for set_asset to fill by index, so the named clips start at
        // index 4. A clip put before them would shift the slots SetRightAnswer reads.
        manager.EffectSounds_AudioClip = [null, null, null, null,
            .. GameSounds.clips((root.Game ?? Game.Current)!, ["game1_balloon_drag", "success", "game1_no", "complete",
                .. Enumerable.Range(1, count).SelectMany(n => new[] { "pair" + n, "sad_pair" + n })])];
        // Attached last, since OnEnable works on the arrays filled above.
        game.AddBehaviour(manager);
    }
}
