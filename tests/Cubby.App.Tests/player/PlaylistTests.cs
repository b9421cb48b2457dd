/*
 * Exercises the player's list on scripted videos: moving between entries, choosing them in the
 * thumbnail strip, recovering from a video that fails, and seeking with the bar. Tests open the
 * player through the fixture, act by taps, drags, the wheel or direct calls, and read the loads
 * and seeks the video recorded. Requests take real time, so changes are awaited with Settle, which
 * runs frames without game time; Advance is used where the clock itself matters. A change of video
 * is usually awaited as a second load together with _isPlaying, since either alone could be true
 * too early.
 */
namespace Cubby.App.Tests.Player;

public sealed class PlaylistTests : IDisposable
{
    private readonly PlayerFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Each id also makes the key, so video a streams from an address ending in key-a, and a load
    /// can be traced back to its entry.
    /// </summary>
    private static List<VideoInfo> Videos(params string[] ids) => [.. ids.Select(id => PlayerFixture.Info(id))];

    [Fact]
    public void OneVideoPlaylist_AtItsEnd_StartsTheSameVideoAgain()
    {
        _f.Open(Videos("a"));
        Assert.Single(_f.Video.Loads);
        _f.App.Advance(2);

        _f.Video.Finish();
        _f.Settle(() => _f.Video.Loads.Count == 2 && _f.Player._isPlaying, "no restart");
        // With a single entry the next video is the same one, so the same address is loaded a
        // second time.
        Assert.Equal(_f.Video.Loads[0], _f.Video.Loads[1]);
        Assert.Equal(0, _f.Player._videoIdx);
    }

    /// <summary>
    /// Of three videos, previous from 0 leads to 2 and next from 2 leads to 0; the other two rows
    /// are plain steps in the middle.
    /// </summary>
    [Theory]
    [InlineData(0, "prevBtn", 2)]
    [InlineData(2, "nextBtn", 0)]
    [InlineData(1, "nextBtn", 2)]
    [InlineData(1, "prevBtn", 0)]
    public void StepButtons_WrapAroundTheList(int start, string button, int expected)
    {
        var list = Videos("a", "b", "c");
        _f.Open(list, start);
        // The step buttons sit in the control layer, which has to be visible before they can be
        // tapped.
        _f.ShowControls();
        _f.Tap("controlObj/lock_visible/" + button + "/btn");
        _f.Settle(() => _f.Video.Loads.Count == 2 && _f.Player._isPlaying, "the other video did not start");
        Assert.Equal(expected, _f.Player._videoIdx);
        Assert.EndsWith("/video/default/key-" + list[expected].id, _f.Video.Loads[1]);
    }

    [Fact]
    public void Play_StreamsFromTheVideoHost_OrPlaysTheDownloadedFile()
    {
        var list = Videos("a", "b");
        Directory.CreateDirectory(_f.DataPath + "/Video");
        // The file must be there before its video starts, as its presence decides between file and
        // stream. Three bytes will do, because the video component is scripted.
        File.WriteAllBytes(FilePath.getVideoPath(list[1]), [0, 1, 2]);

        _f.Open(list);
        Assert.Equal(MyUrl.VIDEO_BASE + "/video/default/key-a", _f.Video.Loads[0]);
        Assert.StartsWith("<color=#FFD200>[스트리밍]  1화</color>   제목 a", _f.Player.title.Value);
        _f.Settle(() => _f.Reports("show_video").Count == 1);

        _f.Player.onClickNextPlayBtn(true);
        _f.Settle(() => _f.Video.Loads.Count == 2 && _f.Player._isPlaying);
        Assert.Equal("file://" + FilePath.getVideoPath(list[1]), _f.Video.Loads[1]);
        Assert.Equal("<color=#FFD200>[다운로드]  1화</color>   제목 b", _f.Player.title.Value);
        // Sorting the lines makes the order of arrival irrelevant. The streamed video reports 1
        // and the downloaded one 0.
        _f.Settle(() => _f.Reports("show_video").Count == 2);
        // Two reports may reach the server in either order; each names its video.
        Assert.Equal(["a 1", "b 0"], _f.Reports("show_video").Select(r => r["id"] + " " + r["isStreaming"]).Order());
    }

