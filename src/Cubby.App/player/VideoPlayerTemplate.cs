using System.Numerics;
using Cubby.Platform;
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;
using Cubby.Platform.Video;

namespace Cubby.App.Player;

/// <summary>
/// The player's template "Player/prefabs/VideoPlayer": a dark full-screen stage, the video on top, and a control
/// layer with the title, the big round buttons, the seek bar and the strip of the playlist below the video.
/// </summary>
public static class VideoPlayerTemplate
{
    public const string PATH = "Player/prefabs/VideoPlayer";
    public const string SELECT_PATH = "Cell/prefabs/Select";

    private const float VideoShownHeight = 720 * MyVideoPlayer.CONTROL_SCALE; // 470
    private const float VideoShownWidth = 1280 * MyVideoPlayer.CONTROL_SCALE;
    private const float StripHeight = 200;

    /// <summary>The frame laid over the strip's current cell.</summary>
    [AppTemplate(SELECT_PATH)]
    public static Node buildSelect()
    {
        // The frame node matches the cell (it takes the cell's place); its outline hangs outside the cell.
        var size = PlayerLinks.cellSize();
        const float pad = PlayerIcons.SelectStroke + 4;
        var frame = new Node("Select") { SizeDelta = size };
        var outline = frame.Add(new Picture("outline", PlayerIcons.selectFrame(size, pad)) { RaycastTarget = false });
        outline.Stretch();
        outline.SizeDelta = new Vector2(pad * 2, pad * 2);
        return frame;
    }

    [AppTemplate(PATH)]
    public static Node build()
    {
        var root = new Node("VideoPlayer");
        root.Stretch();
        var p = new MyVideoPlayer();

        var stage = root.Add(new Node("Panel") { SizeDelta = new Vector2(1280, 720) });
        stage.AnchorAt(0, 0);
        stage.AddBehaviour(new VideoPanel());
        stage.Add(new Shape("Bg") { Color = Theme.FadeBlack, RaycastTarget = false }).Stretch();

        // The video, pinned to the top so that shrinking it opens the space for the controls below.
        var canvas = stage.Add(new Node("Video_Canvas"));
        canvas.Stretch();
        var playerObj = canvas.Add(new Node("playerObj") { SizeDelta = new Vector2(1280, 720) });
        playerObj.AnchorAt(0.5f, 1);
        p.playerObj = playerObj;
        p.videoView = playerObj.Add(new VideoView("Video") { RaycastTarget = false });
        p.videoView.Stretch();
        p.ChromeCastImage = playerObj.Add(new RawPicture("ChromeCastImage") { RaycastTarget = false });
        p.ChromeCastImage.Stretch();

        var touch = stage.Add(new TouchArea("TouchArea", p));
        touch.Stretch();
        p.touchArea = touch;

        // Shown while the controls are hidden: a see-through frame over the full-size video.
        var support = stage.Add(new Node("controlSupportObj"));
        support.Stretch();
        p.controlSupportObj = support;
        var supportBtn = support.Add(new Shape("controlSupportBtn") { Color = Theme.Invisible, RaycastTarget = false, SizeDelta = new Vector2(1280, 720) });
        supportBtn.AnchorAt(0.5f, 1);
        p.controlSupportBtn = supportBtn;

        var control = stage.Add(new Node("controlObj"));
        control.Stretch();
        p.controlObj = control;
        buildControls(p, control);

        // The lock button lives outside the control layer: while locked it shows on its own.
        p.lockBtn = imageButton(stage, "lockBtn", 104, new Vector2(28, -VideoShownHeight / 2 + 52),
            PlayerIcons.padlock("off", 104, false), ("on", PlayerIcons.padlock("on", 104, true)), ("off", PlayerIcons.padlock("off", 104, false)));
        p.lockBtn.AnchorAt(0, 1);
        p.lockBtn.Find<Button>("btn")!.Clicked += p.onClickLockBtn;
        p.lockBtn.SetActive(false);

        buildError(p, stage);

        var alertPanel = stage.Add(new Node("AlertPanel"));
        alertPanel.Stretch();
        p.panel = alertPanel;

        root.AddBehaviour(p);
        return root;
    }

