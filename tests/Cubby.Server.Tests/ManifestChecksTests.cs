/*
 * Checks ManifestReader against catalogue folders written by TestCatalogue: one deliberate fault
 * at a time must make Problems report something, and the unedited catalogue must report nothing.
 * Breakages maps a case name to an edit of the manifest's JSON; the theory carries the name alone
 * and the test looks the edit up again. A format number of 2 is a different matter, refused while
 * reading and not listed as a problem. Everything is written beneath one temporary folder, which
 * Dispose removes.
 */
using System.Text.Json.Nodes;
using Cubby.Server.Catalogue;
using Cubby.Server.Tests.Fixtures;

namespace Cubby.Server.Tests;

public sealed class ManifestChecksTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "cubby-manifest-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException derives from IOException, so a test that failed before
        // writing its folder still ends with its own error.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Indexes are positions in the test catalogue's arrays, so reordering that catalogue changes
    /// what an edit breaks.
    /// </summary>
    private static readonly Dictionary<string, Action<JsonObject>> Breakages = new()
    {
        ["first-level seq out of place"] = m => m["categories"]!["first"]![1]!["seq"] = 5,
        ["no recommend entry"] = m => m["categories"]!["second"]![2]!["no"] = 3,
        ["second without parent"] = m => m["categories"]!["second"]![3]!["category_parent"] = 9,
        ["video in missing category"] = m => m["videos"]![0]!["category_third"] = 999,
        ["thumbnail name leaves its folder"] = m => m["videos"]![0]!["thumb"] = "../t101.png",
        ["event of kind 0 without video"] = m => m["events"]![0]!["video"] = null,
        ["event of kind 2 with a word"] = m => m["events"]![2]!["opt"] = "seven",
        ["game outside the games category"] = m => m["games"]![0]!["category_second"] = 12,
        ["duplicate video id"] = m => m["videos"]![1]!["id"] = "101",
    };

    public static TheoryData<string> BreakageNames => [.. Breakages.Keys];

    [Theory]
    [MemberData(nameof(BreakageNames))]
    public async Task Problems_NameEachBrokenRule(string breakage)
    {
        var folder = TestCatalogue.Write(Path.Combine(_folder, Guid.NewGuid().ToString("N")));
        // ReadAsync must still succeed on the edited manifest, because these faults are for
        // Problems to find.
        TestCatalogue.Write(folder, "broken", Breakages[breakage]);
        var (manifest, _) = await ManifestReader.ReadAsync(folder);

        Assert.NotEmpty(ManifestReader.Problems(manifest, folder));
    }

    [Fact]
    public async Task Problems_NoneForTheTestCatalogue()
    {
        var folder = TestCatalogue.Write(Path.Combine(_folder, "good"));
        var (manifest, _) = await ManifestReader.ReadAsync(folder);

        Assert.Empty(ManifestReader.Problems(manifest, folder));
    }

    [Fact]
    public async Task Read_RefusesANewerFormat()
    {
        var folder = TestCatalogue.Write(Path.Combine(_folder, "newer"), "v", m => m["format"] = 2);

        var refused = await Assert.ThrowsAsync<CatalogueException>(() => ManifestReader.ReadAsync(folder));

        Assert.Contains("format 2", refused.Message);
    }
}
