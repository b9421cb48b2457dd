using System.Security.Cryptography;
using Cubby.ContentKit.Manifest;

namespace Cubby.Server.Catalogue;

/// <summary>Reads a catalogue folder's manifest.json by the catalogue contract the content kit writes by.</summary>
public static class ManifestReader
{
    /// <summary>The manifest and a stamp that changes whenever its text changes.</summary>
    public static async Task<(CatalogueManifest Manifest, string Stamp)> ReadAsync(string catalogueDirectory, CancellationToken cancellationToken = default)
    {
        var path = Path.Combine(catalogueDirectory, CatalogueFolders.ManifestName);
        if (!File.Exists(path)) throw new CatalogueException($"no {CatalogueFolders.ManifestName} in {catalogueDirectory}");
        var bytes = await File.ReadAllBytesAsync(path, cancellationToken);
        CatalogueManifest manifest;
        try
        {
            manifest = ManifestFile.Parse(bytes);
        }
        catch (CatalogueFormatException e)
        {
            throw new CatalogueException(e.Message);
        }
        var hash = Convert.ToHexString(SHA256.HashData(bytes))[..16].ToLowerInvariant();
        return (manifest, $"{manifest.Version}:{hash}");
    }

    /// <summary>Every rule the catalogue breaks, files included.</summary>
    public static IReadOnlyList<string> Problems(CatalogueManifest manifest, string catalogueDirectory) =>
        ManifestValidator.Validate(manifest, catalogueDirectory);
}

/// <summary>A catalogue that cannot be imported; the message says why, in one line.</summary>
public sealed class CatalogueException(string message) : Exception(message);
