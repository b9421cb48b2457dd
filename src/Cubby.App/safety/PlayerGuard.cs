using System.Numerics;
using Cubby.Platform;
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;
using Cubby.Platform.Tweens;
using Cubby.Platform.Video;

namespace Cubby.App.Safety;

/// <summary>
/// Watches the player from beside it: keeps where each video was left and offers "이어보기" for 5 s when it starts
/// again, counts playing time toward the daily limit, and at the limit lets the current minute of the video end,
/// pauses and puts up "오늘은 여기까지!".
/// </summary>
public sealed class PlayerGuard : Behaviour
{
    public const double PILL_SECONDS = 5;
    public const string PILL_LABEL = "이어보기";
    public const string FROM_START_LABEL = "처음부터 보기";

    private MyVideoPlayer _player = null!;
    private Node _stage = null!;
    private MyButton _pill = null!;
    private Text _pillText = null!;
    private Game? _game;

    private string? _source;
    private string _videoId = "", _videoTitle = "";
    private long _lastPosition, _lastDuration;
    private volatile bool _ended;
    private bool _offerChecked;
    private long _offer = -1;

    // The kept place of a video whose offer the night covered before the child could take it (-1: none).
    private long _coveredOffer = -1;

    // The position the video plays to before the day's end is shown (-1: the day is not over).
    private long _stopAt = -1;
    private WatchStop _stopFor = WatchStop.LIMIT;
    private LimitScreen? _limitScreen;

    /// <summary>The limit screen on the player, if it is up.</summary>
    public LimitScreen? limitScreen => _limitScreen is { IsDestroyed: false } s ? s : null;

    public bool isPillShown => _pill.ActiveSelf;

    /// <summary>Puts a guard beside a created player.</summary>
    public static PlayerGuard attach(MyVideoPlayer player)
    {
        var guard = new PlayerGuard { _player = player };
        player.Node.AddBehaviour(guard);
        return guard;
    }

    protected override void Awake()
    {
        _stage = Node.Find("Panel") ?? Node;
        _pill = _stage.Add(new MyButton("ResumePill"));
        _pill.TopLeft(40, -560, 300, 76);
        var face = Theme.PillFace("Face", new Vector2(300, 76), Theme.Primary, Theme.PrimaryDeep);
        _pill.Add(face).Filled();
        face.RaycastTarget = false;
        _pill.Add(new Picture("Icon", PlayerIcons.play(40)) { RaycastTarget = false }).TopLeft(26, -18, 40, 40);
        _pillText = LayoutKit.Label(_pill, "Text", PILL_LABEL, Theme.TextLabel, Theme.OnPrimary, TextAlign.MiddleLeft);
        _pillText.TopLeft(78, 0, 210, 76);
        _pill.Clicked += resume;
        _pill.SetActive(false);

        _player.player.End += () => _ended = true;
        WatchLimit.getInstance().warned += onWarned;
        _game = Node.Game ?? Game.Current;
        if (_game != null) _game.Quitting += leave;
    }

    protected override void Update()
    {
        var video = _player.player;
        if (video.Source != _source)
        {
            leave();
            _source = video.Source;
            var info = _player._infoList.Count > 0 ? _player._infoList[Math.Clamp(_player._videoIdx, 0, _player._infoList.Count - 1)] : null;
            _videoId = info?.id ?? "";
            _videoTitle = info?.title ?? "";
            _ended = false;
            _offerChecked = false;
            _offer = -1;
            _coveredOffer = -1;
            hidePill();
            // The day ran out during the last video: the next one stops as soon as it plays.
            if (_stopAt >= 0) _stopAt = 0;
        }
        if (video.State is VideoState.Playing or VideoState.Paused)
        {
            _lastPosition = video.Position;
            _lastDuration = video.Duration;
        }
        if (_player._isPlaying && !_offerChecked) offerResume();
        if (_player._isPlaying && video.State == VideoState.Playing) count();
    }

    // "5분 남았어요" over the video, once per coming end.
    private void onWarned(WatchState state)
    {
        if (IsDestroyed || limitScreen != null) return;
        WatchNotice.show(_stage, state);
    }

