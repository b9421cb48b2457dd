/*
 * Gathers problems into a list instead of stopping at the first, so one run shows a catalogue's
 * author everything to mend. Validate goes from the category tree to the videos and then to the
 * records that name videos, because the later checks look up sets and dictionaries filled by the
 * earlier ones. File references met on the way are only noted, then checked together at the end.
 * EnsureValid turns a non-empty result into an exception. VideoWarnings stands apart: it opens the
 * video files themselves, and its lines do not make a catalogue invalid.
 */
namespace Cubby.ContentKit.Manifest;

/// <summary>Checks the rules a catalogue must keep for the app to show every view.</summary>
public static class ManifestValidator
{
    /// <summary>
    /// First-level seqs must equal list position plus one, so in a sound catalogue this is the
    /// fourth first-level entry. Each game's category_second must have it as parent.
    /// </summary>
    public const int GamesCategorySeq = 4;

    /// <summary>
    /// Every broken rule as one line; empty when the manifest is sound. With a folder, also checks
    /// that every file a record names exists there.
    /// </summary>
    public static IReadOnlyList<string> Validate(CatalogueManifest manifest, string? catalogueDirectory = null)
    {
        var problems = new List<string>();
        // Filled by the checks below and read in the last loop. Owner is the text that starts the
        // problem line, so a bad name can be traced to its record.
        var files = new List<(string Folder, string? Name, string Owner)>();

        if (string.IsNullOrWhiteSpace(manifest.Version)) problems.Add("version is empty");
        if (manifest.System.State is not ("SCREEN" or "RELEASE"))
            problems.Add($"system.state \"{manifest.System.State}\" is neither SCREEN nor RELEASE");
        // An empty min_version sets no minimum and is accepted. The parse is the strict one: "1.2"
        // passes, "1.2-beta" is reported.
        if (manifest.System.MinVersion.Length > 0 && !AppVersion.TryParse(manifest.System.MinVersion, out _))
            problems.Add($"system.min_version \"{manifest.System.MinVersion}\" is not a dotted version");

        var tree = manifest.Categories;
        // Order in the list counts, not just the set of numbers: seqs 1, 3, 2 give two lines, for
        // index 1 (expected 2) and index 2 (expected 3).
        for (var i = 0; i < tree.First.Count; i++)
            if (tree.First[i].Seq != i + 1)
                problems.Add($"first-level category {i} has seq {tree.First[i].Seq}, expected {i + 1}");
        // All is true for an empty list, so a tree without first-level categories is reported here
        // too.
        if (tree.First.All(f => f.Seq != GamesCategorySeq))
            problems.Add($"no first-level category with seq {GamesCategorySeq} for the games");

        var firstSeqs = tree.First.Select(f => f.Seq).ToHashSet();
        // On a duplicate seq the first category stays in the map, so the parent checks below go by
        // that one.
        var seconds = UniqueBySeq(tree.Second, "second-level", problems);
        var thirds = UniqueBySeq(tree.Third, "third-level", problems);
        foreach (var s in tree.Second.Where(s => !firstSeqs.Contains(s.CategoryParent)))
            problems.Add($"second-level category {s.Seq} has unknown parent {s.CategoryParent}");
        // A third-level parent is the second-level category's Seq, not its No, which is unique
        // only under one parent.
        foreach (var t in tree.Third.Where(t => !seconds.ContainsKey(t.CategoryParent)))
            problems.Add($"third-level category {t.Seq} has unknown parent {t.CategoryParent}");
        CheckNumbering(tree.Second, "second-level", problems);
        CheckNumbering(tree.Third, "third-level", problems);
        foreach (var f in tree.First)
            if (!tree.Second.Any(s => s.CategoryParent == f.Seq && s.No == 1))
                problems.Add($"first-level category {f.Seq} has no recommend entry (no 1)");
        var recommendSeqs = tree.Second.Where(s => s.No == 1).Select(s => s.Seq).ToHashSet();
        // Second-level seqs that have children. It decides below whether a video or free category
        // may stop at the second level.
        var parentsOfThirds = tree.Third.Select(t => t.CategoryParent).ToHashSet();
        foreach (var s in tree.Second.Where(s => s.No == 1 && parentsOfThirds.Contains(s.Seq)))
            problems.Add($"recommend entry {s.Seq} has third-level children");

        var videos = new Dictionary<string, VideoEntry>();
        foreach (var v in manifest.Videos)
        {
            // A repeated id is reported but does not end the pass: the second record still goes
            // through all the checks below.
            if (!videos.TryAdd(v.Id, v)) problems.Add($"video id {v.Id} is used twice");
            if (string.IsNullOrWhiteSpace(v.Title)) problems.Add($"video {v.Id} has no title");
            // Both levels are stored on the video and must agree. If second-level 12 has parent 2,
            // a video with first-level 3 and second-level 12 is reported.
            if (!seconds.TryGetValue(v.CategorySecond, out var second) || second.CategoryParent != v.CategoryFirst)
                problems.Add($"video {v.Id}: second-level {v.CategorySecond} is not under first-level {v.CategoryFirst}");
            else if (recommendSeqs.Contains(v.CategorySecond))
                problems.Add($"video {v.Id} sits in the recommend entry {v.CategorySecond}");
            // -1 means no third level, which is right only where the second-level category has no
            // children.
            if (v.CategoryThird == -1)
            {
                if (parentsOfThirds.Contains(v.CategorySecond))
                    problems.Add($"video {v.Id} needs a third-level category: {v.CategorySecond} has children");
            }
            else if (!thirds.TryGetValue(v.CategoryThird, out var third) || third.CategoryParent != v.CategorySecond)
                problems.Add($"video {v.Id}: third-level {v.CategoryThird} is not under second-level {v.CategorySecond}");
            if (v.DurationMs < 0 || v.Fps < 0) problems.Add($"video {v.Id} has a negative duration or frame rate");
            // A name that fails here is kept out of the file list, so the last loop does not
            // report it again.
            if (string.IsNullOrWhiteSpace(v.VideoKey) || !CatalogueFolders.IsPlainFileName(v.FileName))
                problems.Add($"video {v.Id} has an unusable video_key \"{v.VideoKey}\"");
            else files.Add((CatalogueFolders.Video, v.FileName, $"video {v.Id}"));
            files.Add((CatalogueFolders.Thumb, v.Thumb, $"video {v.Id} thumb"));
        }

        // Looks in the dictionary filled by the loop above, so it may be called only after that
        // loop has seen every video.
        void NeedVideo(string id, string owner)
        {
            if (!videos.ContainsKey(id)) problems.Add($"{owner} names unknown video {id}");
        }

        var shelves = new HashSet<int>();
        foreach (var r in manifest.Recommend)
        {
            var owner = $"recommend of {r.CategoryFirst}";
            if (!firstSeqs.Contains(r.CategoryFirst)) problems.Add($"{owner}: no such first-level category");
            if (!shelves.Add(r.CategoryFirst)) problems.Add($"{owner} is given twice");
            foreach (var id in r.Best) NeedVideo(id, owner);
            foreach (var id in r.Today) NeedVideo(id, owner);
            if (r.TodaySelect is { } sel)
            {
                NeedVideo(sel.Id, owner);
                // Option is treated as a file name only when Type is not 0; for type 0 it goes
                // unchecked.
                if (sel.Type != 0) files.Add((CatalogueFolders.Recommend, sel.Option, $"{owner} today_select"));
            }
        }
        foreach (var b in manifest.MainBanners) NeedVideo(b.Id, "main banner");
        foreach (var b in manifest.SubBanners)
        {
            NeedVideo(b.Id, "sub banner");
            files.Add((CatalogueFolders.SubRecommend, b.Thumb, $"sub banner {b.Id}"));
        }

        if (manifest.HasWeeklyShelf)
        {
            foreach (var id in manifest.Weekly.Video) NeedVideo(id, "weekly shelf");
            if (manifest.Weekly.Image.Count == 0) problems.Add("weekly shelf has no image");
            foreach (var img in manifest.Weekly.Image) files.Add((CatalogueFolders.ThisWeek, img, "weekly shelf"));
        }

        foreach (var f in manifest.FreeCategories)
        {
            // The same path rule as for videos: -1 needs a second-level category without children,
            // any other value a third-level category under that second-level one.
            var ok = seconds.TryGetValue(f.CategorySecond, out var s) && s.CategoryParent == f.CategoryFirst
                && (f.CategoryThird == -1
                    ? !parentsOfThirds.Contains(f.CategorySecond)
                    : thirds.TryGetValue(f.CategoryThird, out var t) && t.CategoryParent == f.CategorySecond);
            if (!ok) problems.Add($"free category \"{f.Name}\" names no existing category path");
        }

        foreach (var e in manifest.Events)
        {
            var owner = $"event {e.Image}";
            switch (e.Kind)
            {
                case EventEntry.CategoryMove:
                    if (e.Video is null) problems.Add($"{owner} of kind 0 has no video");
                    else NeedVideo(e.Video, owner);
                    break;
                case EventEntry.Popup:
                    // A missing opt fails the parse as well, so it gets the same line as a text
                    // that is not a number.
                    if (!int.TryParse(e.Opt, out _)) problems.Add($"{owner} of kind 2 needs a number in opt");
                    break;
                case EventEntry.Market or EventEntry.WebView:
                    break;
                default:
                    problems.Add($"{owner} has unknown kind {e.Kind}");
                    break;
            }
            files.Add((CatalogueFolders.Event, e.Image, owner));
        }

        // An unset name means there is no file to check; in the list, the last loop would report
        // it as not plain.
        if (!string.IsNullOrEmpty(manifest.MyBgInfo.Name))
            files.Add((CatalogueFolders.My, manifest.MyBgInfo.Name, "myBgInfo"));
        foreach (var m in manifest.MoreApps) files.Add((CatalogueFolders.More, m.Image, $"more app {m.Seq}"));

        // Sorted so that the order of the records does not matter: 3, 1, 2 passes, while 1, 2 or
        // 1, 1, 2, 3 is reported.
        var gameNos = manifest.Games.Select(g => g.No).OrderBy(n => n).ToList();
        // No games at all is a catalogue without the games' entries; any games make the whole cycle.
        if (gameNos.Count > 0 && !gameNos.SequenceEqual([GameEntry.Sticker, GameEntry.Erase, GameEntry.Bubble]))
            problems.Add($"games must be numbered 1, 2, 3 once each (found {string.Join(", ", gameNos)})");
        foreach (var g in manifest.Games)
        {
            if (!seconds.TryGetValue(g.CategorySecond, out var s) || s.CategoryParent != GamesCategorySeq)
                problems.Add($"game {g.Seq}: category_second {g.CategorySecond} is not under the games category");
            files.Add((CatalogueFolders.Game, g.AssetName, $"game {g.Seq} package"));
            files.Add((CatalogueFolders.Game, g.ThumbName, $"game {g.Seq} thumb"));
        }

        foreach (var (folder, name, owner) in files)
        {
            // The name is tested before it is joined to a path, and null fails the test, which is
            // why name! holds below. Without a folder only the names are checked.
            if (!CatalogueFolders.IsPlainFileName(name))
                problems.Add($"{owner}: \"{name}\" is not a plain file name");
            else if (catalogueDirectory is not null && !File.Exists(CatalogueFolders.PathOf(catalogueDirectory, folder, name!)))
                problems.Add($"{owner}: missing file {CatalogueFolders.Files}/{folder}/{name}");
        }
        return problems;
    }

