/*
 * Plays videos through the whole app with casting on and checks both ends: the app's cast state
 * and local player, and the messages and URL the receiver got. Each test connects with TapCast,
 * starts a list with playVideo, and waits with RunUntil before asserting, since no frame passes
 * outside it. Together they cover a playlist that runs on the device, a device that refuses the
 * video, and a device that vanishes during playback. In the last two the local player must take
 * over.
 */
using System.Net;
using Cubby.Desktop.Cast;
using Cubby.Testing.Cast;
using Cubby.Platform.Video;
using S = Cubby.App.Core.Util.CHROMECASTSTATE;

namespace Cubby.Desktop.Tests.Cast;

/// <summary>The player's playlist cast to the stand-in receiver end to end, and a lost device handing back.</summary>
// Beside the live player tests, never with them: both run a whole app, whose singletons are the process's.
[Collection("libvlc")]
public sealed class CastScenarioTests
{
    [Fact]
    public async Task Playlist_CastToTheDevice_PlaysThereAndMovesOnAtTheDevicesEnd()
    {
        await using var app = await CastScenarioApp.StartAsync();
        // Bypasses any proxy set on the machine, so the loopback URLs given to the device are
        // fetched directly.
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false });
        app.TapCast();
        Assert.True(app.RunUntil(() => app.Util._Chromecaststate == S.CONNECTED), "never connected");
        Assert.Equal([S.NOT_CONNECTED, S.CONNECTING, S.CONNECTED], app.States);

        var streamed = CastScenarioApp.Info("701");
        var downloaded = CastScenarioApp.Info("702");
        // The second video is put where the app looks for downloads, so the list holds one video
        // from the content server and one from disk.
        var file = FilePath.getVideoPath(downloaded);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.Copy(app.ClipFile, file);
        app.Util.playVideo([streamed, downloaded], 0);

        // Both sides are awaited: the device has its URL and the local player is prepared, though
        // it must not play while casting.
        Assert.True(app.RunUntil(() => app.Tv.LoadedUrl != null && app.Player?.player.State == VideoState.Ready), "the device got no video: " + app.Tv.LoadedUrl + " " + app.Player?.player.State + " " + app.Player?.player.Source + " " + string.Join(",", app.Tv.TypesIn(CastNamespaces.Media)));
        var first = new Uri(app.Tv.LoadedUrl!);
        Assert.Equal(("127.0.0.1", "/cast/"), (first.Host, first.AbsolutePath[..6]));
        Assert.NotEqual(app.ServerAddress.Port, first.Port); // this machine's stream goes through the cast server
        Assert.Equal(await File.ReadAllBytesAsync(app.ClipFile), await http.GetByteArrayAsync(first));
        var p = app.Player!;
        Assert.True(p.ChromeCastImage.ActiveSelf);
        // Cast play time is in milliseconds, so this is 0.4 seconds of progress reported by the
        // device.
        Assert.True(app.RunUntil(() => app.Util._ChromeCastPlayTime > 400), "no positions from the device");
        Assert.NotEqual(VideoState.Playing, p.player.State);

        // The same button pauses and resumes, and while casting it acts on the device.
        p.onClickPlayBtn();
        Assert.True(app.RunUntil(() => app.Tv.PlayerState == "PAUSED"));
        p.onClickPlayBtn();
        Assert.True(app.RunUntil(() => app.Tv.PlayerState == "PLAYING"));
        app.Util.myObj.SeekChromeCastVideo(2000f);
        Assert.True(app.RunUntil(() => app.Tv.MessagesOf("SEEK").Count == 1));
        // The app seeks in milliseconds and the protocol in seconds: 2000 becomes 2.0.
        Assert.Equal(2.0, (double?)app.Tv.MessagesOf("SEEK")[0]["currentTime"]);

        app.Tv.FinishVideo();
        Assert.True(app.RunUntil(() => app.Tv.MessagesOf("LOAD").Count == 2 && p._videoIdx == 1), "the device's end did not move the list on");
        var second = new Uri(app.Tv.LoadedUrl!);
        Assert.NotEqual(first, second);
        // The link of a finished video is withdrawn once the next one loads, so a URL handed to
        // the device works only while its video is current.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(first)).StatusCode);
        // The second link serves the downloaded file. Its title, checked next, shows that the list
        // entry moved on too, since both videos have the same content.
        Assert.Equal(await File.ReadAllBytesAsync(file), await http.GetByteArrayAsync(second));
        Assert.Equal("보리 702", (string?)app.Tv.MessagesOf("LOAD")[1]["media"]?["metadata"]?["title"]);

        app.Util.myObj.ChromeCastMainScene();
        Assert.True(app.RunUntil(() => app.Tv.MessagesOf("STOP").Count == 1), "the device kept playing after the player closed");
        // Closing the player withdraws the last link as well as stopping the device.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(second)).StatusCode);
    }

    /// <summary>
    /// The rows are two different message types the receiver can give in reply to LOAD, and both
    /// must lead to the same fallback.
    /// </summary>
    [Theory]
    [InlineData("LOAD_FAILED")]
    [InlineData("LAUNCH_ERROR")]
    public async Task DeviceRefusingTheVideo_TheAppSaysSoAndPlaysItHere(string refusal)
    {
        await using var app = await CastScenarioApp.StartAsync();
        app.Tv.AnswersLoadWith = refusal;
        app.TapCast();
        Assert.True(app.RunUntil(() => app.Util._Chromecaststate == S.CONNECTED));
        app.Util.playVideo([CastScenarioApp.Info("704")], 0);

        Assert.True(app.RunUntil(() => app.Util._Chromecaststate == S.NOT_CONNECTED), "casting went on after the device's refusal");
        var p = app.Player!;
        Assert.True(app.RunUntil(() => p.player.State == VideoState.Playing), "the video did not play here");
        // Exactly one notice is on the panel, so the refusal is not reported twice.
        var notice = Assert.Single(p.panel.Children);
        Assert.Equal(MyVideoPlayer.CAST_FAILED, (notice.Find("Bg/msg") as Cubby.Platform.Elements.Text)?.Value);
        Assert.False(p.ChromeCastImage.ActiveSelf);
        // The refused video is not sent to the device again.
        Assert.Single(app.Tv.MessagesOf("LOAD"));
        Assert.True(app.RunUntil(() => app.Tv.MessagesOf("STOP").Count == 1), "the device's player was left open");
    }

    /// <summary>
    /// With false the connection breaks at once; with true it stays open and only the missing
    /// heartbeat answers reveal the loss.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task LostDevice_HandsBackToTheLocalPlayer_AtTheSamePosition(bool stall)
    {
        await using var app = await CastScenarioApp.StartAsync();
        app.TapCast();
        Assert.True(app.RunUntil(() => app.Util._Chromecaststate == S.CONNECTED));
        app.Util.playVideo([CastScenarioApp.Info("703")], 0);
        // Waits until the device is well into the clip and the app has heard of at least one
        // second of it, so a restart from zero cannot pass for a correct handover.
        Assert.True(app.RunUntil(() => app.Tv.Position >= 1.5 && app.Util._ChromeCastPlayTime >= 1000), "the device did not play");
        // Converted to milliseconds, the unit of the local player's position.
        var at = app.Tv.Position * 1000;
        if (stall) app.Tv.AnswersHeartbeat = false;
        else app.Tv.DropConnections();

        Assert.True(app.RunUntil(() => app.Util._Chromecaststate == S.NOT_CONNECTED), "the loss was not noticed");
        var p = app.Player!;
        Assert.True(app.RunUntil(() => p.player.State == VideoState.Playing && p.player.Position > 0), "the local player did not take over");
        // The app's last report may lag behind the device, and the local player has already moved
        // on a little. From 1500 ms the accepted range is 900 to 3000.
        Assert.InRange(p.player.Position, at - 600, at + 1500);
        // Seek targets do not grow with playback, so their upper bound is tighter: 900 to 2400 for
        // the same start. A passing jump to the beginning would fail here even if a later seek put
        // it right.
        Assert.All(((WallClockVideo)p.player).Seeks, s => Assert.InRange(s, at - 600, at + 900));
        Assert.False(p.ChromeCastImage.ActiveSelf);
        // The controller has let go of the lost device as well.
        Assert.Null(app.Cast.Device);
    }
}