    private static void buildControls(MyVideoPlayer p, Node control)
    {
        // Area under the video: a calm dark band for the seek bar and the strip.
        var band = control.Add(new Shape("Band") { Color = Theme.Ink, GradientBottom = Theme.FadeBlack, RaycastTarget = false, SizeDelta = new Vector2(1280, 720 - VideoShownHeight) });
        band.AnchorAt(0.5f, 0);

        var controlBtn = control.Add(new Node("controlBtn") { SizeDelta = new Vector2(VideoShownWidth, VideoShownHeight) });
        controlBtn.AnchorAt(0.5f, 1);
        p.controlBtn = controlBtn;

        p.gage = control.Add(new MySlider("gage", interactive: false) { SizeDelta = new Vector2(VideoShownWidth, 6), followCast = false });
        p.gage.AnchorAt(0.5f, 1);
        p.gage.AnchoredPosition = new Vector2(0, -VideoShownHeight + 3);
        p.gage.track.Color = Theme.Invisible;
        p.gage.fill.Color = Theme.Sunny;

        var visible = control.Add(new Node("lock_visible"));
        visible.Stretch();

        // Title over a soft shade so it reads over any picture.
        var shade = visible.Add(new Shape("TopShade") { Color = Theme.FadeBlack.WithAlpha(0.6f), GradientBottom = Theme.FadeClear, RaycastTarget = false, SizeDelta = new Vector2(VideoShownWidth, 120) });
        shade.AnchorAt(0.5f, 1);
        p.title = visible.Add(Theme.Label("title", "", Theme.TextTitle, Theme.Surface, TextAlign.MiddleLeft));
        p.title.AnchorAt(0, 1);
        p.title.SizeDelta = new Vector2(VideoShownWidth - 40, 64);
        p.title.AnchoredPosition = new Vector2((1280 - VideoShownWidth) / 2 + 24, -18);
        p.title.Wrap = false;

        var home = imageButton(visible, "homeBtn", 104, new Vector2(-28, -12), PlayerIcons.home(104));
        home.AnchorAt(1, 1);
        p.homeBtn = home.Find<Button>("btn")!;
        p.homeBtn.Clicked += p.onClickHomeBtn;

        float centreY = -VideoShownHeight / 2;
        var prev = imageButton(visible, "prevBtn", 112, new Vector2(-190, centreY), PlayerIcons.step("prev", 112, false));
        prev.AnchorAt(0.5f, 1);
        prev.Pivot = new Vector2(0.5f, 0.5f);
        p.prevBtn = prev.Find<Button>("btn")!;
        p.prevBtn.Clicked += () => p.onClickNextPlayBtn(false);

        var next = imageButton(visible, "nextBtn", 112, new Vector2(190, centreY), PlayerIcons.step("next", 112, true));
        next.AnchorAt(0.5f, 1);
        next.Pivot = new Vector2(0.5f, 0.5f);
        p.nextBtn = next.Find<Button>("btn")!;
        p.nextBtn.Clicked += () => p.onClickNextPlayBtn(true);

        p.playBtn = imageButton(visible, "playBtn", 148, new Vector2(0, centreY), PlayerIcons.pause(148),
            ("play", PlayerIcons.play(148)), ("pause", PlayerIcons.pause(148)));
        p.playBtn.AnchorAt(0.5f, 1);
        p.playBtn.Pivot = new Vector2(0.5f, 0.5f);
        p.playBtn.Find<Button>("btn")!.Clicked += p.onClickPlayBtn;

        // Seek row just below the video.
        float rowY = -VideoShownHeight - 40;
        p.curTimeText = visible.Add(Theme.Label("curTimeText", "00:00", Theme.TextBody, Theme.Surface));
        p.curTimeText.AnchorAt(0, 1);
        p.curTimeText.SizeDelta = new Vector2(120, 48);
        p.curTimeText.AnchoredPosition = new Vector2(24, rowY + 24);
        p.endTimeText = visible.Add(Theme.Label("endTimeText", "00:00", Theme.TextBody, Theme.Surface));
        p.endTimeText.AnchorAt(1, 1);
        p.endTimeText.SizeDelta = new Vector2(120, 48);
        p.endTimeText.AnchoredPosition = new Vector2(-24, rowY + 24);
        p.slider = visible.Add(new MySlider("slider") { SizeDelta = new Vector2(1280 - 2 * 156, 48) });
        p.slider.AnchorAt(0.5f, 1);
        p.slider.AnchoredPosition = new Vector2(0, rowY + 24);

        // The strip: a clipped viewport whose content is dragged sideways.
        var strip = visible.Add(new Node("ThumbScroll") { SizeDelta = new Vector2(1280, StripHeight) });
        strip.AnchorAt(0.5f, 0);
        var viewport = strip.Add(new StripViewport("Viewport", p) { ClipChildren = true, RaycastTarget = true });
        viewport.Stretch();
        var content = viewport.Add(new Node("Content") { SizeDelta = new Vector2(1280, StripHeight) });
        content.AnchorAt(0, 1);
        viewport.content = content;
        p.thumbObj = content;
    }

