/*
 * Checks the rules FamilyStore keeps for one computer, without a server: which changes still wait
 * to be sent, how a deletion is remembered, and which side wins when the same item arrives from
 * elsewhere. The tests mostly use a store in memory whose clock is a field they can move, so the
 * order of changes is exact; the last one opens a real folder.
 */
using Xunit;

namespace Cubby.App.Tests.Family;

public sealed class FamilyStoreTests
{
    /// <summary>
    /// The store reads this through a closure, so assigning it moves the clock of a store that is
    /// already open.
    /// </summary>
    private long _now = 1_000;

    private FamilyStore store() => FamilyStore.InMemory(() => _now);

    [Fact]
    public void A_local_change_is_pending_until_sent_and_a_change_after_sending_stays_pending()
    {
        using var s = store();
        s.set("profile", "1", "a");
        var first = Assert.Single(s.pending());
        s.set("profile", "1", "b");
        // Confirms the item as it was when sent. Both changes were made with the clock at 1,000,
        // so the store has to tell "b" from the confirmed "a" without the clock's help.
        s.markSent([first]);
        Assert.Equal("b", Assert.Single(s.pending()).value);
        s.markSent(s.pending());
        Assert.Empty(s.pending());
    }

    [Fact]
    public void A_deletion_is_kept_as_a_marker_and_sent()
    {
        using var s = store();
        s.set("resume", "1/v9", "30");
        s.markSent(s.pending());
        s.remove("resume", "1/v9");
        Assert.Null(s.get("resume", "1/v9"));
        Assert.Empty(s.list("resume"));
        var sent = Assert.Single(s.pending());
        // A null value is what marks the item as deleted, while get and list already act as if it
        // were gone.
        Assert.Null(sent.value);
    }

    [Theory]
    [InlineData(999, "remote", false)]   // older: ours stays
    [InlineData(1001, "remote", true)]   // later: theirs wins
    [InlineData(1000, "b", true)]        // same time: the larger value, on both sides
    [InlineData(1000, "0", false)]
    public void Per_item_the_later_change_wins(long remoteChanged, string remoteValue, bool taken)
    {
        using var s = store();
        // Our side is "a", changed at 1,000. At equal times "b" beats it and "0" does not.
        s.set("settings", "1", "a");
        Assert.Equal(taken, s.apply(new FamilyItem("settings", "1", remoteValue, remoteChanged)));
        Assert.Equal(taken ? remoteValue : "a", s.get("settings", "1"));
        // What came from elsewhere is not sent back; what stayed ours still is.
        Assert.Equal(taken ? 0 : 1, s.pending().Count);
    }

    [Fact]
    public void A_clock_set_back_still_makes_a_local_change_win_over_what_it_replaces()
    {
        using var s = store();
        s.apply(new FamilyItem("settings", "1", "remote", 5_000));
        _now = 10; // this computer's clock is far behind
        s.set("settings", "1", "mine");
        var item = Assert.Single(s.pending());
        // With the clock at 10 the stamp must still exceed the 5,000 of the replaced value, or
        // other computers would discard the change as older.
        Assert.True(item.changed > 5_000);
    }

    [Fact]
    public void A_damaged_file_is_set_aside_and_the_store_starts_empty()
    {
        var dir = Directory.CreateTempSubdirectory("cubby-family-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, FamilyStore.FileName), "this is not a database, not at all, really");
            using var s = FamilyStore.Open(dir);
            Assert.Empty(s.list("profile"));
            // The unreadable file is kept under another name, not overwritten.
            Assert.True(File.Exists(Path.Combine(dir, FamilyStore.FileName + ".damaged")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
