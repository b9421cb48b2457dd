/*
 * Builds the catalogue under a fresh temporary root and reads its manifest back from disk. xUnit
 * awaits InitializeAsync before the tests run, so Manifest is null only until then, and
 * DisposeAsync deletes the whole root after them.
 */
using Cubby.ContentKit.Manifest;
using Cubby.ContentKit.Sample;

namespace Cubby.ContentKit.Tests;

/// <summary>One test-profile catalogue, built once for the tests that only read it.</summary>
public sealed class TestCatalogueFixture : IAsyncLifetime
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), $"cubby-kit-{Guid.NewGuid():N}");
    public string Directory => Path.Combine(Root, "sample");
    public CatalogueManifest Manifest { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Assert.True(await SampleCatalogue.EnsureAsync(Directory, SampleProfile.Test));
        Manifest = await ManifestFile.ReadAsync(Directory);
    }

    public Task DisposeAsync()
    {
        // Spelled out in full because the Directory property hides the type of that name here.
        if (System.IO.Directory.Exists(Root)) System.IO.Directory.Delete(Root, true);
        return Task.CompletedTask;
    }

    public string PathOf(string folder, string name) => CatalogueFolders.PathOf(Directory, folder, name);
}
