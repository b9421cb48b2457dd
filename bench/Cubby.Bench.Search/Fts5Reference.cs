/*
 * Loads the manifest's videos into a SQLite file and answers title searches over it through POST
 * /search on loopback. CreateAsync is the way in: it fills a plain table and a trigram index that
 * share row ids, then starts the web server, so callers receive an instance whose Address is
 * already set. Each request goes through SearchAsync, which opens its own pooled connection and
 * picks MATCH or LIKE by the length of the folded word. Disposing stops the server before the
 * pooled connections are dropped.
 */
using System.Text.Json;
using Cubby.ContentKit.Manifest;
using Cubby.Server.Catalogue;
using Cubby.Server.Videos;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Cubby.Bench.Search;

/// <summary>
/// The yardstick: the same rows in a plain SQLite file with an FTS5 trigram index over the folded titles
/// and their initials, asked the way FTS5 is meant to be asked (MATCH from three characters on; shorter
/// words fall back to LIKE, which the trigram index cannot narrow). Served by a bare endpoint on loopback.
/// </summary>
internal sealed class Fts5Reference : IAsyncDisposable
{
    private readonly string _connection;
    private WebApplication? _web;

    private Fts5Reference(string connection) => _connection = connection;

    /// <summary>
    /// Null until StartAsync has bound the port; CreateAsync returns only after that.
    /// </summary>
    public Uri Address { get; private set; } = null!;

    public static async Task<Fts5Reference> CreateAsync(string file, CatalogueManifest manifest)
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = file, Pooling = true }.ToString();
        await using (var db = new SqliteConnection(cs))
        {
            await db.OpenAsync();
            // The journal mode is stored in the file, so the connections that searches open later
            // use it too.
            await Exec(db, "PRAGMA journal_mode=WAL");
            await Exec(db, """
                CREATE TABLE videos (id TEXT, title TEXT, episode INT, video_key TEXT, category_first INT, category_second INT,
                                     category_third INT, no INT, thumb TEXT, time TEXT, position INT);
                CREATE VIRTUAL TABLE search_fts USING fts5(key, initials, tokenize = 'trigram');
                """);
            // One transaction around all rows: without it each insert would commit on its own,
            // which is far slower.
            await using var tx = db.BeginTransaction();
            var insert = db.CreateCommand();
            insert.Transaction = tx;
            // Both inserts use $r as rowid, which is what the search joins on. It is also stored
            // as position, keeping the manifest's order for sorting.
            insert.CommandText = """
                INSERT INTO videos (rowid, id, title, episode, video_key, category_first, category_second, category_third, no, thumb, time, position)
                VALUES ($r, $id, $title, $episode, $key, $f, $s, $t, $no, $thumb, $time, $r);
                INSERT INTO search_fts (rowid, key, initials) VALUES ($r, $folded, $initials);
                """;
            // Parameters are filled by index below, so this list and the values array must keep
            // the same order and length.
            var names = new[] { "$r", "$id", "$title", "$episode", "$key", "$f", "$s", "$t", "$no", "$thumb", "$time", "$folded", "$initials" };
            foreach (var n in names) insert.Parameters.Add(new SqliteParameter(n, null));
            for (int i = 0; i < manifest.Videos.Count; i++)
            {
                var v = manifest.Videos[i];
                var folded = SearchText.Fold(v.Title);
                // Row ids start at 1: the manifest's first video gets rowid 1 and position 1.
                object[] values = [i + 1, v.Id, v.Title, v.Episode, v.VideoKey, v.CategoryFirst, v.CategorySecond, v.CategoryThird, v.No,
                    v.Thumb, v.Time, folded, SearchText.InitialsOf(folded)];
                for (int p = 0; p < values.Length; p++) insert.Parameters[p].Value = values[p];
                await insert.ExecuteNonQueryAsync();
            }
            await tx.CommitAsync();
        }
        var reference = new Fts5Reference(cs);
        await reference.StartAsync();
        return reference;
    }

    private static async Task Exec(SqliteConnection db, string sql)
    {
        await using var c = db.CreateCommand();
        c.CommandText = sql;
        await c.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Writes property names in snake case, so a property VideoKey would come out as video_key.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower };

    private async Task StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port, so the real address can be read only once the
        // server has started.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _web = builder.Build();
        _web.MapPost("/search", async (HttpRequest request) =>
        {
            var form = await request.ReadFormAsync();
            // A form without the field gives an empty string here, not null.
            var rows = await SearchAsync(form["word"].ToString(), 200);
            return Results.Text(JsonSerializer.Serialize(rows, Json), "application/json");
        });
        await _web.StartAsync();
        Address = new Uri(_web.Urls.First());
    }

    /// <summary>
    /// Returns up to limit rows whose folded title, or its initials, contain the word; a word that
    /// folds to nothing gives an empty list without touching the database.
    /// </summary>
    public async Task<List<VideoJson>> SearchAsync(string word, int limit)
    {
        var folded = SearchText.FoldWord(word);
        var rows = new List<VideoJson>();
        if (folded.Length == 0) return rows;
        // Only these two fixed names are placed into the SQL and the MATCH expression as a column;
        // the word itself travels as the parameter $q.
        var column = SearchText.IsInitialsWord(word) ? "initials" : "key";
        await using var db = new SqliteConnection(_connection);
        await db.OpenAsync();
        await using var q = db.CreateCommand();
        // Trigrams cover three characters, so a two-character word would find nothing with MATCH
        // and takes the LIKE branch.
        var where = folded.Length >= 3 ? $"f.search_fts MATCH $q" : $"f.{column} LIKE $q ESCAPE '\\'";
        q.CommandText = $"""
            SELECT v.id, v.title, v.episode, v.video_key, v.category_first, v.category_second, v.category_third, v.no, v.thumb, v.time
            FROM search_fts f JOIN videos v ON v.rowid = f.rowid
            WHERE {where}
            ORDER BY v.category_first, v.category_second, v.no, v.position
            LIMIT {limit}
            """;
        // The quotes make the word a literal phrase instead of FTS5 query syntax, and quotes
        // inside it are doubled: a"bc in the key column becomes key : "a""bc". The length test
        // must agree with the one that chose the WHERE clause, as the two pattern forms differ.
        q.Parameters.AddWithValue("$q", folded.Length >= 3 ? $"{column} : \"{folded.Replace("\"", "\"\"", StringComparison.Ordinal)}\"" : SearchText.ContainsPattern(folded));
        await using var r = await q.ExecuteReaderAsync();
        // Columns are read by position, in the order of the SELECT list above.
        while (await r.ReadAsync())
            rows.Add(new VideoJson(r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetString(3), r.GetInt32(4), r.GetInt32(5), r.GetInt32(6),
                r.GetInt32(7), r.GetString(8), r.GetString(9)));
        return rows;
    }

    public async ValueTask DisposeAsync()
    {
        // The server goes first so that no request is still searching when the pools are cleared.
        if (_web != null) await _web.DisposeAsync();
        // Pooled connections keep the file open after they are disposed; clearing closes the idle
        // ones. This covers every SQLite pool in the process, not just this file's.
        SqliteConnection.ClearAllPools();
    }
}
