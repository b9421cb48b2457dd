/*
 * Runs LinuxHostSystem against shell scripts, files and environment dictionaries made for each
 * test, passed in through its constructor in place of the system's own. xUnit creates a new
 * instance of the class for each case, so each gets its own temporary folder, which Dispose
 * removes with everything in it. The tests cover opening an address, naming the device, detecting
 * an input method and finding installed apps.
 */
using Cubby.Desktop.Host;

namespace Cubby.Desktop.Tests.Host;

/// <summary>The Linux pieces of the host against stand-in programs and folders (never the real browser or keyring).</summary>
public sealed class LinuxHostSystemTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("cubby-host-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The execute bit is needed for the script to be started as a program. Setting Unix modes
    /// isn't supported on Windows, hence the check.
    /// </summary>
    private string Script(string name, string body)
    {
        var path = Path.Combine(_root, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    /// <summary>
    /// The first script writes its argument to a file beside itself, "$0.got", so the test can read
    /// back what was passed. The last outlives the one-second wait the test sets, and still running
    /// by then counts as success.
    /// </summary>
    public static TheoryData<string, bool> Openers => new()
    {
        { "echo \"$1\" > \"$0.got\"; exit 0", true },
        { "exit 3", false },                         // no program for the address
        { "exit 4", false },                         // the program failed
        { "sleep 3", true },                         // a browser that stays in the foreground has taken it
    };

    [Theory]
    [MemberData(nameof(Openers))]
    public async Task Launch_SaysWhetherTheOpenerTookTheAddress(string body, bool opened)
    {
        if (!OperatingSystem.IsLinux()) return;
        var tool = Script("opener", body);
        var system = new LinuxHostSystem(opener: tool, handOverWait: TimeSpan.FromSeconds(1));
        Assert.Equal(opened, await system.Launch(new Uri("https://cubby.example/a?b=1")));
        // The address must arrive as one unchanged argument, with its "?" and "=" intact. Trim
        // drops the newline that echo adds.
        if (body.Contains(".got", StringComparison.Ordinal))
            Assert.Equal("https://cubby.example/a?b=1", File.ReadAllText(tool + ".got").Trim());
    }

    [Fact]
    public async Task Launch_WithoutAnOpener_IsAFailure()
    {
        var system = new LinuxHostSystem(opener: Path.Combine(_root, "no-such-opener"));
        Assert.False(await system.Launch(new Uri("mailto:help@cubby.example")));
    }

    [Theory]
    [InlineData("NAME=Debian\nPRETTY_NAME=\"Debian GNU/Linux 12 (bookworm)\"\n", "Debian GNU/Linux 12 (bookworm)")]
    [InlineData("NAME=Other\n", null)]
    [InlineData(null, null)]
    public void DeviceModel_IsTheDistributionsName_ElseTheRuntimes(string? osRelease, string? expected)
    {
        var file = Path.Combine(_root, "os-release");
        // Null leaves the file missing. A missing file and one without PRETTY_NAME both fall back
        // to the runtime's description; NAME alone isn't used.
        if (osRelease != null) File.WriteAllText(file, osRelease);
        var model = new LinuxHostSystem(osRelease: file).DeviceModel();
        Assert.Equal(expected ?? System.Runtime.InteropServices.RuntimeInformation.OSDescription, model);
    }

    [Theory]
    [InlineData("@im=ibus", true)]
    [InlineData("@im=fcitx", true)]
    [InlineData("@im=none", false)]
    [InlineData("@im=", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void HasInputMethod_IsWhatTheSessionNamesForXim(string? modifiers, bool has)
    {
        // The dictionary takes the place of the process's environment, so the result doesn't
        // depend on the session running the tests.
        var environment = new Dictionary<string, string?> { ["XMODIFIERS"] = modifiers };
        Assert.Equal(has, new LinuxHostSystem(environment: environment).HasInputMethod);
    }

    [Fact]
    public void IsInstalled_LooksForADesktopEntry_InTheUsersAndTheSystemsFolders()
    {
        // The XDG variables name the folder above "applications", so Parent is what goes into the
        // environment below.
        var home = Directory.CreateDirectory(Path.Combine(_root, "home", "applications")).Parent!.FullName;
        var shared = Directory.CreateDirectory(Path.Combine(_root, "share", "applications")).Parent!.FullName;
        File.WriteAllText(Path.Combine(home, "applications", "app.cubby.friends.desktop"), "[Desktop Entry]\n");
        File.WriteAllText(Path.Combine(shared, "applications", "app.cubby.paint.desktop"), "[Desktop Entry]\n");
        var system = new LinuxHostSystem(environment: new Dictionary<string, string?> { ["XDG_DATA_HOME"] = home, ["XDG_DATA_DIRS"] = shared });

        Assert.True(system.IsInstalled("app.cubby.friends"));
        Assert.True(system.IsInstalled("app.cubby.paint"));
        Assert.False(system.IsInstalled("app.cubby.other"));
        // Joined to the folder, this path would lead to the entry that exists for
        // app.cubby.friends. False therefore shows that the id itself is refused, not that a file
        // is missing.
        Assert.False(system.IsInstalled("../applications/app.cubby.friends"));
    }
}
