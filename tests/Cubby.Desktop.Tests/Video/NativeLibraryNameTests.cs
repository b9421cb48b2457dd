using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Cubby.Desktop.Video;

namespace Cubby.Desktop.Tests.Video;

/// <summary>
/// Every native library the code opens by name is a versioned file of a run-time package, listed in the
/// cubby script beside the packages it installs; a bare "libfoo" or "libfoo.so" works only where a -dev
/// package happens to be installed.
/// </summary>
public sealed partial class NativeLibraryNameTests
{
    // Libraries that come inside their NuGet package (found beside the app, not among the system's).
    private static readonly string[] ShippedInPackages = ["raylib"];

    [Fact]
    public void LibrariesOpenedByName_AreVersionedAndListedInTheInstallScript()
    {
        var root = RepositoryRoot();
        var script = File.ReadAllText(Path.Combine(root, "cubby"));
        var names = Directory.EnumerateFiles(Path.Combine(root, "src"), "*.cs", SearchOption.AllDirectories)
            .SelectMany(f => ImportName().Matches(File.ReadAllText(f)).Select(m => m.Groups["name"].Value))
            .Concat([VlcLibrary.LibVlc, VlcLibrary.LibVlcCore])
            .Distinct()
            .Except(ShippedInPackages)
            .ToList();
        Assert.Contains("libX11.so.6", names); // the scan itself still finds what it looks for
        foreach (var name in names)
        {
            Assert.Matches(@"^lib[\w+-]+\.so\.\d+$", name);
            Assert.Contains(name, script);
        }
    }

    [Theory]
    [InlineData("libvlc")]
    [InlineData("libvlccore")]
    public void LibVlcSharpImports_LoadOnThisMachineByTheirVersionedFiles(string import)
    {
        var file = VlcLibrary.FileFor(import);
        Assert.NotNull(file);
        Assert.True(NativeLibrary.TryLoad(file, out var handle), $"{file} does not load");
        NativeLibrary.Free(handle);
    }

    [GeneratedRegex("""(?:DllImport|LibraryImport|NativeLibrary\.(?:Try)?Load)\(\s*"(?<name>[^"]+)""")]
    private static partial Regex ImportName();

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Cubby.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }
}
