using System.Buffers.Binary;
using System.Text;

namespace Cubby.ContentKit.Manifest;

/// <summary>
/// A cheap look at a video file's header: the container's magic and, where the container names it near
/// the start (MP4's sample description, Matroska's codec id), the picture's codec. It reads a few boxes
/// and at most the first 64 KB; it does not decode, so a file that passes may still be damaged further on.
/// </summary>
public static class VideoFileCheck
{
    const int ScanBytes = 64 * 1024;

    // Picture codecs Debian's libvlc decodes (its avcodec and dav1d modules), by MP4 sample entry.
    static readonly HashSet<string> Mp4Codecs =
    [
        "avc1", "avc2", "avc3", "avc4", "hvc1", "hev1", "av01", "vp08", "vp09", "mp4v", "s263", "h263",
        "jpeg", "mjpa", "mjpb", "mp1v", "mp2v", "m2v1", "apch", "apcn", "apcs", "apco", "ap4h", "dvh1", "dvhe",
    ];

    // The same, by Matroska/WebM codec id.
    static readonly string[] MatroskaCodecs =
    [
        "V_MPEG4/ISO/AVC", "V_MPEGH/ISO/HEVC", "V_AV1", "V_VP8", "V_VP9", "V_MPEG4/ISO/ASP", "V_MPEG4/ISO/SP",
        "V_MPEG4/ISO/AP", "V_MPEG1", "V_MPEG2", "V_MJPEG", "V_THEORA", "V_MS/VFW/FOURCC", "V_PRORES",
    ];

    /// <summary>Why the file is not a playable video, in one line; null when its header looks like one.</summary>
    public static string? Problem(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.RandomAccess);
            return Problem(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot be read ({e.Message})";
        }
    }

    /// <summary>The same for an open, seekable stream, read from its start.</summary>
    public static string? Problem(Stream file)
    {
        var head = new byte[(int)Math.Min(ScanBytes, file.Length)];
        file.Position = 0;
        file.ReadExactly(head);
        if (head.Length < 12) return "is too short to be a video";
        var h = head.AsSpan();

        if (IsMp4(h)) return Mp4Problem(file);
        if (h[..4].SequenceEqual((byte[])[0x1A, 0x45, 0xDF, 0xA3])) return MatroskaProblem(h);
        // MPEG transport stream: a sync byte every 188 bytes; program stream: a pack header.
        if (h[0] == 0x47 && (h.Length < 189 || h[188] == 0x47)) return null;
        if (h[..4].SequenceEqual((byte[])[0, 0, 1, 0xBA])) return null;
        if (Ascii(h[..4]) == "RIFF" && Ascii(h.Slice(8, 4)) == "AVI ") return null;
        if (Ascii(h[..3]) == "FLV" || Ascii(h[..4]) == "OggS") return null;
        return "is not a video container this player knows (MP4, Matroska/WebM, MPEG, AVI, FLV, Ogg)";
    }

    static bool IsMp4(ReadOnlySpan<byte> h) => Ascii(h.Slice(4, 4)) is "ftyp" or "moov" or "mdat" or "free" or "wide" or "skip";

    /// <summary>Walks the box tree down to each track's sample description: the picture's codec is its first entry.</summary>
    static string? Mp4Problem(Stream file)
    {
        var moov = FindBox(file, 0, file.Length, "moov");
        if (moov is not { } m) return "is an MP4 without its index (moov box)";
        var codecs = new List<string>();
        foreach (var trak in Children(file, m).Where(b => b.Type == "trak"))
        {
            if (Child(file, trak, "mdia") is not { } mdia) continue;
            // The handler box: header (8), version and flags (4), a zero (4), then the track's kind.
            if (Child(file, mdia, "hdlr") is not { } hdlr || Read(file, hdlr.Start + 16, 4) != "vide") continue;
            if (Child(file, mdia, "minf") is not { } minf || Child(file, minf, "stbl") is not { } stbl || Child(file, stbl, "stsd") is not { } stsd) continue;
            // The sample description: header (8), version and flags (4), entry count (4), then the first entry's size (4) and type.
            codecs.Add(Read(file, stsd.Start + 20, 4));
        }
        if (codecs.Count == 0) return "is an MP4 without a picture track";
        if (codecs.Any(Mp4Codecs.Contains)) return null;
        return $"is an MP4 whose picture codec \"{string.Join(", ", codecs)}\" this player cannot decode";
    }

    static string? MatroskaProblem(ReadOnlySpan<byte> h)
    {
        // Codec ids are plain text in the track entries near the start; a cheap scan finds them.
        var text = Encoding.Latin1.GetString(h);
        var found = new List<string>();
        for (var i = text.IndexOf("V_", StringComparison.Ordinal); i >= 0; i = text.IndexOf("V_", i + 2, StringComparison.Ordinal))
        {
            var end = i;
            while (end < text.Length && text[end] is >= '!' and <= '~') end++;
            var id = text[i..end];
            // An id is the codec id element's (0x86) payload, its length the byte before it.
            if (i >= 2 && h[i - 2] == 0x86 && (h[i - 1] & 0x80) != 0 && (h[i - 1] & 0x7F) <= id.Length)
                found.Add(id[..(h[i - 1] & 0x7F)]);
        }
        if (found.Count == 0) return "is a Matroska/WebM file without a picture track near its start";
        if (found.Any(id => MatroskaCodecs.Any(k => id.StartsWith(k, StringComparison.Ordinal)))) return null;
        return $"is a Matroska/WebM file whose picture codec \"{string.Join(", ", found)}\" this player cannot decode";
    }

    readonly record struct Box(string Type, long Start, long End);

    static Box? FindBox(Stream file, long from, long to, string type) =>
        Boxes(file, from, to).Select(b => (Box?)b).FirstOrDefault(b => b!.Value.Type == type);

    // A container box's children follow its 8-byte header.
    static Box? Child(Stream file, Box parent, string type) => FindBox(file, parent.Start + 8, parent.End, type);

    static IEnumerable<Box> Children(Stream file, Box parent) => Boxes(file, parent.Start + 8, parent.End);

    /// <summary>The boxes from one offset to another; Start is where a box begins, its header included.</summary>
    static IEnumerable<Box> Boxes(Stream file, long from, long to)
    {
        var at = from;
        var header = new byte[16];
        while (at + 8 <= to)
        {
            file.Position = at;
            if (file.Read(header, 0, 16) < 8) yield break;
            long size = BinaryPrimitives.ReadUInt32BigEndian(header);
            var type = Ascii(header.AsSpan(4, 4));
            if (size == 1) size = (long)BinaryPrimitives.ReadUInt64BigEndian(header.AsSpan(8));
            else if (size == 0) size = to - at;
            if (size < 8 || at + size > to) yield break;
            yield return new Box(type, at, at + size);
            at += size;
        }
    }

    static string Read(Stream file, long at, int count)
    {
        var bytes = new byte[count];
        file.Position = at;
        return file.Read(bytes) == count ? Ascii(bytes) : "";
    }

    static string Ascii(ReadOnlySpan<byte> bytes) => Encoding.Latin1.GetString(bytes);
}
