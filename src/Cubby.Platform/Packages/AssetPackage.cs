using System.IO.Compression;
using System.Text;
using Cubby.Platform.Audio;
using Cubby.Platform.Drawing;
using Cubby.Platform.Graphics;

namespace Cubby.Platform.Packages;

/// <summary>
/// A game package (a ZIP file) held whole in memory: its asset paths in archive order and their bytes.
/// Opening checks every name and size before anything is decompressed; a package that breaks a rule is
/// refused as a whole, never half read.
/// </summary>
public sealed class AssetPackage
{
    private readonly Dictionary<string, byte[]> _bytes;

    private AssetPackage(string name, List<string> paths, Dictionary<string, byte[]> bytes, double pictureScale)
    {
        Name = name;
        Paths = paths;
        _bytes = bytes;
        PictureScale = pictureScale;
    }

    /// <summary>The factor every picture's sides are decoded at (1, or less when the package is over its pixel budget).</summary>
    public double PictureScale { get; }

    public string Name { get; }

    /// <summary>Asset paths in the package's own order (folders left out).</summary>
    public IReadOnlyList<string> Paths { get; }

    public long TotalBytes => _bytes.Values.Sum(b => (long)b.Length);

    public byte[]? GetBytes(string path) => _bytes.GetValueOrDefault(path);

    /// <summary>Opens the file on a worker thread; the operation's result is the package or its error.</summary>
    public static LoadOperation<AssetPackage> OpenAsync(string file, PackageLimits? limits = null, Action? done = null)
    {
        var op = new LoadOperation<AssetPackage>();
        _ = Task.Run(() =>
        {
            try { op.Succeed(Open(file, limits)); }
            catch (Exception ex) when (ex is PackageException or IOException or UnauthorizedAccessException or InvalidDataException)
            {
                op.Fail(ex.Message);
            }
            catch (Exception ex)
            {
                // Whatever else a hostile file provokes must still end the operation.
                op.Fail($"{ex.GetType().Name}: {ex.Message}");
            }
            done?.Invoke();
        });
        return op;
    }

    /// <summary>Reads a package file; throws <see cref="PackageException"/> (or an I/O error) when it is refused.</summary>
    public static AssetPackage Open(string file, PackageLimits? limits = null)
    {
        limits ??= PackageLimits.Default;
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        if (stream.Length > limits.MaxFileBytes) throw new PackageException($"package too large: {stream.Length} bytes");
        return Read(stream, Path.GetFileName(file), limits);
    }

