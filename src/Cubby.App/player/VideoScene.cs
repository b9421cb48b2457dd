using Cubby.Platform;
using Cubby.Platform.Scene;
using Cubby.Platform.Video;

namespace Cubby.App.Player;

/// <summary>The screen "VideoScene": makes the player from its template and starts the handed-over list.</summary>
public sealed class VideoScene : Behaviour
{
    public const string SCENE_NAME = "VideoScene";

    /// <summary>The view the screen is drawn with (the desktop has one; kept for the player's canvas).</summary>
    public object? camera;

    public string playerPrefab = VideoPlayerTemplate.PATH;

    public MyVideoPlayer? player { get; private set; }

    [AppScreen(SCENE_NAME)]
    public static void build(Node screen) => screen.AddBehaviour(new VideoScene());

    protected override void Awake()
    {
        var game = Node.Game ?? Game.Current;
        if (game == null) return;
        var util = Util.getInstance();
        // The main screen's music never plays under a video.
        SoundManager.getInstance().stopBackground();

        var root = game.Templates.Create(playerPrefab, Node);
        var p = root?.GetBehaviour<MyVideoPlayer>();
        if (p == null)
        {
            Log.Info("VideoScene: no player template");
            return;
        }
        var backend = util.env.videoBackend ?? new NullVideoBackend();
        p.player = backend.CreateComponent(game.MainThread.Enqueue);
        p.videoView.component = p.player;
        p.create();
        Safety.PlayerGuard.attach(p);
        player = p;

        p.setCamera(camera);
        p.setVideoList(util.videoInfoList, util.video_idx_in_player);
        p.PrePlay();
    }
}