    /// <summary>
    /// "errorObj": a friendly card over the video when it cannot play, with a second try and the way home.
    /// It covers the video's own area and follows its shrinking, so it sits where the picture would be.
    /// </summary>
    private static void buildError(MyVideoPlayer p, Node stage)
    {
        var error = stage.Add(new Node("errorObj") { SizeDelta = new Vector2(1280, 720) });
        error.AnchorAt(0.5f, 1);
        p.errorObj = error;

        var card = error.Add(Theme.Card("Bg", new Vector2(ErrorCardWidth, ErrorCardHeight), Theme.Surface, Theme.RadiusLarge));
        card.Shadow = Theme.ShadowLifted;
        card.AnchorAt(0.5f, 0.5f);
        var badge = card.Add(new Picture("icon", PlayerIcons.sadScreen(96)) { SizeDelta = new Vector2(96, 96), RaycastTarget = false });
        badge.AnchorAt(0.5f, 1);
        badge.AnchoredPosition = new Vector2(0, -Theme.SpaceXL);
        var msg = card.Add(Theme.Label("msg", MyVideoPlayer.ERROR_MESSAGE, Theme.TextTitle, Theme.Ink));
        msg.AnchorAt(0.5f, 1);
        msg.SizeDelta = new Vector2(ErrorCardWidth - 2 * Theme.SpaceXL, 56);
        msg.AnchoredPosition = new Vector2(0, -156);
        var sub = card.Add(Theme.Label("sub", MyVideoPlayer.ERROR_DETAIL, Theme.TextBody, Theme.InkSoft));
        sub.AnchorAt(0.5f, 1);
        sub.SizeDelta = new Vector2(ErrorCardWidth - 2 * Theme.SpaceXL, 40);
        sub.AnchoredPosition = new Vector2(0, -214);

        p.errorRetryBtn = pillButton(card, "retry_btn", MyVideoPlayer.ERROR_RETRY, new Vector2(-130, 0), Theme.SurfaceSoft, Theme.SurfaceSunk, Theme.Ink);
        p.errorRetryBtn.Clicked += p.onClickRetryBtn;
        p.errorHomeBtn = pillButton(card, "home_btn", MyVideoPlayer.ERROR_HOME, new Vector2(130, 0), Theme.Primary, Theme.PrimaryDeep, Theme.OnPrimary);
        p.errorHomeBtn.Clicked += p.onClickErrorHomeBtn;
        error.SetActive(false);
    }

    private const float ErrorCardWidth = 640, ErrorCardHeight = 400;

    private static MyButton pillButton(Node card, string name, string label, Vector2 offset, Cubby.Platform.Graphics.Color fill,
        Cubby.Platform.Graphics.Color deep, Cubby.Platform.Graphics.Color ink)
    {
        var button = card.Add(new MyButton(name) { SizeDelta = new Vector2(230, Theme.MinTouch) });
        button.AnchorAt(0.5f, 0);
        button.AnchoredPosition = offset + new Vector2(0, Theme.SpaceXL);
        var face = button.Add(Theme.PillFace("Face", new Vector2(230, Theme.MinTouch), fill, deep));
        face.Stretch();
        face.RaycastTarget = false;
        var text = button.Add(Theme.Label("Text", label, Theme.TextLabel, ink));
        text.Stretch();
        text.RaycastTarget = false;
        return button;
    }

    /// <summary>A picture (the face) with a click area over it and, optionally, named inactive children holding other faces.</summary>
    private static Picture imageButton(Node parent, string name, float size, Vector2 position, Cubby.Platform.Drawing.Sprite face,
        params (string name, Cubby.Platform.Drawing.Sprite sprite)[] faces)
    {
        var picture = parent.Add(new Picture(name, face) { SizeDelta = new Vector2(size, size), RaycastTarget = false });
        picture.AnchoredPosition = position;
        foreach (var (childName, sprite) in faces)
        {
            var holder = picture.Add(new Picture(childName, sprite) { RaycastTarget = false });
            holder.SetActive(false);
        }
        var button = picture.Add(new MyButton("btn"));
        button.Stretch();
        return picture;
    }
}

/// <summary>Takes the presses that land on the screen itself (not on a button or the strip).</summary>
public sealed class TouchArea : Node, Cubby.Platform.Input.IPointerDownHandler
{
    private readonly MyVideoPlayer _owner;

    public TouchArea(string name, MyVideoPlayer owner) : base(name)
    {
        _owner = owner;
        RaycastTarget = true;
    }

    public void OnPointerDown(Cubby.Platform.Input.PointerEvent e)
    {
        if (e.PointerId == 0) _owner.onScreenPress();
    }
}
