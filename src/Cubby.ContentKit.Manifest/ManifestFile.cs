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
        try
        {
            return Checked(JsonSerializer.Deserialize<CatalogueManifest>(json, JsonOptions));
        }
        catch (JsonException e)
        {
            throw Unreadable(e);
        }
    }

    /// <summary>
    /// Reads the file's own bytes: a catalogue of many thousand videos read through a string would leave a
    /// buffer three times its size in the shared array pool for the rest of the run.
    /// </summary>
    public static CatalogueManifest Parse(ReadOnlySpan<byte> utf8)
    {
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        try
        {
            return Checked(JsonSerializer.Deserialize<CatalogueManifest>(utf8, JsonOptions));
        }
        catch (JsonException e)
        {
            throw Unreadable(e);
        }
    }

    private static CatalogueFormatException Unreadable(JsonException e)
    {
        var where = e.Path is null ? "" : $" at {e.Path}";
        return new CatalogueFormatException($"manifest is not readable{where}: {e.Message}", e);
    }

    private static CatalogueManifest Checked(CatalogueManifest? manifest)
    {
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
        if (!File.Exists(path))
            throw new CatalogueFormatException($"no {CatalogueFolders.ManifestName} in {catalogueDirectory}");
        return Parse(await File.ReadAllBytesAsync(path, cancellationToken).ConfigureAwait(false));
    }

    /// <summary>Writes the manifest through a temporary file, so a reader never sees half of it.</summary>
    public static async Task WriteAsync(string catalogueDirectory, CatalogueManifest manifest, CancellationToken cancellationToken = default)
    {
        Directory.CreateDirectory(catalogueDirectory);
        var path = Path.Combine(catalogueDirectory, CatalogueFolders.ManifestName);
        var temp = path + ".tmp";
        // Straight to the file, in small pieces, rather than the whole text in one pooled buffer first.
        await using (var file = File.Create(temp))
        {
            await JsonSerializer.SerializeAsync(file, manifest, JsonOptions, cancellationToken).ConfigureAwait(false);
            file.WriteByte((byte)'\n');
        }
        File.Move(temp, path, overwrite: true);
    }
}
