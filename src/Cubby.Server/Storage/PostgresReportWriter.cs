using System.Globalization;
using System.Threading.Channels;
using Npgsql;

namespace Cubby.Server.Storage;

/// <summary>
/// Reports on PostgreSQL through a writer that takes whatever is waiting and sends it as one
/// multi-row statement per kind, all in one round trip and one transaction: a commit per request,
/// each on its own pooled connection, kept the server at a few thousand reports a second and the
/// database's cores busy. A few such loops, each on a connection of its own, overlap one batch's
/// commit with the next batch. Every report of a batch is answered only after its commit.
/// </summary>
public sealed class PostgresReportWriter : IReportWriter, IAsyncDisposable
{
    private const int MaxBatch = 4096;

    // Numbers come from the tables' own sequences in the statement that inserts the rows, each
    // paired with its row's place in the arrays, so every caller gets its own row's number.
    private const string InsertViews = """
        WITH input AS (
            SELECT nextval({0}::regclass) AS seq, t.*
            FROM unnest(@video_ids, @categories, @streaming, @started) WITH ORDINALITY AS t(video_id, category_first, is_streaming, started, ord)
        ), written AS (
            INSERT INTO views (seq, video_id, category_first, is_streaming, started, duration)
            SELECT seq, video_id, category_first, is_streaming, started, NULL FROM input
        )
        SELECT ord, seq FROM input
        """;

    private const string FinishViews = """
        UPDATE views v SET duration = u.seconds
        FROM unnest(@seqs, @seconds, @since) AS u(seq, seconds, since)
        WHERE v.seq = u.seq AND v.duration IS NULL AND v.started >= u.since
        RETURNING v.seq
        """;

    private const string InsertPlays = """
        WITH input AS (
            SELECT nextval({0}::regclass) AS seq, t.*
            FROM unnest(@games, @previous, @played) WITH ORDINALITY AS t(game, previous, played, ord)
        ), written AS (
            INSERT INTO game_plays (seq, game, previous_seq, played)
            SELECT i.seq, i.game,
                   CASE WHEN i.previous > 0 AND EXISTS (SELECT 1 FROM game_plays g WHERE g.seq = i.previous) THEN i.previous END,
                   i.played
            FROM input i
        )
        SELECT ord, seq FROM input
        """;

    private readonly NpgsqlDataSource _dataSource;
    private readonly Channel<Report> _queue = Channel.CreateUnbounded<Report>();
    private readonly Task[] _writers;
    private (string InsertViews, string InsertPlays)? _statements;

    public PostgresReportWriter(NpgsqlDataSource dataSource, int writers = 4)
    {
        _dataSource = dataSource;
        _writers = [.. Enumerable.Range(0, writers).Select(_ => Task.Run(WriteLoopAsync))];
    }

    public Task<long> StartViewAsync(string videoId, int categoryFirst, bool isStreaming, long started, CancellationToken cancellationToken = default) =>
        Enqueue<long>(new ViewStart(videoId, categoryFirst, isStreaming ? 1 : 0, started));

    public Task<bool> FinishViewAsync(long seq, int seconds, long startedSince, CancellationToken cancellationToken = default) =>
        Enqueue<bool>(new ViewFinish(seq, seconds, startedSince));

    public Task<long> AddPlayAsync(int game, int previousSeq, long played, CancellationToken cancellationToken = default) =>
        Enqueue<long>(new Play(game, previousSeq, played));

