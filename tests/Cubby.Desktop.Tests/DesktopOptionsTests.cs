/*
 * Checks how command-line switches become DesktopOptions: a valid set yields options and a null
 * error, a bad one yields null options and a message.
 */
namespace Cubby.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void Parse_ScriptedRun_ReadsEverySwitch()
    {
        var o = DesktopOptions.Parse(["--screenshot", "out/shot.png", "--after", "2.5", "--frames", "90", "--size", "1920x1080", "--render-threads", "0"], out var error);

        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal("out/shot.png", o.Limits.ScreenshotPath);
        Assert.Equal(2.5, o.Limits.ScreenshotAfter);
        Assert.Equal(90, o.Limits.Frames);
        Assert.Equal((1920, 1080), (o.Width, o.Height));
        Assert.Equal(0, o.RenderThreads);
    }

    [Fact]
    public void Parse_AppSettingSwitches_AreLeftToTheSettings()
    {
        // Switches meant for the app settings are passed over in both forms, "--name value" and
        // "--name=value", and --frames behind them is still read.
        var o = DesktopOptions.Parse(["--server", "http://127.0.0.1:5000", "--data-dir=/tmp/x", "--frames", "3"], out var error);

        Assert.Null(error);
        Assert.Equal(3, o!.Limits.Frames);
    }

    /// <summary>
    /// Covers values out of range, text that is no number, NaN, a size without a height, switches
    /// lacking their value, and an unknown switch.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--after", "-1")]
    [InlineData("--after", "NaN")]
    [InlineData("--size", "100x100")]
    [InlineData("--size", "1280")]
    [InlineData("--screenshot")]
    [InlineData("--render-threads", "-1")]
    [InlineData("--render-threads", "300")]
    [InlineData("--render-threads")]
    [InlineData("--bogus")]
    public void Parse_BadSwitch_IsRefusedWithAReason(params string[] args)
    {
        var o = DesktopOptions.Parse(args, out var error);

        Assert.Null(o);
        Assert.False(string.IsNullOrEmpty(error));
    }
}
