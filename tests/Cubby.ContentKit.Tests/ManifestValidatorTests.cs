/*
 * Tests ManifestValidator from both sides: the sample plans of both profiles must give no
 * problems, and each row of a table damages a fresh manifest in one way and expects a matching
 * message. Those tests pass the manifest alone, so no files are needed. The last test passes an
 * empty folder as well, which makes the validator look for the files the manifest names, and goes
 * through EnsureValid, which throws instead of returning a list.
 */
using Cubby.ContentKit.Manifest;
using Cubby.ContentKit.Sample;

namespace Cubby.ContentKit.Tests;

public class ManifestValidatorTests
{
    [Theory]
    [InlineData(SampleProfile.Full)]
    [InlineData(SampleProfile.Test)]
    public void Validate_SamplePlan_KeepsEveryRule(SampleProfile profile) =>
        Assert.Empty(ManifestValidator.Validate(SamplePlan.Create(profile).Manifest));

    /// <summary>
    /// Each row holds a label, an action that damages the manifest in place, and a piece of the
    /// expected message. The actions reach into the Test profile by position and id, so they depend
    /// on its content: Videos[0] is 101 under 1/12/121, and the first video without a third level
    /// is 104 under 22, which then gets 121, a child of 12. Reordering the sample can make a row
    /// break another rule than its label says.
    /// </summary>
    public static TheoryData<string, Action<CatalogueManifest>, string> BrokenRules => new()
    {
        { "first-level out of order", m => (m.Categories.First[0].Seq, m.Categories.First[1].Seq) = (2, 1), "has seq 2, expected 1" },
        { "no games category", m => m.Categories.First.RemoveAt(3), "seq 4 for the games" },
        { "recommend entry missing", m => m.Categories.Second.RemoveAll(s => s.Seq == 21), "first-level category 2 has no recommend entry" },
        { "second-level seq twice", m => m.Categories.Second[1].Seq = m.Categories.Second[0].Seq, "seq 11 is used twice" },
        { "no twice under one parent", m => m.Categories.Third[1].No = 1, "no 1 is used twice under 12" },
        { "orphan third level", m => m.Categories.Third[0].CategoryParent = 99, "unknown parent 99" },
        { "video in the recommend entry", m => m.Videos[0].CategorySecond = 11, "sits in the recommend entry 11" },
        { "video under the wrong first level", m => m.Videos[0].CategoryFirst = 2, "is not under first-level 2" },
        { "video skips the third level", m => m.Videos[0].CategoryThird = -1, "needs a third-level category" },
        { "third level of another parent", m => m.Videos.First(v => v.CategoryThird == -1).CategoryThird = 121, "is not under second-level" },
        { "video id twice", m => m.Videos[1].Id = m.Videos[0].Id, "is used twice" },
        { "shelf names unknown video", m => m.Recommend[0].Best.Add("777"), "unknown video 777" },
        { "weekly names unknown video", m => m.Weekly.Video.Add("778"), "weekly shelf names unknown video 778" },
        { "weekly without picture", m => m.Weekly.Image.Clear(), "weekly shelf has no image" },
        { "free category off the tree", m => m.FreeCategories[0].CategorySecond = 22, "names no existing category path" },
        { "category move without video", m => m.Events.First(e => e.Kind == 0).Video = null, "of kind 0 has no video" },
        { "web popup without number", m => m.Events.First(e => e.Kind == 2).Opt = "x", "needs a number in opt" },
        { "unknown event kind", m => m.Events[0].Kind = 3, "unknown kind 3" },
        { "game numbers repeat", m => m.Games[1].No = 1, "numbered 1, 2, 3 once each" },
        { "game outside the games category", m => m.Games[0].CategorySecond = 12, "is not under the games category" },
        { "thumb leaves its folder", m => m.Videos[0].Thumb = "../../etc/passwd", "is not a plain file name" },
        { "hidden file name", m => m.MoreApps[0].Image = ".hidden.png", "is not a plain file name" },
        { "video key with a folder", m => m.Videos[0].VideoKey = "a/b", "unusable video_key" },
        { "unknown app state", m => m.System.State = "BETA", "neither SCREEN nor RELEASE" },
        { "unreadable minimum version", m => m.System.MinVersion = "1.x", "not a dotted version" },
    };

    [Theory]
    [MemberData(nameof(BrokenRules))]
    public void Validate_BrokenRule_IsReported(string rule, Action<CatalogueManifest> breakIt, string expected)
    {
        // Planned anew for each case, because breakIt changes the manifest in place and the damage
        // would otherwise carry over to the next one.
        var manifest = SamplePlan.Create(SampleProfile.Test).Manifest;
        breakIt(manifest);

        var problems = ManifestValidator.Validate(manifest);

        // One change can break more than one rule, so it is enough that some problem contains the
        // text. The full list goes into the failure message, where the label tells which row
        // failed.
        Assert.True(problems.Any(p => p.Contains(expected)), $"{rule}: expected \"{expected}\" in\n{string.Join("\n", problems)}");
    }

    [Fact]
    public void EnsureValid_WithFolder_ListsEveryMissingFile()
    {
        var manifest = SamplePlan.Create(SampleProfile.Test).Manifest;
        var dir = Directory.CreateTempSubdirectory("cubby-empty-").FullName;
        try
        {
            // The three names come from three different folders, which shows that the check goes
            // on after the first missing file and puts its findings into one message.
            var e = Assert.Throws<CatalogueFormatException>(() => ManifestValidator.EnsureValid(manifest, dir));
            Assert.Contains("missing file files/video/timing.mp4", e.Message);
            Assert.Contains("missing file files/game/sticker.zip", e.Message);
            Assert.Contains("missing file files/my/my_bg.jpg", e.Message);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
