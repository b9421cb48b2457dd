namespace Cubby.Platform.Packages;

/// <summary>
/// What a package from the server may hold. Packages are untrusted: anything beyond these is refused before
/// it is decompressed or decoded, so a hostile file costs a directory read, not memory or minutes.
/// </summary>
public sealed record PackageLimits
{
    public static readonly PackageLimits Default = new();

    /// <summary>Size of the file itself.</summary>
    public long MaxFileBytes { get; init; } = 256L << 20;

    public int MaxEntries { get; init; } = 1024;

    /// <summary>Sum of the declared uncompressed sizes of all entries.</summary>
    public long MaxTotalBytes { get; init; } = 512L << 20;

    public long MaxEntryBytes { get; init; } = 64L << 20;

    /// <summary>Declared size over compressed size beyond which an entry is taken for a bomb.</summary>
    public int MaxRatio { get; init; } = 200;

    public int MaxPictureSide { get; init; } = 4096;

    /// <summary>
    /// Decoded pixels of all the pictures of one package together (4 bytes each), counted from the picture
    /// headers before anything is decoded. A package over it has its pictures shrunk to fit.
    /// </summary>
    public long MaxPackagePixels { get; init; } = 16L << 20;

    /// <summary>How many times <see cref="MaxPackagePixels"/> a package may declare and still be shrunk; beyond it, refused.</summary>
    public int MaxPixelShrink { get; init; } = 16;

    public int MaxEntryNameLength { get; init; } = 256;
}

/// <summary>A package or one of its assets was refused; the message says why, for the log.</summary>
public sealed class PackageException(string message, Exception? inner = null) : Exception(message, inner);
