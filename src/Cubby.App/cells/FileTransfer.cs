using System.Net;
using WebRequest = Cubby.App.Core.WebRequest;
using System.Net.Http.Headers;

namespace Cubby.App.Cells;

/// <summary>Why a file transfer ended without its file.</summary>
public enum DownloadFailure
{
    NONE = 0,
    /// <summary>Not sent at all (a bad address).</summary>
    NOT_SENT = 1,
    /// <summary>An error status, or a page where a file was expected.</summary>
    REFUSED = 2,
    /// <summary>Cut, stalled or gone after it started; a video keeps what it has for the next try.</summary>
    BROKEN = 3,
    /// <summary>Not enough free room: for the announced size, or the disk came down to its floor while writing.</summary>
    NO_ROOM = 4,
    /// <summary>The disk refused a write.</summary>
    WRITE_FAILED = 5,
    /// <summary>A game package that does not open as a ZIP.</summary>
    BAD_PACKAGE = 6,
    /// <summary>Given up by the user.</summary>
    ABORTED = 7,
    /// <summary>Announced or sent beyond the largest file a download may write.</summary>
    TOO_LARGE = 8,
    /// <summary>The file's name (from the server's id) is longer than the file system takes.</summary>
    NAME_TOO_LONG = 9,
}

/// <summary>How one file is fetched.</summary>
public sealed class FileTransferOptions
{
    /// <summary>Keep a broken body beside the target and continue it with a range request next time.</summary>
    public bool resume { get; init; }

    /// <summary>Checks the complete body before it takes the target's place; false discards it.</summary>
    public Func<string, bool>? check { get; init; }

    /// <summary>Seconds without a byte after which the transfer counts as broken.</summary>
    public double stallSeconds { get; init; } = 30;

    /// <summary>Free bytes where the file goes (the disk's own answer unless a test replaces it).</summary>
    public Func<string, long>? freeSpace { get; init; }

    /// <summary>Room kept free on the disk: no download writes below it, announced or not.</summary>
    public long reserveBytes { get; init; } = 1024 * 1024;

    /// <summary>The largest body written; a longer one (announced or sent) is refused and nothing kept.</summary>
    public long maxBytes { get; init; } = long.MaxValue;
}

/// <summary>
/// A GET of one file into the data folder. The body streams to "<c>target</c>.part" beside the target
/// and takes the target's place only when it is complete and checked, so the target is either the
/// whole file or absent, whatever happens to the process. Memory stays at one buffer whatever the size.
/// </summary>
public sealed class FileTransfer
{
    public const string PartSuffix = ".part";
    public const string TagSuffix = ".part.tag";
    private const int BufferSize = 256 * 1024;

    /// <summary>Bytes of a file name the file systems we run on take (ext4, btrfs, xfs, tmpfs).</summary>
    public const int MaxNameBytes = 255;

    // The free room is asked again at least this often, for other writers on the same disk.
    private const long RoomCheckBytes = 64L * 1024 * 1024;

    private readonly FileTransferOptions _options;
    private volatile bool _stalled;

    private FileTransfer(string url, string target, FileTransferOptions options)
    {
        request = new WebRequest(url);
        targetPath = target;
        _options = options;
    }

    /// <summary>Progress, completion and abort of the transfer.</summary>
    public WebRequest request { get; }

    public string targetPath { get; }

    public string partPath => targetPath + PartSuffix;

    /// <summary>Set once the transfer is over; NONE means the target is in place.</summary>
    public DownloadFailure failure { get; private set; }

    /// <summary>Bytes kept from an earlier try that this one continued from.</summary>
    public long resumedFrom { get; private set; }

    public bool isDone => request.isDone;

