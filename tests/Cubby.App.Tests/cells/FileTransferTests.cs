/*
 * Drives FileTransfer against a local server with selectable faults and checks three things after
 * a run: the failure reported, the files left in the folder and the requests the server saw. A
 * test first registers a reply with Serve, then starts a transfer, either through Run, which
 * blocks until the request's task ends, or directly when it has to act while the body is still
 * arriving. Bytes in progress sit beside the target under PartSuffix, with a TagSuffix file next
 * to them for resuming, and only a finished, accepted body appears at the target. SmallDisk gives
 * one test a real disk that fills up.
 */
using System.Diagnostics;
using System.IO.Compression;

namespace Cubby.App.Tests.Cells;

/// <summary>One file over loopback into a temp folder, through every way the transfer can go wrong.</summary>
public sealed class FileTransferTests : IDisposable
{
    /// <summary>
    /// Shorter than the 20 seconds Run waits, so a request timeout shows up as a failure of the
    /// transfer and not as a test that gave up.
    /// </summary>
    private static readonly AppSettings Settings = new() { RequestTimeoutSeconds = 5 };
    private readonly FaultFileServer _server = new();
    private readonly ServerClient _client = new(Settings);
    /// <summary>
    /// The random part keeps tests that run side by side out of each other's folder. xUnit builds a
    /// new instance for each test case, so server, client and folder are fresh per case.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "cubby-transfer-" + Guid.NewGuid().ToString("N")[..8]);

    public FileTransferTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        _server.Dispose();
        _client.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The partial body and its tag are this path plus FileTransfer.PartSuffix and
    /// FileTransfer.TagSuffix, which is how the tests find or plant them.
    /// </summary>
    private string Target => Path.Combine(_folder, "101.mp4");

    /// <summary>
    /// Resuming is on only when no options are passed; a caller with its own options has to set
    /// resume itself. The result is read after the task has ended, so failure and the files on disk
    /// are final.
    /// </summary>
    private FileTransfer Run(FileTransferOptions? options = null, string path = "/video/default/bori")
    {
        var transfer = FileTransfer.start(_client, _server.Base + path, Target, options ?? new FileTransferOptions { resume = true });
        Assert.True(transfer.request.task.Wait(TimeSpan.FromSeconds(20)), "transfer never ended");
        return transfer;
    }

