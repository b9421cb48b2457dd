/*
 * Checks file permissions on the app's data folder and on a downloaded picture, by reading the
 * Unix mode bits back from disk. Each test works under a temporary parent folder that Dispose
 * removes with its contents. The two data folder tests open an AppEnvironment, dispose it and then
 * compare modes, once with no folder there beforehand and once with a folder left readable by
 * group and others. The download test needs no environment and writes straight into the parent.
 */
using Cubby.Platform.Testing;

namespace Cubby.App.Tests.Core;

/// <summary>What the data folder holds (the stored login's key, preferences, what the child watched) is the user's alone.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DataFolderTests : IDisposable
{
    private const UnixFileMode Group = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute;
    private const UnixFileMode Other = UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    private readonly string _parent = Directory.CreateTempSubdirectory("cubby-data").FullName;

    /// <summary>
    /// Not created by the field above: the first test relies on the app making this folder itself,
    /// so that its mode comes from the app.
    /// </summary>
    private string Data => Path.Combine(_parent, "cubby");

    public void Dispose() => Directory.Delete(_parent, recursive: true);

    /// <summary>
    /// The mask check comes first because its message names the path and the octal mode, for
    /// example 644. The equality after it also catches a missing owner bit, which the mask would
    /// let pass.
    /// </summary>
    private static void AssertPrivate(string path, UnixFileMode expected)
    {
        var mode = File.GetUnixFileMode(path);
        Assert.True((mode & (Group | Other)) == 0, $"{path} is {Convert.ToString((int)mode, 8)}");
        Assert.Equal(expected, mode);
    }

    private AppEnvironment Open() => AppEnvironment.Create(new AppSettings { Server = "http://127.0.0.1:9", DataFolder = Data, KeyStore = "file" });

    [Fact]
    public void FreshDataFolder_EveryFileAndFolderMadeByTheApp_IsTheUsersOnly()
    {
        using (var env = Open())
        {
            env.prefs.SetInt("k", 1);
            env.secretBox.Seal([1, 2, 3]);
            var host = new DesktopHost(new HeadlessGame(draw: false).Game, env.settings, env.dataPath, new ExternalOpener(), new StandInSystem());
            host.sendAnalytics("비디오", "data", "재생");
            host.getDeviceId();
            // createFolder takes no path, so the environment is made current before it runs and is
            // cleared again before the using block disposes it.
            Util.resetInstance();
            CubbyContext.Current.use(env);
            FilePath.createFolder();
            CubbyContext.Current.use(null);
        }

        // Checked after the environment is disposed, so the modes are those left on disk once it
        // has closed.
        AssertPrivate(Data, DataFolder.PrivateFolder);
        foreach (var name in FilePath.SubFolders) AssertPrivate(Path.Combine(Data, name), DataFolder.PrivateFolder);
        string[] files = [PreferencesStore.FileName, DesktopHost.AnalyticsFile, DesktopHost.DeviceIdFile, KeyFileSecretBox.DefaultFileName];
        foreach (var name in files) AssertPrivate(Path.Combine(Data, name), DataFolder.PrivateFile);
        // The pattern also picks up files whose names extend prefs.db, whichever of them exist
        // after closing.
        Assert.All(Directory.GetFiles(Data, "prefs.db*"), f => AssertPrivate(f, DataFolder.PrivateFile));
    }

    [Fact]
    public void OpenDataFolder_LeftReadableByEarlierRuns_IsTightenedAtStart()
    {
        var video = Path.Combine(Data, "Video");
        Directory.CreateDirectory(video);
        string[] files = [Path.Combine(Data, PreferencesStore.FileName), Path.Combine(Data, DesktopHost.AnalyticsFile), Path.Combine(video, "7.mp4")];
        foreach (var f in files) File.WriteAllText(f, "");
        // This is 644 for files; the folders below add the three execute bits and become 755,
        // since a folder needs execute to be entered.
        var open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        foreach (var f in files) File.SetUnixFileMode(f, open);
        File.SetUnixFileMode(Data, open | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
        File.SetUnixFileMode(video, open | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);

        // Opening and closing is the whole action: the tightening has to happen without a file
        // being written by the test.
        using (Open()) { }

        AssertPrivate(Data, DataFolder.PrivateFolder);
        AssertPrivate(video, DataFolder.PrivateFolder);
        foreach (var f in files) AssertPrivate(f, DataFolder.PrivateFile);
    }

    [Fact]
    public async Task Download_WritesItsFileForTheUserOnly()
    {
        using var server = new RawHttpServer(_ => Task.FromResult<byte[]?>(RawHttpServer.Reply(200, "PNGDATA")));
        using var client = new ServerClient(new AppSettings { RequestTimeoutSeconds = 5 });
        Directory.CreateDirectory(_parent);
        var target = Path.Combine(_parent, "a.png");
        var request = client.DownloadPicture(server.Base + "/a.png", target);
        await request.task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.False(request.isError, request.error);
        AssertPrivate(target, DataFolder.PrivateFile);
    }
}
