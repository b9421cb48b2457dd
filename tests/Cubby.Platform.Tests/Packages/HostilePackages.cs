/*
 * Builds the archives and pictures that the package tests feed in. Ordinary ones come from
 * ZipArchive and SkiaSharp, while PngHeaderOnly and DeclaredHuge write their bytes by hand, since
 * they must claim sizes their data does not have. Both take their checksums from Crc32, so the
 * false size is not given away by a wrong checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using SkiaSharp;

namespace Cubby.Platform.Tests.Packages;

/// <summary>Packages made in the tests, good and hostile.</summary>
internal static class HostilePackages
{
    public static byte[] Zip(params (string Name, byte[] Data)[] entries) => Zip(CompressionLevel.Optimal, entries);

    public static byte[] Zip(CompressionLevel level, params (string Name, byte[] Data)[] entries)
    {
        using var ms = new MemoryStream();
        // The archive writes its directory when disposed, so this block must end before ToArray is
        // called; leaveOpen keeps the memory stream usable after that.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                var e = zip.CreateEntry(name, level);
                // Closed at the end of each pass, because an archive being created allows only one
                // open entry at a time.
                using var s = e.Open();
                s.Write(data);
            }
        }
        return ms.ToArray();
    }

    public static byte[] Png(int width, int height, byte r = 255, byte g = 0, byte b = 0)
    {
        using var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bmp.Erase(new SKColor(r, g, b));
        using var img = SKImage.FromBitmap(bmp);
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public static byte[] Jpeg(int width, int height)
    {
        using var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bmp.Erase(new SKColor(20, 120, 220));
        using var img = SKImage.FromBitmap(bmp);
        using var data = img.Encode(SKEncodedImageFormat.Jpeg, 90);
        return data.ToArray();
    }

    /// <summary>A PNG signature and a valid header chunk that claims the given size, then nothing but the end.</summary>
    public static byte[] PngHeaderOnly(int width, int height)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Width and height as big-endian integers, then 8 bits per channel and colour type 6,
        // which is RGBA. The last three bytes stay zero.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        // Four bytes of data, far too few for the pixels claimed, so only a reader that stops at
        // the header can judge the size.
        Chunk(ms, "IDAT", [0x78, 0x9C, 0x03, 0x00]);
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum in the order PNG requires. The length counts the data
    /// alone, while the checksum covers type and data together.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        Span<byte> c = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, Crc32([.. typeBytes, .. data]));
        s.Write(c);
    }

    /// <summary>One stored entry of five bytes whose ZIP64 record declares <paramref name="declared"/> bytes uncompressed.</summary>
    public static byte[] DeclaredHuge(string name, long declared)
    {
        var data = "hello"u8.ToArray();
        var nameBytes = System.Text.Encoding.UTF8.GetBytes(name);
        var crc = Crc32(data);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // local header
        w.Write(0x04034b50); w.Write((short)45); w.Write((short)0); w.Write((short)0); w.Write(0); w.Write(crc);
        // All ones in both 32-bit size fields sends the reader to the ZIP64 record. Its length of
        // 20 is two 2-byte fields plus two 8-byte sizes.
        w.Write(uint.MaxValue); w.Write(uint.MaxValue); w.Write((short)nameBytes.Length); w.Write((short)20);
        w.Write(nameBytes);
        // The uncompressed size comes first and is the false one; the compressed size after it is
        // the true five bytes.
        w.Write((short)1); w.Write((short)16); w.Write(declared); w.Write((long)data.Length);
        w.Write(data);
        var cdStart = ms.Position;
        // central directory header
        w.Write(0x02014b50); w.Write((short)45); w.Write((short)45); w.Write((short)0); w.Write((short)0); w.Write(0); w.Write(crc);
        // Repeats the sizes and the ZIP64 record of the local header, so the two agree on the
        // false size.
        w.Write(uint.MaxValue); w.Write(uint.MaxValue); w.Write((short)nameBytes.Length); w.Write((short)20); w.Write((short)0);
        w.Write((short)0); w.Write((short)0); w.Write(0); w.Write(0);
        w.Write(nameBytes);
        w.Write((short)1); w.Write((short)16); w.Write(declared); w.Write((long)data.Length);
        // Taken after the name and the ZIP64 record, as the end record must give the length of the
        // whole directory.
        var cdSize = ms.Position - cdStart;
        // end of central directory
        w.Write(0x06054b50); w.Write((short)0); w.Write((short)0); w.Write((short)1); w.Write((short)1);
        w.Write((int)cdSize); w.Write((int)cdStart); w.Write((short)0);
        w.Flush();
        return ms.ToArray();
    }

    private static uint Crc32(byte[] data)
    {
        // The CRC-32 that zip and PNG share, worked bit by bit from the low end: it starts at all
        // ones and is inverted at the end, so empty data gives 0.
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