    public static AssetPackage Read(Stream stream, string name, PackageLimits? limits = null)
    {
        limits ??= PackageLimits.Default;
        ZipArchive zip;
        try
        {
            zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: true);
        }
        catch (InvalidDataException ex)
        {
            throw new PackageException("not a package: " + ex.Message, ex);
        }
        using (zip)
        {
            var entries = zip.Entries;
            if (entries.Count > limits.MaxEntries) throw new PackageException($"too many entries: {entries.Count}");
            // Every name and declared size first: a refusal must not cost any decompression.
            long total = 0;
            var files = new List<ZipArchiveEntry>(entries.Count);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var e in entries)
            {
                if (EntryNames.Refusal(e.FullName, limits.MaxEntryNameLength) is { } why) throw new PackageException($"{why}: {e.FullName}");
                if (e.FullName.EndsWith('/'))
                {
                    if (e.Length != 0) throw new PackageException($"folder with data: {e.FullName}");
                    continue;
                }
                if (!seen.Add(e.FullName)) throw new PackageException($"entry twice: {e.FullName}");
                if (e.Length < 0 || e.Length > limits.MaxEntryBytes) throw new PackageException($"entry too large: {e.FullName} ({e.Length} bytes)");
                if (e.CompressedLength > 0 && e.Length / e.CompressedLength > limits.MaxRatio)
                    throw new PackageException($"entry compressed beyond belief: {e.FullName}");
                total += e.Length;
                if (total > limits.MaxTotalBytes) throw new PackageException($"package expands too far: over {limits.MaxTotalBytes} bytes");
                files.Add(e);
            }
            var paths = new List<string>(files.Count);
            var bytes = new Dictionary<string, byte[]>(files.Count, StringComparer.Ordinal);
            foreach (var e in files)
            {
                bytes[e.FullName] = ReadExactly(e);
                paths.Add(e.FullName);
            }
            return new AssetPackage(name, paths, bytes, PictureScaleFor(paths, bytes, limits));
        }
    }

    /// <summary>
    /// What the pictures would take decoded, from their headers alone: within the budget they keep their size,
    /// over it every side is scaled by one factor so that the whole fits, and far over it the package is refused
    /// (shrinking that much would still decode it all, and leave pictures no one drew that small).
    /// </summary>
    private static double PictureScaleFor(List<string> paths, Dictionary<string, byte[]> bytes, PackageLimits limits)
    {
        long pixels = 0;
        foreach (var path in paths)
        {
            if (KindOf(path) != AssetKind.Picture) continue;
            // A picture whose header does not read fails when it is loaded; it costs nothing here.
            if (PictureBytes.Probe(bytes[path], limits.MaxPictureSide) is { } size) pixels += (long)size.Width * size.Height;
        }
        if (pixels <= limits.MaxPackagePixels) return 1;
        if (pixels > limits.MaxPackagePixels * limits.MaxPixelShrink)
            throw new PackageException($"pictures too large: {pixels} pixels decoded, at most {limits.MaxPackagePixels}");
        return Math.Sqrt((double)limits.MaxPackagePixels / pixels);
    }

    /// <summary>Reads an entry's declared size and no more: a stream that runs long or short is refused.</summary>
    private static byte[] ReadExactly(ZipArchiveEntry e)
    {
        var buffer = new byte[e.Length];
        try
        {
            using var s = e.Open();
            var read = 0;
            while (read < buffer.Length)
            {
                var n = s.Read(buffer, read, buffer.Length - read);
                if (n == 0) throw new PackageException($"entry shorter than declared: {e.FullName}");
                read += n;
            }
            Span<byte> extra = stackalloc byte[1];
            if (s.Read(extra) != 0) throw new PackageException($"entry longer than declared: {e.FullName}");
        }
        catch (InvalidDataException ex)
        {
            throw new PackageException($"damaged entry {e.FullName}: {ex.Message}", ex);
        }
        return buffer;
    }

    /// <summary>The kind of an asset by the folder in its path.</summary>
    public static AssetKind KindOf(string path)
    {
        var p = "/" + path;
        if (p.Contains("/image/", StringComparison.Ordinal)) return AssetKind.Picture;
        if (p.Contains("/sound/", StringComparison.Ordinal)) return AssetKind.Sound;
        if (p.Contains("/text/", StringComparison.Ordinal)) return AssetKind.Text;
        return AssetKind.Other;
    }

    /// <summary>
    /// Loads one asset: pictures decode on a worker thread and upload on the main thread (through the game's
    /// queue), sounds decode on the main thread (the audio device is not shared across threads), texts and
    /// other files are ready at once. The result is a <see cref="PictureAsset"/>, an <see cref="IAudioClip"/>,
    /// a <see cref="TextAsset"/> or a <see cref="BinaryAsset"/>.
    /// </summary>
    public LoadOperation<object> LoadAssetAsync(string path, Game game, PackageLimits? limits = null)
    {
        limits ??= PackageLimits.Default;
        if (!_bytes.TryGetValue(path, out var data)) return LoadOperation<object>.Failed($"no asset {path} in {Name}");
        var name = path[(path.LastIndexOf('/') + 1)..];
        var op = new LoadOperation<object>();
        switch (KindOf(path))
        {
            case AssetKind.Picture:
                var maxSide = limits.MaxPictureSide;
                var scale = PictureScale;
                _ = Task.Run(() =>
                {
                    var decoded = PictureBytes.Decode(data, maxSide, scale, out var error);
                    game.MainThread.Enqueue(() =>
                    {
                        if (decoded == null) { op.Fail($"{path}: {error}"); return; }
                        var texture = game.Renderer.CreateTexture(decoded.Value.Width, decoded.Value.Height, decoded.Value.Rgba);
                        op.Succeed(new PictureAsset(name, Sprite.FromTexture(texture, name), texture));
                    });
                    game.RequestFrame();
                });
                break;
            case AssetKind.Sound:
                game.MainThread.Enqueue(() =>
                {
                    IAudioClip? clip = null;
                    try { clip = game.AudioDevice.LoadClip(Path.GetFileNameWithoutExtension(name), data, Path.GetExtension(name)); }
                    catch (Exception ex) { Log.Error($"sound {path}", ex); }
                    if (clip == null) op.Fail($"{path}: sound does not decode");
                    else op.Succeed(clip);
                });
                game.RequestFrame();
                break;
            case AssetKind.Text:
                try { op.Succeed(new TextAsset(name, new UTF8Encoding(false, true).GetString(data))); }
                catch (DecoderFallbackException) { op.Fail($"{path}: not UTF-8 text"); }
                break;
            default:
                op.Succeed(new BinaryAsset(name, data));
                break;
        }
        return op;
    }
}

