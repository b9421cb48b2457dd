/*
 * Runs the erase game's stages and builds its screen. build creates the nodes, fills a manager
 * with them and attaches it last; OnEnable then loads the pictures and sounds and starts the fade.
 * Each frame Update turns the held finger into a path, passOver tests the touch areas along it,
 * and AddArea counts them until the stage is done and NextGameCnt is scheduled. The wiping itself
 * is ErasePainter's work on the same touch; pointPainter must run whenever CurrentGameCnt changes,
 * to keep the two on one stage.
 */
using System.Numerics;
using Cubby.Platform;
using Cubby.Platform.Audio;
using Cubby.Platform.Elements;
using Cubby.Platform.Packages;
using Cubby.Platform.Painting;
using Cubby.Platform.Scene;
using Cubby.Platform.Skeleton;
using Cubby.Platform.Tweens;

namespace Cubby.App.Games;

/// <summary>
/// The erase game: stage after stage, a picture lies under a scribbled layer that the finger wipes away. The layer
/// carries a grid of invisible touch areas; when the finger has passed over 80 % of them the finished picture
/// shows, sparkles twinkle and the friend cheers, and 3 s later the next stage comes. After the last one the
/// screen fades out and the bubble game follows.
/// </summary>
public sealed class EraseManager : GameManager
{
    public const int TABLE = 1, NEXT_GAME = 2;
    public const double NEXT_TIME = 3;
    public const double END_TIME = 2;
    public const double COMPLETE_RATE = 0.8;

    /// <summary>
    /// Parallel arrays with one entry per stage, all indexed by CurrentGameCnt; the length of
    /// Mirrors sets how many stages are played.
    /// </summary>
    public Node[] Mirrors = [];
    public RawPicture[] Target = [];
    public MaterialPicture[] Scribble = [];
    public Picture[] TotalImage = [];
    public SkeletonGraphic Character = null!;
    public ErasePainter ep = null!;
    public SceneParticle BlingBling = null!;
    public int CurrentGameCnt;
    public int TotalAnswerCnt;
    public int AnswerCnt;
    public bool _mouseIsDown;

    private bool _opened;
    private bool _wasDown;
    private Vector2 _lastPointer;

    protected override void OnEnable()
    {
        if (_opened) return;
        _opened = true;
        stopAppSounds();
        // The first layer's count stands for all stages, so every layer needs the same number of
        // areas and no other children.
        TotalAnswerCnt = Scribble[0].ChildCount;
        set_asset();
        StartSetting();
        StartFade();
    }

    public void set_asset()
    {
        var t = table(TABLE);
        for (var i = 0; i < Mirrors.Length; i++)
        {
            // Stage 0 takes 1_1.png as the finished picture and 1_2.png as the layer to wipe. A
            // missing entry, or one of another type, becomes null and the loop goes on.
            var done = t.GetValueOrDefault($"{i + 1}_1.png") as PictureAsset;
            var layer = t.GetValueOrDefault($"{i + 1}_2.png") as PictureAsset;
            Target[i].Texture = done?.Texture;
            var painter = Scribble[i].GetBehaviour<Painter>()!;
            painter.sourceTex = layer?.Texture;
            TotalImage[i].Sprite = done?.Sprite;
        }
        // 1.mp3 to 3.mp3 go into slots 0 to 2, which build left empty, so the named effects behind
        // them keep their places.
        for (var n = 1; n <= 3; n++)
            if (n - 1 < EffectSounds_AudioClip.Count) EffectSounds_AudioClip[n - 1] = t.GetValueOrDefault($"{n}.mp3") as IAudioClip;
        for (var i = 0; i < Mirrors.Length; i++) Mirrors[i].SetActive(i == CurrentGameCnt);
        pointPainter();
    }

    private void pointPainter()
    {
        ep.rawImg = Target[CurrentGameCnt];
        ep.painterCanvas = Scribble[CurrentGameCnt].GetBehaviour<Painter>()!;
    }

    public void StartFade() => fadeIn("col", NarrSound.Play);

    protected override void Update()
    {
        base.Update();
        var input = Game!.Input;
        var down = input.IsPointerDown(0);
        // Decided only in the frame the press begins: a touch that started while the question was
        // open stays ignored until it is lifted.
        if (down && !_wasDown) _mouseIsDown = !isAsking;
        if (!down) _mouseIsDown = false;
        _wasDown = down;
        var pointer = input.PointerPosition;
        if (_mouseIsDown) passOver(pointerJustDown ? pointer : _lastPointer, pointer);
        _lastPointer = pointer;
    }