    private void offerResume()
    {
        _offerChecked = true;
        long kept = ResumeStore.get(_videoId);
        if (kept < 0 || !ResumeStore.isWorthResuming(kept, _player.player.Duration)) return;
        showPill(kept, PILL_LABEL + "  " + MyVideoPlayer.getTimeStr((int)(kept / 1000), kept >= 3_600_000));
    }

    /// <summary>Offers a place in the video for <see cref="PILL_SECONDS"/>; a tap goes there.</summary>
    private void showPill(long target, string label)
    {
        _offer = target;
        _pillText.Value = label;
        _pill.SetActive(true);
        _pill.Alpha = 1;
        _pill.ClearTweens();
        _pill.DelayedCall(PILL_SECONDS, hidePill);
    }

    /// <summary>
    /// More time after a night that covered the resume offer: the video goes on where it was left, as the
    /// child could not choose, and the pill, now seen, offers the start instead.
    /// </summary>
    private void comeBackFromTheNight()
    {
        long kept = _coveredOffer;
        _coveredOffer = -1;
        if (kept < 0) return;
        _offer = kept;
        resume();
        showPill(0, FROM_START_LABEL);
    }

    private void resume()
    {
        if (_offer < 0) return;
        var video = _player.player;
        if (video.IsInitialized && video.State is VideoState.Ready or VideoState.Playing or VideoState.Paused)
        {
            video.Seek(_offer);
            _player.slider.value = _offer;
            _player.gage.value = _offer;
        }
        _offer = -1;
        hidePill();
    }

    private void hidePill()
    {
        _pill.ClearTweens();
        _pill.SetActive(false);
    }

    private void count()
    {
        var limit = WatchLimit.getInstance();
        double played = Node.Game?.Time.UnscaledDeltaTime ?? 0;
        limit.add(played, isGame: false);
        var env = Util.getInstance().env;
        env.history.add(env.profiles.currentId, _videoId, _videoTitle, played);
        if (limitScreen != null)
        {
            // Nothing plays under the night.
            _player.onClickPlayBtn();
            return;
        }
        var state = limit.state;
        if (state.allowed)
        {
            limit.checkWarning();
            return;
        }
        _stopFor = state.stop;
        long position = _player.player.Position;
        if (_stopAt < 0) _stopAt = Math.Min(_player.player.Duration, (position + 59_999) / 60_000 * 60_000);
        // A video that ended (its last frame may come short of its length) is as far as it goes; the next
        // one, even the same file again, stops as soon as it plays.
        if (position >= _stopAt || _ended) endOfDay();
    }

    private void endOfDay()
    {
        _stopAt = -1;
        WatchLimit.getInstance().flush();
        if (_player._isPlaying) _player.onClickPlayBtn();
        if (_pill.ActiveSelf && _offer > 0) _coveredOffer = _offer;
        hidePill();
        _stage.Find(WatchNotice.NAME)?.Destroy();
        var screen = LimitScreen.show(_player.panel, _stopFor);
        _limitScreen = screen;
        screen.homeEvent += () =>
        {
            if (!IsDestroyed && !_player.Node.IsTaskRunning("finish_video"))
                _player.StartTask(_player.finish_video(MyVideoPlayer.VideoEndType.GOHOME), "finish_video");
        };
        // The morning: the night goes and the video waits, paused, for the child.
        screen.morningEvent += () => _stopAt = -1;
        screen.moreTimeEvent += () =>
        {
            if (IsDestroyed) return;
            if (!_player._isPlaying) _player.onClickPlayBtn();
            comeBackFromTheNight();
        };
    }

    // The video is left (another one, home, the screen going, the app quitting): keep where it was.
    private void leave()
    {
        if (_source == null || _videoId.Length == 0) return;
        ResumeStore.leave(_videoId, _lastPosition, _lastDuration, _ended);
        WatchLimit.getInstance().flush();
        Util.getInstance().env.history.flush();
        _source = null;
        _lastPosition = _lastDuration = 0;
    }

    protected override void OnDestroy()
    {
        leave();
        WatchLimit.getInstance().warned -= onWarned;
        if (_game != null) _game.Quitting -= leave;
    }
}
