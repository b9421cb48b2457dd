/*
 * Holds the SQL that builds the storage schema for both SQLite and PostgreSQL, as a list of
 * version and script pairs, and adapts a script to one engine. Nothing here opens a connection or
 * runs a statement: a caller takes a script from the list, passes it through ForEngine and
 * executes the result. The scripts are shared text, so they must keep to types and syntax that
 * both engines accept; the auto-numbered key is the one place where the text differs per engine.
 * Steps depend on those before them, so they have to be applied in ascending version.
 */
namespace Cubby.Server.Storage;

/// <summary>
/// The schema, one numbered step at a time. A step is never edited once released; a change is
/// a new step. "{serial}" stands for the engine's auto-numbered key column.
/// </summary>
internal static class Migrations
{
    /// <summary>
    /// Order matters: step 2 alters the downloads table of step 1, and step 5 references its
    /// accounts. Rows already in downloads when step 2 runs get ordinal 0, and without that default
    /// a NOT NULL column could not be added to a filled table. A null views.duration marks a view
    /// not finished yet, which the report writers test before setting it. game_plays.previous_seq
    /// has no foreign key, so the writers look the earlier play up themselves and store null if it
    /// is absent. The ON DELETE CASCADE clauses take effect on SQLite only over connections with
    /// foreign_keys switched on, as SqliteDatabase does.
    /// </summary>
    public static readonly IReadOnlyList<(int Version, string Sql)> All =
    [
        (1, """
            CREATE TABLE settings (
                key TEXT PRIMARY KEY,
                value TEXT NOT NULL
            );
            CREATE TABLE categories (
                level INTEGER NOT NULL,
                seq INTEGER NOT NULL,
                parent INTEGER NOT NULL,
                name TEXT NOT NULL,
                no INTEGER NOT NULL,
                time TEXT NOT NULL,
                position INTEGER NOT NULL,
                PRIMARY KEY (level, seq)
            );
            CREATE TABLE videos (
                id TEXT PRIMARY KEY,
                title TEXT NOT NULL,
                episode INTEGER NOT NULL,
                video_key TEXT NOT NULL,
                category_first INTEGER NOT NULL,
                category_second INTEGER NOT NULL,
                category_third INTEGER NOT NULL,
                no INTEGER NOT NULL,
                thumb TEXT NOT NULL,
                time TEXT NOT NULL,
                position INTEGER NOT NULL,
                search_key TEXT NOT NULL,
                search_initials TEXT NOT NULL
            );
            CREATE INDEX videos_by_category ON videos (category_first, category_second, category_third, position);
            CREATE TABLE recommend_entries (
                category_first INTEGER NOT NULL,
                shelf TEXT NOT NULL,
                position INTEGER NOT NULL,
                video_id TEXT NOT NULL,
                type INTEGER NOT NULL,
                option TEXT NOT NULL,
                PRIMARY KEY (category_first, shelf, position)
            );
            CREATE TABLE banners (
                kind TEXT NOT NULL,
                position INTEGER NOT NULL,
                video_id TEXT NOT NULL,
                opt INTEGER NOT NULL,
                thumb TEXT NOT NULL,
                PRIMARY KEY (kind, position)
            );
            CREATE TABLE weekly_videos (
                position INTEGER PRIMARY KEY,
                video_id TEXT NOT NULL
            );
            CREATE TABLE free_categories (
                position INTEGER PRIMARY KEY,
                category_first INTEGER NOT NULL,
                category_second INTEGER NOT NULL,
                category_third INTEGER NOT NULL,
                name TEXT NOT NULL
            );
            CREATE TABLE events (
                position INTEGER PRIMARY KEY,
                image TEXT NOT NULL,
                kind INTEGER NOT NULL,
                opt TEXT NOT NULL,
                video_id TEXT NULL,
                title TEXT NOT NULL,
                body TEXT NOT NULL
            );
            CREATE TABLE notices (
                position INTEGER PRIMARY KEY,
                title TEXT NOT NULL,
                date TEXT NOT NULL,
                body TEXT NOT NULL
            );
            CREATE TABLE more_apps (
                position INTEGER PRIMARY KEY,
                seq INTEGER NOT NULL,
                title TEXT NOT NULL,
                image TEXT NOT NULL,
                link TEXT NOT NULL
            );
            CREATE TABLE games (
                seq INTEGER PRIMARY KEY,
                title TEXT NOT NULL,
                no INTEGER NOT NULL,
                category_second INTEGER NOT NULL,
                asset_name TEXT NOT NULL,
                thumb_name TEXT NOT NULL,
                position INTEGER NOT NULL
            );
            CREATE TABLE accounts (
                account_id {serial},
                kind TEXT NOT NULL,
                login_id TEXT NOT NULL,
                password_hash TEXT NULL,
                email TEXT NULL,
                created BIGINT NOT NULL,
                UNIQUE (kind, login_id)
            );
            CREATE TABLE sessions (
                token_hash TEXT PRIMARY KEY,
                account_id BIGINT NOT NULL REFERENCES accounts (account_id) ON DELETE CASCADE,
                device_id TEXT NOT NULL,
                created BIGINT NOT NULL,
                expires BIGINT NOT NULL
            );
            CREATE INDEX sessions_by_account ON sessions (account_id);
            CREATE TABLE downloads (
                account_id BIGINT NOT NULL REFERENCES accounts (account_id) ON DELETE CASCADE,
                video_id TEXT NOT NULL,
                added BIGINT NOT NULL,
                PRIMARY KEY (account_id, video_id)
            );
            CREATE TABLE views (
                seq {serial},
                video_id TEXT NOT NULL,
                category_first INTEGER NOT NULL,
                is_streaming INTEGER NOT NULL,
                started BIGINT NOT NULL,
                duration INTEGER NULL
            );
            CREATE TABLE game_plays (
                seq {serial},
                game INTEGER NOT NULL,
                previous_seq BIGINT NULL,
                played BIGINT NOT NULL
            );
            CREATE TABLE reset_requests (
                request_id TEXT PRIMARY KEY,
                account_id BIGINT NOT NULL REFERENCES accounts (account_id) ON DELETE CASCADE,
                created BIGINT NOT NULL,
                mailed INTEGER NOT NULL
            );
            CREATE TABLE reset_links (
                secret_hash TEXT PRIMARY KEY,
                account_id BIGINT NOT NULL REFERENCES accounts (account_id) ON DELETE CASCADE,
                expires BIGINT NOT NULL,
                used INTEGER NOT NULL
            );
            """),
        // Downloads keep the order they were added in, also within one second.
        (2, """
            ALTER TABLE downloads ADD COLUMN ordinal BIGINT NOT NULL DEFAULT 0;
            """),
        // Attempt counts every instance on one database shares (login, reset and report limits);
        // "expires" in Unix milliseconds.
        (3, """
            CREATE TABLE attempts (
                counter TEXT PRIMARY KEY,
                expires BIGINT NOT NULL,
                count BIGINT NOT NULL
            );
            CREATE INDEX attempts_by_expiry ON attempts (expires);
            """),
        // The live import's media files by content: "sha256" (hex) is the file's strong ETag and
        // what the next import compares to decide that a file is unchanged.
        (4, """
            CREATE TABLE media_files (
                folder TEXT NOT NULL,
                name TEXT NOT NULL,
                length BIGINT NOT NULL,
                sha256 TEXT NOT NULL,
                PRIMARY KEY (folder, name)
            );
            """),
        // What a family's computers share through an account: items per kind and key, later
        // "changed" (Unix ms, the app's clock) wins. "seq" is the account's own change counter
        // (its row in family_sequences), which is what a computer's cursor counts in; a null
        // value is a deletion kept so that it travels too.
        (5, """
            CREATE TABLE family_sequences (
                account_id BIGINT PRIMARY KEY REFERENCES accounts (account_id) ON DELETE CASCADE,
                seq BIGINT NOT NULL
            );
            CREATE TABLE family_items (
                account_id BIGINT NOT NULL REFERENCES accounts (account_id) ON DELETE CASCADE,
                kind TEXT NOT NULL,
                item_key TEXT NOT NULL,
                value TEXT NULL,
                changed BIGINT NOT NULL,
                seq BIGINT NOT NULL,
                PRIMARY KEY (account_id, kind, item_key)
            );
            CREATE INDEX family_items_by_seq ON family_items (account_id, seq);
            """),
    ];

    /// <summary>
    /// Turns "seq {serial}," into "seq INTEGER PRIMARY KEY AUTOINCREMENT," for SQLite and into the
    /// identity form for any other kind; a script without the marker, such as step 2, comes back
    /// unchanged. Both forms already contain PRIMARY KEY, so a table using the marker must not
    /// declare another one, which is why accounts has a UNIQUE pair instead. SQLite accepts
    /// AUTOINCREMENT only on a column typed exactly INTEGER. On PostgreSQL, BY DEFAULT lets
    /// PostgresReportWriter insert numbers it drew itself with nextval, which ALWAYS would reject,
    /// and the identity's sequence is what its pg_get_serial_sequence lookup finds.
    /// </summary>
    public static string ForEngine(string sql, StorageKind kind) => sql.Replace(
        "{serial}",
        kind == StorageKind.Sqlite
            ? "INTEGER PRIMARY KEY AUTOINCREMENT"
            : "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY",
        StringComparison.Ordinal);
}