    /// <summary>The touch areas of the current stage that the finger crossed since the last frame, in the order it met them.</summary>
    private void passOver(Vector2 from, Vector2 to)
    {
        var areas = Scribble[CurrentGameCnt];
        if (!areas.ActiveInHierarchy) return;
        // Points at most 8 units apart keep a fast finger from jumping over an area: a move of 20
        // gives 3 steps and 4 points. At least one step avoids a division by zero when the finger
        // rests.
        var steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(from, to) / 8));
        for (var s = 0; s <= steps; s++)
        {
            var p = Vector2.Lerp(from, to, s / (float)steps);
            for (var i = 0; i < areas.ChildCount; i++)
            {
                var area = areas.GetChild(i);
                if (area.ActiveSelf && area.ContainsDesignPoint(p)) AddArea(area);
            }
        }
    }

    public void AddArea(Node area)
    {
        if (!_mouseIsDown) return;
        if (!EffectSound.isPlaying) PlayEffectSound("game2_clean");
        // passOver may still be walking the same path after the stage is done; without this check
        // the next area would complete it again and schedule a second NextGameCnt.
        if (TotalImage[CurrentGameCnt].ActiveSelf) return;
        // Switching the area off makes it count once, as passOver skips inactive ones.
        area.SetActive(false);
        AnswerCnt++;
        // With 20 areas the limit is 16: the 15th returns here, the 16th goes on.
        if (TotalAnswerCnt * COMPLETE_RATE > AnswerCnt) return;
        PlayEffectSound("complete");
        BlingBling.playBlingBling();
        if (CurrentGameCnt < EffectSounds_AudioClip.Count) EffectSound.PlayOneShot(EffectSounds_AudioClip[CurrentGameCnt]);
        PlayEffectSound("haha_fenny");
        Target[CurrentGameCnt].SetActive(false);
        Scribble[CurrentGameCnt].SetActive(false);
        TotalImage[CurrentGameCnt].SetActive(true);
        TotalImage[CurrentGameCnt].Scale = new Vector2(0.94f);
        TotalImage[CurrentGameCnt].ScaleTo(1, 0.4, Easing.OutBack);
        Character.Play("2", loop: true);
        Node.DelayedCall(NEXT_TIME, NextGameCnt);
    }

    public void NextGameCnt()
    {
        if (CurrentGameCnt >= Mirrors.Length - 1)
        {
            Character.Play("2", loop: true);
            Node.DelayedCall(END_TIME, EndFade);
            return;
        }
        Mirrors[CurrentGameCnt].SetActive(false);
        CurrentGameCnt++;
        Character.Play("1", loop: true);
        Mirrors[CurrentGameCnt].SetActive(true);
        pointPainter();
        // The next layer has its own untouched areas, so only the count starts over.
        AnswerCnt = 0;
    }

    public void EndFade()
    {
        var (pictures, raws) = collectNow();
        fadeOutTo(pictures, raws, NEXT_GAME);
    }

    // ---- The screen's layout ----

    public const float STAGE_WIDTH = 560, STAGE_HEIGHT = 420, STAGE_X = 720, STAGE_Y = 382;
    public const int AREA_COLUMNS = 5, AREA_ROWS = 4;
    public const float BRUSH_RADIUS = 42, FRIEND_SCALE = 0.8f;

    [AppScreen("erase")]
    internal static void build(Node root)
    {
        var game = GameStage.build<SetEraseManager>(root, "erase");
        var g = (root.Game ?? Game.Current)!;
        var (title, words) = GameStage.title(game, GameStage.titleOf(TABLE, "쓱싹 지우기"));
        var stages = GamePackages.ERASE_STAGE_COUNT;
        var manager = new EraseManager
        {
            Title = title, TitleText = words, Mirrors = new Node[stages], Target = new RawPicture[stages],
            Scribble = new MaterialPicture[stages], TotalImage = new Picture[stages],
        };

        var friend = game.Add(GameCharacters.create("Character", CharacterParts.Kind.Bunny, "erase"));
        friend.AnchorAt(0, 0);
        friend.Size = Vector2.Zero;
        friend.AnchoredPosition = new Vector2(190, 70);
        friend.Scale = new Vector2(FRIEND_SCALE);
        friend.Play("1", loop: true);
        manager.Character = friend;

        // Turns the position into an offset from (640, 360) with y pointing up: (720, 382) becomes
        // (80, -22).
        var centre = new Vector2(STAGE_X - 640, 360 - STAGE_Y);
        game.Add(new Shape("frame")
        {
            Color = Theme.GameFrame, BorderColor = Theme.Sky, BorderWidth = 10, CornerRadius = Theme.RadiusLarge,
            Shadow = Theme.ShadowLifted, RaycastTarget = false,
        }).Centered(centre.X, centre.Y, STAGE_WIDTH + 44, STAGE_HEIGHT + 44);

        var mirrors = game.Add(new Node("mirrors")).Filled();
        for (var i = 0; i < stages; i++)
        {
            var mirror = mirrors.Add(new Node("mirror" + (i + 1))).Centered(centre.X, centre.Y, STAGE_WIDTH, STAGE_HEIGHT);
            manager.Mirrors[i] = mirror;
            manager.Target[i] = mirror.Add(new RawPicture("Target") { RaycastTarget = false }).Filled();
            var layer = mirror.Add(new MaterialPicture("Scribble") { RaycastTarget = false }).Filled();
            // Each stage has its own painter and materials, so wiping one leaves the others whole.
            // The render texture has the stage's size, one pixel per unit.
            var painter = layer.AddBehaviour(new Painter
            {
                paintType = Painter.PaintType.Scribble, m_isLayoutUI = true, m_isEraser = true, brushScale = BRUSH_RADIUS,
                m_renderTexWidth = (int)STAGE_WIDTH, m_renderTexHeight = (int)STAGE_HEIGHT,
                penMat = new Material("pen"), canvasMat = new Material("canvas" + (i + 1)),
            });
            painter.Init();
            layer.Material = painter.canvasMat;
            manager.Scribble[i] = layer;
            // The touch areas: a grid of invisible pictures over the layer.
            const float w = STAGE_WIDTH / AREA_COLUMNS, h = STAGE_HEIGHT / AREA_ROWS;
            // Areas of 112 by 105 from the top left; y points up, so lower rows have negative
            // offsets, down to -315. passOver tests them by position, so they need no raycast.
            for (var r = 0; r < AREA_ROWS; r++)
                for (var c = 0; c < AREA_COLUMNS; c++)
                    layer.Add(new Picture("col") { Color = Theme.Invisible, RaycastTarget = false }).TopLeft(c * w, -r * h, w, h);
            // A sibling of the layer, not a child, so that it can show while the layer is hidden
            // and is not counted as an area.
            var done = mirror.Add(new Picture("TotalImage") { RaycastTarget = false }).Filled();
            done.SetActive(false);
            manager.TotalImage[i] = done;
        }

        // 30 units beyond the stage's edge is 8 beyond the frame's, which is 22 larger on each
        // side; the sparkles sit in the centre and around that rim.
        var half = new Vector2(STAGE_WIDTH / 2 + 30, STAGE_HEIGHT / 2 + 30);
        Vector2[] places =
        [
            centre, centre + new Vector2(-half.X, half.Y), centre + new Vector2(0, half.Y + 8), centre + new Vector2(half.X, half.Y),
            centre + new Vector2(half.X + 10, 0), centre + new Vector2(half.X, -half.Y), centre + new Vector2(0, -half.Y - 8),
            centre + new Vector2(-half.X, -half.Y), centre + new Vector2(-half.X - 10, 0),
        ];
        manager.BlingBling = SceneParticle.build(game, "BlingBling", places, 72);

        var ep = game.Add(new Node("ep")).AddBehaviour(new ErasePainter());
        ep.isBlocked = () => manager.isAsking;
        manager.ep = ep;

        var (effects, narration) = GameStage.sounds(game);
        narration.clip = GameSounds.clip(g, "narr_erase");
        manager.EffectSound = effects;
        manager.NarrSound = narration;
        manager.EffectSounds_AudioClip = [null, null, null, .. GameSounds.clips(g, "game2_clean", "complete", "haha_fenny")];
        // Attached last, because OnEnable reads the arrays, the sounds and ep filled in above.
        game.AddBehaviour(manager);
    }
}
