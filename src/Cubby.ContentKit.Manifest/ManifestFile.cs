/*
 * Turns manifest text into a CatalogueManifest and back, with one set of options for both
 * directions. ReadAsync loads the file and hands it to Parse, which reports bad content as
 * CatalogueFormatException; WriteAsync goes through Serialize. Neither direction checks the
 * catalogue's rules, so callers run ManifestValidator separately.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Cubby.ContentKit.Manifest;

/// <summary>Reads and writes manifest.json.</summary>
public static class ManifestFile
{
    /// <summary>
    /// Respecting nullable annotations makes an explicit null for a non-nullable member fail like
    /// any other bad JSON. The serializer locks the options at first use, so later changes throw.
    /// </summary>
    public static JsonSerializerOptions JsonOptions { get; } = new()
    {
        WriteIndented = true,
        RespectNullableAnnotations = true,
        // Korean titles stay readable in the file.
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static CatalogueManifest Parse(string json)
    {
        CatalogueManifest? manifest;
        try
        {
            manifest = JsonSerializer.Deserialize<CatalogueManifest>(json, JsonOptions);
        }
        catch (JsonException e)
        {
            // The JSON path, when known, points the editor of the file at the faulty member.
            var where = e.Path is null ? "" : $" at {e.Path}";
            throw new CatalogueFormatException($"manifest is not readable{where}: {e.Message}", e);
        }
        // The JSON text "null" deserializes without an error, hence this separate check.
        if (manifest is null)
            throw new CatalogueFormatException("manifest is empty");
        if (manifest.Format > CatalogueManifest.CurrentFormat)
            throw new CatalogueFormatException(
                $"manifest format {manifest.Format} is newer than this reader ({CatalogueManifest.CurrentFormat})");
        return manifest;
    }

    public static string Serialize(CatalogueManifest manifest) =>
        JsonSerializer.Serialize(manifest, JsonOptions) + "\n";

    /// <summary>Reads the manifest of the catalogue folder <paramref name="catalogueDirectory"/>.</summary>
    public static async Task<CatalogueManifest> ReadAsync(string catalogueDirectory, CancellationToken cancellationToken = default)
    {
        var path = Path.Combine(catalogueDirectory, CatalogueFolders.ManifestName);
        // Gives a missing manifest the same exception type as a broken one.
        if (!File.Exists(path))
            throw new CatalogueFormatException($"no {CatalogueFolders.ManifestName} in {catalogueDirectory}");
        return Parse(await File.ReadAllTextAsync(path, cancellationToken).ConfigureAwait(false));
    }

    /// <summary>Writes the manifest through a temporary file, so a reader never sees half of it.</summary>
    public static async Task WriteAsync(string catalogueDirectory, CatalogueManifest manifest, CancellationToken cancellationToken = default)
    {
        Directory.CreateDirectory(catalogueDirectory);
        var path = Path.Combine(catalogueDirectory, CatalogueFolders.ManifestName);
        // Kept in the same folder so that the move below stays on one volume and is a plain
        // rename.
        var temp = path + ".tmp";
        await File.WriteAllTextAsync(temp, Serialize(manifest), cancellationToken).ConfigureAwait(false);
        File.Move(temp, path, overwrite: true);
    }
}
