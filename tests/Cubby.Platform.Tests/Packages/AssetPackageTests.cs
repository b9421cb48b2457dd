/*
 * Checks that asset packages, which are zip files, are read and loaded correctly, and that damaged
 * or oversized ones are refused. The archives are built in memory by HostilePackages and passed to
 * AssetPackage, which either gives back their contents or throws a PackageException. Where several
 * checks could refuse an archive, the test also matches part of the message, to prove that the
 * intended one did. Loading single assets needs a running game, so those tests go through
 * LoadInFrames, which steps a headless one until the load is done.
 */
using System.IO.Compression;
using Cubby.Platform.Audio;
using Cubby.Platform.Packages;
using Cubby.Platform.Testing;
using static Cubby.Platform.Tests.Packages.HostilePackages;

namespace Cubby.Platform.Tests.Packages;

public class AssetPackageTests
{
    private static AssetPackage Read(byte[] zip, PackageLimits? limits = null) =>
        AssetPackage.Read(new MemoryStream(zip), "test.zip", limits);

    [Fact]
    public void Read_GoodPackage_KeepsArchiveOrderAndBytes()
    {
        var png = Png(4, 3);
        // The folder entry "g/" must not appear among the paths, and 2.png comes before 1.png so
        // that a sorted list would fail.
        var p = Read(Zip(("g/", []), ("g/image/2.png", png), ("g/image/1.png", png), ("g/text/strings.txt", "[\"곰\"]"u8.ToArray())));
        Assert.Equal(["g/image/2.png", "g/image/1.png", "g/text/strings.txt"], p.Paths);
        Assert.Equal(png, p.GetBytes("g/image/1.png"));
    }

    [Theory]
    [InlineData("../evil.png")]
    [InlineData("game/../../evil.png")]
    [InlineData("/etc/passwd")]
    [InlineData("game\\image\\1.png")]
    [InlineData("C:/Windows/evil.png")]
    [InlineData("c:evil.png")]
    [InlineData("game/./image/1.png")]
    [InlineData("game/image/\u0001.png")]
    public void Read_EntryNameThatCouldLeaveThePackage_Refused(string name)
    {
        // A good entry comes first: one bad name must refuse the whole package, not just drop that
        // entry.
        var zip = Zip(("game/image/1.png", Png(2, 2)), (name, Png(2, 2)));
        var ex = Assert.Throws<PackageException>(() => Read(zip));
        Assert.Contains("entry name", ex.Message);
    }

    [Fact]
    public void Read_EntryDeclaring10GB_RefusedFromTheDirectoryAlone()
    {
        // 10L << 30 is 10 GiB, while the entry really holds five bytes, so only the declared size
        // can give it away.
        var ex = Assert.Throws<PackageException>(() => Read(DeclaredHuge("game/image/1.png", 10L << 30)));
        Assert.Contains("too large", ex.Message);
    }

    [Fact]
    public void Read_DeflateBomb_RefusedByItsRatioBeforeInflating()
    {
        // 20 << 20 is 20 MiB of zeros. Packed into under 100,000 bytes, that is a ratio of more
        // than 200 to 1.
        var zeros = new byte[20 << 20];
        var zip = Zip(("game/other/zeros.bin", zeros));
        Assert.True(zip.Length < 100_000);
        // Both size caps are raised to 1 GiB, far above the 20 MiB, so that the ratio is what
        // refuses it.
        var ex = Assert.Throws<PackageException>(() => Read(zip, new PackageLimits { MaxEntryBytes = 1L << 30, MaxTotalBytes = 1L << 30 }));
        Assert.Contains("compressed beyond belief", ex.Message);
    }

    /// <summary>
    /// Each case lowers one cap below what the test's archive holds: 11 entries against 10, 44,000
    /// bytes against 30,000, and a file of over 44,000 bytes against 1000.
    /// </summary>
    public static TheoryData<string, PackageLimits, string> CapCases => new()
    {
        { "entries", new PackageLimits { MaxEntries = 10 }, "too many entries" },
        { "total", new PackageLimits { MaxTotalBytes = 30_000 }, "expands too far" },
        { "file", new PackageLimits { MaxFileBytes = 1000 }, "package too large" },
    };

