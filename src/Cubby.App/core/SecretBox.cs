using System.Security.Cryptography;

namespace Cubby.App.Core;

/// <summary>Seals small secrets (the stored password) so that the stored record never holds them readable.</summary>
public interface ISecretBox
{
    byte[] Seal(byte[] plain);

    /// <summary>The plain bytes, or null when the sealed bytes do not open with this box's key.</summary>
    byte[]? Open(byte[] sealedBytes);
}

/// <summary>AES-GCM with a 256-bit key that a subclass keeps somewhere outside the preferences.</summary>
public abstract class KeyedSecretBox : ISecretBox
{
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private static readonly byte[] Context = "cubby stored login v1"u8.ToArray();

    public byte[] Seal(byte[] plain)
    {
        var key = Key(create: true)!;
        var result = new byte[NonceSize + TagSize + plain.Length];
        var nonce = result.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key, TagSize);
        aes.Encrypt(nonce, plain, result.AsSpan(NonceSize + TagSize), result.AsSpan(NonceSize, TagSize), Context);
        return result;
    }

    public byte[]? Open(byte[] sealedBytes)
    {
        if (sealedBytes.Length < NonceSize + TagSize) return null;
        var key = Key(create: false);
        if (key == null) return null;
        var plain = new byte[sealedBytes.Length - NonceSize - TagSize];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(sealedBytes.AsSpan(0, NonceSize), sealedBytes.AsSpan(NonceSize + TagSize),
                sealedBytes.AsSpan(NonceSize, TagSize), plain, Context);
            return plain;
        }
        catch (CryptographicException)
        {
            return null;
        }
    }

    /// <summary>The key; with <paramref name="create"/> a missing or unreadable one is made anew.</summary>
    protected abstract byte[]? Key(bool create);
}

/// <summary>
/// The key in a file of its own, readable only by the user, outside the preferences. A missing key
/// file gets a new key (older sealed secrets then no longer open).
/// </summary>
public sealed class KeyFileSecretBox(string keyFile) : KeyedSecretBox
{
    public const string DefaultFileName = "secret.key";

    private byte[]? _key;

    public string KeyFile { get; } = keyFile;

    /// <summary>The key itself, for a keeper that hands its key to this file when it cannot hold it.</summary>
    public byte[]? KeyFor(bool create) => Key(create);

    protected override byte[]? Key(bool create)
    {
        if (_key != null) return _key;
        try
        {
            if (File.Exists(KeyFile))
            {
                var bytes = File.ReadAllBytes(KeyFile);
                if (bytes.Length == 32) return _key = bytes;
                if (!create) return null;
            }
            else if (!create)
            {
                return null;
            }
        }
        catch (IOException)
        {
            if (!create) return null;
        }
        catch (UnauthorizedAccessException)
        {
            if (!create) return null;
        }
        return _key = WriteNewKey();
    }

    private byte[] WriteNewKey()
    {
        var key = RandomNumberGenerator.GetBytes(32);
        var dir = Path.GetDirectoryName(Path.GetFullPath(KeyFile))!;
        DataFolder.Create(dir);
        var temp = KeyFile + ".new";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        // Created with the user's bits only, so the key is never readable by others, not even briefly.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new FileStream(temp, options))
        {
            file.Write(key);
            file.Flush(flushToDisk: true);
        }
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(temp, KeyFile, overwrite: true);
        return key;
    }
}
