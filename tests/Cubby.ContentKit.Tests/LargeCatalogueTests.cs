/*
 * Grows the fixture's sample catalogue to 1500 videos in a folder of its own, then checks that the
 * result validates, has a version of its own and keeps the sample's videos in front. The sample
 * folder is only the source; the target has a fresh name and is deleted in Dispose, which xUnit
 * calls after the test.
 */
using Cubby.ContentKit.Manifest;
using Cubby.ContentKit.Sample;

namespace Cubby.ContentKit.Tests;

public sealed class LargeCatalogueTests(TestCatalogueFixture sample) : IClassFixture<TestCatalogueFixture>, IDisposable
{
    private readonly string _target = Path.Combine(Path.GetTempPath(), $"cubby-large-{Guid.NewGuid():N}");

    public void Dispose()
    {
        if (Directory.Exists(_target)) Directory.Delete(_target, true);
    }

    [Fact]
    public async Task Write_AddsRecordsUpToTheCount_AsAValidCatalogueOfItsOwnVersion()
    {
        await LargeCatalogue.WriteAsync(sample.Directory, _target, 1500);

        var manifest = await ManifestFile.ReadAsync(_target);
        Assert.Equal(1500, manifest.Videos.Count);
        Assert.Equal(1500, manifest.Videos.Select(v => v.Id).Distinct().Count());
        Assert.NotEqual(sample.Manifest.Version, manifest.Version);            // the server imports it anew
        Assert.Empty(ManifestValidator.Validate(manifest, _target));
        Assert.Equal(sample.Manifest.Videos.Select(v => v.Id), manifest.Videos.Take(sample.Manifest.Videos.Count).Select(v => v.Id));
        // Ids from 100000 up are taken as the added records. The sample's own, such as 107 and
        // 900, stay below and may sit in category 4.
        Assert.DoesNotContain(manifest.Videos, v => v.CategoryFirst == 4 && int.Parse(v.Id) >= 100_000);   // no videos among the games
    }
}