    /// <summary>
    /// Columns are the reply, the expected failure and whether the partial body stays. Only a
    /// connection that broke or stalled midway leaves bytes worth continuing; a refused reply
    /// leaves none, and a whole one has moved to the target.
    /// </summary>
    public static TheoryData<FaultMode, DownloadFailure, bool> Endings => new()
    {
        { FaultMode.Whole, DownloadFailure.NONE, false },
        { FaultMode.Chunked, DownloadFailure.NONE, false },
        { FaultMode.CutHalf, DownloadFailure.BROKEN, true },
        { FaultMode.StallHalf, DownloadFailure.BROKEN, true },
        { FaultMode.Status500, DownloadFailure.REFUSED, false },
        { FaultMode.Html, DownloadFailure.REFUSED, false },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Transfer_ByReply_StoresOnlyAWholeFile(FaultMode mode, DownloadFailure expected, bool keepsPart)
    {
        var body = FaultFileServer.Bytes(300_000);
        _server.Serve("/video/default/bori", mode, body);

        // Half a second without data counts as a stall here, so the StallHalf row ends long before
        // Run's 20 seconds are over.
        var transfer = Run(new FileTransferOptions { resume = true, stallSeconds = 0.5 });

        Assert.Equal(expected, transfer.failure);
        // The request's own error flag has to agree with the transfer's failure, since callers may
        // look at either.
        Assert.Equal(expected == DownloadFailure.NONE, transfer.request.isError == false);
        if (expected == DownloadFailure.NONE) Assert.Equal(body, File.ReadAllBytes(Target));
        else Assert.False(File.Exists(Target));
        Assert.Equal(keepsPart, File.Exists(Target + FileTransfer.PartSuffix));
    }

    [Fact]
    public void Transfer_AfterABrokenTry_ContinuesWithARangeAndEndsWithTheWholeFile()
    {
        var body = FaultFileServer.Bytes(300_000);
        _server.Serve("/video/default/bori", FaultMode.CutHalf, body);
        Assert.Equal(DownloadFailure.BROKEN, Run().failure);
        // The kept length is read from disk, not assumed to be 150,000, because the number of
        // bytes that arrive before the cut can vary. The range check excludes 0 and the full
        // 300,000, as neither would prove a resume.
        long kept = new FileInfo(Target + FileTransfer.PartSuffix).Length;
        Assert.InRange(kept, 1, body.Length - 1);

        _server.Serve("/video/default/bori", FaultMode.Whole, body);
        var second = Run();

        Assert.Equal(DownloadFailure.NONE, second.failure);
        Assert.Equal(kept, second.resumedFrom);
        // The last request must ask for an open-ended range starting at the first missing byte:
        // with 150,000 bytes kept, offsets 0 to 149,999 are there and the header is bytes=150000-.
        Assert.Equal($"bytes={kept}-", _server.Requests[^1].range);
        Assert.Equal(body, File.ReadAllBytes(Target));
        Assert.False(File.Exists(Target + FileTransfer.PartSuffix));
        // The tag describes the partial body, so it has to go together with it.
        Assert.False(File.Exists(Target + FileTransfer.TagSuffix));
    }

    [Fact]
    public void Transfer_KeptPartLongerThanTheFile_StartsAgainFromTheTop()
    {
        var body = FaultFileServer.Bytes(50_000);
        // The planted part is 10,000 bytes longer than the file and comes from another seed, so
        // any of it surviving would show in the comparison. Its tag equals the server's, which
        // makes the part look like a valid one to continue.
        File.WriteAllBytes(Target + FileTransfer.PartSuffix, FaultFileServer.Bytes(60_000, seed: 3));
        File.WriteAllText(Target + FileTransfer.TagSuffix, FaultFileServer.ETag);
        _server.Serve("/video/default/bori", FaultMode.Whole, body);

        var transfer = Run();

        Assert.Equal(DownloadFailure.NONE, transfer.failure);
        Assert.Equal(body, File.ReadAllBytes(Target));
        // Both requests happen inside the one Run: the first asks from offset 60,000, past the end
        // of a 50,000-byte file, and the second asks without a range for everything.
        Assert.Equal([$"bytes=60000-", null], _server.Requests.Select(r => r.range));
    }

    [Fact]
    public async Task Abort_ClosesTheConnectionAndKeepsNothing()
    {
        // Small pieces of a 2,000,000-byte body keep the reply running long enough for the abort
        // to land in the middle of it.
        _server.TrickleBytes = 1024;
        _server.Serve("/video/default/bori", FaultMode.Trickle, FaultFileServer.Bytes(2_000_000));
        var transfer = FileTransfer.start(_client, _server.Base + "/video/default/bori", Target, new FileTransferOptions { resume = true });
        // Without this wait the abort could come before any body was sent, and the test would not
        // cover an open stream.
        await _server.BodyStarted.Task.WaitAsync(TimeSpan.FromSeconds(10));

        transfer.abort();

        await transfer.request.task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(DownloadFailure.ABORTED, transfer.failure);
        Assert.False(File.Exists(Target));
        // Unlike a broken transfer, an aborted one drops its part even though resume is on.
        Assert.False(File.Exists(Target + FileTransfer.PartSuffix));
        // The server learns of the closed connection only at some later write, so the flag is
        // polled for up to 10 seconds instead of being read once.
        var watch = Stopwatch.StartNew();
        while (!_server.ClientWentAway && watch.Elapsed < TimeSpan.FromSeconds(10)) await Task.Delay(10);
        Assert.True(_server.ClientWentAway, "the server went on sending to a client that gave up");
    }

    [Fact]
    public void Transfer_WithoutRoomForTheAnnouncedLength_WritesNothing()
    {
        _server.Serve("/video/default/bori", FaultMode.Whole, FaultFileServer.Bytes(300_000));

        // The free space is faked: 200,000 bytes against an announced 300,000, so the refusal can
        // come from the length alone, before a file is created.
        var transfer = Run(new FileTransferOptions { resume = true, freeSpace = _ => 200_000 });

        Assert.Equal(DownloadFailure.NO_ROOM, transfer.failure);
        Assert.Empty(Directory.GetFiles(_folder));
    }

    [Theory]
    [InlineData(true, DownloadFailure.NONE)]
    [InlineData(false, DownloadFailure.BAD_PACKAGE)]
    public void GamePackage_IsCheckedAsAZipBeforeItTakesItsPlace_AndABadOneLeavesTheOldFile(bool zip, DownloadFailure expected)
    {
        var package = zip ? Zip() : FaultFileServer.Bytes(10_000);
        // Three known bytes stand at the target beforehand, so the test can tell a replaced file
        // from one left alone.
        File.WriteAllBytes(Target, [1, 2, 3]);
        _server.Serve("/Cubby/Resources/game/sticker.zip", FaultMode.Whole, package);

        // The check runs on the finished body before it takes the target's place. Resume is not
        // set, so a rejected package leaves no part either.
        var transfer = Run(new FileTransferOptions { check = GamePackage.isReadable }, "/Cubby/Resources/game/sticker.zip");

        Assert.Equal(expected, transfer.failure);
        Assert.Equal(zip ? package : [1, 2, 3], File.ReadAllBytes(Target));
        Assert.False(File.Exists(Target + FileTransfer.PartSuffix));
    }

    /// <summary>A small disk of its own: the announced length is refused up front, a body without one stops when the disk is full.</summary>
    [SkippableTheory]
    [InlineData(FaultMode.Whole, DownloadFailure.NO_ROOM)]
    [InlineData(FaultMode.Chunked, DownloadFailure.NO_ROOM)]
    public void FullDisk_LeavesNoPartAndNoFile(FaultMode mode, DownloadFailure expected)
    {
        // The disk is mounted over the test's folder, which hides what was there. The using
        // unmounts it at the end of the method, before Dispose deletes the folder; a folder that
        // is still a mount point could not be removed.
        using var disk = SmallDisk.Mount(_folder, 256 * 1024);
        Skip.If(disk == null, "a tmpfs needs root");
        _server.Serve("/video/default/bori", mode, FaultFileServer.Bytes(600_000));

        // No floor is held back, so the limit is the disk itself: 262,144 bytes for a body of
        // 600,000.
        var transfer = Run(new FileTransferOptions { resume = true, reserveBytes = 0 });

        Assert.Equal(expected, transfer.failure);
        Assert.Empty(Directory.GetFiles(_folder));
    }

    /// <summary>
    /// long.MaxValue in a column means that limit is off, so each row can run into only one of the
    /// two.
    /// </summary>
    public static TheoryData<string, FaultMode, long, long, DownloadFailure> OverLimits => new()
    {
        // what, reply, largest file, room the disk has above the floor, ending
        { "an endless body past the largest file", FaultMode.Endless, 1L << 20, long.MaxValue, DownloadFailure.TOO_LARGE },
        { "an endless body down to the floor", FaultMode.Endless, long.MaxValue, 1L << 20, DownloadFailure.NO_ROOM },
        { "an announced length past the largest file", FaultMode.Whole, 100_000, long.MaxValue, DownloadFailure.TOO_LARGE },
    };

    /// <summary>A disk of its own size (what the folder holds counts against it): nothing is written past a limit and nothing kept.</summary>
    [Theory]
    [MemberData(nameof(OverLimits))]
    public void Transfer_PastALimit_StopsThereAndKeepsNothing(string what, FaultMode mode, long maxBytes, long roomAboveFloor, DownloadFailure expected)
    {
        _ = what;
        // 8 MiB, or 8,388,608 bytes, that the transfer has to leave free.
        const long floor = 8L << 20;
        _server.Serve("/video/default/bori", mode, FaultFileServer.Bytes(mode == FaultMode.Endless ? 64 * 1024 : 300_000));
        // The unlimited case is kept apart because adding the floor to long.MaxValue would
        // overflow. The 1 MiB row gives a disk of 1,048,576 + 8,388,608 = 9,437,184 bytes.
        long disk = roomAboveFloor == long.MaxValue ? long.MaxValue : roomAboveFloor + floor;

        // The faked free space shrinks as files in the folder grow, so an endless body reaches the
        // floor the way it would on a real disk. The unlimited case reports half of long.MaxValue,
        // which leaves headroom for arithmetic on it.
        var transfer = Run(new FileTransferOptions
        {
            resume = true, maxBytes = maxBytes, reserveBytes = floor,
            freeSpace = _ => disk == long.MaxValue ? long.MaxValue / 2 : disk - Directory.GetFiles(_folder).Sum(f => new FileInfo(f).Length),
        });

        Assert.Equal(expected, transfer.failure);
        // The count may not pass the tighter of the two limits: 1,048,576 for the endless rows and
        // 100,000 for the announced length.
        Assert.InRange(transfer.request.downloadedBytes, 0, Math.Min(maxBytes, roomAboveFloor));
        Assert.Empty(Directory.GetFiles(_folder));
    }

    [Fact]
    public async Task LyingLength_HoldsNoMoreRoomThanTheBytesReceived_AndTheKeptBytesStillResume()
    {
        var body = FaultFileServer.Bytes(300_000);
        // The server announces 64 MiB but sends 4,096 bytes, so space reserved from the announced
        // length would show up in the allocated blocks.
        _server.AnnouncedLength = 64L << 20;
        _server.Serve("/video/default/bori", FaultMode.Lying, body[..4096]);
        var part = Target + FileTransfer.PartSuffix;
        var transfer = FileTransfer.start(_client, _server.Base + "/video/default/bori", Target,
            new FileTransferOptions { resume = true, freeSpace = _ => 1L << 40 });
        await _server.BodyStarted.Task.WaitAsync(TimeSpan.FromSeconds(10));
        // BodyStarted speaks for the server's side only; the client's own count has to reach 4,096
        // before the disk is measured.
        Assert.True(SpinWait.SpinUntil(() => transfer.request.downloadedBytes == 4096, TimeSpan.FromSeconds(10)), "the bytes sent never arrived");

        Assert.InRange(Allocated(part), 0, 64 * 1024);
        // Ends the transfer as a stall, so it counts as BROKEN and keeps its part, where abort()
        // gives ABORTED and removes it.
        transfer.abortStalled();
        await transfer.request.task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(DownloadFailure.BROKEN, transfer.failure);
        Assert.Equal(4096, new FileInfo(part).Length);
        Assert.InRange(Allocated(part), 0, 64 * 1024);

        _server.Serve("/video/default/bori", FaultMode.Whole, body);
        var again = Run();
        // The first 4,096 bytes sent were a true prefix of the body, so continuing from there must
        // produce the whole file.
        Assert.Equal((DownloadFailure.NONE, 4096L), (again.failure, again.resumedFrom));
        Assert.Equal(body, File.ReadAllBytes(Target));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Files_KeptBrokenAndWhole_AreTheUsersOnly()
    {
        var body = FaultFileServer.Bytes(300_000);
        _server.Serve("/video/default/bori", FaultMode.CutHalf, body);
        Assert.Equal(DownloadFailure.BROKEN, Run().failure);
        // The part and its tag have to carry the private mode while they wait for a resume, not
        // only the finished file.
        Assert.Equal(DataFolder.PrivateFile, File.GetUnixFileMode(Target + FileTransfer.PartSuffix));
        Assert.Equal(DataFolder.PrivateFile, File.GetUnixFileMode(Target + FileTransfer.TagSuffix));

        _server.Serve("/video/default/bori", FaultMode.Whole, body);
        Assert.Equal(DownloadFailure.NONE, Run().failure);
        Assert.Equal(DataFolder.PrivateFile, File.GetUnixFileMode(Target));
    }

    /// <summary>
    /// With ".mp4" the names are 246 and 255 characters. On a file system that takes 255 bytes per
    /// name, the second would fit alone but not with the suffix of the partial file, while the
    /// first leaves room for it.
    /// </summary>
    [Theory]
    [InlineData(242, DownloadFailure.NONE)]
    [InlineData(251, DownloadFailure.NAME_TOO_LONG)]
    public async Task Transfer_NameLongerThanTheDiskTakes_IsRefusedBeforeItIsSent(int idLength, DownloadFailure expected)
    {
        _server.Serve("/video/default/bori", FaultMode.Whole, FaultFileServer.Bytes(10_000));
        var target = Path.Combine(_folder, new string('7', idLength) + ".mp4");

        var transfer = FileTransfer.start(_client, _server.Base + "/video/default/bori", target, new FileTransferOptions { resume = true });
        await transfer.request.task.WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal(expected, transfer.failure);
        // A name that is too long must be noticed before any request goes out, so the server
        // counts none.
        Assert.Equal(expected == DownloadFailure.NONE ? 1 : 0, _server.Requests.Count);
        Assert.Equal(expected == DownloadFailure.NONE, File.Exists(target));
    }

    /// <summary>Bytes the file holds on the disk (its allocated blocks), whatever its length says.</summary>
    private static long Allocated(string path)
    {
        // Asks stat for the number of allocated blocks and the size of the unit they are counted
        // in; the product is the space used. 8 blocks of 512 bytes give 4,096.
        using var p = Process.Start(new ProcessStartInfo("stat", ["-c", "%b %B", path]) { RedirectStandardOutput = true })!;
        var parts = p.StandardOutput.ReadToEnd().Trim().Split(' ');
        p.WaitForExit();
        return long.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture) * long.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
    }

    internal static byte[] Zip()
    {
        using var memory = new MemoryStream();
        // The archive writes its directory when disposed, so this block must end before ToArray.
        // leaveOpen keeps the memory stream usable after that, and the entry's stream closes first
        // because it is declared inside the block.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var entry = zip.CreateEntry("sticker/text/strings.txt").Open();
            entry.Write("[\"하나\"]"u8);
        }
        return memory.ToArray();
    }
}

/// <summary>A tmpfs of a few hundred kilobytes mounted over a folder for one test (root only).</summary>
internal sealed class SmallDisk : IDisposable
{
    private readonly string _at;

    private SmallDisk(string at) => _at = at;

    /// <summary>
    /// Returns null when there is no disk to test on: not root, not Linux, or a failed mount. The
    /// path goes into a single argument string, so it must not contain spaces.
    /// </summary>
    public static SmallDisk? Mount(string at, long bytes)
    {
        if (Environment.UserName != "root" || !OperatingSystem.IsLinux()) return null;
        Directory.CreateDirectory(at);
        return Run("mount", $"-t tmpfs -o size={bytes} tmpfs {at}") ? new SmallDisk(at) : null;
    }

    /// <summary>
    /// Must run before the folder is deleted.
    /// </summary>
    public void Dispose() => Run("umount", _at);

    private static bool Run(string program, string arguments)
    {
        using var p = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardError = true, RedirectStandardOutput = true });
        if (p == null) return false;
        p.WaitForExit();
        return p.ExitCode == 0;
    }
}
