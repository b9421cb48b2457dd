using Xunit.Abstractions;

namespace Cubby.Desktop.Tests.Video;

/// <summary>
/// libvlc's log lines in the test's output, which xunit shows when the test fails: a failure to load or to
/// create a player says its cause there instead of vanishing into an empty sink.
/// </summary>
public static class TestLog
{
    public static Action<string> To(ITestOutputHelper output) => line =>
    {
        try
        {
            output.WriteLine(line);
        }
        catch (InvalidOperationException)
        {
            // A line from libvlc's threads after the test has ended has no test to go to.
        }
    };
}
