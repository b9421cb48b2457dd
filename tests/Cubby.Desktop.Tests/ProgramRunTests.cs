/*
 * Launches the built program as a child process and judges it by its exit code, its error output
 * and, in one test, a screenshot. Start only prepares the launch, with both outputs redirected and
 * the user's settings kept out; Run also starts it, waits for it to quit and returns code and
 * errors. Tests that change the environment or send a signal use Start and handle the process
 * themselves. Each run gets a fresh data folder, removed in a finally block.
 */
using System.Diagnostics;
using Cubby.ContentKit;
using SkiaSharp;

namespace Cubby.Desktop.Tests;

/// <summary>The program as the user starts it, in a window of its own (a child process).</summary>
public class ProgramRunTests
{
    [WindowFact]
    public async Task Run_WithoutServerSetting_StartsItsOwnServerAndDrawsTheApp()
    {
        var catalogue = await SampleCatalogue.EnsureSharedTestCatalogueAsync();
        var data = Path.Combine(Path.GetTempPath(), $"cubby-run-{Guid.NewGuid():N}");
        var png = Path.Combine(data, "shot.png");
        try
        {
            // No server is named, so the program has to host the catalogue itself. The frame limit
            // makes it quit by its own means, and the picture is read only after it has exited.
            var (code, errors) = Run("--catalogue", catalogue, "--data-dir", data, "--no-msaa", "--frames", "45", "--screenshot", png);

            Assert.True(code == 0, errors);
            Assert.Contains("content server at http://127.0.0.1:", errors);
            using var shot = SKBitmap.Decode(png);
            Assert.Equal((1280, 720), (shot.Width, shot.Height));
            // The app's own picture, not an empty window.
            var colours = new HashSet<SKColor>();
            // Every 16th pixel in both directions gives 80 x 45 samples, enough to tell a drawn
            // screen from a flat one.
            for (var y = 0; y < shot.Height; y += 16)
            for (var x = 0; x < shot.Width; x += 16)
                colours.Add(shot.GetPixel(x, y));
            Assert.True(colours.Count > 1, "the window is one flat colour");
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    [WindowTheory]
    [InlineData(0, "", "--server", "http://127.0.0.1:9")]                       // a server that is not there: the app still runs, offline
    [InlineData(2, "https", "--server", "http://content.example")]              // plain http to another machine is refused
    [InlineData(2, "no catalogue folder", "--catalogue", "/nonexistent/catalogue")]
    [InlineData(2, "unknown option", "--fly")]
    [InlineData(1, "could not start", "--catalogue", "/")]                      // a folder that is no catalogue
    public void Run_Settings_DecideWhetherAndHowItStarts(int expectedCode, string expectedMessage, params string[] args)
    {
        var data = Path.Combine(Path.GetTempPath(), $"cubby-run-{Guid.NewGuid():N}");
        try
        {
            // Code 0 means it ran its 20 frames, 2 that the settings were refused and 1 that
            // starting failed.
            var (code, errors) = Run([.. args, "--data-dir", data, "--no-msaa", "--frames", "20"]);

            Assert.True(code == expectedCode, $"exit {code}: {errors}");
            // The offline row expects an empty message, which any output contains, so that row
            // rests on its exit code and on the next check.
            Assert.Contains(expectedMessage, errors);
            Assert.DoesNotContain("content server at", errors);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    [WindowFact]
    public async Task Terminate_ClosesTheWindowTheNormalWay()
    {
        var catalogue = await SampleCatalogue.EnsureSharedTestCatalogueAsync();
        var data = Path.Combine(Path.GetTempPath(), $"cubby-run-{Guid.NewGuid():N}");
        try
        {
            // No frame limit here: only the signal may end this run.
            var start = Start("--catalogue", catalogue, "--data-dir", data, "--no-msaa");
            using var run = Process.Start(start)!;
            _ = run.StandardOutput.ReadToEndAsync();
            var started = new TaskCompletionSource();
            var errors = new System.Text.StringBuilder();
            run.ErrorDataReceived += (_, e) =>
            {
                // The output events arrive on other threads, hence the lock around the builder.
                lock (errors) errors.AppendLine(e.Data);
                // The first line naming the main screen shows that start-up is over. TrySetResult
                // is needed because such a line can come more than once, and SetResult would throw
                // the second time.
                if (e.Data?.Contains("MainScene") == true) started.TrySetResult();
            };
            run.BeginErrorReadLine();
            try
            {
                await started.Task.WaitAsync(TimeSpan.FromSeconds(90));
                // Process.Kill would end the child with SIGKILL, which no program can handle, so
                // the kill command sends SIGTERM instead.
                using (var kill = Process.Start("kill", ["-TERM", run.Id.ToString()])) kill.WaitForExit();

                Assert.True(run.WaitForExit(30_000), "the program ignored SIGTERM");
                // Code 0 shows an orderly exit; a process brought down by the signal itself would
                // report another code.
                Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {errors}");
            }
            finally
            {
                // Reached with a live child only when a step above failed; it must not outlive the
                // test or keep using the data folder.
                if (!run.HasExited) run.Kill(entireProcessTree: true);
            }
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    // No display, or one nobody answers on: a message and exit 1, never a crash in the window library.
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":64999", "cannot be reached")]
    public async Task Run_WithoutADisplay_SaysSoAndLeaves(string? display, string expectedMessage)
    {
        var data = Path.Combine(Path.GetTempPath(), $"cubby-run-{Guid.NewGuid():N}");
        try
        {
            var start = Start("--data-dir", data, "--frames", "20");
            // The change touches only the child's environment, so this test needs no display and
            // runs where the windowed ones are skipped.
            if (display is null) start.Environment.Remove("DISPLAY");
            else start.Environment["DISPLAY"] = display;
            using var run = Process.Start(start)!;
            // Reading begins before the wait: a child that fills an unread pipe blocks and would
            // never exit.
            var errorsRead = run.StandardError.ReadToEndAsync();
            _ = run.StandardOutput.ReadToEndAsync();
            await run.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(2));
            var errors = await errorsRead;
            Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}: {errors}");
            Assert.Contains(expectedMessage, errors);
            Assert.DoesNotContain("content server at", errors);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    private static ProcessStartInfo Start(params string[] args)
    {
        // The program is expected beside the test assembly and is run through the dotnet host.
        var exe = Path.Combine(AppContext.BaseDirectory, "cubby.dll");
        var start = new ProcessStartInfo("dotnet", [exe, .. args]) { RedirectStandardError = true, RedirectStandardOutput = true };
        // The user's own settings must not leak into the run.
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(Path.GetTempPath(), "cubby-no-config");
        start.Environment.Remove("CUBBY_SERVER");
        return start;
    }

    /// <summary>
    /// Runs the program to its end, for at most two minutes. Both outputs are read from the start
    /// so that a full pipe cannot stall it.
    /// </summary>
    private static (int Code, string Errors) Run(params string[] args)
    {
        using var run = Process.Start(Start(args))!;
        var errors = run.StandardError.ReadToEndAsync();
        _ = run.StandardOutput.ReadToEndAsync();
        if (!run.WaitForExit(120_000))
        {
            run.Kill(entireProcessTree: true);
            Assert.Fail("the program did not quit after its frames");
        }
        // Result blocks until the error stream is closed, so the text is complete.
        return (run.ExitCode, errors.Result);
    }
}
