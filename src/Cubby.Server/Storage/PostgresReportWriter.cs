using System.Threading.Channels;
using Npgsql;

namespace Cubby.Server.Storage;

/// <summary>
/// Reports on PostgreSQL through one writer that takes whatever is waiting and writes it as one
/// multi-row statement per kind in one transaction: a commit per request, each on its own pooled
/// connection, kept the server at a few thousand reports a second and the database's cores busy.
/// Every report of a batch is answered only after the commit.
/// </summary>
public sealed class PostgresReportWriter : IReportWriter, IAsyncDisposable
{
    private const int MaxBatch = 4096;

    // Numbers come from the tables' own sequences in the statement that inserts the rows, each
    // paired with its row's place in the arrays, so every caller gets its own row's number.
    private const string InsertViews = """
        WITH input AS (
            SELECT nextval(pg_get_serial_sequence('views', 'seq')) AS seq, t.*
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
            SELECT nextval(pg_get_serial_sequence('game_plays', 'seq')) AS seq, t.*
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
    private readonly Channel<Report> _queue = Channel.CreateUnbounded<Report>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _writer;

    public PostgresReportWriter(NpgsqlDataSource dataSource)
    {
        _dataSource = dataSource;
        _writer = Task.Run(WriteLoopAsync);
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
        await _writer;
    }

    private Task<T> Enqueue<T>(Report report)
    {
        if (!_queue.Writer.TryWrite(report)) throw new ObjectDisposedException(nameof(PostgresReportWriter));
        return (Task<T>)report.Task;
    }

    private async Task WriteLoopAsync()
    {
        var batch = new List<Report>(MaxBatch);
        while (await _queue.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var report)) batch.Add(report);
            try
            {
                await WriteAsync(batch);
            }
            catch (Exception) when (batch.Count > 1)
            {
                // One bad report must not take the others down: each goes again on its own.
                foreach (var report in batch)
                {
                    try
                    {
                        await WriteAsync([report]);
                    }
                    catch (Exception e)
                    {
                        report.Fail(e);
                    }
                }
            }
            catch (Exception e)
            {
                batch[0].Fail(e);
            }
        }
    }

    private async Task WriteAsync(IReadOnlyList<Report> batch)
    {
        var starts = batch.OfType<ViewStart>().ToList();
        var plays = batch.OfType<Play>().ToList();
        // A view finished twice in one batch: the first counts, as it would one after the other.
        var finishes = batch.OfType<ViewFinish>().ToList();
        var firstOfView = new Dictionary<long, ViewFinish>();
        foreach (var finish in finishes) firstOfView.TryAdd(finish.Seq, finish);
        var firstFinishes = firstOfView.Values.ToList();

        await using var connection = await _dataSource.OpenConnectionAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        var startSeqs = starts.Count == 0 ? [] : await NumbersAsync(connection, transaction, InsertViews, starts.Count,
            ("video_ids", starts.Select(s => s.VideoId).ToArray()),
            ("categories", starts.Select(s => s.CategoryFirst).ToArray()),
            ("streaming", starts.Select(s => s.IsStreaming).ToArray()),
            ("started", starts.Select(s => s.Started).ToArray()));
        var playSeqs = plays.Count == 0 ? [] : await NumbersAsync(connection, transaction, InsertPlays, plays.Count,
            ("games", plays.Select(p => p.Game).ToArray()),
            ("previous", plays.Select(p => (long)p.PreviousSeq).ToArray()),
            ("played", plays.Select(p => p.Played).ToArray()));
        var finished = new HashSet<long>();
        if (firstFinishes.Count > 0)
        {
            await using var command = new NpgsqlCommand(FinishViews, connection, transaction);
            command.Parameters.AddWithValue("seqs", firstFinishes.Select(f => f.Seq).ToArray());
            command.Parameters.AddWithValue("seconds", firstFinishes.Select(f => f.Seconds).ToArray());
            command.Parameters.AddWithValue("since", firstFinishes.Select(f => f.Since).ToArray());
            await using var reader = await command.ExecuteReaderAsync();
            while (await reader.ReadAsync()) finished.Add(reader.GetInt64(0));
        }
        await transaction.CommitAsync();

        // Answered only once committed: a kill after this loses nothing a client was told.
        for (var i = 0; i < starts.Count; i++) starts[i].Complete(startSeqs[i]);
        for (var i = 0; i < plays.Count; i++) plays[i].Complete(playSeqs[i]);
        foreach (var finish in finishes) finish.Complete(ReferenceEquals(firstOfView[finish.Seq], finish) && finished.Contains(finish.Seq));
    }

    private static async Task<long[]> NumbersAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, string sql, int count, params (string Name, object Value)[] arrays)
    {
        await using var command = new NpgsqlCommand(sql, connection, transaction);
        foreach (var (name, value) in arrays) command.Parameters.AddWithValue(name, value);
        var numbers = new long[count];
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync()) numbers[reader.GetInt64(0) - 1] = reader.GetInt64(1);
        return numbers;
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
