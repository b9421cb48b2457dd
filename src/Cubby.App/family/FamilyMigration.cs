/*
 * Moves the preferences' single-child data into family store items under one profile id, guarded
 * by a flag so that later starts return at once. Three independent steps each parse one old text
 * format, skip what they can't read and write through the store's set, which also marks the items
 * for sending to an account.
 */
using System.Globalization;
using System.Text.Json;

namespace Cubby.App.Family;

/// <summary>
/// Once per installation: what the app kept for its one child before there were profiles (the recently
/// watched lists, the resume places, the usage log's days) becomes the first profile's.
/// </summary>
public static class FamilyMigration
{
    public const string KEY_DONE = "family_migrated";

    public static void run(PreferencesStore prefs, FamilyStore store, string firstProfile)
    {
        // The flag is written only after all three moves, so a run that stops halfway is repeated
        // at the next start.
        if (prefs.GetInt(KEY_DONE, 0) != 0) return;
        moveRecently(prefs, store, firstProfile);
        moveResume(prefs, store, firstProfile);
        moveLog(prefs, store, firstProfile);
        prefs.SetInt(KEY_DONE, 1);
    }

    private static void moveRecently(PreferencesStore prefs, FamilyStore store, string profile)
    {
        var ids = new List<string>();
        var infos = new List<VideoInfo>();
        foreach (var key in prefs.KeysStartingWith(Util.KEY_RECENTLY_VIDEO_LIST))
        {
            // Each category's list was kept newest last.
            var list = RecordCodec.DecodeVideoList(prefs.GetString(key, "")) ?? [];
            // Walking backwards puts the newest first, and the first sighting of an id wins: lists
            // [a, b, c] and [b, d] give c, b, a, d.
            for (int i = list.Count - 1; i >= 0; i--)
            {
                if (ids.Contains(list[i].id)) continue;
                ids.Add(list[i].id);
                infos.Add(list[i]);
            }
            prefs.DeleteKey(key);
        }
        // With nothing collected, return before writing, so an empty list never replaces what is
        // already stored.
        if (ids.Count == 0) return;
        store.set(RecentlyWatched.KIND, profile, JsonSerializer.Serialize(ids.Take(RecentlyWatched.MAX_IDS)));
        prefs.SetString(RecentlyWatched.KEY_INFOS, RecordCodec.EncodeVideoList(infos));
    }

    private static void moveResume(PreferencesStore prefs, FamilyStore store, string profile)
    {
        foreach (var line in prefs.GetString(ResumeStore.KEY, "").Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            int space = line.LastIndexOf(' ');
            // The last space splits the line, so an id may itself contain spaces. A missing space
            // or an empty id is skipped, as is a position with anything but digits.
            if (space <= 0 || !long.TryParse(line.AsSpan(space + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var pos)) continue;
            store.set(ResumeStore.KIND, profile + "/" + line[..space], pos.ToString(CultureInfo.InvariantCulture));
        }
        prefs.DeleteKey(ResumeStore.KEY);
    }

    // The usage log knew minutes per day but not the episodes: the days come over without them.
    private static void moveLog(PreferencesStore prefs, FamilyStore store, string profile)
    {
        var device = WatchHistory.deviceIdIn(prefs);
        foreach (var line in prefs.GetString(WatchLimit.KEY_LOG, "").Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = line.Split(' ');
            if (parts.Length != 3 || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out var seconds) || seconds <= 0) continue;
            if (!DateOnly.TryParseExact(parts[0], "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)) continue;
            // The device id is part of the key, so days counted on different computers stay
            // separate items.
            store.set(WatchHistory.KIND, $"{profile}/{WatchHistory.dayText(day)}/{device}",
                JsonSerializer.Serialize(new WatchedDay { seconds = seconds }));
        }
    }
}
