/*
 * Turns video lists, category trees and the login record into Base64 text and back. The public
 * methods hand a callback to Encode or Decode, which own the four header bytes; Block and
 * ReadBlock frame each record inside them. No field carries a name or tag in the bytes, so each
 * writer and its reader must agree on order and type. Failures differ by direction: reading turns
 * the listed exceptions into null, while writing lets them reach the caller. No state is kept
 * between calls.
 */
using System.Text;

namespace Cubby.App.Core;

/// <summary>
/// The stored form of records and lists: standard Base64 of our own binary layout. A header names
/// the format version and what is stored; every record is a length-prefixed block, so a later
/// version may append fields that this one skips. Anything that does not read back reads as absent.
/// </summary>
public static class RecordCodec
{
    /// <summary>
    /// Decode accepts 1 up to this value, so text written under a higher number reads as null here.
    /// A field appended at the end of a block is skipped without raising it.
    /// </summary>
    public const byte Version = 1;

    /// <summary>
    /// With version 1 after them, these bytes make every stored text begin with "Q0IB".
    /// </summary>
    private const byte Magic0 = (byte)'C', Magic1 = (byte)'B';
    /// <summary>
    /// Bounds the recursion in both directions, so a category that contains itself ends in an
    /// exception instead of a stack overflow.
    /// </summary>
    private const int MaxDepth = 32;
    private const int MaxCount = 1_000_000;

    /// <summary>
    /// The numbers are stored in the fourth header byte: renumbering one makes existing text of
    /// that kind read as null.
    /// </summary>
    private enum Content : byte
    {
        VideoList = 1,
        CategoryList = 2,
        User = 3,
    }

    public static string EncodeVideoList(IReadOnlyList<VideoInfo> list) =>
        Encode(Content.VideoList, w =>
        {
            w.Write7BitEncodedInt(list.Count);
            foreach (var v in list) Block(w, b => WriteVideo(b, v));
        });

    /// <summary>
    /// A stored empty list comes back as an empty list; null means that the text was absent or did
    /// not read back.
    /// </summary>
    public static List<VideoInfo>? DecodeVideoList(string? text) =>
        Decode(text, Content.VideoList, r =>
        {
            var n = Count(r);
            // The capacity is capped because the count is not yet backed by data: a damaged one
            // could claim 1,000,000 entries in a few bytes.
            var list = new List<VideoInfo>(Math.Min(n, 1024));
            for (var i = 0; i < n; i++) list.Add(ReadBlock(r, ReadVideo));
            return list;
        });

    public static string EncodeCategoryList(IReadOnlyList<CategoryInfo> list) =>
        Encode(Content.CategoryList, w => WriteCategories(w, list, 0));

    public static List<CategoryInfo>? DecodeCategoryList(string? text) =>
        Decode(text, Content.CategoryList, r => ReadCategories(r, 0));

    /// <summary>The login record with its password sealed by <paramref name="box"/>.</summary>
    public static string EncodeUser(UserInfo user, ISecretBox box) =>
        Encode(Content.User, w => Block(w, b =>
        {
            b.Write(user.id);
            // Sealed bytes are longer than the password, hence their own length prefix:
            // KeyedSecretBox turns 8 bytes into 12 + 16 + 8 = 36.
            var sealedPassword = box.Seal(Encoding.UTF8.GetBytes(user.password));
            b.Write7BitEncodedInt(sealedPassword.Length);
            b.Write(sealedPassword);
            b.Write(user.kind);
            b.Write(user.device_id);
            b.Write(user.device_model);
        }));

    /// <summary>The login record, or null when it does not read back or its password does not open.</summary>
    public static UserInfo? DecodeUser(string? text, ISecretBox box) =>
        Decode(text, Content.User, r => ReadBlock(r, b =>
        {
            var user = new UserInfo { id = b.ReadString() };
            var sealedPassword = b.ReadBytes(Count(b));
            // The exception is caught in Decode, so a box without the right key gives null for the
            // entire record, not a user with an empty password.
            var plain = box.Open(sealedPassword) ?? throw new InvalidDataException("password does not open");
            user.password = new UTF8Encoding(false, true).GetString(plain);
            user.kind = b.ReadString();
            user.device_id = b.ReadString();
            user.device_model = b.ReadString();
            return user;
        }));

    /// <summary>
    /// The field's type picks the Write overload (an int takes 4 bytes, a bool 1, a string its
    /// length and UTF-8), so changing a type in VideoInfo changes the stored layout too.
    /// </summary>
    private static void WriteVideo(BinaryWriter w, VideoInfo v)
    {
        w.Write(v.id);
        w.Write(v.title);
        w.Write(v.episode);
        w.Write(v.video_key);
        w.Write(v.category_first);
        w.Write(v.category_second);
        w.Write(v.category_third);
        w.Write(v.no);
        w.Write(v.isNew);
        w.Write(v.thumb);
        w.Write(v.time);
        w.Write(v.type);
        w.Write(v.option);
        w.Write(v.is_game);
        w.Write(v.seq);
        w.Write(v.asset_url);
        w.Write(v.asset_name);
        w.Write(v.thumb_url);
        w.Write(v.thumb_name);
    }

