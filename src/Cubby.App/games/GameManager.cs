using Cubby.Platform.Audio;
using Cubby.Platform.Elements;
using Cubby.Platform.Graphics;
using Cubby.Platform.Painting;
using Cubby.Platform.Scene;
using Cubby.Platform.Skeleton;
using Cubby.Platform.Tweens;

namespace Cubby.App.Games;

/// <summary>
/// What the three game controllers share: the fade lists (every picture, raw picture, rig and text under the
/// controller), the title that leaves at the first touch, the effect and narration channels, the clips found
/// by name, and the fade out into the next game of the cycle.
/// </summary>
public abstract class GameManager : Behaviour
{
    public const double FADE_TIME = 2;
    public const double TITLE_FADE_TIME = 0.5;

    public Picture Title = null!;

    /// <summary>The words on the title ribbon; they leave with it.</summary>
    public Text? TitleText;

    public GameSound EffectSound = null!, NarrSound = null!;

    public List<IAudioClip?> EffectSounds_AudioClip = [];

    public List<Picture> Ingame_Image = [];
    public List<Node> Ingame_RawImage = [];
    public List<SkeletonGraphic> skeletonGraphic = [];
    public List<Text> Ingame_Text = [];

    /// <summary>The plain shapes of the layout (sky, ground, box faces): they fade by their own alpha with the rest.</summary>
    public List<Shape> Ingame_Shape = [];

    private bool _wasDown;
    private bool _ending;

    /// <summary>Raised when the fade out has ended and the next game is opened (tests and benchmarks watch it).</summary>
    public event Action? ended;

    protected Dictionary<string, object> table(int index)
    {
        var lists = Util.getInstance().asset_obj_dict_list;
        return index < lists.Count ? lists[index] : [];
    }

    protected static void stopAppSounds()
    {
        var sounds = SoundManager.getInstance();
        sounds.stopBackground();
        sounds.stopAllEffect();
    }

    /// <summary>Collects the active elements under the controller into the fade lists and makes them invisible.</summary>
    protected void StartSetting()
    {
        Ingame_Image.Clear();
        Ingame_RawImage.Clear();
        skeletonGraphic.Clear();
        Ingame_Text.Clear();
        Ingame_Shape.Clear();
        collect(Node, Ingame_Image, Ingame_RawImage, skeletonGraphic, Ingame_Text, Ingame_Shape);
        foreach (var p in Ingame_Image) p.Color = Theme.Invisible;
        foreach (var r in Ingame_RawImage) setColor(r, Theme.Invisible);
        foreach (var s in skeletonGraphic) s.Color = Theme.Invisible;
        foreach (var t in Ingame_Text) t.Color = t.Color.WithAlpha(0);
        foreach (var s in Ingame_Shape) s.Alpha = 0;
    }

    /// <summary>
    /// Fades in every picture not named <paramref name="hiddenName"/> and the rest of the lists over
    /// <see cref="FADE_TIME"/>; <paramref name="onFirst"/> runs when the first picture's fade ends.
    /// </summary>
    protected void fadeIn(string? hiddenName, Action? onFirst)
    {
        for (var i = 0; i < Ingame_Image.Count; i++)
        {
            var p = Ingame_Image[i];
            if (p.Name == hiddenName) continue;
            var fade = p.ColorFadeTo(1, FADE_TIME);
            if (i == 0 && onFirst != null) fade.OnComplete(onFirst);
        }
        foreach (var r in Ingame_RawImage) fadeColor(r, 1);
        foreach (var s in skeletonGraphic) s.ColorFadeTo(1, FADE_TIME);
        foreach (var t in Ingame_Text) t.ColorFadeTo(1, FADE_TIME);
        foreach (var s in Ingame_Shape) s.FadeTo(1, FADE_TIME);
    }

    /// <summary>
    /// Fades out <paramref name="pictures"/> and the other lists over <see cref="FADE_TIME"/>; when the first picture's
    /// fade ends, the back-key stack is emptied and the game at <paramref name="nextIndex"/> opens.
    /// </summary>
    protected void fadeOutTo(List<Picture> pictures, List<Node> raws, int nextIndex)
    {
        if (_ending) return;
        _ending = true;
        void next()
        {
            BackKeyManager.getInstance().removeAllBackKeyAction();
            ended?.Invoke();
            Util.getInstance().go_game_scene(nextIndex, false);
        }
        for (var i = 0; i < pictures.Count; i++)
        {
            var fade = pictures[i].ColorFadeTo(0, FADE_TIME);
            if (i == 0) fade.OnComplete(next);
        }
        if (pictures.Count == 0) Node.DelayedCall(FADE_TIME, next);
        foreach (var r in raws) fadeColor(r, 0);
        foreach (var s in skeletonGraphic) s.ColorFadeTo(0, FADE_TIME);
        foreach (var t in Ingame_Text) t.ColorFadeTo(0, FADE_TIME);
        foreach (var s in Ingame_Shape) s.FadeTo(0, FADE_TIME);
    }

    /// <summary>The active pictures and raw pictures under the controller now.</summary>
    protected (List<Picture> pictures, List<Node> raws) collectNow()
    {
        List<Picture> pictures = [];
        List<Node> raws = [];
        collect(Node, pictures, raws, [], [], []);
        return (pictures, raws);
    }

    private static void collect(Node node, List<Picture> pictures, List<Node> raws, List<SkeletonGraphic> rigs, List<Text> texts, List<Shape> shapes)
    {
        foreach (var child in node.Children)
        {
            if (!child.ActiveSelf) continue;
            switch (child)
            {
                case Picture p: pictures.Add(p); break;
                case RawPicture or MaterialPicture: raws.Add(child); break;
                case SkeletonGraphic s: rigs.Add(s); break;
                case Text t: texts.Add(t); break;
                case Shape s: shapes.Add(s); break;
            }
            collect(child, pictures, raws, rigs, texts, shapes);
        }
    }

    private static void setColor(Node n, Color c)
    {
        if (n is IColored colored) colored.Color = c;
    }

    private static void fadeColor(Node n, float alpha)
    {
        switch (n)
        {
            case RawPicture r: r.ColorFadeTo(alpha, FADE_TIME); break;
            case MaterialPicture m: m.ColorFadeTo(alpha, FADE_TIME); break;
        }
    }

    /// <summary>Plays the first clip of that name in the clip list once; no clip of that name, no sound.</summary>
    public void PlayEffectSound(string name)
    {
        foreach (var c in EffectSounds_AudioClip)
        {
            if (c == null || GameSounds.nameOf(c) != name) continue;
            EffectSound.PlayOneShot(c);
            return;
        }
    }

    public void PlayCompleteSound() => PlayEffectSound("complete");

    /// <summary>Whether the exit question lies over the game: touches then belong to it, not to the game.</summary>
    public bool isAsking => Node.GetBehaviourInParent<SetGameManager>()?.isAsking == true;

    /// <summary>Whether the first finger went down in this frame.</summary>
    protected bool pointerJustDown { get; private set; }

    protected override void Update()
    {
        var down = Game?.Input.IsPointerDown(0) ?? false;
        pointerJustDown = down && !_wasDown;
        _wasDown = down;
        if (pointerJustDown && !isAsking && Title.Color.A >= 255)
        {
            Title.ColorFadeTo(0, TITLE_FADE_TIME);
            TitleText?.ColorFadeTo(0, TITLE_FADE_TIME);
        }
    }
}
