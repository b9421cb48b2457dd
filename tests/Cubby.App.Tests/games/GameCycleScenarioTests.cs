/*
 * Drives the app from its games list into the games and back, with real package files, and covers
 * missing and broken packages too. OnTheGamesListAsync brings the app to the list,
 * PlacePackagesAsync copies packages in when a test does not want a download, and TapGame starts a
 * game. Packages are read on worker threads, so waits for loading go through RunUntilLoaded, which
 * gives them real time; waits for screens and animations use the manual clock. The package tables
 * follow the list order: sticker, erase, bubble.
 */
using Cubby.App.Tests.Harness;
using Cubby.Platform.Elements;
using Cubby.Platform.Packages;
using Cubby.Platform.Testing;

namespace Cubby.App.Tests.Games;

/// <summary>From a tap on a game entry through the cycle of games and back, against the real server and its catalogue.</summary>
public class GameCycleScenarioTests
{
    /// <summary>
    /// Read afresh on every use, because the main screen goes away while a game runs and a new one
    /// may stand there afterwards.
    /// </summary>
    private static MainScene Scene => MainScene.current ?? throw new InvalidOperationException("no main screen");

    /// <summary>The app on the games list: three game entries before the videos.</summary>
    internal static async Task<AppHarness> OnTheGamesListAsync()
    {
        var h = await AppHarness.StartAsync(new AppHarnessOptions { beforeStart = u => u.prefs.SetInt("agree", 1) });
        h.Enter();
        Assert.True(h.RunUntil(() => MainScene.current != null && h.Find("MainScene/logoPanel/logo") != null));
        h.Advance(9.5);
        Assert.True(h.RunUntil(() => h.Find("MainScene/logoPanel/logo") == null && Scene.activeViewType == MainScene.ViewType.RECOMMEND));
        // Closes popups one at a time. The limit of ten keeps a popup that does not close from
        // hanging the test.
        for (var i = 0; i < 10 && h.Find("MainScene/topPanel/EventPopup") != null; i++) { h.Tap("MainScene/topPanel/EventPopup/Bg/close"); h.Step(); }
        h.Tap("MainScene/panel/main_category/premium");
        Assert.True(h.RunUntil(() => Scene.activeViewType == MainScene.ViewType.RECOMMEND && Scene._selectCategoryList[0] == 3));
        h.Tap("MainScene/panel/sub_category/Viewport/Content/entry1");
        // Five cells are the three games and two videos; the count shows that the list has been
        // filled, not just switched to.
        Assert.True(h.RunUntil(() => Scene.activeViewType == MainScene.ViewType.VIDEO && Scene._videoCellList.Count == 5));
        Assert.Equal(3, h.Util.game_info_list.Count);
        return h;
    }

    /// <summary>Puts the catalogue's package files where the downloads put them.</summary>
    internal static async Task PlacePackagesAsync(AppHarness h, params string[] which)
    {
        var source = Path.Combine(await AppHarness.CatalogueFolder(), "files", "game");
        // With no names given, every package is copied; otherwise just the named ones, which
        // leaves the rest missing on purpose.
        foreach (var info in h.Util.game_info_list)
            if (which.Length == 0 || which.Contains(info.asset_name))
                File.Copy(Path.Combine(source, info.asset_name), GamePackages.packagePath(info), overwrite: true);
    }

    /// <summary>
    /// The index counts from 0 and the catalogue's number from 1: index 1 taps number 2, the erase
    /// game.
    /// </summary>
    internal static void TapGame(AppHarness h, int index) =>
        h.Driver.TapAt(HeadlessGame.CenterOf(Scene._videoCellList.First(c => c._videoInfo!.is_game && c._videoInfo.no == index + 1)));

