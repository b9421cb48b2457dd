using Cubby.Platform;
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;
using Cubby.Platform.Video;

namespace Cubby.App.Player;

/// <summary>
/// The player screen's controller: plays the handed-over list one video after the other, shows and hides
/// the control layer, keeps the seek bar and the times, and reports what was watched.
/// </summary>
public partial class MyVideoPlayer : Behaviour
{
    public enum VideoEndType
    {
        GOHOME = 0,
        GOANOTHERVIDEO = 1,
        APPLICATIONQUIT = 2,
    }

    public const float CONTROL_SCALE = 0.6527778f;
    public const string SELECT_PATH = "Cell/prefabs/Select";

    // Set by the template.
    public Node panel = null!;
    public IVideoComponent player = null!;
    public Node controlObj = null!;
    public Node controlBtn = null!;
    public Node controlSupportObj = null!;
    public Node controlSupportBtn = null!;
    public MySlider slider = null!;
    public MySlider gage = null!;
    public Picture playBtn = null!;
    public Picture lockBtn = null!;

    public List<VideoInfo> _infoList = [];
    public Text curTimeText = null!;
    public Text endTimeText = null!;
    public bool _isControl;
    public bool _isPlaying;
    public bool _isLock;
    public bool _isSeek;
    public bool _isBeginTouch;
    public bool _isUrlPlay;
    public bool _isChromeCastMaxValue;
    public Button prevBtn = null!;
    public Button nextBtn = null!;
    public Text title = null!;
    public Node thumbObj = null!;
    public Node playerObj = null!;
    public int _videoIdx;
    public List<Cell> _cellList = [];
    public Node? _selectObj;
    public int _videoseq;
    public int _currentVideoVisitSec;
    public float _timeTool;
    public RawPicture ChromeCastImage = null!;
    public float _thumbScale = 0.7f;

    /// <summary>The node that draws the video (a child of <see cref="playerObj"/>).</summary>
    public VideoView videoView = null!;

    /// <summary>The button that asks to go home (the template binds it).</summary>
    public Button homeBtn = null!;

    /// <summary>The card shown over the video when it cannot play, and its two buttons (the template sets them).</summary>
    public Node errorObj = null!;
    public MyButton errorRetryBtn = null!;
    public MyButton errorHomeBtn = null!;

    public const string ERROR_MESSAGE = "영상을 재생할 수 없어요";
    public const string ERROR_DETAIL = "잠시 후 다시 시도하거나 다른 영상을 골라 주세요.";
    public const string ERROR_RETRY = "다시 시도";
    public const string ERROR_HOME = "홈으로";

    // Paused by the user (button or space): the controls then stay up whatever restarts their timer.
    private bool _isPaused;

    /// <summary>Where screen presses begin (everything that is not a button or the strip).</summary>
    public Node touchArea = null!;

    private bool _created;

    private static Util util => Util.getInstance();

    private bool isCasting => util._Chromecaststate == Util.CHROMECASTSTATE.CONNECTED;

    /// <summary>Set up once the template has filled the references (the screen calls it right after creation).</summary>
    public void create()
    {
        if (_created) return;
        _created = true;

        PlayerLinks.addBackKeyAction(onClickHomeBtn);

        player.Ready += () => queue(OnReady);
        player.FirstFrameReady += () => queue(onComponentFirstFrame);
        player.Error += (code, extra) => queue(() => OnError(code, extra));
        player.End += () => queue(OnEnd);
        player.Resize += (w, h) => queue(() => OnResize(w, h));

        _selectObj = Node.Game?.Templates.Create(SELECT_PATH, Node);
        if (_selectObj != null)
        {
            _selectObj.Scale = System.Numerics.Vector2.One;
            _selectObj.SetActive(false);
        }

        _isBeginTouch = false;
        _isPlaying = false;
        _isLock = false;
        _isChromeCastMaxValue = false;
        _videoseq = 0;
        _currentVideoVisitSec = 0;
        _timeTool = 0;
        _isUrlPlay = true;
        _isControl = isCasting;
        _isSeek = isCasting;

        slider.gage = gage;
        slider.touchEvent += () =>
        {
            setControlObjAutoHide(false);
            _isSeek = true;
            StopTask(SLIDER_TASK);
        };
        slider.changeEvent += () =>
        {
            gage.value = slider.value;
            if (player.IsInitialized && player.State is VideoState.Ready or VideoState.Playing or VideoState.Paused)
                player.Seek((long)slider.value);
            curTimeText.Value = getTimeStr((int)(slider.value / 1000), false);
            if (!isCasting) setSliderHandle(false);
        };
        slider.dragEvent += v =>
        {
            // The time under the finger, not the time that still plays.
            curTimeText.Value = getTimeStr((int)(v / 1000), false);
            if (isCasting) util.myObj.SeekChromeCastVideo(v);
        };
        onStripMoved = () => setControlObjAutoHide(false);
        util.onSoundEnabledChanged += onSoundChanged;
        _game = Node.Game ?? Game.Current;
        if (_game != null) _game.Quitting += onQuitting;
        reserveKeys();
        bindCast();

        if (isCasting)
        {
            controlObj.SetActive(true);
            lockBtn.SetActive(true);
            ChromeCastImage.SetActive(true);
        }
        else
        {
            controlObj.SetActive(false);
            ChromeCastImage.SetActive(false);
        }
    }

