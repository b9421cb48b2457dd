/*
 * Checks that a catalogue manifest which breaks a rule is reported with a message naming the entry
 * and what is wrong. The tests write the test catalogue below a temporary folder, read it with
 * ManifestReader.ReadAsync and hand the result to ManifestReader.Problems, which lists broken
 * rules instead of throwing. A newer format is handled earlier: ReadAsync itself throws.
 */
using System.Text.Json.Nodes;
using Cubby.Server.Catalogue;
using Cubby.Server.Tests.Fixtures;

namespace Cubby.Server.Tests;

public sealed class ManifestChecksTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has its own folder and Dispose
    /// removes just that one.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "cubby-manifest-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A folder that does not exist raises DirectoryNotFoundException, which is an IOException, so
    /// cleaning up does not fail the test.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>One broken rule each, and the problem that must name it (the entry and what is wrong).</summary>
    private static readonly Dictionary<string, (Action<JsonObject> Break, string Problem)> Breakages = new()
    {
        ["first-level seq out of place"] = (m => m["categories"]!["first"]![1]!["seq"] = 5, "first-level category 1 has seq 5, expected 2"),
        ["no recommend entry"] = (m => m["categories"]!["second"]![2]!["no"] = 3, "first-level category 2 has no recommend entry (no 1)"),
        ["second without parent"] = (m => m["categories"]!["second"]![3]!["category_parent"] = 9, "second-level category 22 has unknown parent 9"),
        ["video in missing category"] = (m => m["videos"]![0]!["category_third"] = 999, "video 101: third-level 999 is not under second-level 12"),
        ["thumbnail name leaves its folder"] = (m => m["videos"]![0]!["thumb"] = "../t101.png", "video 101 thumb: \"../t101.png\" is not a plain file name"),
        ["event of kind 0 without video"] = (m => m["events"]![0]!["video"] = null, "event e0.png of kind 0 has no video"),
        ["event of kind 2 with a word"] = (m => m["events"]![2]!["opt"] = "seven", "event e2.png of kind 2 needs a number in opt"),
        ["game outside the games category"] = (m => m["games"]![0]!["category_second"] = 12, "game 7: category_second 12 is not under the games category"),
        ["duplicate video id"] = (m => m["videos"]![1]!["id"] = "101", "video id 101 is used twice"),
    };

    /// <summary>
    /// The rows carry the dictionary's keys because its delegates cannot be serialised; the test
    /// looks the entry up again. A new entry in Breakages becomes a test case by itself.
    /// </summary>
    public static TheoryData<string> BreakageNames => [.. Breakages.Keys];

    [Theory]
    [MemberData(nameof(BreakageNames))]
    public async Task Problems_NameEachBrokenRule(string breakage)
    {
        // The catalogue is written whole, then again into the same folder with one edit. The edits
        // go by position, for example videos[0] must be video 101, so reordering the fixture's
        // entries changes what they break.
        var folder = TestCatalogue.Write(Path.Combine(_folder, Guid.NewGuid().ToString("N")));
        TestCatalogue.Write(folder, "broken", Breakages[breakage].Break);
        var (manifest, _) = await ManifestReader.ReadAsync(folder);

        // Contains compares a whole message and lets other problems stand beside it, since one
        // edit may break more than one rule.
        Assert.Contains(Breakages[breakage].Problem, ManifestReader.Problems(manifest, folder));
    }

    [Fact]
    public async Task Problems_NoneForTheTestCatalogue()
    {
        var folder = TestCatalogue.Write(Path.Combine(_folder, "good"));
        var (manifest, _) = await ManifestReader.ReadAsync(folder);

        // The same catalogue with any one rule broken is refused (above): an empty list here means it is sound.
        Assert.Empty(ManifestReader.Problems(manifest, folder));
    }

    [Fact]
    public async Task Read_RefusesANewerFormat()
    {
        var folder = TestCatalogue.Write(Path.Combine(_folder, "newer"), "v", m => m["format"] = 2);

        // The refusal comes from reading, before the rules are looked at, and must name the format
        // that was found.
        var refused = await Assert.ThrowsAsync<CatalogueException>(() => ManifestReader.ReadAsync(folder));

        Assert.Contains("format 2", refused.Message);
    }
}
