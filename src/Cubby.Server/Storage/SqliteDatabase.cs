using System.Collections.Concurrent;
using System.Data.Common;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

namespace Cubby.Server.Storage;

/// <summary>
/// The embedded default: one SQLite file in the data folder, in WAL mode. SQLite lets one writer
/// in at a time; writes of the request path go through one writer thread that commits many of
/// them per transaction, instead of every request queueing on the file's lock.
/// </summary>
public sealed class SqliteDatabase : IDatabase, IAsyncDisposable
{
    private const int MaxBatch = 256;

    private readonly string _connectionString;
    private readonly ConditionalWeakTable<object, object> _configured = new();
    private readonly BlockingCollection<IWrite> _writes = new();
    private readonly Thread _writer;
    private readonly SemaphoreSlim _catalogueLock = new(1, 1);

    public SqliteDatabase(string filePath)
    {
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = filePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using (var first = new SqliteConnection(_connectionString))
        {
            first.Open();
            using var wal = first.CreateCommand();
            // WAL keeps readers off the writer's back; it is a property of the file, set once.
            wal.CommandText = "PRAGMA journal_mode=WAL;";
            wal.ExecuteNonQuery();
        }
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "sqlite writer" };
        _writer.Start();
    }

    public StorageKind Kind => StorageKind.Sqlite;

    public async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken = default)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancellationToken);
        // A pooled connection keeps its settings: they are applied once per underlying handle.
        if (!_configured.TryGetValue(connection.Handle!, out _))
        {
            Configure(connection);
            _configured.AddOrUpdate(connection.Handle!, this);
        }
        return connection;
    }

    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction?, Task<T>> work, CancellationToken cancellationToken = default)
    {
        var write = new Write<T>(work);
        try
        {
            _writes.Add(write, CancellationToken.None);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(SqliteDatabase));
        }
        return write.Done.Task;
    }

    /// <summary>One server per file; the lock only orders an import and a start within this process.</summary>
    public async ValueTask<IAsyncDisposable> LockCatalogueAsync(CancellationToken cancellationToken = default)
    {
        await _catalogueLock.WaitAsync(cancellationToken);
        return new Released(_catalogueLock);
    }

    private sealed class Released(SemaphoreSlim semaphore) : IAsyncDisposable
    {
        public ValueTask DisposeAsync()
        {
            semaphore.Release();
            return ValueTask.CompletedTask;
        }
    }

    /// <summary>Finishes the queued writes and closes the pooled connections, so the file can be moved or deleted.</summary>
    public ValueTask DisposeAsync()
    {
        _writes.CompleteAdding();
        _writer.Join();
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
        return ValueTask.CompletedTask;
    }

    private static void Configure(SqliteConnection connection)
    {
        using var pragmas = connection.CreateCommand();
        // In WAL mode synchronous=NORMAL keeps the file consistent through a crash or kill and
        // keeps every commit a process kill can reach; only a power cut may undo the last few.
        pragmas.CommandText = "PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON;";
        pragmas.ExecuteNonQuery();
    }

    private void WriteLoop()
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder(_connectionString) { Pooling = false }.ToString());
        connection.Open();
        Configure(connection);
        var batch = new List<IWrite>(MaxBatch);
        foreach (var first in _writes.GetConsumingEnumerable())
        {
            batch.Clear();
            batch.Add(first);
            while (batch.Count < MaxBatch && _writes.TryTake(out var next)) batch.Add(next);
            try
            {
                using var transaction = connection.BeginTransaction();
                foreach (var write in batch) write.Run(connection, transaction);
                transaction.Commit();
                // Answered only once committed: a kill after this loses nothing a client was told.
                foreach (var write in batch) write.Complete();
            }
            catch (Exception) when (batch.Count > 1)
            {
                // One bad write must not take the others down: each goes again on its own.
                foreach (var write in batch) RunAlone(connection, write);
            }
            catch (Exception e)
            {
                first.Fail(e);
            }
        }
    }

    private static void RunAlone(SqliteConnection connection, IWrite write)
    {
        try
        {
            using var transaction = connection.BeginTransaction();
            write.Run(connection, transaction);
            transaction.Commit();
            write.Complete();
        }
        catch (Exception e)
        {
            write.Fail(e);
        }
    }

    private interface IWrite
    {
        void Run(SqliteConnection connection, SqliteTransaction transaction);

        void Complete();

        void Fail(Exception e);
    }

    private sealed class Write<T>(Func<DbConnection, DbTransaction?, Task<T>> work) : IWrite
    {
        private T? _result;

        public TaskCompletionSource<T> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        // Microsoft.Data.Sqlite completes its async calls synchronously, on this writer thread.
        public void Run(SqliteConnection connection, SqliteTransaction transaction) =>
            _result = work(connection, transaction).GetAwaiter().GetResult();

        public void Complete() => Done.TrySetResult(_result!);

        public void Fail(Exception e) => Done.TrySetException(e);
    }
}
