using Cubby.ContentKit.Manifest;
using Cubby.Server.Hosting;
using Cubby.Server.Media;
using Cubby.Server.Storage;
using Cubby.Server.Videos;
using Dapper;

namespace Cubby.Server.Catalogue;

/// <summary>
/// Replaces the stored catalogue with a catalogue folder, all or nothing: the media go into a new
/// version folder first, then every row and the name of that folder change in one transaction,
/// and the replaced media go only after the commit. A kill at any moment leaves the old catalogue
/// with its own files, or the new one with its own.
/// </summary>
/// <param name="warn">Where warnings go that do not stop the import (standard error without one).</param>
public sealed class CatalogueImporter(IDatabase database, string mediaDirectory, Action<string>? warn = null)
{
    public const string VersionKey = "catalogue.version";

    /// <summary>Where the stored catalogue came from: "start:" or "import:" and the folder.</summary>
    public const string SourceKey = "catalogue.source";

    private const string StartSource = "start:";
    private const string ImportSource = "import:";

    /// <summary>Imports when the store holds no catalogue or this folder changed; true when it did.</summary>
    public async Task<bool> ImportIfChangedAsync(string catalogueDirectory, CancellationToken cancellationToken = default) =>
        await ImportAtStartAsync(catalogueDirectory, onlyIfEmpty: false, cancellationToken) == StartImport.Imported;

    /// <summary>
    /// The import a start asks for. A catalogue the operator imported by command is kept: only
    /// the import command replaces it. With <paramref name="onlyIfEmpty"/> the folder only fills
    /// a store without any catalogue (the sample for a first start).
    /// </summary>
    public async Task<StartImport> ImportAtStartAsync(string catalogueDirectory, bool onlyIfEmpty, CancellationToken cancellationToken = default)
    {
        var (manifest, stamp) = await ManifestReader.ReadAsync(catalogueDirectory, cancellationToken);
        var store = new SettingsStore(database);
        var stored = await store.GetAsync(VersionKey, cancellationToken);
        var source = StartSource + Path.GetFullPath(catalogueDirectory);
        if (stored is not null)
        {
            if (onlyIfEmpty) return StartImport.KeptStored;
            if (stored == stamp) return StartImport.Unchanged;
            var storedSource = await store.GetAsync(SourceKey, cancellationToken) ?? "";
            if (storedSource.StartsWith(ImportSource, StringComparison.Ordinal)) return StartImport.KeptOperatorImport;
        }
        await ImportAsync(manifest, stamp, catalogueDirectory, source, cancellationToken);
        return StartImport.Imported;
    }

    /// <summary>Imports unconditionally, as the operator's import command.</summary>
    public async Task ImportAsync(string catalogueDirectory, CancellationToken cancellationToken = default)
    {
        var (manifest, stamp) = await ManifestReader.ReadAsync(catalogueDirectory, cancellationToken);
        await ImportAsync(manifest, stamp, catalogueDirectory, ImportSource + Path.GetFullPath(catalogueDirectory), cancellationToken);
    }

    /// <summary>Removes media folders no row names (left by a killed import or replaced by the last one).</summary>
    public async Task<int> CleanMediaAsync(CancellationToken cancellationToken = default)
    {
        var live = await new SettingsStore(database).GetAsync(MediaVersions.LiveKey, cancellationToken);
        return MediaVersions.Clean(mediaDirectory, live, keep: null);
    }

    /// <summary>
    /// Hashes the live media of a store imported before file contents were kept, so that its files
    /// get their entity tags and the next import can link what did not change; 0 when nothing was missing.
    /// </summary>
    public async Task<int> DescribeLiveMediaAsync(CancellationToken cancellationToken = default)
    {
        var live = await new SettingsStore(database).GetAsync(MediaVersions.LiveKey, cancellationToken);
        if (string.IsNullOrEmpty(live) || (await LoadMediaFilesAsync(cancellationToken)).Count > 0) return 0;
        var files = MediaVersions.Describe(mediaDirectory, live, cancellationToken);
        await using var connection = await database.OpenAsync(cancellationToken);
        await using var tx = await connection.BeginTransactionAsync(cancellationToken);
        await InsertMediaFilesAsync(connection, tx, files);
        await tx.CommitAsync(cancellationToken);
        return files.Count;
    }