    [Fact]
    public void TitleLine_TooLongForTheLine_LosesItsEnd()
    {
        // Episode -1 is shown as an ending instead of a number.
        var info = PlayerFixture.Info("a", episode: -1);
        info.title = string.Concat(Enumerable.Repeat("아주 긴 제목 ", 20));
        _f.Open([info]);
        var title = _f.Player.title;
        Assert.StartsWith("<color=#FFD200>[스트리밍]  엔딩</color>   아주 긴 제목", title.Value);
        Assert.EndsWith("..", title.Value);
        // The text is cut by its measured width, so the shortened line, dots included, has to fit
        // the label.
        Assert.True(title.PreferredWidth <= title.Size.X);
    }

    [Fact]
    public void StripCell_Tapped_PlaysThatVideoAndFramesIt()
    {
        _f.Open(Videos("a", "b", "c", "d", "e", "f", "g"));
        Assert.Equal(7, _f.Player._cellList.Count);
        _f.ShowControls();

        _f.Player._cellList[5].button.Click();
        _f.Settle(() => _f.Video.Loads.Count == 2 && _f.Player._isPlaying);
        Assert.Equal(5, _f.Player._videoIdx);
        var select = _f.Player._selectObj!;
        Assert.True(select.ActiveSelf);
        // The frame is moved onto the chosen cell, so both must share one position in the strip.
        Assert.Equal(_f.Player._cellList[5].AnchoredPosition, select.AnchoredPosition);
        // Centred where possible, never scrolled past either end.
        var content = _f.Player.thumbObj;
        // The view is 1280 wide: offset 0 shows the start, and minus the content width beyond 1280
        // shows the end.
        Assert.InRange(content.AnchoredPosition.X, -(content.Size.X - 1280), 0);
        Assert.True(content.AnchoredPosition.X < 0);
    }

    [Fact]
    public void Strip_DraggedOrWheeled_StaysWithinItsEnds_AndKeepsTheControlsUp()
    {
        _f.Open(Videos("a", "b", "c", "d", "e", "f", "g", "h", "i", "j"));
        _f.ShowControls();
        var content = _f.Player.thumbObj;
        var viewport = content.Parent!;
        var centre = viewport.DesignBounds.Center;

        // This wait and the one after the drag are each too short to hide the controls but long
        // enough together, so they stay up only if the drag restarts the countdown.
        _f.App.Advance(2.5);
        // Far more than the strip can move, so it must stop exactly at its end.
        _f.App.Drag(centre, centre + new System.Numerics.Vector2(-5000, 0));
        Assert.Equal(-(content.Size.X - 1280), content.AnchoredPosition.X, 1);
        Assert.Single(_f.Video.Loads); // a drag that began on a cell is not a tap on it
        _f.App.Advance(2.5);
        Assert.True(_f.Player.controlObj.ActiveSelf, "moving the strip restarts the auto-hide");

        // The wheel goes the other way, again by more than needed, and must stop at the start.
        _f.App.Game.Input.Scroll(centre, new System.Numerics.Vector2(0, 100));
        _f.App.Step();
        Assert.Equal(0, content.AnchoredPosition.X);
    }

