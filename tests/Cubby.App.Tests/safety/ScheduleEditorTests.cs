/*
 * Checks that taps in the week schedule and in the list of hidden shows are saved at once in the
 * profile's settings and take effect outside the editors: in the watch limit, on the parents' page
 * and in the main screen's tabs. ParentsPageAsync takes a new app past the logo, the popups and
 * the gate to the parents' page. Each test then opens one editor over that page, taps its rows,
 * and compares the text shown with what Settings returns. The clock stands still on a Thursday.
 */
using Cubby.App.Tests.Harness;
using Cubby.Platform.Elements;

namespace Cubby.App.Tests.Safety;

/// <summary>The two editors, opened from the parents' page behind the gate and driven by taps.</summary>
public sealed class ScheduleEditorTests
{
    /// <summary>
    /// The editors hang beside the page's Card, not inside it, so their paths start here and the
    /// page's own controls need "Card/" added.
    /// </summary>
    private const string Page = "MainScene/ParentsPanel/ParentsPage/";
    private const string Schedule = Page + ScheduleEditor.NAME + "/Card/";
    private const string Hidden = Page + HiddenShowsEditor.NAME + "/Card/";
    private static readonly DateTime Today = new(2026, 12, 24, 19, 0, 0);     // a Thursday

    private static async Task<AppHarness> ParentsPageAsync()
    {
        var h = await AppHarness.StartAsync(new AppHarnessOptions { now = () => Today, beforeStart = u => u.prefs.SetInt("agree", 1) });
        h.Enter();
        // The logo must be seen before its absence is waited for; otherwise the next wait could
        // take the time before it appears for the time after it.
        Assert.True(h.RunUntil(() => MainScene.current != null && h.Find("MainScene/logoPanel/logo") != null));
        h.Advance(9.5);
        Assert.True(h.RunUntil(() => h.Find("MainScene/logoPanel/logo") == null && MainScene.current!._categoryList.Count > 0));
        // Several popups may come one after another, and each close gets a frame before the next
        // look. The cap of ten keeps a popup that will not close from looping forever.
        for (int i = 0; i < 10 && h.Find("MainScene/topPanel/EventPopup") != null; i++)
        {
            h.Tap("MainScene/topPanel/EventPopup/Bg/close");
            h.Step();
        }
        h.Tap("MainScene/panel/main_category/account");
        h.Tap("MainScene/panel/views/account_view/" + ParentsEntry.NAME);
        GateSteps.Answer(h.Driver);
        h.Step();
        Assert.NotNull(h.Find("MainScene/ParentsPanel/ParentsPage"));
        return h;
    }

    private static string Value(AppHarness h, string row) => ((Text)h.Get(row + "/Value/Text")).Value;

    /// <summary>
    /// Asked for anew at each check, so that the change from the latest tap is seen.
    /// </summary>
    private static ProfileSettings Settings(AppHarness h) => h.Util.env.profiles.settings();

