/*
 * Checks a Manifest against itself and against the files on disk, adding a line of text per
 * finding instead of stopping at the first. Problems works in an order that later steps depend on:
 * the categories fill firstSeqs, seconds and thirds, the videos are checked against these and fill
 * the set of known ids, and the shelves, banners, events and games are then checked against what
 * was gathered. The local functions File and Video add to the same list, and an empty list means
 * nothing was found.
 */
using Cubby.Server.Media;

namespace Cubby.Server.Catalogue;

/// <summary>The rules a catalogue must keep for the app to read it; all broken rules are listed.</summary>
public static class ManifestChecks
{
    /// <summary>
    /// Compared with the parent of a game's second-level category. First-level seqs must count up
    /// from 1, so the games category has to be the fourth first-level entry.
    /// </summary>
    public const int GamesCategory = 4;

    public static IReadOnlyList<string> Problems(Manifest m, string catalogueDirectory)
    {
        var problems = new List<string>();
        var files = Path.Combine(catalogueDirectory, "files");

        // The plain-name test comes first, so a name that fails it is never joined into a path,
        // and a call adds one problem at most. This function hides the File class, hence the full
        // System.IO.File below.
        void File(MediaFolder folder, string name, string what)
        {
            if (!FileNames.IsPlain(name)) problems.Add($"{what}: \"{name}\" is not a plain file name");
            else if (!System.IO.File.Exists(Path.Combine(files, folder.Name, name))) problems.Add($"{what}: files/{folder.Name}/{name} is missing");
        }

        var first = m.Categories.First;
        // Seq must equal the place in the list counted from 1: with seqs 1, 2, 4 the third entry
        // is reported as having 4 where 3 is due.
        for (var i = 0; i < first.Count; i++)
        {
            if (first[i].Seq != i + 1) problems.Add($"first-level category \"{first[i].Name}\" has seq {first[i].Seq}, must be {i + 1}");
        }
        var firstSeqs = first.Select(c => c.Seq).ToHashSet();
        var seconds = new Dictionary<int, ManifestCategory>();
        foreach (var c in m.Categories.Second)
        {
            // On a repeated seq the first entry stays in the dictionary, and the games check below
            // reads its parent.
            if (!seconds.TryAdd(c.Seq, c)) problems.Add($"second-level seq {c.Seq} is used twice");
            if (!firstSeqs.Contains(c.CategoryParent)) problems.Add($"second-level category {c.Seq} has no parent {c.CategoryParent}");
        }
        foreach (var f in first)
        {
            if (!m.Categories.Second.Any(c => c.CategoryParent == f.Seq && c.No == 1))
                problems.Add($"first-level category {f.Seq} has no recommend entry (a second-level entry with no 1)");
        }
        var thirds = new HashSet<int>();
        foreach (var c in m.Categories.Third)
        {
            if (!thirds.Add(c.Seq)) problems.Add($"third-level seq {c.Seq} is used twice");
            if (!seconds.ContainsKey(c.CategoryParent)) problems.Add($"third-level category {c.Seq} has no parent {c.CategoryParent}");
        }

        var videos = new HashSet<string>(StringComparer.Ordinal);
        foreach (var v in m.Videos)
        {
            // An empty id is reported without being added to the set, so a shelf naming an empty
            // id is reported too. The remaining checks still run for a video reported here.
            if (string.IsNullOrEmpty(v.Id) || !videos.Add(v.Id)) problems.Add($"video id \"{v.Id}\" is empty or used twice");
            if (!firstSeqs.Contains(v.CategoryFirst) || !seconds.ContainsKey(v.CategorySecond))
                problems.Add($"video {v.Id} names a missing category {v.CategoryFirst}/{v.CategorySecond}");
            if (v.CategoryThird != -1 && !thirds.Contains(v.CategoryThird))
                problems.Add($"video {v.Id} names a missing third-level category {v.CategoryThird}");
            File(MediaFolder.Thumb, v.Thumb, $"video {v.Id} thumbnail");
            File(MediaFolder.Video, v.VideoKey + ".mp4", $"video {v.Id} file");
        }

        // Call only after the loop above has filled the set; earlier, good ids would be reported
        // as missing. A null id counts as missing, which catches a kind 0 event without a video.
        void Video(string? id, string what)
        {
            if (id is null || !videos.Contains(id)) problems.Add($"{what} names a missing video \"{id}\"");
        }

        foreach (var r in m.Recommend)
        {
            if (!firstSeqs.Contains(r.CategoryFirst)) problems.Add($"recommend page for missing category {r.CategoryFirst}");
            foreach (var id in r.Best.Concat(r.Today)) Video(id, $"recommend page {r.CategoryFirst}");
            if (r.TodaySelect is { } t)
            {
                Video(t.Id, $"recommend page {r.CategoryFirst} today select");
                if (t.Type != 0) File(MediaFolder.Recommend, t.Option, $"recommend page {r.CategoryFirst} today select picture");
            }
        }
        foreach (var b in m.MainBanners) Video(b.Id, "main banner");
        foreach (var b in m.SubBanners)
        {
            Video(b.Id, "sub banner");
            File(MediaFolder.SubRecommend, b.Thumb, $"sub banner {b.Id}");
        }
        if (m.Weekly is { } w)
        {
            foreach (var id in w.Video) Video(id, "weekly shelf");
            foreach (var image in w.Image) File(MediaFolder.ThisWeek, image, "weekly banner");
        }
        foreach (var e in m.Events)
        {
            File(MediaFolder.Event, e.Image, "event");
            if (e.Kind is not (0 or 1 or 2 or 4)) problems.Add($"event {e.Image} has unknown kind {e.Kind}");
            if (e.Kind == 0) Video(e.Video, $"event {e.Image}");
            // An opt of "12" passes; "3a" or an empty text is reported.
            if (e.Kind == 2 && !int.TryParse(e.Opt, out _)) problems.Add($"event {e.Image} of kind 2 needs a decimal opt");
        }
        // A missing section, a null name and an empty name all skip the file check, so the
        // background is optional.
        if (m.MyBgInfo?.Name is { Length: > 0 } background) File(MediaFolder.My, background, "account background");
        foreach (var a in m.MoreApps) File(MediaFolder.More, a.Image, $"family app {a.Seq}");
        foreach (var g in m.Games)
        {
            // An unknown seq ends the test at the left side, so parent is read only when it was
            // found.
            if (!seconds.TryGetValue(g.CategorySecond, out var parent) || parent.CategoryParent != GamesCategory)
                problems.Add($"game {g.Seq} names {g.CategorySecond}, not a second-level entry of the games category");
            File(MediaFolder.Game, g.AssetName, $"game {g.Seq} package");
            File(MediaFolder.Game, g.ThumbName, $"game {g.Seq} thumbnail");
        }
        return problems;
    }
}