    [Fact]
    public void LongStrip_HoldsCellsNearItsView_AndOneWheeledIntoViewPlays()
    {
        var list = Enumerable.Range(0, 13_000).Select(i => PlayerFixture.Info("v" + i)).ToList();
        // Starts deep in a list of 13,000, where making a cell for each video would be costly and
        // the strip must already be scrolled to the current one.
        _f.Open(list, 9_000);
        var held = _f.Player._cellList;
        Assert.InRange(held.Count, 3, 20);
        // The current video's cell is held and framed where the strip has scrolled to.
        var current = _f.Player.stripCell(9_000)!;
        Assert.Same(list[9_000], current.getVideoInfo());
        Assert.Equal(current.AnchoredPosition, _f.Player._selectObj!.AnchoredPosition);
        // The frame has to remain the last child even though cells are added around it.
        Assert.Same(_f.Player._selectObj, _f.Player.thumbObj.GetChild(_f.Player.thumbObj.ChildCount - 1));

        _f.ShowControls();
        var viewport = _f.Player.thumbObj.Parent!;
        var centre = viewport.DesignBounds.Center;
        for (int i = 0; i < 10; i++)
        {
            _f.App.Game.Input.Scroll(centre, new System.Numerics.Vector2(0, -4));
            _f.App.Step();
        }
        // The current video's cell is given up too once it is out of view, so stripCell can return
        // null for a valid index.
        Assert.Null(_f.Player.stripCell(9_000));
        Assert.InRange(held.Count, 3, 20);
        // Takes a cell close to the middle of the view, so that the tap lands inside the visible
        // strip.
        var cell = held.First(c => MathF.Abs(Cubby.Platform.Testing.HeadlessGame.CenterOf(c).X - centre.X) < 120);
        // The place of a held cell says nothing about its place in the list, so the index is found
        // through its video.
        int index = list.IndexOf(cell.getVideoInfo()!);
        Assert.True(index > 9_003);
        _f.App.TapAt(Cubby.Platform.Testing.HeadlessGame.CenterOf(cell));
        _f.Settle(() => _f.Video.Loads.Count == 2 && _f.Player._isPlaying);
        Assert.Equal(index, _f.Player._videoIdx);
        Assert.EndsWith("/video/default/key-" + list[index].id, _f.Video.Loads[1]);
    }

    [Fact]
    public void BrokenVideo_ShowsTheCard_AndAnotherVideoFromTheStripPlays()
    {
        var list = Videos("a", "b");
        _f.Backend.Broken.Add(MyUrl.getVideoUrl("key-a"));
        // Waiting for playback would time out here, because this video never starts.
        _f.Open(list, waitPlaying: false);
        _f.Settle(() => _f.Video.State == Cubby.Platform.Video.VideoState.Error);
        // One more frame lets the player react to the error state and put up the card.
        _f.App.Step();
        Assert.False(_f.Player._isPlaying);
        Assert.True(_f.Player.isErrorShown);
        Assert.Equal(MyVideoPlayer.ERROR_MESSAGE, _f.App.Get<Cubby.Platform.Elements.Text>("VideoScene/VideoPlayer/Panel/errorObj/Bg/msg").Value);

        // The card takes the middle of the video; the strip still picks another one.
        _f.ShowControls();
        // The controls are up but the play button is not, as the card covers its place.
        Assert.False(_f.Player.playBtn.ActiveInHierarchy);
        _f.App.TapAt(Cubby.Platform.Testing.HeadlessGame.CenterOf(_f.Player._cellList[1]));
        _f.WaitPlaying();
        Assert.Equal(1, _f.Player._videoIdx);
        Assert.False(_f.Player.isErrorShown);
        Assert.True(_f.Player.playBtn.ActiveSelf);
    }

    [Fact]
    public void BrokenVideo_RetryPlaysItOnceItWorks_AndHomeLeaves()
    {
        var url = MyUrl.getVideoUrl("key-a");
        _f.Backend.Broken.Add(url);
        _f.Open(Videos("a"), waitPlaying: false);
        _f.Settle(() => _f.Player.isErrorShown, "no card");

        _f.Tap("errorObj/Bg/retry_btn");
        // The card was already showing before the tap, so only the second load proves that the
        // retry ran.
        _f.Settle(() => _f.Video.Loads.Count == 2 && _f.Player.isErrorShown, "the retry did not load again");

        _f.Backend.Broken.Remove(url);
        _f.Tap("errorObj/Bg/retry_btn");
        _f.WaitPlaying();
        Assert.False(_f.Player.isErrorShown);

        _f.Backend.Broken.Add(url);
        // The list holds one video, so the next one is the same address, which has just been
        // marked broken again.
        _f.Player.onClickNextPlayBtn(true);
        _f.Settle(() => _f.Player.isErrorShown, "no card the second time");
        _f.Tap("errorObj/Bg/home_btn");
        // The fixture registers a counter in place of the main screen, so one load means that home
        // was reached once.
        _f.Settle(() => _f.MainSceneLoads == 1, "home was not reached");
    }

