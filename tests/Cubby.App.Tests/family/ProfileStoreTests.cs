/*
 * Checks profiles, watch history and the migration of older preferences directly on in-memory
 * stores, without a screen. Most of what belongs to a child sits in the family store under a kind
 * and a key that starts with the child's id, which is what lets a removal or a clear find it.
 * Tests move time by changing _now, and some write raw items into the store to stand for another
 * computer's data.
 */
using System.Text.Json;

namespace Cubby.App.Tests.Family;

/// <summary>The family's children and what is kept per child, on the stores alone.</summary>
public sealed class ProfileStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test starts with empty
    /// stores.
    /// </summary>
    private readonly FamilyStore _store = FamilyStore.InMemory();
    private readonly PreferencesStore _prefs = PreferencesStore.InMemory();
    private DateTime _now = new(2026, 12, 24, 23, 59, 50);

    public void Dispose()
    {
        _store.Dispose();
        _prefs.Dispose();
    }

    /// <summary>
    /// The history gets a function rather than a time, so changing _now later moves the clock of a
    /// history already created.
    /// </summary>
    private WatchHistory History() => new(_store, _prefs, () => _now);

    [Fact]
    public void Profiles_AddUpToSix_ThenNoMore_InTheOrderAdded()
    {
        var profiles = new FamilyProfiles(_store);
        // The names go in with spaces around them and must be stored trimmed. With the first child
        // already there, these five fill the family.
        var added = Enumerable.Range(2, 5).Select(i => profiles.add(" 아이" + i + " ", FamilyProfiles.PICTURES[i - 1])).ToList();
        Assert.All(added, Assert.NotNull);
        Assert.True(profiles.isFull);
        Assert.Null(profiles.add("일곱째", "friend1"));
        Assert.Equal(["", "아이2", "아이3", "아이4", "아이5", "아이6"], profiles.all.Select(p => p.name));
        // The first child's stored name is empty; nameOf supplies the text to show instead.
        Assert.Equal("우리 아이", FamilyProfiles.nameOf(profiles.all[0]));

        Assert.True(profiles.edit(added[0]!.id, "도윤", "friend4"));
        Assert.Equal(new ChildProfile(added[0]!.id, "도윤", "friend4"), profiles.find(added[0]!.id));
        Assert.False(profiles.edit("nobody", "x", "friend1"));
    }

    [Fact]
    public void Remove_DeletesTheChildsItemsOfEveryKind_KeepsTheOthers_AndNeverTheLast()
    {
        var profiles = new FamilyProfiles(_store);
        var first = profiles.current.id;
        var second = profiles.add("도윤", "friend3")!.id;
        // Both children get an item of each kind, so the checks below can tell a removal that
        // misses a kind from one that also hits the other child.
        foreach (var id in new[] { first, second })
        {
            profiles.save(new ProfileSettings { gamesCount = true }, id);
            _store.set(RecentlyWatched.KIND, id, "[\"a\"]");
            _store.set(ResumeStore.KIND, id + "/a", "60000");
            _store.set(WatchHistory.KIND, id + "/2026-12-24/dev", "{\"seconds\":60,\"episodes\":[]}");
        }
        // The child to be removed is the one watching, so the removal must also hand over to the
        // first, and still raise changed just once.
        profiles.switchTo(second);
        int changes = 0;
        profiles.changed += () => changes++;

        Assert.True(profiles.remove(second));
        Assert.Equal(1, changes);
        Assert.Equal(first, profiles.current.id);
        foreach (var kind in new[] { FamilyProfiles.KIND_PROFILE, FamilyProfiles.KIND_SETTINGS, RecentlyWatched.KIND, ResumeStore.KIND, WatchHistory.KIND })
        {
            Assert.Empty(_store.list(kind, second));
            Assert.NotEmpty(_store.list(kind, first));
        }
        // The deletions travel with an account too.
        Assert.Contains(_store.pending(), i => i.kind == ResumeStore.KIND && i.key == second + "/a" && i.value == null);

        Assert.False(profiles.remove(first));
        Assert.Single(profiles.all);
    }

    [Fact]
    public void WatchingChild_RemovedOnAnotherComputer_TheFirstWatchesHere()
    {
        var profiles = new FamilyProfiles(_store);
        var second = profiles.add("도윤", "friend3")!;
        profiles.switchTo(second.id);
        int changes = 0;
        profiles.changed += () => changes++;
        var item = _store.list(FamilyProfiles.KIND_PROFILE, second.id).Single();
        // A null value marks the deletion, and a change stamp one above the stored item's makes it
        // the newer of the two. It comes in through apply, not remove, so the profiles have to
        // notice it from the store.
        Assert.True(_store.apply(item with { value = null, changed = item.changed + 1 }));
        Assert.Equal("1", profiles.currentId);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void History_AcrossMidnight_CountsIntoEachLocalDay()
    {
        _now = new DateTime(2026, 12, 24, 23, 59, 54);
        var history = History();
        // Each call adds half a second at the clock's time before it moves on. The first 12 calls
        // run from 23:59:54 to 23:59:59.5 and give 6 s; the other 4 start at midnight and give 2
        // s.
        for (int i = 0; i < 16; i++)
        {
            history.add("1", "a", "숲속 모험", 0.5);    // 8 s, the last 2 after midnight
            _now = _now.AddSeconds(0.5);
        }
        history.add("1", "b", "무지개 기차", 30);
        var before = history.day("1", new DateOnly(2026, 12, 24));
        var after = history.day("1", new DateOnly(2026, 12, 25));
        Assert.Equal(6, before.seconds);
        Assert.Equal([new WatchedEpisode("a", "숲속 모험", 6)], before.episodes);
        // The 2 s of a after midnight and the 30 s of b.
        Assert.Equal(32, after.seconds);
        Assert.Equal(["b", "a"], after.episodes.Select(e => e.id));
        // A child with no entries gets a day of 0 seconds, not an error.
        Assert.Equal(0, history.day("2", new DateOnly(2026, 12, 25)).seconds);
    }

    [Fact]
    public void History_OfTwoComputers_AddsUp_AndIsKeptSixtyDays()
    {
        var history = History();
        var today = DateOnly.FromDateTime(_now);
        history.add("1", "a", "A", 10);
        // The other computer's entry has its own key for the same day, so nothing is overwritten
        // and reading sums them: 10 + 50 = 60 s in all, and 10 + 20 = 30 s for a.
        _store.apply(new FamilyItem(WatchHistory.KIND, $"1/{WatchHistory.dayText(today)}/other",
            "{\"seconds\":50,\"episodes\":[{\"id\":\"a\",\"title\":\"A\",\"seconds\":20},{\"id\":\"c\",\"title\":\"C\",\"seconds\":30}]}", 1));
        var day = history.day("1", today);
        Assert.Equal(60, day.seconds);
        Assert.Equal([("a", 30), ("c", 30)], day.episodes.Select(e => (e.id, e.seconds)));
        Assert.StartsWith($"1/{WatchHistory.dayText(today)}/", _store.list(WatchHistory.KIND, "1/")[0].key);
        // The device id is kept in the preferences, which belong to this computer and not to the
        // family store.
        Assert.Equal(history.deviceId, _prefs.GetString(WatchHistory.KEY_DEVICE));

        // At KEEP_DAYS - 1 days of age the first day is still there. One day later both of its
        // entries are gone, this computer's and the other's, leaving the two days on which b was
        // added.
        _now = _now.AddDays(WatchHistory.KEEP_DAYS - 1);
        history.add("1", "b", "B", 12);
        Assert.Equal(60, history.day("1", today).seconds);
        _now = _now.AddDays(1);
        history.add("1", "b", "B", 12);
        Assert.Equal(0, history.day("1", today).seconds);
        Assert.Equal(2, _store.list(WatchHistory.KIND, "1/").Count);
    }

    [Fact]
    public void History_SecondsPerDay_AreTheLastFourteenEndingToday()
    {
        var history = History();
        var today = DateOnly.FromDateTime(_now);
        // Each day gets (ago + 1) minutes, so every value tells which day it came from. A day
        // lands at index 13 - ago: 3 days ago is 240 s at index 10. The 900 s from 14 days ago
        // fall outside, leaving 60 + 240 + 840 = 1140.
        foreach (var ago in new[] { 0, 3, 13, 14 })
            _store.set(WatchHistory.KIND, $"1/{WatchHistory.dayText(today.AddDays(-ago))}/d",
                JsonSerializer.Serialize(new WatchedDay { seconds = (ago + 1) * 60 }));
        var days = history.secondsPerDay("1", 14);
        Assert.Equal(14, days.Length);
        Assert.Equal(60, days[13]);
        Assert.Equal(240, days[10]);
        Assert.Equal(840, days[0]);
        Assert.Equal(1140, days.Sum());

        history.clear("1");
        Assert.All(history.secondsPerDay("1", 14), s => Assert.Equal(0, s));
    }

    [Fact]
    public void Migration_MovesTheSingleChildsData_IntoTheFirstProfile_Once()
    {
        // The older form has one list per category. The merged list must take category 1 before 12
        // and turn each list round, so x1, x2 becomes x2, x1.
        _prefs.SetString(MyVideoPlayer.recentlyKey(1), RecordCodec.EncodeVideoList([new VideoInfo { id = "x1", category_first = 1 }, new VideoInfo { id = "x2", category_first = 1 }]));
        _prefs.SetString(MyVideoPlayer.recentlyKey(12), RecordCodec.EncodeVideoList([new VideoInfo { id = "y1", category_first = 12 }]));
        // Each line holds an id and a position; the line without a position must be skipped
        // without losing the one after it.
        _prefs.SetString(ResumeStore.KEY, "x1 60000\nbroken\nx2 12000");
        _prefs.SetString(WatchLimit.KEY_LOG, "20261223 1500 0\n20261224 600 120");

        FamilyMigration.run(_prefs, _store, "1");

        var recent = JsonSerializer.Deserialize<List<string>>(_store.get(RecentlyWatched.KIND, "1")!)!;
        Assert.Equal(["x2", "x1", "y1"], recent);
        // The family store gets just the ids; the details of all three videos go into one
        // preferences entry.
        Assert.Equal(3, RecordCodec.DecodeVideoList(_prefs.GetString(RecentlyWatched.KEY_INFOS))!.Count);
        Assert.Equal("60000", _store.get(ResumeStore.KIND, "1/x1"));
        Assert.Equal("12000", _store.get(ResumeStore.KIND, "1/x2"));
        Assert.False(_prefs.HasKey(ResumeStore.KEY));
        Assert.False(_prefs.HasKey(MyVideoPlayer.recentlyKey(1)));
        var history = History();
        // The second field of each log line comes back as that day's seconds.
        Assert.Equal(1500, history.day("1", new DateOnly(2026, 12, 23)).seconds);
        Assert.Equal(600, history.day("1", new DateOnly(2026, 12, 24)).seconds);

        // An old key that turns up after the first run must not be taken in by a second one.
        _prefs.SetString(ResumeStore.KEY, "z 60000");
        FamilyMigration.run(_prefs, _store, "1");
        Assert.Null(_store.get(ResumeStore.KIND, "1/z"));
    }
}