    [Theory]
    [MemberData(nameof(CapCases))]
    public void Open_BeyondACap_Refused(string what, PackageLimits limits, string message)
    {
        // Only names the case in the test results.
        _ = what;
        // Stored without compression, so the file is at least as large as its contents and the
        // ratio check has nothing to object to.
        var entries = Enumerable.Range(1, 11).Select(i => ($"g/other/{i}.bin", new byte[4000].Select((_, k) => (byte)(k * i)).ToArray())).ToArray();
        // Open takes a path, so this needs a real file; the random name keeps runs at the same
        // time apart.
        var file = Path.Combine(Path.GetTempPath(), $"cubby-cap-{Guid.NewGuid():N}.zip");
        File.WriteAllBytes(file, Zip(CompressionLevel.NoCompression, entries));
        try
        {
            var ex = Assert.Throws<PackageException>(() => AssetPackage.Open(file, limits));
            Assert.Contains(message, ex.Message);
        }
        finally { File.Delete(file); }
    }

    public static TheoryData<string, int> Damage => new() { { "truncated", 0 }, { "flipped", 1 }, { "empty", 2 }, { "not a zip", 3 } };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Read_DamagedFile_RefusedNotHalfRead(string what, int kind)
    {
        _ = what;
        var good = Zip(("g/image/1.png", Png(64, 64, 10, 200, 30)), ("g/text/a.txt", new byte[5000].Select((_, i) => (byte)('a' + i % 26)).ToArray()));
        // A zip keeps its directory at the end, so the first half has lost it. The flipped copy
        // differs only in a short run of bytes near the start, and the last case begins with a
        // zip's two letters but no valid record.
        var bad = kind switch
        {
            0 => good[..(good.Length / 2)],
            1 => FlipInside(good),
            2 => [],
            _ => "PK this is not a zip at all"u8.ToArray(),
        };
        Assert.Throws<PackageException>(() => Read(bad));
    }

    private static byte[] FlipInside(byte[] zip)
    {
        var copy = (byte[])zip.Clone();
        // Inside the first entry's data, past its local header.
        for (var i = 60; i < 90; i++) copy[i] ^= 0x5A;
        return copy;
    }

    [Fact]
    public void OpenAsync_MissingFile_EndsWithAnErrorInsteadOfThrowing()
    {
        var op = AssetPackage.OpenAsync("/nonexistent/cubby/game.zip");
        // The failure arrives through the operation, not as an exception, so the test waits up to
        // five seconds for it to finish.
        Assert.True(SpinWait.SpinUntil(() => op.IsDone, 5000));
        Assert.Null(op.Result);
        Assert.NotNull(op.Error);
    }

    /// <summary>
    /// The folder holding the file decides, not the extension: a .png under "data" is Other. The
    /// folder must match in full, so "images" is Other too, and the leading game folder may be
    /// absent.
    /// </summary>
    [Theory]
    [InlineData("g/image/1.png", AssetKind.Picture)]
    [InlineData("image/1.png", AssetKind.Picture)]
    [InlineData("g/sound/1.mp3", AssetKind.Sound)]
    [InlineData("g/text/strings.txt", AssetKind.Text)]
    [InlineData("g/data/1.png", AssetKind.Other)]
    [InlineData("g/images/1.png", AssetKind.Other)]
    public void KindOf_ByFolder(string path, AssetKind kind) => Assert.Equal(kind, AssetPackage.KindOf(path));

    /// <summary>
    /// Steps the game until the load ends, for at most 600 frames, sleeping a millisecond each time
    /// so that work on other threads gets real time. A failed load also counts as done: the result
    /// is then null and the error says why.
    /// </summary>
    private static object? LoadInFrames(HeadlessGame h, AssetPackage p, string path, out string? error, PackageLimits? limits = null)
    {
        var op = p.LoadAssetAsync(path, h.Game, limits);
        for (var i = 0; i < 600 && !op.IsDone; i++)
        {
            Thread.Sleep(1);
            h.Step();
        }
        Assert.True(op.IsDone);
        error = op.Error;
        return op.Result;
    }

    [Fact]
    public void LoadAsset_EachKind_GivesPictureSoundTextOrBytes()
    {
        var h = new HeadlessGame(draw: false);
        var wav = Synth.Wav(new float[800]);
        var p = Read(Zip(("g/image/1.png", Png(8, 6)), ("g/sound/1.wav", wav), ("g/text/strings.txt", "[\"곰\"]"u8.ToArray()), ("g/x/1.bin", [1, 2, 3])));
        var before = h.Renderer.TexturesCreated;
        var pic = Assert.IsType<PictureAsset>(LoadInFrames(h, p, "g/image/1.png", out _));
        Assert.Equal(("1.png", 8, 6), (pic.Name, pic.Width, pic.Height));
        Assert.Equal(before + 1, h.Renderer.TexturesCreated);
        Assert.IsAssignableFrom<IAudioClip>(LoadInFrames(h, p, "g/sound/1.wav", out _));
        Assert.Equal("[\"곰\"]", Assert.IsType<TextAsset>(LoadInFrames(h, p, "g/text/strings.txt", out _)).Text);
        Assert.Equal([1, 2, 3], Assert.IsType<BinaryAsset>(LoadInFrames(h, p, "g/x/1.bin", out _)).Bytes);
    }