    [Fact]
    public void SeekBar_DraggedBeforeReady_MovesTheBarOnly()
    {
        _f.Open(Videos("a"));
        _f.ShowControls();
        // Loads an address that does not become ready, which takes the video back to the state
        // before it can seek.
        _f.Player.player.Load("http://127.0.0.1:1/never");   // not ready again
        var slider = _f.Player.slider;
        var bounds = slider.DesignBounds;
        _f.App.Drag(new System.Numerics.Vector2(bounds.X + 10, bounds.Center.Y), new System.Numerics.Vector2(bounds.X + bounds.Width * 0.75f, bounds.Center.Y));
        _f.App.Step();
        Assert.True(slider.value > 0);
        // The bar and its fill move together even though no seek is sent.
        Assert.Equal(slider.value, _f.Player.gage.value);
        Assert.Empty(_f.Video.Seeks);
    }

    [Fact]
    public void SeekBar_DraggedWhilePlaying_SeeksOnRelease()
    {
        _f.Open(Videos("a"));
        _f.ShowControls();
        var bounds = _f.Player.slider.DesignBounds;
        _f.App.Drag(new System.Numerics.Vector2(bounds.X + 10, bounds.Center.Y), new System.Numerics.Vector2(bounds.X + bounds.Width * 0.5f, bounds.Center.Y));
        _f.App.Step();
        // However many moves the drag makes, the video gets one seek. Half of a ten second video
        // is 5000 ms, with 500 either way for the handle.
        var seek = Assert.Single(_f.Video.Seeks);
        Assert.InRange(seek, 4500, 5500);
        Assert.True(_f.Player._isSeek);
    }

    [Fact]
    public void SeekBar_TimeLabelFollowsTheFinger_BeforeTheRelease()
    {
        _f.Open(Videos("a"));
        _f.ShowControls();
        var bounds = _f.Player.slider.DesignBounds;
        float y = bounds.Center.Y;
        _f.App.PointerDown(new System.Numerics.Vector2(bounds.X + 2, y));
        _f.App.Step(1, 0);
        // Eight moves of a tenth each end at 80 percent, which is 8 of 10 seconds.
        for (int i = 1; i <= 8; i++)
        {
            _f.App.PointerMove(new System.Numerics.Vector2(bounds.X + bounds.Width * 0.1f * i, y));
            _f.App.Step(1, 0);
        }
        _f.App.Advance(1);                                          // the time task runs meanwhile
        // Playback itself is only about a second in, so the label shows the finger's place and is
        // not overwritten by the playing position.
        Assert.Equal("00:08", _f.Player.curTimeText.Value);
        Assert.Empty(_f.Video.Seeks);
        _f.App.PointerUp(new System.Numerics.Vector2(bounds.X + bounds.Width * 0.8f, y));
        // The seek is sent on release, and the label must not jump back to the old position in the
        // frames that follow.
        _f.App.Step(2, 0);
        Assert.Single(_f.Video.Seeks);
        Assert.Equal("00:08", _f.Player.curTimeText.Value);
    }

    [Fact]
    public void SeekBar_WhilePaused_KeepsTheControlsAndThePausedSign()
    {
        _f.Open(Videos("a"));
        _f.ShowControls();
        _f.Tap("controlObj/lock_visible/playBtn/btn");
        // The button shows what a tap would do next, so a paused player carries the play sign.
        Assert.Equal("play", _f.Player.playSpriteName);

        var bounds = _f.Player.slider.DesignBounds;
        _f.App.Drag(new System.Numerics.Vector2(bounds.X + 10, bounds.Center.Y), new System.Numerics.Vector2(bounds.X + bounds.Width * 0.6f, bounds.Center.Y));
        _f.App.Step();
        // 60 percent of ten seconds is 6000 ms, which the label shows as 00:06.
        Assert.InRange(Assert.Single(_f.Video.Seeks), 5500, 6500);
        Assert.Equal("00:06", _f.Player.curTimeText.Value);

        // Long enough for the controls of a playing video to hide and for the label to run on, if
        // the seek had resumed playback.
        _f.App.Advance(5);
        Assert.True(_f.Player.controlObj.ActiveSelf, "a paused player keeps its controls after a seek");
        Assert.Equal("play", _f.Player.playSpriteName);
        Assert.Equal(Cubby.Platform.Video.VideoState.Paused, _f.Video.State);
        Assert.Equal("00:06", _f.Player.curTimeText.Value);
    }
}