    /// <summary>Starts the transfer on the server client's connections; it counts as a request in flight.</summary>
    public static FileTransfer start(ServerClient server, string url, string target, FileTransferOptions? options = null)
    {
        var transfer = new FileTransfer(url, target, options ?? new FileTransferOptions());
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            transfer.fail(DownloadFailure.NOT_SENT, "bad address " + url);
            return transfer;
        }
        // The tag's name is the longest of the three beside each other; a name the disk refuses is no disk fault.
        if (System.Text.Encoding.UTF8.GetByteCount(Path.GetFileName(target + TagSuffix)) > MaxNameBytes)
        {
            transfer.fail(DownloadFailure.NAME_TOO_LONG, "file name too long: " + Path.GetFileName(target));
            return transfer;
        }
        transfer.request.task = server.Track(() => transfer.runAsync(server.http, uri));
        return transfer;
    }

    /// <summary>The user gave up: the connection is closed and nothing is kept.</summary>
    public void abort() => request.Abort();

    /// <summary>No data came for too long: the connection is closed and a video keeps what it has.</summary>
    public void abortStalled()
    {
        _stalled = true;
        request.Abort();
    }

    /// <summary>Where a partial body of a video would wait for its next try.</summary>
    public static bool hasPart(string target) => File.Exists(target + PartSuffix);

    /// <summary>Removes a waiting partial body and its tag.</summary>
    public static void discardPart(string target)
    {
        tryDelete(target + PartSuffix);
        tryDelete(target + TagSuffix);
    }

    private void fail(DownloadFailure why, string error)
    {
        failure = why;
        request.isError = true;
        request.error = why + ": " + error;
    }

    private async Task runAsync(HttpClient http, Uri uri)
    {
        try
        {
            for (int attempt = 0; attempt < 2; attempt++)
            {
                if (await attemptAsync(http, uri).ConfigureAwait(false)) return;
            }
            fail(DownloadFailure.BROKEN, "the server did not take the range");
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or IOException
                                       or InvalidOperationException or NotSupportedException or UnauthorizedAccessException)
        {
            var why = request.abort.IsCancellationRequested && !_stalled ? DownloadFailure.ABORTED : DownloadFailure.BROKEN;
            fail(why, ex.GetType().Name + ": " + ex.Message);
            if (why == DownloadFailure.ABORTED || !_options.resume) discardPart(targetPath);
        }
    }

    // One request; false asks for one more from the start (the kept part no longer fits the file).
    private async Task<bool> attemptAsync(HttpClient http, Uri uri)
    {
        long have = 0;
        string? tag = null;
        if (_options.resume && File.Exists(partPath))
        {
            have = new FileInfo(partPath).Length;
            tag = readTag();
            // Without a tag the kept bytes cannot be matched to the file the server has now.
            if (tag == null || have == 0) { discardPart(targetPath); have = 0; }
        }
        else
        {
            discardPart(targetPath);
        }

        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(request.abort.Token);
        var stall = TimeSpan.FromSeconds(_options.stallSeconds);
        deadline.CancelAfter(stall);
        var token = deadline.Token;

        using var message = new HttpRequestMessage(HttpMethod.Get, uri);
        if (have > 0)
        {
            message.Headers.Range = new RangeHeaderValue(have, null);
            message.Headers.TryAddWithoutValidation("If-Range", tag);
        }
        using var response = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        request.responseCode = (int)response.StatusCode;

        if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable && have > 0)
        {
            discardPart(targetPath);
            return false;
        }
        if (request.responseCode >= 400 || (int)response.StatusCode / 100 != 2)
        {
            fail(DownloadFailure.REFUSED, "HTTP " + request.responseCode);
            return true;
        }
        var type = response.Content.Headers.ContentType?.MediaType ?? "";
        if (type.StartsWith("text/", StringComparison.OrdinalIgnoreCase))
        {
            // A login page, an error page or a portal's notice: never stored as the file.
            fail(DownloadFailure.REFUSED, "reply is " + type);
            return true;
        }

        bool continuing = false;
        if (response.StatusCode == HttpStatusCode.PartialContent)
        {
            var range = response.Content.Headers.ContentRange;
            if (have == 0 || range?.From != have)
            {
                discardPart(targetPath);
                return false;
            }
            continuing = true;
        }
        else
        {
            have = 0;
            discardPart(targetPath);
            writeTag(response);
        }
        resumedFrom = have;

        long? length = response.Content.Headers.ContentLength;
        request.totalBytes = length is { } n ? have + n : -1;
        Interlocked.Exchange(ref request._downloaded, have);
        if (length is { } announced && have + announced > _options.maxBytes)
        {
            fail(DownloadFailure.TOO_LARGE, $"{have + announced} bytes announced, at most {_options.maxBytes} taken");
            discardPart(targetPath);
            return true;
        }
        // Room for what is still to come, above the floor; an announced length must fit at once.
        long room = roomAboveFloor();
        if (length is { } needed && needed > room)
        {
            fail(DownloadFailure.NO_ROOM, $"{needed} bytes do not fit");
            if (!continuing) discardPart(targetPath);
            return true;
        }
        long checkedAt = 0;

        long written = 0;
        await using (var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
        {
            FileStream file;
            try
            {
                // Plain writes on a pool thread beside the reads (below); an async file adds a hop per chunk.
                // Nothing is reserved ahead: a length that lies must not hold the disk with bytes never sent.
                var fileOptions = new FileStreamOptions
                {
                    Mode = continuing ? FileMode.Append : FileMode.Create,
                    Access = FileAccess.Write,
                    Share = FileShare.None,
                    BufferSize = 0,
                };
                if (!OperatingSystem.IsWindows()) fileOptions.UnixCreateMode = DataFolder.PrivateFile;
                file = new FileStream(partPath, fileOptions);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                fail(DownloadFailure.WRITE_FAILED, ex.Message);
                discardPart(targetPath);
                return true;
            }
            await using (file)
            {
                // Two buffers: the next chunk is read from the socket while the last one goes to the disk.
                byte[] filling = new byte[BufferSize], writing = new byte[BufferSize];
                Task<IOException?> pending = Task.FromResult<IOException?>(null);
                try
                {
                    int read;
                    while ((read = await body.ReadAsync(filling, token).ConfigureAwait(false)) > 0)
                    {
                        deadline.CancelAfter(stall);
                        if (await pending.ConfigureAwait(false) is { } failed) return writeFailed(failed);
                        if (have + written + read > _options.maxBytes)
                            return refuse(DownloadFailure.TOO_LARGE, $"more than {_options.maxBytes} bytes sent");
                        if (read > room || written - checkedAt >= RoomCheckBytes)
                        {
                            // Every earlier chunk is on the disk now (awaited above), so the disk's answer is current.
                            room = roomAboveFloor();
                            checkedAt = written;
                            if (read > room) return refuse(DownloadFailure.NO_ROOM, "the disk came down to its floor");
                        }
                        room -= read;
                        (filling, writing) = (writing, filling);
                        pending = writeAsync(file, writing, read, have + written + read);
                        written += read;
                    }
                    if (await pending.ConfigureAwait(false) is { } last) return writeFailed(last);
                    // No sync to the disk here: it would cost a quarter of the speed, and a body is whole
                    // or absent after a kill all the same (the rename comes after the last write).
                }
                finally
                {
                    // A failed read must not close the file under a write still running.
                    await pending.ConfigureAwait(false);
                }
            }
        }
        if (length is { } expected && expected != written)
            throw new IOException($"body ended after {written} of {expected} bytes");

        if (_options.check != null && !_options.check(partPath))
        {
            fail(DownloadFailure.BAD_PACKAGE, "the file does not pass its check");
            discardPart(targetPath);
            return true;
        }
        File.Move(partPath, targetPath, overwrite: true);
        tryDelete(targetPath + TagSuffix);
        failure = DownloadFailure.NONE;
        return true;
    }

    private Task<IOException?> writeAsync(FileStream file, byte[] chunk, int count, long reached) => Task.Run(() =>
    {
        try
        {
            file.Write(chunk, 0, count);
            Interlocked.Exchange(ref request._downloaded, reached);
            return (IOException?)null;
        }
        catch (IOException ex)
        {
            return ex;
        }
    }, CancellationToken.None);

    private bool writeFailed(IOException ex) => refuse(DownloadFailure.WRITE_FAILED, ex.Message);

    // Nothing is kept: a body that filled the disk or ran past the limit is no start for a next try.
    private bool refuse(DownloadFailure why, string error)
    {
        fail(why, error);
        // Unlinking the open part is fine here; the stream is closed by its using right after.
        discardPart(targetPath);
        return true;
    }

    /// <summary>Free bytes where the file goes less the floor; unknown counts as plenty.</summary>
    private long roomAboveFloor()
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(targetPath)) ?? ".";
        try
        {
            long free = _options.freeSpace?.Invoke(folder) ?? new DriveInfo(folder).AvailableFreeSpace;
            return free - _options.reserveBytes;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return long.MaxValue;
        }
    }

    private string? readTag()
    {
        try
        {
            var text = File.ReadAllText(targetPath + TagSuffix).Trim();
            return text.Length > 0 ? text : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // What a later range request names to make sure the server still has the same file.
    private void writeTag(HttpResponseMessage response)
    {
        if (!_options.resume) return;
        string? tag = response.Headers.ETag?.ToString();
        if (tag == null && response.Content.Headers.LastModified is { } modified) tag = modified.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        if (tag == null) return;
        try
        {
            DataFolder.WriteAllText(targetPath + TagSuffix, tag);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Without its tag the kept bytes are simply not continued.
        }
    }

    private static void tryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Platform.Log.Info($"not removed: {path}: {ex.Message}");
        }
    }
}
