/*
 * Checks where the key that seals secrets is kept: in the secret service or in a key file.
 * WriteTool puts a shell script named like the real tool on a private PATH, Environment describes
 * the session, and Choose picks a box as the app would at startup. Each call to Choose acts as a
 * new run, since what carries over is on disk in the items and data folders. Sealing with one box
 * and opening with the next therefore shows whether the key survived.
 */
using System.Text;
using Cubby.Desktop.Host;

namespace Cubby.Desktop.Tests.Host;

/// <summary>
/// The key in the desktop's secret service, against a stand-in `secret-tool` that keeps items in a
/// folder (so the tests never touch a real keyring).
/// </summary>
public sealed class SecretServiceTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "cubby-secret-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly string _bin, _items, _data;

    public SecretServiceTests()
    {
        _bin = Directory.CreateDirectory(Path.Combine(_root, "bin")).FullName;
        _items = Directory.CreateDirectory(Path.Combine(_root, "items")).FullName;
        _data = Directory.CreateDirectory(Path.Combine(_root, "data")).FullName;
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>A stand-in keyed by all attributes; <paramref name="storeWorks"/> false refuses to store.</summary>
    private void WriteTool(bool storeWorks = true)
    {
        // With two dollar signs, values go in double braces and the shell's own $ stays as
        // written. For store, one more argument is dropped before hashing, so that store and
        // lookup with the same attributes arrive at the same file name.
        var script = $$"""
            #!/bin/sh
            cmd=$1; shift
            [ "$cmd" = store ] && shift
            name=$(printf '%s ' "$@" | md5sum | cut -c1-16)
            case $cmd in
              lookup) [ -f "{{_items}}/$name" ] && cat "{{_items}}/$name" || exit 1 ;;
              store) {{(storeWorks ? "cat > \"" + _items + "/$name\"" : "echo refused >&2; exit 1")}} ;;
            esac
            """;
        var path = Path.Combine(_bin, SecretServiceSecretBox.ToolName);
        // A carriage return from the source file's line endings would become part of the shell
        // commands and break them, so they are removed.
        File.WriteAllText(path, script.Replace("\r", ""));
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// The private folder comes first, so the script is found before an installed tool; the system
    /// folders are needed for md5sum, cut and cat. Without a bus the address is null, which counts
    /// as not set.
    /// </summary>
    private Dictionary<string, string?> Environment(bool bus = true) => new()
    {
        ["PATH"] = _bin + Path.PathSeparator + "/usr/bin" + Path.PathSeparator + "/bin",
        ["DBUS_SESSION_BUS_ADDRESS"] = bus ? "unix:path=/nonexistent" : null,
    };

    private ISecretBox Choose(Dictionary<string, string?> env, string keyStore = "auto") =>
        AppEnvironment.chooseSecretBox(new AppSettings { KeyStore = keyStore }, _data, new LinuxHostSystem(environment: env));

    private string KeyFile => Path.Combine(_data, KeyFileSecretBox.DefaultFileName);

    [Fact]
    public void Service_KeepsTheKey_NothingOnDisk_AndALaterRunOpens()
    {
        if (OperatingSystem.IsWindows()) return;
        WriteTool();
        var box = Choose(Environment());
        Assert.IsType<SecretServiceSecretBox>(box);
        var sealedBytes = box.Seal(Encoding.UTF8.GetBytes("비밀 1"));

        Assert.False(File.Exists(KeyFile));
        // A second box has nothing in memory from the first, so opening must fetch the key from
        // the service.
        var later = Choose(Environment());
        Assert.Equal("비밀 1", Encoding.UTF8.GetString(later.Open(sealedBytes)!));
    }

    [Theory]
    [InlineData("no session bus", false, "auto")]
    [InlineData("file asked for", true, "file")]
    public void WithoutServiceOrWhenAskedFor_TheKeyFileIsUsed(string _, bool bus, string keyStore)
    {
        if (OperatingSystem.IsWindows()) return;
        WriteTool();
        Assert.IsType<KeyFileSecretBox>(Choose(Environment(bus), keyStore));
    }

    [Fact]
    public void ExistingKeyFile_KeepsWorking_WhenAServiceAppears()
    {
        if (OperatingSystem.IsWindows()) return;
        // Sealing without a bus creates the key file. Once it exists it wins over the service,
        // since a new key couldn't open what was sealed before.
        var sealedBytes = Choose(Environment(bus: false)).Seal([1, 2, 3]);
        WriteTool();
        var box = Choose(Environment());
        Assert.IsType<KeyFileSecretBox>(box);
        Assert.Equal([1, 2, 3], box.Open(sealedBytes));
    }

    [Fact]
    public void ServiceRefusingToStore_FallsBackToTheKeyFile_WithoutLosingTheSecret()
    {
        if (OperatingSystem.IsWindows()) return;
        WriteTool(storeWorks: false);
        var box = Choose(Environment());
        // The refusal shows up during Seal, which must then write the key file before returning,
        // or the sealed bytes could not be opened again.
        var sealedBytes = box.Seal([7]);
        Assert.True(File.Exists(KeyFile));
        Assert.Equal([7], Choose(Environment()).Open(sealedBytes));
    }

    [Fact]
    public void ServiceWithoutTheKey_OpensNothing()
    {
        if (OperatingSystem.IsWindows()) return;
        WriteTool();
        var sealedBytes = Choose(Environment()).Seal([9]);
        // Deleting the items loses the key while the sealed bytes remain. Open then reports this
        // with null, not an exception.
        foreach (var item in Directory.GetFiles(_items)) File.Delete(item);
        Assert.Null(Choose(Environment()).Open(sealedBytes));
    }
}