    // Component events may come from anywhere: their work runs in the next frame, and not at all once the
    // player is gone.
    private void queue(Action work)
    {
        var game = Node.Game ?? Game.Current;
        game?.MainThread.Enqueue(() =>
        {
            if (!IsDestroyed) work();
        });
    }

    /// <summary>Called when the strip is scrolled by hand.</summary>
    public Action? onStripMoved;

    public void setCamera(object? camera)
    {
        // The desktop draws the video canvas with the screen's own view; nothing to rebind.
    }

    public void onClickNextPlayBtn(bool isNext)
    {
        _videoIdx += isNext ? 1 : -1;
        int count = _infoList.Count;
        if (_videoIdx == -1) _videoIdx = count - 1;
        if (_videoIdx >= count) _videoIdx = 0;
        PrePlay();
    }

    public void PrePlay()
    {
        // A report already on its way plays whatever video is current when it is done.
        if (Node.IsTaskRunning("finish_video")) return;
        if (_currentVideoVisitSec != 0 && _timeTool != 0)
            StartTask(finish_video(VideoEndType.GOANOTHERVIDEO), "finish_video");
        else
            play();
    }

    public void play()
    {
        if (_infoList.Count == 0) return;
        _videoIdx = Math.Clamp(_videoIdx, 0, _infoList.Count - 1);
        var info = _infoList[_videoIdx];
        var file = FilePath.getVideoPath(info);
        string source;
        if (File.Exists(file))
        {
            _isUrlPlay = false;
            source = "file://" + file;
        }
        else
        {
            _isUrlPlay = true;
            source = MyUrl.getVideoUrl(info.video_key);
        }

        if (isCasting)
        {
            util.myObj.PlayChromeCastVideo(source, info.title, !_isUrlPlay, info.id);
            ChromeCastImage.Texture = util.getTexture(info.thumb, Util.TextureType.Thumb);
        }

        _isPlaying = false;
        _isPaused = false;
        resetCastFrame();
        showError(false);
        videoView.clear();
        player.Volume = util.isSoundEnabled ? 1f : 0f;
        player.Load(source);
        prevBtn.SetActive(true);
        nextBtn.SetActive(true);
    }

    private void OnReady()
    {
        if (_isControl) setControlObj();
        setPlaySprite("pause");
        if (isCasting)
        {
            _remoteFirstFrame = true;
            OnFirstFrame();
        }
        else
        {
            player.Play();
        }
    }

    private void OnFirstFrame()
    {
        if (_infoList.Count == 0) return;
        setThumbOffset();
        long duration = player.Duration / 1000;
        var info = _infoList[_videoIdx];
        StartTask(show_video(info), "show_video");
        endTimeText.Value = getTimeStr((int)duration, false);
        slider.maxValue = duration * 1000;
        gage.maxValue = duration * 1000;
        _isPlaying = true;
        if (isCasting) _isChromeCastMaxValue = true;
        setTitle(info);
    }

