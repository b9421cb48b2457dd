using Xunit;

namespace Cubby.App.Tests.Family;

public sealed class WatchScheduleTests
{
    // 2026-12-21 is a Monday; the week runs to Sunday the 27th.
    private static DateTime At(int day, int hour, int minute, int second = 0) => new(2026, 12, day, hour, minute, second);

    private static WatchSchedule Schedule(string? from = null, string? to = null, params int[] week) => new(new ProfileSettings
    {
        dayLimits = week.Length == 7 ? week : new int[7],
        bedtimeFrom = from,
        bedtimeTo = to,
    });

    // Sunday first: weekdays 30, Saturday 90, Sunday without a limit.
    private static readonly int[] Week = [0, 30, 30, 30, 30, 30, 90];

    public static TheoryData<string?, string?, int, int, int, int, bool, WatchStop, int, WatchStop> Cases => new()
    {
        // from, to, day, hour, minute, used s | allowed, stop, seconds left, ends by
        // A day with no limit and no bedtime: nothing ends it.
        { null, null, 27, 12, 0, 50_000, true, WatchStop.NONE, int.MaxValue, WatchStop.NONE },
        // The weekday limit, part used and used up.
        { null, null, 21, 12, 0, 600, true, WatchStop.NONE, 1200, WatchStop.LIMIT },
        { null, null, 21, 12, 0, 1800, false, WatchStop.LIMIT, 0, WatchStop.LIMIT },
        // Saturday has its own.
        { null, null, 26, 12, 0, 1800, true, WatchStop.NONE, 3600, WatchStop.LIMIT },
        // A bedtime across midnight: the evening, just after midnight, the morning, its very end.
        { "20:30", "07:00", 27, 20, 29, 0, true, WatchStop.NONE, 60, WatchStop.BEDTIME },
        { "20:30", "07:00", 27, 20, 30, 0, false, WatchStop.BEDTIME, 0, WatchStop.BEDTIME },
        { "20:30", "07:00", 27, 23, 59, 0, false, WatchStop.BEDTIME, 0, WatchStop.BEDTIME },
        { "20:30", "07:00", 21, 0, 10, 0, false, WatchStop.BEDTIME, 0, WatchStop.BEDTIME },
        { "20:30", "07:00", 21, 6, 59, 0, false, WatchStop.BEDTIME, 0, WatchStop.BEDTIME },
        { "20:30", "07:00", 21, 7, 0, 0, true, WatchStop.NONE, 1800, WatchStop.LIMIT },
        // Bedtime before the limit: whichever comes first ends the watching.
        { "20:30", "07:00", 21, 20, 10, 0, true, WatchStop.NONE, 1200, WatchStop.BEDTIME },
        { "20:30", "07:00", 21, 20, 10, 1500, true, WatchStop.NONE, 300, WatchStop.LIMIT },
        // A window within one day (a nap) does not cover the evening.
        { "13:00", "14:30", 27, 13, 45, 0, false, WatchStop.BEDTIME, 0, WatchStop.BEDTIME },
        { "13:00", "14:30", 27, 14, 30, 0, true, WatchStop.NONE, (22 * 60 + 30) * 60, WatchStop.BEDTIME },
        { "13:00", "14:30", 27, 21, 0, 0, true, WatchStop.NONE, 16 * 3600, WatchStop.BEDTIME },
        // A window of no length, or of no time of day, is no bedtime.
        { "21:00", "21:00", 27, 21, 0, 0, true, WatchStop.NONE, int.MaxValue, WatchStop.NONE },
        { "9pm", "07:00", 27, 22, 0, 0, true, WatchStop.NONE, int.MaxValue, WatchStop.NONE },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Check_AnswersAllowedWhyAndWhatIsLeft(string? from, string? to, int day, int hour, int minute, int used,
        bool allowed, WatchStop stop, int left, WatchStop endsBy)
    {
        var state = Schedule(from, to, Week).check(At(day, hour, minute), used);
        Assert.Equal((allowed, stop, left, endsBy), (state.allowed, state.stop, state.secondsLeft, state.endsBy));
    }

    [Fact]
    public void Week_EachDayHasItsOwnLimit()
    {
        var schedule = Schedule(week: Week);
        var left = Enumerable.Range(21, 7).Select(d => schedule.check(At(d, 10, 0), 0).secondsLeft).ToArray();
        Assert.Equal([1800, 1800, 1800, 1800, 1800, 5400, int.MaxValue], left);
    }

    [Theory]
    [InlineData(1500, 0, true)]        // 5 minutes left: due
    [InlineData(1200, 300, false)]     // 10 minutes left: in 5
    [InlineData(1799, 0, true)]
    public void Warning_IsDueFiveMinutesBeforeTheEnd(int used, int untilWarning, bool due)
    {
        var state = Schedule(week: Week).check(At(21, 10, 0), used);
        Assert.Equal((untilWarning, due), (state.secondsUntilWarning, state.warningDue));
    }

    [Fact]
    public void Warning_IsNeverDue_WhenNothingEndsTheDay_OrNothingPlays()
    {
        Assert.False(Schedule(week: Week).check(At(27, 10, 0), 99_999).warningDue);
        Assert.False(Schedule(week: Week).check(At(21, 10, 0), 1800).warningDue);
    }

    [Fact]
    public void ExtraTimeAndALift_LetWatchingGoOn()
    {
        var schedule = Schedule("20:30", "07:00", Week);
        Assert.Equal(600, schedule.check(At(21, 12, 0), 1800, extraSeconds: 600).secondsLeft);
        // In bedtime a lift opens it until then, never past the morning.
        var lifted = schedule.check(At(21, 21, 0), 0, liftedUntil: At(21, 21, 10));
        Assert.Equal((true, 600, WatchStop.BEDTIME), (lifted.allowed, lifted.secondsLeft, lifted.endsBy));
        Assert.Equal(3600, schedule.check(At(27, 6, 0), 0, liftedUntil: At(28, 6, 0)).secondsLeft);
        Assert.False(schedule.check(At(21, 21, 20), 0, liftedUntil: At(21, 21, 10)).allowed);
    }

    [Fact]
    public void TheCountersDay_DecidesTheLimit_NotAClockSetBack()
    {
        // The clock says Sunday (no limit) but the counter is already on Monday.
        var state = Schedule(week: Week).check(At(27, 10, 0), 1800, day: DayOfWeek.Monday);
        Assert.Equal(WatchStop.LIMIT, state.stop);
    }
}
