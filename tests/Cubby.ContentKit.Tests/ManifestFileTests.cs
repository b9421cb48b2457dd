/*
 * Pins the JSON form of the catalogue manifest: how ManifestFile maps text to objects, which
 * defaults it fills in, what it refuses, and that writing and reading a folder gives an equal
 * manifest back. Parsing is tested on hand-written JSON, so a renamed member shows up here; the
 * round trip alone would not notice it, as writer and reader would change together. Tests that
 * touch the disk make their own temporary folder and delete it in a finally block.
 */
using Cubby.ContentKit.Manifest;
using Cubby.ContentKit.Sample;

namespace Cubby.ContentKit.Tests;

public class ManifestFileTests
{
    // Member names as the server replies use them; the import maps them one to one.
    const string Fixture = """
        {
          "format": 1,
          "version": "hand-1",
          "system": { "pause": "", "update": "", "update_message": "업데이트 해 주세요", "min_version": "1.2.0", "state": "RELEASE" },
          "categories": {
            "first": [ { "seq": 1, "name": "애니메이션" } ],
            "second": [ { "seq": 11, "category_parent": 1, "name": "추천", "no": 1, "time": "2026-12-01 09:00:00" } ],
            "third": [ { "seq": 121, "category_parent": 12, "name": "시즌 1", "no": 1 } ]
          },
          "videos": [ { "id": "101", "title": "보리의 풍선 여행", "episode": 3, "video_key": "bori", "category_first": 1,
                        "category_second": 12, "category_third": 121, "no": 2, "thumb": "t.jpg", "time": "x",
                        "duration_ms": 14000, "fps": 25 } ],
          "recommend": [ { "category_first": 1, "best": ["101"], "today_select": { "id": "101", "type": 1, "option": "p.png" }, "today": [] } ],
          "main_banners": [ { "id": "101", "opt": 1 } ],
          "sub_banners": [ { "id": "101", "opt": 1, "thumb": "s.png" } ],
          "weekly": { "freeday": 1, "video": ["101"], "image": ["w.png"] },
          "free_categories": [ { "category_first": 1, "category_second": 12, "category_third": 121, "name": "시즌 1" } ],
          "events": [ { "image": "e.png", "kind": 0, "opt": "", "video": "101", "title": "새 이야기", "body": "보러 가요" },
                      { "image": "f.png", "kind": 1, "opt": "app.x" } ],
          "notices": [ { "title": "점검 안내", "date": "2026-11-10", "body": "새벽에 점검해요" } ],
          "myBgInfo": { "name": "bg.jpg" },
          "more_apps": [ { "seq": 1, "title": "꼬마 화가", "image": "m.png", "link": "app.cubby.draw" } ],
          "games": [ { "seq": 2, "title": "쓱싹", "category_second": 42, "no": 2, "asset_name": "erase.zip", "thumb_name": "g.jpg" } ]
        }
        """;

    [Fact]
    public void Parse_HandWrittenManifest_MapsEveryServerMember()
    {
        // Parse doesn't check how records refer to each other: the fixture names second-level
        // category 12 but declares only 11, and must still parse. Such rules belong to
        // ManifestValidator.
        var m = ManifestFile.Parse(Fixture);

        // Tuples compare several members in one assertion, and a failure shows all of them
        // together.
        Assert.Equal(("1.2.0", "업데이트 해 주세요", "RELEASE"), (m.System.MinVersion, m.System.UpdateMessage, m.System.State));
        Assert.Equal((12, "시즌 1", 1), (m.Categories.Third[0].CategoryParent, m.Categories.Third[0].Name, m.Categories.Third[0].No));
        var v = m.Videos[0];
        Assert.Equal(("101", 3, "bori", 1, 12, 121, 2, "t.jpg", 14000, 25),
            (v.Id, v.Episode, v.VideoKey, v.CategoryFirst, v.CategorySecond, v.CategoryThird, v.No, v.Thumb, v.DurationMs, v.Fps));
        // Not a member of the JSON: the file name follows from video_key, here "bori".
        Assert.Equal("bori.mp4", v.FileName);
        Assert.Equal(("101", 1, "p.png"), (m.Recommend[0].TodaySelect!.Id, m.Recommend[0].TodaySelect!.Type, m.Recommend[0].TodaySelect!.Option));
        Assert.Equal((1, "s.png"), (m.SubBanners[0].Opt, m.SubBanners[0].Thumb));
        Assert.Equal(1, m.MainBanners[0].Opt);
        Assert.Equal(["w.png"], m.Weekly.Image);
        Assert.Equal(121, m.FreeCategories[0].CategoryThird);
        // The second event leaves out video, title and body. A missing video becomes null, while a
        // missing title becomes an empty text, as the next line checks. The cast is needed because
        // a bare null gives the tuple no type.
        Assert.Equal(("101", (string?)null), (m.Events[0].Video, m.Events[1].Video));
        Assert.Equal(("새 이야기", "보러 가요", ""), (m.Events[0].Title, m.Events[0].Body, m.Events[1].Title));
        Assert.Equal(("점검 안내", "2026-11-10", "새벽에 점검해요"), (m.Notices[0].Title, m.Notices[0].Date, m.Notices[0].Body));
        Assert.Equal("bg.jpg", m.MyBgInfo.Name);
        Assert.Equal("app.cubby.draw", m.MoreApps[0].Link);
        Assert.Equal((42, 2, "erase.zip", "g.jpg"), (m.Games[0].CategorySecond, m.Games[0].No, m.Games[0].AssetName, m.Games[0].ThumbName));
    }

