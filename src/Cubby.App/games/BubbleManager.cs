using System.Numerics;
using Cubby.Platform;
using Cubby.Platform.Audio;
using Cubby.Platform.Elements;
using Cubby.Platform.Packages;
using Cubby.Platform.Scene;
using Cubby.Platform.Skeleton;
using Cubby.Platform.Tweens;

namespace Cubby.App.Games;

/// <summary>
/// The bubble game: after the screen fades in the frog blows, and the bubbles, each holding a picture of the
/// package, float out to their places and bob there. Three taps pop a bubble; when every bubble is popped the
/// game sounds its completion, fades out, and the sticker game starts the cycle again.
/// </summary>
public sealed class BubbleManager : GameManager
{
    public const int TABLE = 2, NEXT_GAME = 0;
    public const double BUBBLE_TIME = 0.5;
    public const double COMPLETE_SOUND_TIME = 2;
    public const double END_TIME = 3.5;

    public SkeletonGraphic character = null!;
    public Bubble[] Bubbles = [];
    public Vector2[] BubblePos = [];
    public int RightCnt;

    private bool _opened;

    protected override void OnEnable()
    {
        if (_opened) return;
        _opened = true;
        stopAppSounds();
        set_asset();
        StartSetting();
        StartFade();
    }

    public void set_asset()
    {
        var t = table(TABLE);
        for (var i = 0; i < Bubbles.Length; i++)
            if (t.GetValueOrDefault($"{i + 1}.png") is PictureAsset p) Bubbles[i].image.Sprite = p.Sprite;
        for (var n = 1; n <= 6; n++)
            if (n - 1 < EffectSounds_AudioClip.Count) EffectSounds_AudioClip[n - 1] = t.GetValueOrDefault($"{n}.mp3") as IAudioClip;
    }

    public void StartFade() => fadeIn(null, () =>
    {
        PlayEffectSound("game3_mallo_hooo");
        var blow = character.Play("2", loop: false);
        if (blow != null) blow.Complete += _ => MoveBubbles();
        else MoveBubbles();
    });

    public void MoveBubbles()
    {
        NarrSound.Play();
        for (var i = 0; i < Bubbles.Length; i++)
        {
            var b = Bubbles[i].Node;
            b.MoveTo(BubblePos[i] - b.LocalPosition + b.AnchoredPosition, BUBBLE_TIME, Easing.OutQuad);
            b.ScaleTo(1, BUBBLE_TIME, Easing.OutBack);
        }
        Node.DelayedCall(BUBBLE_TIME, SetBubble);
        character.Play("1", loop: true);
    }

    public void SetBubble()
    {
        foreach (var b in Bubbles)
            if (b.Node.ActiveSelf) b.Move();
    }

    public void SetRight(Node bubble)
    {
        RightCnt++;
        PlayEffectSound("haha_mallo");
        PlayEffectSound(bubble.Name);
        if (RightCnt < Bubbles.Length)
        {
            setDefaultAni(character.Play("3", loop: false));
            return;
        }
        character.Play("3", loop: true);
        Node.DelayedCall(END_TIME, EndFade);
        Node.DelayedCall(COMPLETE_SOUND_TIME, PlayCompleteSound);
    }

    /// <summary>When the laugh ends, the frog goes back to idle.</summary>
    public void setDefaultAni(TrackEntry? laugh)
    {
        if (laugh == null) return;
        laugh.Complete += _ =>
        {
            if (character.State.GetCurrent(0) == laugh) character.Play("1", loop: true);
        };
    }

    public void EndFade() => fadeOutTo(Ingame_Image, Ingame_RawImage, NEXT_GAME);

    // ---- The screen's layout ----

    public const float BUBBLE_SIZE = 200, PICTURE_SIZE = 124, FRIEND_SCALE = 0.82f, START_SCALE = 0.15f;

    /// <summary>Where the bubbles float to, in design units from the top-left corner: two loose rows right of the frog.</summary>
    private static readonly Vector2[] PLACES = [new(470, 250), new(750, 215), new(1040, 260), new(560, 480), new(850, 455), new(1120, 500)];

    /// <summary>The frog's mouth, where the bubbles come from.</summary>
    private static readonly Vector2 MOUTH = new(250, 480);

    [AppScreen("bubble")]
    internal static void build(Node root)
    {
        var game = GameStage.build<SetBubbleManager>(root, "bubble");
        var g = (root.Game ?? Game.Current)!;
        var (title, words) = GameStage.title(game, GameStage.titleOf(TABLE, "비눗방울 톡톡"));
        var count = GamePackages.BUBBLE_COUNT;
        var manager = new BubbleManager { Title = title, TitleText = words, Bubbles = new Bubble[count] };

        var friend = game.Add(GameCharacters.create("Character", CharacterParts.Kind.Frog, "bubble"));
        friend.AnchorAt(0, 0);
        friend.Size = Vector2.Zero;
        friend.AnchoredPosition = new Vector2(190, 60);
        friend.Scale = new Vector2(FRIEND_SCALE);
        friend.Play("1", loop: true);
        manager.character = friend;

        static Vector2 local(Vector2 design) => new(design.X - 640, 360 - design.Y);
        manager.BubblePos = [.. PLACES.Select(local)];
        var bubbles = game.Add(new Node("bubbles")).Filled();
        for (var i = 0; i < count; i++)
        {
            var node = bubbles.Add(new Node((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)) { SizeDelta = new Vector2(BUBBLE_SIZE) });
            node.LocalPosition = local(MOUTH);
            node.Scale = new Vector2(START_SCALE);
            // The film behind, the picture in front of it, clear for the child to see.
            var film = node.Add(new Picture("bubble", GameArt.bubble) { SizeDelta = new Vector2(BUBBLE_SIZE) });
            var image = node.Add(new Picture("Image") { PreserveAspect = true, RaycastTarget = false, SizeDelta = new Vector2(PICTURE_SIZE) });
            manager.Bubbles[i] = node.AddBehaviour(new Bubble
            {
                bubbleManager = manager, bubble = film, image = image, ani_sprites = [GameArt.pop(0), GameArt.pop(1)],
            });
        }

        var (effects, narration) = GameStage.sounds(game);
        narration.clip = GameSounds.clip(g, "narr_bubble");
        manager.EffectSound = effects;
        manager.NarrSound = narration;
        manager.EffectSounds_AudioClip = [null, null, null, null, null, null,
            .. GameSounds.clips(g, "game3_mallo_hooo", "water_touch", "success", "haha_mallo", "complete")];
        game.AddBehaviour(manager);
    }
}
