/*
 * Runs the browser sign-in with an installed chromium in place of the simulated browser.
 * HeadlessChromium.Open is handed to OpenAsync as the app's way to show a page; it starts the
 * process, follows the redirects back to the loopback listener and keeps the final DOM. The test
 * steps the app until it shows its own outcome, then waits for the browser to exit and compares
 * the page with that outcome.
 */
using System.Diagnostics;
using Cubby.App.Tests.Harness;
using static Cubby.App.Tests.Accounts.AccountPage;
using static Cubby.App.Tests.Accounts.BrowserSignInTests;

namespace Cubby.App.Tests.Accounts;

/// <summary>The loopback listener against what users run: Debian's chromium, headless, follows the sign-in page back to the app.</summary>
public class ChromiumSignInTests
{
    private const string Chromium = "/usr/bin/chromium";

    /// <summary>
    /// Runs chromium on one address and keeps the document it ends on. Every address off this machine goes
    /// to a proxy that is not there, so nothing leaves it even if the browser tries.
    /// </summary>
    private sealed class HeadlessChromium : IDisposable
    {
        /// <summary>
        /// A fresh profile folder for each instance keeps parallel or earlier runs from sharing
        /// cookies or a profile lock.
        /// </summary>
        private readonly string _profile = Path.Combine(Path.GetTempPath(), "cubby-chromium-" + Guid.NewGuid().ToString("N")[..8]);
        private readonly List<Process> _started = [];

        public string Document { get; private set; } = "";

        public async Task Open(Uri page)
        {
            Directory.CreateDirectory(_profile);
            var start = new ProcessStartInfo(Chromium) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var arg in new[]
                     {
                         "--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update",
                         "--disable-sync", "--user-data-dir=" + _profile, "--no-default-browser-check", "--disable-extensions",
                         "--proxy-server=http://127.0.0.1:" + AppHarness.ClosedPort(), "--dump-dom", page.AbsoluteUri,
                     })
                start.ArgumentList.Add(arg);
            // As root chromium refuses to start inside its sandbox; only then is it turned off.
            if (Environment.IsPrivilegedProcess) start.ArgumentList.Insert(0, "--no-sandbox");
            var process = Process.Start(start)!;
            lock (_started) _started.Add(process);
            // Both pipes are read while the process runs. If either were left unread, its buffer
            // could fill, chromium would block on writing and the wait for its exit would never
            // end.
            var stdout = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync();
            Document = await stdout;
        }

        public void Dispose()
        {
            // Chromium may still be running when an assertion fails early, so its whole process
            // tree is killed before the profile folder is deleted. A folder that cannot be deleted
            // does not fail the test.
            lock (_started)
                foreach (var p in _started)
                {
                    if (!p.HasExited) p.Kill(entireProcessTree: true);
                    p.Dispose();
                }
            try
            {
                Directory.Delete(_profile, recursive: true);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    [SkippableTheory]
    [InlineData(ProviderMode.Normal, "로그인을 마쳤어요.")]
    [InlineData(ProviderMode.ExpiredCode, "로그인하지 못했어요.")]
    public async Task SignIn_RealBrowser_ComesBackToTheListenerAndShowsTheRealOutcome(ProviderMode mode, string page)
    {
        if (!File.Exists(Chromium))
        {
            // A missing browser fails the test where CI is "true" and skips it elsewhere, so the
            // build server cannot quietly lose this coverage.
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "chromium is missing; CI needs it");
            Skip.If(true, "chromium is not installed");
        }
        using var chromium = new HeadlessChromium();
        await using var r = await OpenAsync(mode, browse: chromium.Open);
        var h = r.H;

        StartFromTheGuestPage(h, "google");
        if (mode == ProviderMode.Normal)
        {
            Assert.True(RunUntilReal(h, () => h.Get(View + "Member").ActiveSelf, 60), "provider saw: " + string.Join(" | ", r.P.Log));
            Assert.Equal("g-123", Label(h, Member + "account/Id"));
        }
        else
        {
            Assert.True(RunUntilReal(h, () => AlertMessage(h) != null, 60), "provider saw: " + string.Join(" | ", r.P.Log));
            Assert.Equal("로그인 실패하였습니다.", AlertMessage(h));
        }
        // Document is set only after chromium has exited, which can be later than the app's own
        // result, so its text is waited for separately.
        Assert.True(SpinUntil(() => chromium.Document.Length > 0, 30));
        Assert.Contains(page, chromium.Document);
        Assert.Contains("Cubby 앱으로 돌아가", chromium.Document);
    }

    private static bool SpinUntil(Func<bool> condition, double seconds) => SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(seconds));
}