/// <summary>PNG and JPEG bytes to straight RGBA pixels; the header's size is checked before any decoding.</summary>
public static class PictureBytes
{
    /// <summary>The size a PNG (IHDR) or JPEG (SOF) header declares; null for anything else or a size over <paramref name="maxSide"/>.</summary>
    public static (int Width, int Height)? Probe(byte[] bytes, int maxSide)
    {
        try
        {
            using var data = SkiaSharp.SKData.CreateCopy(bytes);
            using var codec = SkiaSharp.SKCodec.Create(data);
            if (codec == null || codec.EncodedFormat is not (SkiaSharp.SKEncodedImageFormat.Png or SkiaSharp.SKEncodedImageFormat.Jpeg)) return null;
            var size = codec.Info;
            if (size.Width <= 0 || size.Height <= 0 || size.Width > maxSide || size.Height > maxSide) return null;
            return (size.Width, size.Height);
        }
        catch (Exception)
        {
            return null;
        }
    }

    public static (int Width, int Height, byte[] Rgba)? Decode(byte[] bytes, int maxSide, out string error) => Decode(bytes, maxSide, 1, out error);

    /// <summary>
    /// The picture with both sides scaled by <paramref name="scale"/> (at most 1, rounded down, at least 1 pixel).
    /// A JPEG decodes straight at a reduced size where it can; the full-size pixels of the rest live only in
    /// native memory for the moment it takes to scale them.
    /// </summary>
    public static (int Width, int Height, byte[] Rgba)? Decode(byte[] bytes, int maxSide, double scale, out string error)
    {
        error = "";
        try
        {
            using var data = SkiaSharp.SKData.CreateCopy(bytes);
            using var codec = SkiaSharp.SKCodec.Create(data);
            if (codec == null) { error = "not a picture"; return null; }
            if (codec.EncodedFormat is not (SkiaSharp.SKEncodedImageFormat.Png or SkiaSharp.SKEncodedImageFormat.Jpeg)) { error = "not PNG or JPEG"; return null; }
            var size = codec.Info;
            if (size.Width <= 0 || size.Height <= 0 || size.Width > maxSide || size.Height > maxSide)
            {
                error = $"picture of {size.Width} x {size.Height} refused";
                return null;
            }
            scale = Math.Clamp(scale, 0, 1);
            int w = Math.Max(1, (int)(size.Width * scale)), h = Math.Max(1, (int)(size.Height * scale));
            var decodeSize = w == size.Width && h == size.Height ? size.Size : codec.GetScaledDimensions((float)scale);
            if (decodeSize.Width < w || decodeSize.Height < h) decodeSize = size.Size;
            var info = new SkiaSharp.SKImageInfo(decodeSize.Width, decodeSize.Height, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Unpremul);
            using var decoded = new SkiaSharp.SKBitmap(info);
            // A truncated file decodes partly; that is no picture either.
            var result = codec.GetPixels(info, decoded.GetPixels());
            if (result != SkiaSharp.SKCodecResult.Success) { error = $"picture does not decode ({result})"; return null; }
            if (decodeSize.Width == w && decodeSize.Height == h) return (w, h, decoded.GetPixelSpan().ToArray());
            using var scaled = new SkiaSharp.SKBitmap(new SkiaSharp.SKImageInfo(w, h, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Unpremul));
            if (!decoded.ScalePixels(scaled, new SkiaSharp.SKSamplingOptions(SkiaSharp.SKCubicResampler.Mitchell)))
            {
                error = "picture does not scale";
                return null;
            }
            return (w, h, scaled.GetPixelSpan().ToArray());
        }
        catch (Exception ex)
        {
            error = ex.Message;
            return null;
        }
    }
}
