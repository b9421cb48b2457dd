/*
 * Checks one generated test-profile catalogue on disk from several sides: its manifest against the
 * validator, its pictures and videos by decoding them, and its game packages by unpacking them.
 * The catalogue comes from the class fixture, which xUnit creates once for this class, so the
 * tests share its manifest and folder and must only read them. Expected values are partly literals
 * and partly taken from a fresh SamplePlan of the same profile and from GamePackageBuilder, so a
 * change to the sample content can need a change here.
 */
using System.IO.Compression;
using System.Text.Json;
using Cubby.ContentKit.Games;
using Cubby.ContentKit.Manifest;
using Cubby.ContentKit.Sample;
using SkiaSharp;
using F = Cubby.ContentKit.Manifest.CatalogueFolders;

namespace Cubby.ContentKit.Tests;

public class GeneratedCatalogueTests(TestCatalogueFixture catalogue) : IClassFixture<TestCatalogueFixture>
{
    [Fact]
    public void Catalogue_KeepsEveryRule_AndHasEveryFileItNames() =>
        Assert.Empty(ManifestValidator.Validate(catalogue.Manifest, catalogue.Directory));

    [Fact]
    public void Catalogue_GivesEveryViewSomethingToShow()
    {
        var m = catalogue.Manifest;
        // Sequences are compared in order, so the first-level categories must already be stored as
        // 1 to 4.
        Assert.Equal([1, 2, 3, 4], m.Categories.First.Select(f => f.Seq));
        Assert.All(m.Categories.First, f => Assert.Contains(m.Videos, v => v.CategoryFirst == f.Seq));
        Assert.Contains(m.Categories.Second, s => m.Categories.Third.Any(t => t.CategoryParent == s.Seq));
        foreach (var f in m.Categories.First)
        {
            var shelf = Assert.Single(m.Recommend, r => r.CategoryFirst == f.Seq);
            Assert.NotEmpty(shelf.Best);
            Assert.NotEmpty(shelf.Today);
            Assert.NotEqual(0, shelf.TodaySelect!.Type);
            Assert.Contains(m.MainBanners, b => b.Id == shelf.TodaySelect.Id);
        }
        // A sub banner only shows on a Today tile of its own category.
        Assert.All(m.SubBanners, b => Assert.Contains(m.Recommend, r => r.Today.Contains(b.Id) && r.TodaySelect!.Id != b.Id));
        // Assert.All passes on an empty list; without this line the check above would also pass
        // with no sub banners at all.
        Assert.NotEmpty(m.SubBanners);
        Assert.NotEqual(0, m.Weekly.Freeday);
        Assert.NotEmpty(m.Weekly.Video);
        Assert.NotEmpty(m.FreeCategories);
        // Sorted first, so the order in the manifest is free, but each of these kinds must occur
        // exactly once.
        Assert.Equal([0, 1, 2, 4], m.Events.Select(e => e.Kind).Order());
        Assert.Equal(3, m.MoreApps.Count);
        Assert.Equal(["sticker.zip", "erase.zip", "bubble.zip"], m.Games.OrderBy(g => g.No).Select(g => g.AssetName));
        Assert.Contains(m.Videos, v => v.Episode == 0);
    }

    [Fact]
    public void Pictures_DecodeAtTheirPlannedSize()
    {
        // The manifest holds no picture sizes, so the plan is made again to get them. This works
        // only while the profile is the one the fixture builds.
        var plan = SamplePlan.Create(SampleProfile.Test);
        foreach (var job in plan.Pictures)
        {
            using var codec = SKCodec.Create(catalogue.PathOf(job.Folder, job.FileName));
            // SKCodec.Create gives null for data it can't read, so this has to come before
            // codec.Info is used.
            Assert.True(codec is not null, $"{job.Folder}/{job.FileName} does not decode");
            Assert.Equal((job.Width, job.Height), (codec.Info.Width, codec.Info.Height));
            // The format is read from the file's content, so a JPEG saved under a .png name fails
            // here.
            var expected = job.FileName.EndsWith(".png") ? SKEncodedImageFormat.Png : SKEncodedImageFormat.Jpeg;
            Assert.Equal(expected, codec.EncodedFormat);
        }
        var thumbs = plan.Pictures.Where(p => p.Folder == F.Thumb).Select(p => File.ReadAllBytes(catalogue.PathOf(p.Folder, p.FileName)));
        // Byte arrays compare by reference; as Base64 text they compare by content. The counts
        // match only if each video has a thumb picture unlike the others.
        Assert.Equal(plan.Manifest.Videos.Count, thumbs.Select(Convert.ToBase64String).Distinct().Count());
    }