    /// <summary>
    /// Initializers run in the order written, so these lines must stay in the order of WriteVideo.
    /// </summary>
    private static VideoInfo ReadVideo(BinaryReader r) => new()
    {
        id = r.ReadString(),
        title = r.ReadString(),
        episode = r.ReadInt32(),
        video_key = r.ReadString(),
        category_first = r.ReadInt32(),
        category_second = r.ReadInt32(),
        category_third = r.ReadInt32(),
        no = r.ReadInt32(),
        isNew = r.ReadInt32(),
        thumb = r.ReadString(),
        time = r.ReadString(),
        type = r.ReadInt32(),
        option = r.ReadString(),
        is_game = r.ReadBoolean(),
        seq = r.ReadInt32(),
        asset_url = r.ReadString(),
        asset_name = r.ReadString(),
        thumb_url = r.ReadString(),
        thumb_name = r.ReadString(),
    };

    private static void WriteCategories(BinaryWriter w, IReadOnlyList<CategoryInfo> list, int depth)
    {
        // Even a leaf writes its empty child list one level deeper, so categories fit at depths 0
        // to 31; one at depth 32 would call this with 33 and throw.
        if (depth > MaxDepth) throw new InvalidOperationException("category tree too deep to store");
        w.Write7BitEncodedInt(list.Count);
        foreach (var c in list)
            Block(w, b =>
            {
                b.Write(c.seq);
                b.Write(c.category_parent);
                b.Write(c.name);
                b.Write(c.no);
                b.Write(c.time);
                WriteCategories(b, c.childList, depth + 1);
            });
    }

    private static List<CategoryInfo> ReadCategories(BinaryReader r, int depth)
    {
        if (depth > MaxDepth) throw new InvalidDataException("category tree too deep");
        var n = Count(r);
        var list = new List<CategoryInfo>(Math.Min(n, 1024));
        for (var i = 0; i < n; i++)
            list.Add(ReadBlock(r, b => new CategoryInfo
            {
                seq = b.ReadInt32(),
                category_parent = b.ReadInt32(),
                name = b.ReadString(),
                no = b.ReadInt32(),
                time = b.ReadString(),
                childList = ReadCategories(b, depth + 1),
            }));
        return list;
    }

    /// <summary>
    /// Serves for record counts and for byte lengths, so a block, a category's with its entire
    /// subtree included, reads back only up to 1,000,000 bytes.
    /// </summary>
    private static int Count(BinaryReader r)
    {
        var n = r.Read7BitEncodedInt();
        if (n < 0 || n > MaxCount) throw new InvalidDataException("bad count");
        return n;
    }

    private static void Block(BinaryWriter w, Action<BinaryWriter> write)
    {
        using var ms = new MemoryStream();
        // Disposing the inner writer flushes it, and leaveOpen keeps the stream usable for the
        // length, which must precede the body.
        using (var b = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true)) write(b);
        w.Write7BitEncodedInt((int)ms.Length);
        w.Write(ms.GetBuffer(), 0, (int)ms.Length);
    }

    private static T ReadBlock<T>(BinaryReader r, Func<BinaryReader, T> read)
    {
        var length = Count(r);
        var bytes = r.ReadBytes(length);
        // ReadBytes returns fewer bytes at the end of the stream instead of throwing.
        if (bytes.Length != length) throw new EndOfStreamException();
        using var b = new BinaryReader(new MemoryStream(bytes), new UTF8Encoding(false, true));
        return read(b); // bytes left over are fields of a later version
    }

    private static string Encode(Content content, Action<BinaryWriter> write)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic0);
            w.Write(Magic1);
            w.Write(Version);
            w.Write((byte)content);
            write(w);
        }
        return Convert.ToBase64String(ms.GetBuffer(), 0, (int)ms.Length);
    }

    private static T? Decode<T>(string? text, Content content, Func<BinaryReader, T> read) where T : class
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            var bytes = Convert.FromBase64String(text);
            using var r = new BinaryReader(new MemoryStream(bytes), new UTF8Encoding(false, true));
            if (bytes.Length < 4 || r.ReadByte() != Magic0 || r.ReadByte() != Magic1) return null;
            var version = r.ReadByte();
            if (version < 1 || version > Version) return null;
            if (r.ReadByte() != (byte)content) return null;
            var result = read(r);
            // Bytes left after the content mean damage, unlike those left inside a block.
            return r.BaseStream.Position == r.BaseStream.Length ? result : null;
        }
        catch (Exception ex) when (ex is FormatException or EndOfStreamException or InvalidDataException
                                       or DecoderFallbackException or IOException or ArgumentException)
        {
            return null;
        }
    }
}