    /// <summary>Frames with a breath of real time between them, for work on worker threads.</summary>
    internal static bool RunUntilLoaded(AppHarness h, Func<bool> condition, int frames = 3000)
    {
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            // The manual clock alone could run through all frames before a worker thread gets
            // anywhere. With 3000 frames this allows at least about 3 s of real time.
            Thread.Sleep(1);
            h.Step();
        }
        // Checks once more, as the last frame may have met the condition.
        return condition();
    }

    [Fact]
    public async Task TapOnSticker_LoadsAllTablesFadesAndCyclesThroughEveryGame_WithThePlayLogChained()
    {
        await using var h = await OnTheGamesListAsync();
        h.Enter();
        await PlacePackagesAsync(h);
        TapGame(h, 0);
        // The frames go on while the packages open and decode: the loading indicator's delayed show comes round.
        var frames = 0;
        var sawLoading = false;
        Assert.True(RunUntilLoaded(h, () =>
        {
            // The condition runs once before each frame, so it also serves as a frame counter.
            frames++;
            // Remembers that the indicator was shown at any time, since it is hidden again when
            // the wait ends.
            sawLoading |= Scene.loading.ActiveSelf;
            return h.Find("MainScene/topPanel/blind") != null;
        }), "blind");
        // More than 12 frames shows that opening the packages did not block the frame loop.
        Assert.True(sawLoading && frames > 12, $"{frames} frames, loading shown: {sawLoading}");
        Assert.False(Scene.loading.ActiveSelf);
        Assert.Equal(3, h.Util.asset_obj_dict_list.Count);
        Assert.Equal(3, h.Util.bundleDict.Count);
        Assert.True(h.RunUntil(() => h.Game.ScreenName == "sticker", 3));

        var sticker = h.Util.asset_obj_dict_list[0];
        // Both sides are sorted, so the check is about having exactly the required keys and not
        // about their order.
        Assert.Equal(GamePackages.requiredKeys("sticker").Order(), sticker.Keys.Order());
        Assert.IsType<PictureAsset>(h.Util.asset_obj_dict_list[1]["3_2.png"]);
        Assert.Equal("고양이", h.Get<Text>("sticker/Panel/game/boxes/pair3/Text").Value);
        // The play number arrives some time after the screen does, so it is waited for before it
        // is kept for comparison.
        Assert.True(h.RunUntil(() => h.Util.game_seq > 0, 5));
        var first = h.Util.game_seq;

        var seen = new List<string>();
        foreach (var next in new[] { "erase", "bubble", "sticker" })
        {
            // Taken before the game is played, so the wait below ends only when the next game has
            // been given a number of its own.
            var before = h.Util.game_seq;
            GameFixture.PlayThrough(h);
            Assert.True(h.RunUntil(() => h.Game.ScreenName == next, 8), next);
            Assert.True(h.RunUntil(() => h.Util.game_seq != before, 5));
            seen.Add(next);
        }
        Assert.Equal(["erase", "bubble", "sticker"], seen);
        Assert.True(h.Util.game_seq > first);
        // Only the screen's own exit question is on the back-key stack.
        Assert.Single(BackKeyManager.getInstance()._actionList);
    }

    [Fact]
    public async Task ExitQuestion_NoKeepsTheGame_BackAnswersNo_YesReturnsToTheMainScreen()
    {
        await using var h = await OnTheGamesListAsync();
        h.Enter();
        await PlacePackagesAsync(h);
        TapGame(h, 1);                                                  // "no" 2: the erase game, then bubble
        Assert.True(RunUntilLoaded(h, () => h.Game.ScreenName == "erase"));
        h.Advance(1.1);

        h.Tap("erase/Panel/homebtn/btn");
        h.Step();
        Assert.Equal(SetGameManager.EXIT_MESSAGE, h.Get<Text>("erase/Panel/Alert/Bg/msg").Value);
        h.Tap("erase/Panel/Alert/Bg/right_btn");                        // "아니오"
        h.Step();
        Assert.Null(h.Find("erase/Panel/Alert"));
        Assert.Equal("erase", h.Game.ScreenName);

        h.PressBack();
        h.Step();
        // With no question open, the back key opens it; the next press is then answered by the
        // question itself.
        Assert.NotNull(h.Find("erase/Panel/Alert"));
        h.PressBack();                                                  // the question's own back key: "아니오"
        h.Step();
        Assert.Null(h.Find("erase/Panel/Alert"));
        h.PressBack();
        h.Step();
        Assert.NotNull(h.Find("erase/Panel/Alert"));
        h.Tap("erase/Panel/Alert/Bg/left_btn");                         // "네"
        Assert.True(h.RunUntil(() => h.Game.ScreenName == MainScene.ScreenName && MainScene.current != null, 3));
        // An action still bound to the game's manager would let the back key call into a screen
        // that is gone.
        Assert.DoesNotContain(BackKeyManager.getInstance()._actionList, a => a.Target is SetGameManager);

        // Back on the games list: a second tap opens no package again and rebuilds the tables in list order.
        Assert.True(h.RunUntil(() => Scene.activeViewType == MainScene.ViewType.VIDEO && Scene._videoCellList.Count == 5));
        // Copied to a list, because Values is a live view and would compare the dictionary with
        // itself after the second tap.
        var packages = h.Util.bundleDict.Values.ToList();
        TapGame(h, 2);
        Assert.True(RunUntilLoaded(h, () => h.Game.ScreenName == "bubble"));
        Assert.Equal(packages, h.Util.bundleDict.Values.ToList());
        Assert.Contains("4.mp3", h.Util.asset_obj_dict_list[2].Keys);
    }

    [Fact]
    public async Task TapWithAPackageMissing_StartsTheDownloadInsteadOfOpening()
    {
        await using var h = await OnTheGamesListAsync();
        h.Enter();
        // The erase package is left out while the sticker game is tapped: one missing package is
        // enough to stop any game from opening.
        await PlacePackagesAsync(h, "sticker.zip", "bubble.zip");
        Cell? asked = null;
        // The hook is static and shared with other tests, so the finally block must clear it even
        // when an assertion fails.
        GamePackages.download = c => asked = c;
        try
        {
            TapGame(h, 0);
            h.Step(5);
            // The download is asked for through the tapped tile, although the missing package
            // belongs to another game.
            Assert.Same(Scene._videoCellList.First(c => c._videoInfo!.no == 1), asked);
            Assert.Empty(h.Util.bundleDict);
            Assert.Equal(MainScene.ScreenName, h.Game.ScreenName);
        }
        finally { GamePackages.download = null; }
    }

    [Fact]
    public async Task FirstTap_WithoutPackages_ShowsTheDownloadOnTheTile_AndOpensTheGameWhenReady()
    {
        await using var h = await OnTheGamesListAsync();
        h.Enter();
        var tile = Scene._videoCellList.First(c => c._videoInfo!.is_game && c._videoInfo.no == 2);
        TapGame(h, 1);
        h.Step();
        Assert.True(tile.IsTaskRunning(Cell.DOWN_GAME_TASK));
        Assert.True(tile.slider.ActiveInHierarchy, "the tile shows no progress");
        Assert.True(tile.down_btn_cancel.ActiveInHierarchy);
        // On the tile itself, not hidden under another.
        Assert.True(tile.button.DesignBounds.Contains(tile.slider.DesignBounds.Center), "the bar is not on the tile");
        // No second tap is made: the tapped game must open by itself once the download is done.
        Assert.True(RunUntilLoaded(h, () => h.Game.ScreenName == "erase"), "the game did not open after its packages came");
        // One tap fetches the packages of all the games, not just the tapped one's.
        Assert.All(h.Util.game_info_list, g => Assert.True(File.Exists(GamePackages.packagePath(g))));
    }

    /// <summary>
    /// Each case pairs a label with a function that takes the good package's bytes and returns a
    /// spoiled version.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> BrokenErasePackages => new()
    {
        { "truncated", good => good[..(good.Length / 2)] },
        { "not a zip", _ => "nothing like a package"u8.ToArray() },
        { "a stage picture missing", good => Without(good, "erase/image/2_2.png") },
        { "a picture that does not decode", good => Replaced(good, "erase/image/1_1.png", "garbage"u8.ToArray()) },
        { "a zip-slip name", good => Added(good, "../../escape.png", [1, 2, 3]) },
        { "pictures far over the pixel budget", good => Rewrite(good, z =>
            {
                // 17 x 4096 x 4096 pixels declared: over 16 times the budget, refused from the headers.
                var big = Big.Value;
                // Seventeen entries share the same picture bytes; it is their sum, 17 x 16,777,216
                // pixels, that goes over the budget.
                for (var i = 1; i <= 17; i++)
                {
                    using var s = z.CreateEntry($"erase/image/big{i}.png", System.IO.Compression.CompressionLevel.NoCompression).Open();
                    s.Write(big);
                }
            })
        },
    };

    /// <summary>
    /// Built on first use and then kept, because a 4096 x 4096 bitmap takes 64 MiB at four bytes a
    /// pixel and is needed by one case only.
    /// </summary>
    private static readonly Lazy<byte[]> Big = new(() =>
    {
        using var bitmap = new SkiaSharp.SKBitmap(4096, 4096);
        bitmap.Erase(SkiaSharp.SKColors.Orange);
        using var image = SkiaSharp.SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    });

    [Theory]
    [MemberData(nameof(BrokenErasePackages))]
    public async Task BrokenPackage_FriendlyAlertOnTheMainScreen_NothingHalfLoaded_FileRemoved(string what, Func<byte[], byte[]> spoil)
    {
        // The label is there to tell the cases apart in the test results; the discard marks it as
        // used.
        _ = what;
        await using var h = await OnTheGamesListAsync();
        h.Enter();
        await PlacePackagesAsync(h);
        var erase = GamePackages.packagePath(h.Util.game_info_list[1]);
        File.WriteAllBytes(erase, spoil(File.ReadAllBytes(erase)));
        // Taps the sticker game, whose own package is good, so the alert shows that one broken
        // package stops the whole load.
        TapGame(h, 0);
        Assert.True(RunUntilLoaded(h, () => h.Find("MainScene/topPanel/Alert") != null), "alert");
        Assert.Equal(GamePackages.LOAD_FAILED_MESSAGE, h.Get<Text>("MainScene/topPanel/Alert/Bg/msg").Value);
        Assert.False(Scene.loading.ActiveSelf);
        // The tables must be empty even though the other packages are readable: they are filled
        // together or not at all.
        Assert.Empty(h.Util.asset_obj_dict_list);
        Assert.False(h.Util.bundleDict.ContainsKey("erase.zip"));
        // With the file gone, the next tap finds the package missing and starts a download; a
        // broken file left in place would fail each time.
        Assert.False(File.Exists(erase));
        // Gives a fade or screen change started by mistake the time to show itself.
        h.Advance(2);
        Assert.Equal(MainScene.ScreenName, h.Game.ScreenName);
        Assert.Null(h.Find("MainScene/topPanel/blind"));
    }

    private static byte[] Rewrite(byte[] zip, Action<System.IO.Compression.ZipArchive> change)
    {
        // Starts empty and is then written to, because a MemoryStream built over the array could
        // not grow when entries are added.
        using var ms = new MemoryStream();
        ms.Write(zip);
        // The archive writes its changes when it is disposed, so the using block must end before
        // the bytes are taken.
        using (var z = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Update, leaveOpen: true)) change(z);
        return ms.ToArray();
    }

    /// <summary>
    /// A name that is not in the package fails here with an exception, so a misspelt case cannot
    /// pass as a good package.
    /// </summary>
    private static byte[] Without(byte[] zip, string entry) => Rewrite(zip, z => z.GetEntry(entry)!.Delete());

    private static byte[] Added(byte[] zip, string entry, byte[] data) => Rewrite(zip, z =>
    {
        using var s = z.CreateEntry(entry).Open();
        s.Write(data);
    });

    /// <summary>
    /// The old entry is deleted first, because CreateEntry adds a second entry of the same name and
    /// does not overwrite.
    /// </summary>
    private static byte[] Replaced(byte[] zip, string entry, byte[] data) => Added(Without(zip, entry), entry, data);
}