    /// <summary>
    /// One line for every video file whose header is not that of a playable video (a text file named
    /// .mp4, a codec the player cannot decode). A warning, not a broken rule: the rest of the catalogue
    /// works, and the player shows its error card for that video. Missing files are the rules' business.
    /// </summary>
    public static IReadOnlyList<string> VideoWarnings(CatalogueManifest manifest, string catalogueDirectory)
    {
        var warnings = new List<string>();
        // Videos sharing a key are looked at once, and the warning carries the id of the first.
        foreach (var v in manifest.Videos.DistinctBy(v => v.VideoKey))
        {
            // Validate already reports these names; here they are skipped so that no path is built
            // from them.
            if (string.IsNullOrWhiteSpace(v.VideoKey) || !CatalogueFolders.IsPlainFileName(v.FileName)) continue;
            var path = CatalogueFolders.PathOf(catalogueDirectory, CatalogueFolders.Video, v.FileName);
            if (File.Exists(path) && VideoFileCheck.Problem(path) is { } problem)
                warnings.Add($"video {v.Id}: {CatalogueFolders.Files}/{CatalogueFolders.Video}/{v.FileName} {problem}");
        }
        return warnings;
    }

    /// <summary>Throws <see cref="CatalogueFormatException"/> listing every broken rule.</summary>
    public static void EnsureValid(CatalogueManifest manifest, string? catalogueDirectory = null)
    {
        var problems = Validate(manifest, catalogueDirectory);
        if (problems.Count > 0)
            throw new CatalogueFormatException("catalogue breaks its rules:\n  " + string.Join("\n  ", problems));
    }

    static Dictionary<int, SubCategory> UniqueBySeq(List<SubCategory> list, string level, List<string> problems)
    {
        var map = new Dictionary<int, SubCategory>();
        foreach (var c in list)
            if (!map.TryAdd(c.Seq, c)) problems.Add($"{level} seq {c.Seq} is used twice");
        return map;
    }

    static void CheckNumbering(List<SubCategory> list, string level, List<string> problems)
    {
        // Only repeats under one parent count. Numbers 1, 2, 5 pass with their gap, and 1, 2, 2, 2
        // gives a single line.
        foreach (var group in list.GroupBy(c => c.CategoryParent))
            foreach (var dup in group.GroupBy(c => c.No).Where(g => g.Count() > 1))
                problems.Add($"{level} no {dup.Key} is used twice under {group.Key}");
    }
}
