/*
 * Compares the peak memory of loading picture packages with and without the pixel budget. Compare
 * writes two generated zips to a temporary folder and has Child start this program again for each
 * measurement, because a peak belongs to a whole process and cannot be reset between loads. The
 * new process enters Run, loads the files, and prints one line starting with '@' that Child
 * parses. Compare then divides each peak by that of the sample packages.
 */
using System.Diagnostics;
using System.IO.Compression;
using Cubby.Platform.Audio;
using Cubby.Platform.Drawing;
using Cubby.Platform.Packages;
using Cubby.Platform;
using Cubby.Platform.Testing;
using SkiaSharp;

namespace Cubby.Bench.Games;

/// <summary>
/// The memory a package's pictures take once loaded, each load in a process of its own: the sample packages
/// (the reference), a hostile package of 24 PNGs of 4096 x 4096, and one at three times the pixel budget, each
/// with the pixel budget and without it (as the loader was before it had one). Pictures stay in the CPU
/// renderer's textures, as they stay in the GPU's in the app.
/// </summary>
internal static class PixelBudget
{
    public static void Compare(string samplePackages)
    {
        var folder = Directory.CreateTempSubdirectory("cubby-bench-pixels").FullName;
        try
        {
            var hostile = Path.Combine(folder, "hostile.zip");
            File.WriteAllBytes(hostile, Package(24, 4096));
            // Twelve pictures of 2048 x 2048 make 50,331,648 pixels.
            var shrunk = Path.Combine(folder, "over.zip");
            File.WriteAllBytes(shrunk, Package(12, 2048));
            var samples = string.Join(';', Directory.GetFiles(samplePackages, "*.zip").Order());
            Console.WriteLine($"package pictures in memory (peak resident set of a process that loads them one after another; " +
                $"hostile.zip {new FileInfo(hostile).Length / 1024} KB, over.zip {new FileInfo(shrunk).Length / 1024} KB):");
            // The sample packages load under the default limits, and their peak is the divisor for
            // the ratios below.
            var reference = Child(samples, true, "sample packages (reference)");
            foreach (var (file, label) in new[] { (hostile, "24 PNGs of 4096 x 4096"), (shrunk, "12 PNGs of 2048 x 2048 (3x the budget)") })
                foreach (var budget in new[] { false, true })
                {
                    var peak = Child(file, budget, $"{label}, {(budget ? "with the budget" : "no budget")}");
                    Console.WriteLine($"    {peak / reference:F2}x the reference");
                }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The child: loads the packages and prints the pixels it holds and its peak resident memory.</summary>
    public static void Run(string files, bool budget)
    {
        var h = new HeadlessGame(draw: false);
        using var skia = new SkiaRenderer(64, 64);
        var game = new Game(h.Clock, skia, new NullAudioDevice(h.Clock));
        // Only the pixel limit is lifted; the other default limits still hold. The huge value can
        // be multiplied by up to 64 without overflowing a long.
        var limits = budget ? PackageLimits.Default : PackageLimits.Default with { MaxPackagePixels = long.MaxValue / 64 };
        long pixels = 0;
        var kept = new List<object>();
        var watch = Stopwatch.StartNew();
        foreach (var file in files.Split(';'))
        {
            AssetPackage package;
            try
            {
                package = AssetPackage.Open(file, limits);
            }
            catch (PackageException ex)
            {
                Console.WriteLine($"  {Path.GetFileName(file)} refused: {ex.Message}");
                // A refused package adds no pixels, but the run goes on and still prints its
                // figures line.
                continue;
            }
            foreach (var path in package.Paths)
            {
                if (AssetPackage.KindOf(path) != AssetKind.Picture) continue;
                var op = package.LoadAssetAsync(path, game, limits);
                // Update has to keep running while the load is pending, because part of the work
                // is finished on this thread.
                while (!op.IsDone) { Thread.Sleep(1); game.Update(); }
                if (op.Result is PictureAsset p)
                {
                    // Widened before multiplying, so a large picture cannot overflow an int.
                    pixels += (long)p.Width * p.Height;
                    kept.Add(p);
                }
            }
        }
        // Keeps the loaded pictures reachable to this point; otherwise the collector could free
        // them during the loop and lower the peak.
        GC.KeepAlive(kept);
        // Tab-separated pixels, peak in kB and seconds, in the order Child reads them. The peak is
        // a high-water mark, so reading it last misses nothing.
        Console.WriteLine($"@{pixels}\t{Status("VmHWM")}\t{watch.Elapsed.TotalSeconds:F2}");
    }

    private static double Child(string files, bool budget, string label)
    {
        var self = Environment.GetCommandLineArgs()[0];
        var host = Environment.ProcessPath!;
        var start = new ProcessStartInfo(host) { UseShellExecute = false, RedirectStandardOutput = true };
        // When the host is dotnet, it must be told which assembly to run before the program's own
        // arguments. When both paths are the same file, that argument is left out.
        if (!string.Equals(Path.GetFullPath(self), Path.GetFullPath(host), StringComparison.Ordinal)) start.ArgumentList.Add(self);
        foreach (var a in new[] { "pixels-run", files, budget ? "on" : "off" }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Output is drained before waiting: a child blocked on a full pipe would never exit.
        var lines = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        p.WaitForExit();
        foreach (var line in lines.Where(l => !l.StartsWith('@'))) Console.WriteLine(line);
        var figures = lines.Last(l => l.StartsWith('@'))[1..].Split('\t');
        var peakMb = double.Parse(figures[1], System.Globalization.CultureInfo.InvariantCulture) / 1024;
        Console.WriteLine($"  {label}: {long.Parse(figures[0], System.Globalization.CultureInfo.InvariantCulture) / 1e6:F1} M pixels kept, peak {peakMb:F0} MB, {figures[2]} s");
        return peakMb;
    }

    // kB from /proc/self/status.
    private static long Status(string field)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(field + ":", StringComparison.Ordinal))
                return long.Parse(line[(field.Length + 1)..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        // A field that is not listed reads as 0.
        return 0;
    }

    /// <summary>A package of one drawn picture many times over: it compresses to next to nothing.</summary>
    private static byte[] Package(int count, int side)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(side, side, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { Color = new SKColor(240, 120, 40), IsAntialias = true })
        {
            canvas.Clear(new SKColor(250, 250, 240));
            canvas.DrawCircle(side / 2f, side / 2f, side / 3f, paint);
        }
        // Encoded once and written under many names, so the zip stays small while the loaded size
        // grows with count: 24 pictures of 4096 x 4096 at 4 bytes a pixel are 1536 MB.
        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        var bytes = png.ToArray();
        using var memory = new MemoryStream();
        // The archive must be disposed before the bytes are taken, since that writes its
        // directory; leaveOpen keeps the memory stream usable afterwards.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
            for (var i = 1; i <= count; i++)
            {
                // Stored as it is, because PNG data is already compressed. The entry closes at the
                // end of each pass, as a zip being created allows one open entry at a time.
                using var entry = zip.CreateEntry($"sticker/image/{i}.png", CompressionLevel.NoCompression).Open();
                entry.Write(bytes);
            }
        return memory.ToArray();
    }
}