    [Fact]
    public async Task Schedule_PresetsDaysAndBedtime_AreSavedAsTapped()
    {
        await using var h = await ParentsPageAsync();
        h.Enter();
        h.Tap(Page + "Card/Tabs/time");
        h.Tap(Page + "Card/Sections/Time/schedule");
        Assert.NotNull(h.Find(Page + ScheduleEditor.NAME));

        // Weekdays to 30 minutes, the weekend to 60, then Friday on its own to 45.
        for (int i = 0; i < 2; i++) h.Tap(Schedule + "Presets/weekday/more");
        // Four steps up: 0, 15, 30, 45, 60.
        for (int i = 0; i < 4; i++) h.Tap(Schedule + "Presets/weekend/more");
        h.Tap(Schedule + "Days/fri/more");
        // The week starts on Sunday: the two 60s at the ends are the weekend, and index 5 is
        // Friday.
        Assert.Equal([60, 30, 30, 30, 30, 45, 60], Settings(h).dayLimits);
        // Friday's 45 differs from the other weekdays' 30, so the group has no single value to
        // show; the weekend's two days still agree.
        Assert.Equal(ScheduleEditor.MIXED, Value(h, Schedule + "Presets/weekday"));
        Assert.Equal("60분", Value(h, Schedule + "Presets/weekend"));
        Assert.Equal("45분", Value(h, Schedule + "Days/fri"));
        // A group steps from its first day's value, so the odd day lines up again.
        h.Tap(Schedule + "Presets/weekday/less");
        // Monday's 30 steps down to 15 and all five days take that value, so Friday goes from 45
        // straight to 15 and not to 30.
        Assert.Equal([60, 15, 15, 15, 15, 15, 60], Settings(h).dayLimits);

        // Bedtime: off, then on at its usual window, then a quarter later each way.
        Assert.Null(Settings(h).bedtimeFrom);
        h.Tap(Schedule + "Bedtime/from/more");                          // does nothing while off
        Assert.Null(Settings(h).bedtimeFrom);
        h.Tap(Schedule + "Bedtime/Switch");
        // Off is stored as a null start, and switching on fills in both ends together.
        Assert.Equal(("20:30", "07:00"), (Settings(h).bedtimeFrom, Settings(h).bedtimeTo));
        h.Tap(Schedule + "Bedtime/from/more");
        // Each end moves on its own by a quarter of an hour a tap: the start went on from 20:30 to
        // 20:45, the end goes back from 07:00 to 06:45.
        h.Tap(Schedule + "Bedtime/to/less");
        Assert.Equal(("20:45", "06:45"), (Settings(h).bedtimeFrom, Settings(h).bedtimeTo));
        // Settings hold 24-hour text, while the rows show a 12-hour time with the half of the day
        // before it.
        Assert.Equal("오후 8:45", Value(h, Schedule + "Bedtime/from"));
        Assert.Equal("오전 6:45", Value(h, Schedule + "Bedtime/to"));

        // Done: the page behind shows today's (Thursday's) new limit.
        h.Tap(Schedule + "close");
        Assert.Null(h.Find(Page + ScheduleEditor.NAME));
        Assert.Equal("15분", ((Text)h.Get(Page + "Card/Sections/Time/Limit/Value/Text")).Value);
        // The watch limit follows the new value in the running app, without a restart.
        Assert.Equal(15, WatchLimit.getInstance().limitMinutes);
    }

    [Fact]
    public async Task HiddenShows_TogglesCategoriesAndSeries_AndTheBackKeyCloses()
    {
        await using var h = await ParentsPageAsync();
        h.Enter();
        h.Tap(Page + "Card/Tabs/time");
        h.Tap(Page + "Card/Sections/Time/hidden");
        const string List = Hidden + "List/Viewport/Content/";
        var top = MainScene.current!._categoryList[0];
        var series = HiddenShowsEditor.seriesOf(top).First();
        // A series is named by its category's seq as well as its own, here in the row and below in
        // the saved key.
        string seriesRow = $"{List}series{top.seq}_{series.seq}/Toggle";

        h.Tap(seriesRow);
        Assert.Equal([HiddenShows.seriesKey(top.seq, series.seq)], Settings(h).hiddenSeries);
        Assert.Equal(HiddenShowsEditor.HIDDEN, ((Text)h.Get(seriesRow + "/Text")).Value);
        Assert.True(h.Util.env.hiddenShows.isSeriesHidden(top.seq, series.seq));

        h.Tap($"{List}cat{top.seq}/Toggle");
        Assert.Equal([top.seq.ToString(System.Globalization.CultureInfo.InvariantCulture)], Settings(h).hiddenCategories);
        // The category's tab leaves the main screen while the editor is still open.
        Assert.False(h.Get("MainScene/panel/main_category/mallo").ActiveSelf);
        // Under the hidden category its series wait, and take no taps.
        h.Tap(seriesRow);
        // A tap that got through would have shown the series again and emptied this list.
        Assert.Single(Settings(h).hiddenSeries);

        // The category has to come back first, since only then does the series row take taps
        // again.
        h.Tap($"{List}cat{top.seq}/Toggle");
        h.Tap(seriesRow);
        Assert.Empty(Settings(h).hiddenCategories);
        Assert.Empty(Settings(h).hiddenSeries);
        Assert.True(h.Get("MainScene/panel/main_category/mallo").ActiveSelf);

        // The back key closes one layer: the editor goes and the parents' page under it stays.
        h.PressBack();
        h.Step();
        Assert.Null(h.Find(Page + HiddenShowsEditor.NAME));
        Assert.NotNull(h.Find(Page.TrimEnd('/')));
    }
}
