/*
 * Exercises PreferencesStore on a real directory: values must survive reopening, a value of the
 * other kind reads as the default, and a damaged file is moved aside. The crash test starts this
 * test assembly as a child process, kills it in the middle of its writes and inspects what it
 * left. WriteForever is the child's side; it stores the list before the counter, and the check
 * after the kill relies on that order.
 */
using System.Diagnostics;

namespace Cubby.App.Tests.Core;

public class PreferencesStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random suffix gives every case its
    /// own directory.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cubby-prefs-" + Guid.NewGuid().ToString("N")[..8]);

    /// <summary>
    /// Directory.Delete throws when the directory is missing, so a test has to open a store or
    /// create the directory itself.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Values_SurviveReopening()
    {
        // The block disposes the first store before the second one opens, so the values must come
        // from disk.
        using (var store = PreferencesStore.Open(_dir))
        {
            store.SetInt("agree", 1);
            store.SetString("UserInfo", "abc");
            store.SetInt("old_auto", 1);
            store.DeleteKey("old_auto");
        }
        using var again = PreferencesStore.Open(_dir);
        Assert.Equal((1, "abc", false), (again.GetInt("agree"), again.GetString("UserInfo"), again.HasKey("old_auto")));
    }

    [Fact]
    public void ValueOfTheOtherKind_ReadsAsAbsent()
    {
        using var store = PreferencesStore.Open(_dir);
        store.SetString("agree", "1");
        store.SetInt("UserInfo", 5);
        Assert.Equal((7, "none"), (store.GetInt("agree", 7), store.GetString("UserInfo", "none")));
    }

    [Fact]
    public void DamagedFile_IsSetAsideAndReadsEmpty()
    {
        Directory.CreateDirectory(_dir);
        // The file starts with the SQLite signature but has nothing usable behind it, so checking
        // the signature alone would not reveal the damage.
        File.WriteAllBytes(Path.Combine(_dir, PreferencesStore.FileName), [.. "SQLite format 3\0"u8, .. new byte[4000]]);
        using var store = PreferencesStore.Open(_dir);
        Assert.Equal(0, store.GetInt("agree"));
        store.SetInt("agree", 1);
        Assert.Equal(1, store.GetInt("agree"));
        Assert.True(File.Exists(Path.Combine(_dir, PreferencesStore.FileName + ".damaged")));
    }

    [Fact]
    public void KilledWhileWriting_LeavesAReadableStore()
    {
        var self = typeof(PreferencesStoreTests).Assembly.Location;
        for (var round = 0; round < 3; round++)
        {
            using var child = Process.Start(new ProcessStartInfo("dotnet", [self, "prefs-writer", _dir])
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            // Blocks until the child has stored both keys at least once, which is why the counter
            // must be above zero below.
            Assert.Equal("ready", child.StandardOutput.ReadLine());
            // Waits 150, 250 and 350 ms, so the kill lands at different points of the child's
            // loop.
            Thread.Sleep(150 + round * 100);
            child.Kill();
            child.WaitForExit();

            using var store = PreferencesStore.Open(_dir);
            var counter = store.GetInt("counter", -1);
            Assert.True(counter > 0, "counter " + counter);
            // The list and the counter were written together in one step; the list is whole and not older.
            var list = RecordCodec.DecodeVideoList(store.GetString("down_video_list"));
            Assert.NotNull(list);
            // A kill between the two writes leaves the list one ahead, for example 41 videos with
            // counter 40. A shorter list would mean that a finished write was lost.
            Assert.InRange(list.Count, counter, counter + 1);
        }
        Assert.False(File.Exists(Path.Combine(_dir, PreferencesStore.FileName + ".damaged")));
    }

    /// <summary>The child's loop: grows a stored list and counts, as fast as it can.</summary>
    internal static int WriteForever(string dir)
    {
        using var store = PreferencesStore.Open(dir);
        var list = RecordCodec.DecodeVideoList(store.GetString("down_video_list")) ?? [];
        var counter = store.GetInt("counter", 0);
        // Restores equal counts after a kill in an earlier round, since the directory is shared by
        // the rounds; otherwise the list would stay one ahead and the next such kill would make it
        // two.
        if (list.Count > counter) list.RemoveRange(counter, list.Count - counter); // killed between the two writes
        var ready = false;
        while (true)
        {
            list.Add(RecordCodecTests.FullVideo(list.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            // Must stay before the counter write: the reverse order could leave a counter larger
            // than the list.
            store.SetString("down_video_list", RecordCodec.EncodeVideoList(list));
            store.SetInt("counter", ++counter);
            if (ready) continue;
            ready = true;
            Console.Out.WriteLine("ready");
            Console.Out.Flush();
        }
    }
}