    /// <summary>
    /// Room for exactly four 64 x 64 pictures and one of 16 x 16: 16,384 + 256 = 16,640 pixels.
    /// </summary>
    private static readonly PackageLimits SmallBudget = new() { MaxPackagePixels = 4 * 64 * 64 + 16 * 16, MaxPixelShrink = 16 };

    /// <summary>
    /// Counting the small picture added to each case, the totals are 16,640, 33,024, 49,408 and
    /// 40,256 pixels, so only the first fits the budget.
    /// </summary>
    public static TheoryData<string, int, int, bool, bool> PixelBudgets => new()
    {
        // what, pictures, side, JPEG, shrunk
        { "within the budget", 4, 64, false, false },
        { "twice the budget", 8, 64, false, true },
        { "JPEGs at three times the budget (SOF headers)", 12, 64, true, true },
        { "one large picture among small ones", 1, 200, false, true },
    };

    /// <summary>The pixels a package's pictures take once decoded stay within its budget, counted from the headers.</summary>
    [Theory]
    [MemberData(nameof(PixelBudgets))]
    public void LoadAll_PicturesOverThePixelBudget_AreShrunkToFitIt(string what, int count, int side, bool jpeg, bool shrunk)
    {
        _ = what;
        var h = new HeadlessGame(draw: false);
        var picture = jpeg ? Jpeg(side, side) : Png(side, side);
        var entries = Enumerable.Range(1, count).Select(i => ($"g/image/{i}.{(jpeg ? "jpg" : "png")}", picture)).Append(("g/image/small.png", Png(16, 16))).ToArray();
        var p = Read(Zip(entries), SmallBudget);

        var pictures = p.Paths.Select(path => Assert.IsType<PictureAsset>(LoadInFrames(h, p, path, out _, SmallBudget))).ToList();

        Assert.InRange(pictures.Sum(x => (long)x.Width * x.Height), 1, SmallBudget.MaxPackagePixels);
        Assert.Equal(shrunk, p.PictureScale < 1);
        // Paths keep archive order, so the first picture is one of the large ones, not the small
        // one appended last.
        Assert.Equal(shrunk, pictures[0].Width < side);
    }

    [Fact]
    public void Read_PicturesFarOverThePixelBudget_RefusedFromTheirHeadersAlone()
    {
        // 24 pictures that claim 4096 x 4096 each, a few hundred bytes in all: the headers are enough to refuse them.
        var entries = Enumerable.Range(1, 24).Select(i => ($"g/image/{i}.png", PngHeaderOnly(4096, 4096))).ToArray();
        var ex = Assert.Throws<PackageException>(() => Read(Zip(entries)));
        Assert.Contains("pictures too large", ex.Message);
    }

    /// <summary>
    /// The truncated picture keeps its whole header, which ends at byte 33, so its size reads as a
    /// modest 64 x 64 and the failure has to come from the missing data.
    /// </summary>
    public static TheoryData<string, byte[], string> BadPictures => new()
    {
        { "claims 20000 x 20000", PngHeaderOnly(20000, 20000), "20000 x 20000 refused" },
        { "not a picture", "just text, not a PNG"u8.ToArray(), "not a picture" },
        { "truncated", Png(64, 64)[..60], "" },
    };

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void LoadAsset_PictureThatMustNotDecode_FailsWithoutATexture(string what, byte[] png, string message)
    {
        _ = what;
        var h = new HeadlessGame(draw: false);
        // Reading the package succeeds for all three; the refusal belongs to the load of the
        // picture, which must leave the texture count as it was.
        var p = Read(Zip(("g/image/1.png", png)));
        var before = h.Renderer.TexturesCreated;
        Assert.Null(LoadInFrames(h, p, "g/image/1.png", out var error));
        Assert.Contains(message, error);
        Assert.Equal(before, h.Renderer.TexturesCreated);
    }
}