    /// <summary>The live import's files by content.</summary>
    public async Task<IReadOnlyList<MediaFileRow>> LoadMediaFilesAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        return (await connection.QueryAsync<MediaFileRow>("SELECT folder, name, length, sha256 FROM media_files")).AsList();
    }

    private static Task InsertMediaFilesAsync(System.Data.Common.DbConnection connection, System.Data.Common.DbTransaction tx, IEnumerable<MediaFileRow> files) =>
        connection.ExecuteAsync(
            "INSERT INTO media_files (folder, name, length, sha256) VALUES (@Folder, @Name, @Length, @Sha256)", files, tx);

    private async Task ImportAsync(CatalogueManifest m, string stamp, string catalogueDirectory, string source, CancellationToken cancellationToken)
    {
        var problems = ManifestReader.Problems(m, catalogueDirectory);
        if (problems.Count > 0)
            throw new CatalogueException($"catalogue refused ({problems.Count} problems): {string.Join("; ", problems.Take(5))}");
        // A file that is no playable video is taken all the same (the player shows its error card), but said.
        foreach (var warning in ManifestValidator.VideoWarnings(m, catalogueDirectory))
            (warn ?? Console.Error.WriteLine)("catalogue: " + warning);

        var settingsStore = new SettingsStore(database);
        var live = await settingsStore.GetAsync(MediaVersions.LiveKey, cancellationToken);
        var media = MediaVersions.NewName();
        DataFolder.CreateFolder(mediaDirectory);
        try
        {
            var liveFiles = (await LoadMediaFilesAsync(cancellationToken)).ToDictionary(f => (f.Folder, f.Name));
            var files = MediaVersions.Write(Path.Combine(catalogueDirectory, "files"), mediaDirectory, live, media, liveFiles, cancellationToken);

            await using var connection = await database.OpenAsync(cancellationToken);
            await using var tx = await connection.BeginTransactionAsync(cancellationToken);
            foreach (var table in new[] { "categories", "videos", "recommend_entries", "banners", "weekly_videos", "free_categories", "events", "notices", "more_apps", "games", "media_files" })
            {
                await connection.ExecuteAsync($"DELETE FROM {table}", transaction: tx);
            }
            await InsertMediaFilesAsync(connection, tx, files);

            var categoryRows = m.Categories.First.Select((c, i) => new { level = 1, c.Seq, parent = 0, c.Name, No = c.Seq, Time = "", position = i })
                .Concat(m.Categories.Second.Select((c, i) => new { level = 2, c.Seq, parent = c.CategoryParent, c.Name, c.No, c.Time, position = i }))
                .Concat(m.Categories.Third.Select((c, i) => new { level = 3, c.Seq, parent = c.CategoryParent, c.Name, c.No, c.Time, position = i }));
            await connection.ExecuteAsync(
                "INSERT INTO categories (level, seq, parent, name, no, time, position) VALUES (@level, @Seq, @parent, @Name, @No, @Time, @position)",
                categoryRows, tx);

            await connection.ExecuteAsync(
                """
                INSERT INTO videos (id, title, episode, video_key, category_first, category_second, category_third, no, thumb, time, position, search_key, search_initials)
                VALUES (@Id, @Title, @Episode, @VideoKey, @CategoryFirst, @CategorySecond, @CategoryThird, @No, @Thumb, @Time, @position, @searchKey, @searchInitials)
                """,
                m.Videos.Select((v, i) =>
                {
                    var folded = SearchText.Fold(v.Title);
                    return new
                    {
                        v.Id, v.Title, v.Episode, v.VideoKey, v.CategoryFirst, v.CategorySecond, v.CategoryThird, v.No, v.Thumb, v.Time,
                        position = i, searchKey = folded, searchInitials = SearchText.InitialsOf(folded),
                    };
                }),
                tx);

            var recommendRows = m.Recommend.SelectMany(r =>
                r.Best.Select((id, i) => new { r.CategoryFirst, shelf = "best", position = i, videoId = id, type = 0, option = "" })
                    .Concat(r.Today.Select((id, i) => new { r.CategoryFirst, shelf = "today", position = i, videoId = id, type = 0, option = "" }))
                    .Concat(r.TodaySelect is { } t
                        ? [new { r.CategoryFirst, shelf = "today_select", position = 0, videoId = t.Id, type = t.Type, option = t.Option }]
                        : [])
                    // A page with no entries at all still marks the category as having a page.
                    .Append(new { r.CategoryFirst, shelf = "page", position = 0, videoId = "", type = 0, option = "" }));
            await connection.ExecuteAsync(
                "INSERT INTO recommend_entries (category_first, shelf, position, video_id, type, option) VALUES (@CategoryFirst, @shelf, @position, @videoId, @type, @option)",
                recommendRows, tx);

            await connection.ExecuteAsync(
                "INSERT INTO banners (kind, position, video_id, opt, thumb) VALUES (@kind, @position, @Id, @Opt, @Thumb)",
                m.MainBanners.Select((b, i) => new { kind = "main", position = i, b.Id, b.Opt, Thumb = "" })
                    .Concat(m.SubBanners.Select((b, i) => new { kind = "sub", position = i, b.Id, b.Opt, b.Thumb })),
                tx);

            await connection.ExecuteAsync(
                "INSERT INTO weekly_videos (position, video_id) VALUES (@position, @id)",
                (m.HasWeeklyShelf ? m.Weekly.Video : []).Select((id, i) => new { position = i, id }), tx);

            await connection.ExecuteAsync(
                "INSERT INTO free_categories (position, category_first, category_second, category_third, name) VALUES (@position, @CategoryFirst, @CategorySecond, @CategoryThird, @Name)",
                m.FreeCategories.Select((f, i) => new { position = i, f.CategoryFirst, f.CategorySecond, f.CategoryThird, f.Name }), tx);

            await connection.ExecuteAsync(
                "INSERT INTO events (position, image, kind, opt, video_id, title, body) VALUES (@position, @Image, @Kind, @Opt, @video, @Title, @Body)",
                m.Events.Select((e, i) => new { position = i, e.Image, e.Kind, e.Opt, video = e.Kind == 0 ? e.Video : null, e.Title, e.Body }), tx);

            await connection.ExecuteAsync(
                "INSERT INTO notices (position, title, date, body) VALUES (@position, @Title, @Date, @Body)",
                m.Notices.Select((n, i) => new { position = i, n.Title, n.Date, n.Body }), tx);

            await connection.ExecuteAsync(
                "INSERT INTO more_apps (position, seq, title, image, link) VALUES (@position, @Seq, @Title, @Image, @Link)",
                m.MoreApps.Select((a, i) => new { position = i, a.Seq, a.Title, a.Image, a.Link }), tx);

            await connection.ExecuteAsync(
                "INSERT INTO games (seq, title, no, category_second, asset_name, thumb_name, position) VALUES (@Seq, @Title, @No, @CategorySecond, @AssetName, @ThumbName, @position)",
                m.Games.Select((g, i) => new { g.Seq, g.Title, g.No, g.CategorySecond, g.AssetName, g.ThumbName, position = i }), tx);

            var settings = new Dictionary<string, string>
            {
                [VersionKey] = stamp,
                [SourceKey] = source,
                [MediaVersions.LiveKey] = media,
                [MediaVersions.PreviousKey] = live ?? "",
                [SettingsStore.WeeklyFreeday] = m.HasWeeklyShelf ? m.Weekly.Freeday.ToString(System.Globalization.CultureInfo.InvariantCulture) : "",
                [SettingsStore.WeeklyImages] = m.HasWeeklyShelf ? string.Join('\n', m.Weekly.Image) : "",
                [SettingsStore.BackgroundName] = m.MyBgInfo.Name ?? "",
            };
            // Without a system part the state the operator set stays as it is.
            if (m.HasSystem)
            {
                var system = m.System;
                settings[SettingsStore.SystemPause] = system.Pause;
                settings[SettingsStore.SystemUpdate] = system.Update;
                settings[SettingsStore.SystemUpdateMessage] = system.UpdateMessage;
                settings[SettingsStore.SystemMinVersion] = system.MinVersion;
                settings[SettingsStore.SystemState] = system.State;
            }
            foreach (var (key, value) in settings)
            {
                await SettingsStore.SetAsync(connection, tx, key, value);
            }
            await tx.CommitAsync(cancellationToken);
        }
        catch
        {
            // Nothing names the new folder: it goes now (or, after a kill, at the next start).
            MediaVersions.Remove(mediaDirectory, media);
            throw;
        }
        // The folder just replaced stays until the next start, for a running server's last reads.
        MediaVersions.Clean(mediaDirectory, media, keep: live ?? "");
    }
}

public enum StartImport
{
    Imported,
    Unchanged,
    KeptOperatorImport,
    KeptStored,
}
