using System.Security.Cryptography;
using System.Text.Json;

namespace Cubby.Server.Catalogue;

/// <summary>Reads and checks a catalogue folder's manifest.json.</summary>
public static class ManifestReader
{
    public const int SupportedFormat = 1;

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The manifest and a stamp that changes whenever its text changes.</summary>
    public static async Task<(Manifest Manifest, string Stamp)> ReadAsync(string catalogueDirectory, CancellationToken cancellationToken = default)
    {
        var path = Path.Combine(catalogueDirectory, "manifest.json");
        if (!File.Exists(path)) throw new CatalogueException($"no manifest.json in {catalogueDirectory}");
        var bytes = await File.ReadAllBytesAsync(path, cancellationToken);
        Manifest? manifest;
        try
        {
            manifest = JsonSerializer.Deserialize<Manifest>(bytes, Options);
        }
        catch (JsonException e)
        {
            throw new CatalogueException($"manifest.json is not readable: {e.Message}");
        }
        if (manifest is null) throw new CatalogueException("manifest.json is empty");
        if (manifest.Format > SupportedFormat)
            throw new CatalogueException($"manifest format {manifest.Format} is newer than this server reads ({SupportedFormat})");
        var hash = Convert.ToHexString(SHA256.HashData(bytes))[..16].ToLowerInvariant();
        return (manifest, $"{manifest.Version}:{hash}");
    }
}

/// <summary>A catalogue that cannot be imported; the message says why, in one line.</summary>
public sealed class CatalogueException(string message) : Exception(message);