    /// <summary>Writes what is queued, then stops.</summary>
    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await Task.WhenAll(_writers);
    }

    private Task<T> Enqueue<T>(Report report)
    {
        if (!_queue.Writer.TryWrite(report)) throw new ObjectDisposedException(nameof(PostgresReportWriter));
        return (Task<T>)report.Task;
    }

    private async Task WriteLoopAsync()
    {
        var batch = new List<Report>(MaxBatch);
        NpgsqlConnection? connection = null;
        while (await _queue.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var report)) batch.Add(report);
            try
            {
                connection ??= await OpenAsync();
                await WriteAsync(connection, batch);
            }
            catch (Exception first)
            {
                // A broken connection goes; one bad report must not take the others down: each goes again on its own.
                if (connection is not null) await connection.DisposeAsync();
                connection = null;
                if (batch.Count == 1)
                {
                    batch[0].Fail(first);
                    continue;
                }
                foreach (var report in batch)
                {
                    try
                    {
                        connection ??= await OpenAsync();
                        await WriteAsync(connection, [report]);
                    }
                    catch (Exception e)
                    {
                        if (connection is not null) await connection.DisposeAsync();
                        connection = null;
                        report.Fail(e);
                    }
                }
            }
        }
        if (connection is not null) await connection.DisposeAsync();
    }

    private async Task<NpgsqlConnection> OpenAsync()
    {
        var connection = await _dataSource.OpenConnectionAsync();
        // Reports are kept as SQLite keeps them (WAL, synchronous=NORMAL): a commit is in the
        // database's log before it is answered, so killing this server loses nothing; only a crash
        // of the database's machine may lose its last fraction of a second. Waiting for the disk
        // on every batch halved the rate of reports.
        await using (var durability = new NpgsqlCommand("SET synchronous_commit = off", connection))
        {
            await durability.ExecuteNonQueryAsync();
        }
        if (_statements is null)
        {
            // The tables' own sequences, named once: a lookup per row cost a tenth of a batch.
            await using var names = new NpgsqlCommand("SELECT pg_get_serial_sequence('views', 'seq'), pg_get_serial_sequence('game_plays', 'seq')", connection);
            await using var reader = await names.ExecuteReaderAsync();
            await reader.ReadAsync();
            static string Literal(string name) => "'" + name.Replace("'", "''", StringComparison.Ordinal) + "'";
            _statements = (string.Format(CultureInfo.InvariantCulture, InsertViews, Literal(reader.GetString(0))),
                string.Format(CultureInfo.InvariantCulture, InsertPlays, Literal(reader.GetString(1))));
        }
        return connection;
    }

    private async Task WriteAsync(NpgsqlConnection connection, IReadOnlyList<Report> batch)
    {
        var starts = new List<ViewStart>();
        var plays = new List<Play>();
        var finishes = new List<ViewFinish>();
        foreach (var report in batch)
        {
            switch (report)
            {
                case ViewStart start: starts.Add(start); break;
                case Play play: plays.Add(play); break;
                case ViewFinish finish: finishes.Add(finish); break;
            }
        }
        // A view finished twice in one batch: the first counts, as it would one after the other.
        var firstOfView = new Dictionary<long, ViewFinish>();
        foreach (var finish in finishes) firstOfView.TryAdd(finish.Seq, finish);
        var firstFinishes = firstOfView.Values.ToList();

        // The statements of one batch go in one round trip, which PostgreSQL runs as one transaction.
        await using var commands = new NpgsqlBatch(connection);
        var (insertViews, insertPlays) = _statements!.Value;
        if (starts.Count > 0)
        {
            commands.BatchCommands.Add(Command(insertViews,
                ("video_ids", starts.Select(s => s.VideoId).ToArray()),
                ("categories", starts.Select(s => s.CategoryFirst).ToArray()),
                ("streaming", starts.Select(s => s.IsStreaming).ToArray()),
                ("started", starts.Select(s => s.Started).ToArray())));
        }
        if (plays.Count > 0)
        {
            commands.BatchCommands.Add(Command(insertPlays,
                ("games", plays.Select(p => p.Game).ToArray()),
                ("previous", plays.Select(p => (long)p.PreviousSeq).ToArray()),
                ("played", plays.Select(p => p.Played).ToArray())));
        }
        if (firstFinishes.Count > 0)
        {
            commands.BatchCommands.Add(Command(FinishViews,
                ("seqs", firstFinishes.Select(f => f.Seq).ToArray()),
                ("seconds", firstFinishes.Select(f => f.Seconds).ToArray()),
                ("since", firstFinishes.Select(f => f.Since).ToArray())));
        }
        var startSeqs = new long[starts.Count];
        var playSeqs = new long[plays.Count];
        var finished = new HashSet<long>();
        await using (var reader = await commands.ExecuteReaderAsync())
        {
            if (starts.Count > 0)
            {
                while (await reader.ReadAsync()) startSeqs[reader.GetInt64(0) - 1] = reader.GetInt64(1);
                await reader.NextResultAsync();
            }
            if (plays.Count > 0)
            {
                while (await reader.ReadAsync()) playSeqs[reader.GetInt64(0) - 1] = reader.GetInt64(1);
                await reader.NextResultAsync();
            }
            if (firstFinishes.Count > 0)
            {
                while (await reader.ReadAsync()) finished.Add(reader.GetInt64(0));
            }
        }

        // Answered only once committed: a kill after this loses nothing a client was told.
        for (var i = 0; i < starts.Count; i++) starts[i].Complete(startSeqs[i]);
        for (var i = 0; i < plays.Count; i++) plays[i].Complete(playSeqs[i]);
        foreach (var finish in finishes) finish.Complete(ReferenceEquals(firstOfView[finish.Seq], finish) && finished.Contains(finish.Seq));
    }

    private static NpgsqlBatchCommand Command(string sql, params (string Name, object Value)[] arrays)
    {
        var command = new NpgsqlBatchCommand(sql);
        foreach (var (name, value) in arrays) command.Parameters.AddWithValue(name, value);
        return command;
    }

    private abstract class Report
    {
        public abstract Task Task { get; }

        public abstract void Fail(Exception e);
    }

    private abstract class Report<T> : Report
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override Task Task => _done.Task;

        public void Complete(T result) => _done.TrySetResult(result);

        public override void Fail(Exception e) => _done.TrySetException(e);
    }

    private sealed class ViewStart(string videoId, int categoryFirst, int isStreaming, long started) : Report<long>
    {
        public string VideoId => videoId;
        public int CategoryFirst => categoryFirst;
        public int IsStreaming => isStreaming;
        public long Started => started;
    }

    private sealed class ViewFinish(long seq, int seconds, long since) : Report<bool>
    {
        public long Seq => seq;
        public int Seconds => seconds;
        public long Since => since;
    }

    private sealed class Play(int game, int previousSeq, long played) : Report<long>
    {
        public int Game => game;
        public int PreviousSeq => previousSeq;
        public long Played => played;
    }
}
