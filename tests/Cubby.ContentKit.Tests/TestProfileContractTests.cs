/*
 * Compares a freshly planned Test manifest with literal ids, category paths and shelf choices; no
 * files are built.
 */
using Cubby.ContentKit.Sample;

namespace Cubby.ContentKit.Tests;

/// <summary>Other test suites assert on these ids and paths of the test profile; they must not drift.</summary>
public class TestProfileContractTests
{
    [Fact]
    public void TestProfile_KeepsTheIdsOtherSuitesUse()
    {
        var m = SamplePlan.Create(SampleProfile.Test).Manifest;

        // Each text is the id, then first, second and third level, with -1 for no third level. The
        // order of the videos is pinned too.
        Assert.Equal(
            ["101 1/12/121", "102 1/12/121", "103 1/12/122", "104 2/22/-1", "105 2/22/-1", "106 3/32/-1", "107 4/42/-1", "900 4/42/-1"],
            m.Videos.Select(v => $"{v.Id} {v.CategoryFirst}/{v.CategorySecond}/{v.CategoryThird}"));
        // Looked up in the order of the ids: 103 is episode 6 and 104 is episode 0.
        Assert.Equal([6, 0], new[] { "103", "104" }.Select(id => m.Videos.Single(v => v.Id == id).Episode));
        Assert.All(m.Videos, v => Assert.Equal("timing", v.VideoKey));
        Assert.Equal([11, 12, 21, 22, 31, 32, 41, 42], m.Categories.Second.Select(s => s.Seq));
        Assert.Equal(["102", "105", "106", "107"], m.Recommend.Select(r => r.TodaySelect!.Id));
        Assert.Equal("103", Assert.Single(m.SubBanners).Id);
        Assert.Equal(["102", "105"], m.Weekly.Video);
        Assert.All(m.Games, g => Assert.Equal(42, g.CategorySecond));
    }
}