    [Fact]
    public void Videos_DecodeWithTheStatedLengthAndRate()
    {
        // Videos can share a key and with it one file, so each file is probed once, against the
        // first video that uses it.
        foreach (var key in catalogue.Manifest.Videos.Select(v => v.VideoKey).Distinct())
        {
            var video = catalogue.Manifest.Videos.First(v => v.VideoKey == key);
            var streams = Probe.Streams(catalogue.PathOf(F.Video, video.FileName));
            var picture = Assert.Single(streams, s => s.Type == "video");
            var sound = Assert.Single(streams, s => s.Type == "audio");
            Assert.Equal(("h264", "aac"), (picture.Codec, sound.Codec));
            Assert.Equal($"{video.Fps}/1", picture.FrameRate);
            // Multiplying first keeps the part below a full second: 1500 ms at 25 fps gives 37
            // frames, while dividing first would give 25. The timing clip gives 4000 * 25 / 1000 =
            // 100.
            Assert.Equal(video.DurationMs * video.Fps / 1000, picture.Frames);
            // AAC sound comes in blocks of fixed size and rarely ends exactly with the picture,
            // hence 50 ms of room on both sides.
            Assert.InRange(sound.Duration * 1000, video.DurationMs - 50, video.DurationMs + 50);
        }
    }

    /// <summary>
    /// Pins the numbers themselves. The test above only compares file and manifest, so it would
    /// still pass if both changed together.
    /// </summary>
    [Fact]
    public void TimingClip_IsFourSecondsAtTwentyFive()
    {
        var timing = Assert.Single(catalogue.Manifest.Videos, v => v.Id == SamplePlan.TimingVideoId);
        Assert.Equal((4000, 25), (timing.DurationMs, timing.Fps));
        var picture = Probe.Streams(catalogue.PathOf(F.Video, timing.FileName)).Single(s => s.Type == "video");
        Assert.Equal((100, 4.0), (picture.Frames, picture.Duration));
    }

    [Theory]
    [InlineData("sticker", 4, 4)]
    [InlineData("erase", 6, 3)]
    [InlineData("bubble", 6, 6)]
    public void GamePackage_HoldsItsAssetsByFolder(string game, int pictures, int sounds)
    {
        using var zip = ZipFile.OpenRead(catalogue.PathOf(F.Game, game + ".zip"));
        var names = zip.Entries.Select(e => e.FullName).ToList();
        // Compares in order too, so the entries must stand in the zip as EntriesOf lists them.
        Assert.Equal(GamePackageBuilder.EntriesOf(game), names);
        Assert.Equal(pictures, names.Count(n => n.Contains("/image/") && n.EndsWith(".png")));
        Assert.Equal(sounds, names.Count(n => n.Contains("/sound/") && n.EndsWith(".mp3")));
        // Asset keys are the names after the last "/", so none may repeat.
        Assert.Equal(names.Count, names.Select(n => n[(n.LastIndexOf('/') + 1)..]).Distinct().Count());

        var work = Directory.CreateTempSubdirectory("cubby-pkg-").FullName;
        try
        {
            foreach (var entry in zip.Entries)
            {
                // entry.Name is only the part after the last "/", so all entries land side by side
                // in one folder. That relies on the names being unique, as asserted above:
                // ExtractToFile throws if the file is already there.
                var path = Path.Combine(work, entry.Name);
                entry.ExtractToFile(path);
                if (entry.FullName.Contains("/image/"))
                {
                    using var codec = SKCodec.Create(path);
                    Assert.True(codec is not null && codec.EncodedFormat == SKEncodedImageFormat.Png, $"{entry.FullName} is no PNG");
                }
                else if (entry.FullName.Contains("/sound/"))
                {
                    var sound = Assert.Single(Probe.Streams(path));
                    Assert.Equal("mp3", sound.Codec);
                    Assert.InRange(sound.Duration, 0.2, 2);
                }
                else
                {
                    // An entry in neither the image nor the sound folder is taken to be a JSON
                    // array of exactly four texts.
                    var words = JsonSerializer.Deserialize<string[]>(File.ReadAllText(path))!;
                    Assert.Equal(4, words.Length);
                    Assert.All(words, w => Assert.False(string.IsNullOrWhiteSpace(w)));
                }
            }
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }

    [Fact]
    public void EraseStage_LayerAndPictureShareTheirSize()
    {
        using var zip = ZipFile.OpenRead(catalogue.PathOf(F.Game, "erase.zip"));
        // Stages count from 1, and each has two pictures: for stage 1 the picture is 1_1.png and
        // the layer over it 1_2.png.
        for (var n = 1; n <= GamePackageBuilder.EraseStages; n++)
        {
            using var picture = Decode(zip, $"erase/image/{n}_1.png");
            using var layer = Decode(zip, $"erase/image/{n}_2.png");
            Assert.Equal((picture.Width, picture.Height), (layer.Width, layer.Height));
            // The layer to wipe must hide the picture completely.
            Assert.Equal(255, layer.GetPixel(0, 0).Alpha);
            // Two pixels, the top left corner and the middle of the bottom edge, stand for the
            // whole layer.
            Assert.Equal(255, layer.GetPixel(layer.Width / 2, layer.Height - 1).Alpha);
        }
    }

    /// <summary>
    /// Unpacks the entry into memory before decoding it. The caller owns the bitmap and must
    /// dispose it.
    /// </summary>
    static SKBitmap Decode(ZipArchive zip, string name)
    {
        using var bytes = new MemoryStream();
        using (var entry = zip.GetEntry(name)!.Open()) entry.CopyTo(bytes);
        return SKBitmap.Decode(bytes.ToArray());
    }
}
