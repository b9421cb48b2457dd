/*
 * Checks on a fake clock that ShutdownDeadline runs its callback once when the time after Arm is
 * up, and not at all if disposed before that. Advance fires the timers that fall due, so the
 * counter can be read right after it.
 */
using Microsoft.Extensions.Time.Testing;

namespace Cubby.Desktop.Tests;

public class ShutdownDeadlineTests
{
    [Fact]
    public void Deadline_CleanupThatHangs_LeavesOnceWhenTheTimeIsUp()
    {
        var time = new FakeTimeProvider();
        var left = 0;
        using var deadline = new ShutdownDeadline(ShutdownDeadline.Default, () => left++, time);
        time.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal(0, left); // the window is still open

        deadline.Arm();
        // Stops 1 ms short, so if the second Arm restarted the clock, the last millisecond would
        // not reach the deadline.
        time.Advance(ShutdownDeadline.Default - TimeSpan.FromMilliseconds(1));
        deadline.Arm(); // a second close starts no second clock
        Assert.Equal(0, left);
        time.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal(1, left);
        time.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal(1, left);
    }

    [Fact]
    public void Deadline_CleanupDoneInTime_NeverLeaves()
    {
        var time = new FakeTimeProvider();
        var left = 0;
        var deadline = new ShutdownDeadline(ShutdownDeadline.Default, () => left++, time);
        deadline.Arm();
        time.Advance(TimeSpan.FromSeconds(1));
        deadline.Dispose();
        time.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal(0, left);
    }
}