    [Fact]
    public void Parse_OptionalMembersLeftOut_TakeTheirDefaults()
    {
        // Only the version and one video are given, and even format is left out. The video has no
        // category_third, which must read as -1, the value for a video directly under its
        // second-level category.
        var m = ManifestFile.Parse("""
            { "version": "v", "videos": [ { "id": "1", "title": "t", "episode": 1, "video_key": "k",
              "category_first": 1, "category_second": 12, "no": 1, "thumb": "a.jpg" } ] }
            """);

        Assert.Equal(-1, m.Videos[0].CategoryThird);
        Assert.Equal("SCREEN", m.System.State);
        Assert.Null(m.MyBgInfo.Name);
        Assert.Empty(m.Games);
    }

    /// <summary>
    /// Each case pairs a broken text with a piece of the message it must cause, so the message has
    /// to say what is wrong or where. A number written as text is refused with its JSON path, and
    /// an explicit null counts as a missing name. The text "null" is valid JSON without an object
    /// in it, so it needs a refusal of its own.
    /// </summary>
    [Theory]
    [InlineData("not json", "not readable")]
    [InlineData("""{ "format": 1 }""", "version")]
    [InlineData("""{ "version": "v", "format": 2 }""", "newer")]
    [InlineData("""{ "version": "v", "categories": { "first": [ { "seq": 1 } ] } }""", "name")]
    [InlineData("""{ "version": "v", "categories": { "first": [ { "seq": "1", "name": "a" } ] } }""", "$.categories.first[0].seq")]
    [InlineData("""{ "version": "v", "categories": { "first": [ { "seq": 1, "name": null } ] } }""", "name")]
    [InlineData("null", "empty")]
    public void Parse_BrokenManifest_IsRefusedWithWhere(string json, string expected)
    {
        // Assert.Throws wants exactly this type, so a JsonException that gets out of Parse
        // unwrapped fails the test.
        var e = Assert.Throws<CatalogueFormatException>(() => ManifestFile.Parse(json));
        Assert.Contains(expected, e.Message);
    }

    [Theory]
    [InlineData(SampleProfile.Full)]
    [InlineData(SampleProfile.Test)]
    public async Task WriteThenRead_SamplePlan_GivesTheSameManifest(SampleProfile profile)
    {
        var manifest = SamplePlan.Create(profile).Manifest;
        var dir = Directory.CreateTempSubdirectory("cubby-manifest-").FullName;
        try
        {
            await ManifestFile.WriteAsync(dir, manifest);
            var back = await ManifestFile.ReadAsync(dir);

            // Comparing the serialised texts covers all members that are written, at any depth,
            // without needing equality on the manifest types. A member that Serialize leaves out
            // would go unnoticed.
            Assert.Equal(ManifestFile.Serialize(manifest), ManifestFile.Serialize(back));
            // The temporary file must be gone once WriteAsync has finished.
            Assert.False(File.Exists(Path.Combine(dir, "manifest.json.tmp")));
            // Korean stays readable in the file rather than escaped.
            Assert.Contains("말랑곰 보리", await File.ReadAllTextAsync(Path.Combine(dir, "manifest.json")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task Read_FolderWithoutManifest_SaysSo()
    {
        var dir = Directory.CreateTempSubdirectory("cubby-manifest-").FullName;
        try
        {
            // The folder exists but is empty. The exact type is required here too, so a plain
            // FileNotFoundException would not do.
            var e = await Assert.ThrowsAsync<CatalogueFormatException>(() => ManifestFile.ReadAsync(dir));
            Assert.Contains("manifest.json", e.Message);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