    private void setTitle(VideoInfo info)
    {
        title.Value = string.Format(
            "<color=#FFD200>[{0}]  {1}</color>   {2}",
            _isUrlPlay ? "스트리밍" : "다운로드",
            episodeLabel(info.episode),
            info.title);
        fitTitle(info.title);
    }

    // A title too long for the line loses its end (with "..") rather than running under the home button.
    private void fitTitle(string full)
    {
        float width = title.Size.X;
        if (width <= 0 || title.PreferredWidth <= width) return;
        string head = title.Value[..^full.Length];
        for (int n = full.Length - 1; n > 0; n--)
        {
            title.Value = head + full[..n] + "..";
            if (title.PreferredWidth <= width) return;
        }
    }

    /// <summary>"엔딩" for -1, "오프닝" for 0, else the episode number with "화".</summary>
    public static string episodeLabel(int episode) => episode switch
    {
        -1 => "엔딩",
        0 => "오프닝",
        _ => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}화", episode),
    };

    private void OnEnd()
    {
        _isPlaying = false;
        onClickNextPlayBtn(true);
    }

    // Logged as ever; the card says so instead of a black, silent screen, and offers a second try and home.
    private void OnError(int code, int extra)
    {
        Log.Info($"video error {code} {extra} {player.Source}");
        if (isCasting || _infoList.Count == 0) return;
        showError(true);
        // The strip and the title name the video that failed, not the one before it.
        setThumbOffset();
        setTitle(_infoList[_videoIdx]);
    }

    /// <summary>Whether the card saying the video cannot play is up.</summary>
    public bool isErrorShown => errorObj.ActiveSelf;

    private void showError(bool isShown)
    {
        errorObj.SetActive(isShown);
        // The card takes the middle of the video, where the big buttons would be; the strip still picks another.
        playBtn.SetActive(!isShown);
        prevBtn.Parent?.SetActive(!isShown);
        nextBtn.Parent?.SetActive(!isShown);
        if (isShown) errorObj.Scale = playerObj.Scale;
    }

    public void onClickRetryBtn()
    {
        if (!isErrorShown) return;
        PrePlay();
    }

    public void onClickErrorHomeBtn()
    {
        if (!isErrorShown || Node.IsTaskRunning("finish_video")) return;
        StartTask(finish_video(VideoEndType.GOHOME), "finish_video");
    }

    private void OnResize(int width, int height) =>
        Log.Info($"video size {width}x{height}");

    protected override void Update()
    {
        handleKeys();
        // The card sits where the picture is, shrinking and growing with it.
        if (errorObj.ActiveSelf) errorObj.Scale = playerObj.Scale;
        if (!_isPlaying) return;
        _timeTool += (float)(Node.Game?.Time.DeltaTime ?? 0);
        if (_timeTool >= 1)
        {
            _currentVideoVisitSec++;
            _timeTool = 0;
        }
    }

    /// <summary>"mm:ss" (minutes within the hour); with <paramref name="isLog"/> "hh:mm:ss".</summary>
    public static string getTimeStr(int second, bool isLog)
    {
        if (second < 0) second = 0;
        int s = second % 60;
        int m = second / 60 % 60;
        string text = two(m) + ":" + two(s);
        if (isLog) text = two(second / 3600) + ":" + text;
        return text;

        static string two(int v) => v < 10 ? "0" + v : v.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private void onSoundChanged(bool isEnabled) => player.Volume = isEnabled ? 1f : 0f;

    private Game? _game;

    private void onQuitting()
    {
        if (_quitReported) return;
        _quitReported = true;
        onApplicationQuit();
    }

    /// <summary>(cast) The device reported a position: at the end of the video, move on as a local end would.</summary>
    public void CheckChromeCastVideoEnd()
    {
        if (slider.maxValue > util._ChromeCastPlayTime) return;
        _isChromeCastMaxValue = false;
        util._ChromeCastPlayTime = 0;
        slider.value = 0;
        StopTask(TIME_TASK);
        StartTask(setTime(), TIME_TASK);
        queue(OnEnd);
    }

    protected override void OnDestroy()
    {
        util.onSoundEnabledChanged -= onSoundChanged;
        releaseCast();
        if (_game != null) _game.Quitting -= onQuitting;
        player.Dispose();
    }
}
