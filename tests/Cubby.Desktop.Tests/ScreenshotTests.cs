/*
 * Runs the built program as a child process with its screenshot switch, waits for it to quit by
 * itself, then decodes the PNG and checks its size and three pixels.
 */
using System.Diagnostics;
using SkiaSharp;

namespace Cubby.Desktop.Tests;

public class ScreenshotTests
{
    [WindowFact]
    public void Screenshot_Switch_WritesTheWindowUprightAndQuits()
    {
        var png = Path.Combine(Path.GetTempPath(), $"cubby-shot-{Guid.NewGuid():N}.png");
        try
        {
            var exe = Path.Combine(AppContext.BaseDirectory, "cubby.dll");
            var run = Process.Start(new ProcessStartInfo("dotnet", [exe, "--renderer-demo", "--no-msaa", "--size", "1280x720", "--screenshot", png, "--frames", "3"])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            })!;
            // Reading starts before the wait, so a child that writes many errors cannot block on a
            // full pipe. The text becomes the failure message when the exit code is not 0.
            var errors = run.StandardError.ReadToEndAsync();
            Assert.True(run.WaitForExit(60_000), "the program did not quit after its frames");
            Assert.True(run.ExitCode == 0, errors.Result);

            using var bitmap = SKBitmap.Decode(png);
            Assert.Equal((1280, 720), (bitmap.Width, bitmap.Height));
            // The check scene: warm cream around its white card, and a sky-blue box high on the card whose
            // mirror image (were the picture upside down) is a coral dot.
            var sky = bitmap.GetPixel(20, 20);
            var paper = bitmap.GetPixel(640, 80);
            // In a 720-row picture turned upside down, row 250 would show what belongs at row 469
            // (719 - 250), so this pixel tells the two apart.
            var box = bitmap.GetPixel(130, 250);
            Assert.True(sky.Red > 240 && sky.Blue is > 190 and < 225, $"cream {sky}");
            Assert.True(paper.Red > 245 && paper.Green > 245 && paper.Blue > 245, $"paper {paper}");
            Assert.True(box.Blue > 225 && box.Red < 140, $"box {box}");
            Assert.Equal(255, sky.Alpha);
        }
        finally
        {
            File.Delete(png);
        }
    }
}
