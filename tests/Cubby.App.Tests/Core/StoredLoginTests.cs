/*
 * Checks how a login is kept in the preferences: sealed with a key from a separate file, and read
 * back only while both still match. Each test writes through setUserInfoInPrefs in its own
 * TestEnvironment, then inspects the stored Base64 text, the key file or the login read back.
 * Damage to either side has to end as "no login" and not as an exception.
 */
using System.Text;

namespace Cubby.App.Tests.Core;

public class StoredLoginTests
{
    /// <summary>
    /// Mixes ASCII and Hangul, so its UTF-8 and UTF-16 byte forms differ and each needs its own
    /// search.
    /// </summary>
    private const string Password = "Sup3r-비밀";

    [Fact]
    public void StoredLogin_TextHoldsThePasswordInNoEncoding()
    {
        using var t = new TestEnvironment();
        t.Util.setUserInfoInPrefs(new UserInfo { id = "kid", password = Password, device_id = "d" });
        var stored = t.Env.prefs.GetString(Util.KEY_USER_INFO);
        var raw = Convert.FromBase64String(stored);
        // The last form is the Base64 text of the password as bytes, which would reveal a password
        // that was merely encoded before storing.
        var forms = new[]
        {
            Encoding.UTF8.GetBytes(Password), Encoding.Unicode.GetBytes(Password), Encoding.BigEndianUnicode.GetBytes(Password),
            Encoding.UTF8.GetBytes(Convert.ToBase64String(Encoding.UTF8.GetBytes(Password))),
        };
        foreach (var form in forms) Assert.Equal(-1, raw.AsSpan().IndexOf(form));
        Assert.DoesNotContain(Password, stored);
        Assert.DoesNotContain(Password, File.ReadAllText(Path.Combine(t.DataPath, PreferencesStore.FileName), Encoding.Latin1));
        // Reading the password back shows that the stored value is still usable and not simply
        // missing the password.
        Assert.Equal(Password, t.Util.getUserInfoInPrefs()!.password);
    }

    [Fact]
    public void StoredLogin_KeyFileIsReadableOnlyByTheUser()
    {
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws, so the test ends
        // early and counts as passed there.
        if (OperatingSystem.IsWindows()) return;
        using var t = new TestEnvironment();
        t.Util.setUserInfoInPrefs(new UserInfo { id = "kid", password = Password });
        var mode = File.GetUnixFileMode(Path.Combine(t.DataPath, KeyFileSecretBox.DefaultFileName));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, mode);
    }

    [Theory]
    [InlineData("key file deleted")]
    [InlineData("key file replaced")]
    [InlineData("sealed bytes flipped")]
    public void StoredLogin_Undecryptable_ReadsAsNoLogin(string damage)
    {
        using var t = new TestEnvironment();
        t.Util.setUserInfoInPrefs(new UserInfo { id = "kid", password = Password });
        var keyFile = Path.Combine(t.DataPath, KeyFileSecretBox.DefaultFileName);
        switch (damage)
        {
            case "key file deleted":
                File.Delete(keyFile);
                break;
            case "key file replaced":
                File.WriteAllBytes(keyFile, new byte[32]);
                break;
            default:
                var raw = Convert.FromBase64String(t.Env.prefs.GetString(Util.KEY_USER_INFO));
                // Flips a single bit in the twelfth byte from the end. Length and Base64 form stay
                // valid, so the refusal has to come from unsealing and not from decoding the text.
                raw[^12] ^= 0x40;
                t.Env.prefs.SetString(Util.KEY_USER_INFO, Convert.ToBase64String(raw));
                break;
        }
        // A new run reads the key file again.
        var box = new KeyFileSecretBox(keyFile);
        Assert.Null(RecordCodec.DecodeUser(t.Env.prefs.GetString(Util.KEY_USER_INFO), box));
    }

    [Fact]
    public void SetUserInfo_Null_RemovesTheKey()
    {
        using var t = new TestEnvironment();
        t.Util.setUserInfoInPrefs(new UserInfo { id = "kid" });
        t.Util.setUserInfoInPrefs(null);
        // Null removes the entry itself; an empty stored value would still make HasKey true.
        Assert.False(t.Env.prefs.HasKey(Util.KEY_USER_INFO));
        Assert.Null(t.Util.getUserInfoInPrefs());
    }
}
