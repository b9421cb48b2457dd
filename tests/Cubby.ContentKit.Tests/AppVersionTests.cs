/*
 * Checks when an app version is old enough to be shown the update message.
 */
using Cubby.ContentKit.Manifest;

namespace Cubby.ContentKit.Tests;

public class AppVersionTests
{
    /// <summary>
    /// Parts compare as numbers, so 1.10 is above 1.9. Missing parts count as zero, trailing text
    /// is ignored, an unreadable version ranks below 1.0.0, and a forced message wins even over a
    /// sufficient version.
    /// </summary>
    [Theory]
    [InlineData("0.9.9", "1.0.0", "", "old")]
    [InlineData("1.0.0", "1.0.0", "", "")]
    [InlineData("1.0", "1.0.0", "", "")]
    [InlineData("1.10.0", "1.9.0", "", "")]
    [InlineData("1.9", "1.10", "", "old")]
    [InlineData("garbage", "1.0.0", "", "old")]
    [InlineData("2.0.0", "", "", "")]
    [InlineData("2.0.0", "1.0.0", "forced", "forced")]
    [InlineData("3-beta", "2.0", "", "")]
    [InlineData("3-beta", "3.1", "", "old")]
    [InlineData("1.2.0-rc1", "1.2.0", "", "")]
    public void UpdateMessageFor_ComparesNumberByNumber(string app, string min, string forced, string expected)
    {
        var state = new SystemState { MinVersion = min, UpdateMessage = "old", Update = forced };
        Assert.Equal(expected, AppVersion.UpdateMessageFor(state, app));
    }
}
