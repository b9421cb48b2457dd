using System.Data.Common;
using Npgsql;

namespace Cubby.Server.Storage;

/// <summary>PostgreSQL by connection string, for an operator who outgrows one machine.</summary>
public sealed class PostgresDatabase : IDatabase, IAsyncDisposable
{
    /// <summary>The advisory lock's number: any fixed value no other program on the database uses ("CUBBYCAT").</summary>
    private const long CatalogueLockKey = 0x4355424259434154;

    private readonly NpgsqlDataSource _dataSource;

    public PostgresDatabase(string connectionString)
    {
        _dataSource = NpgsqlDataSource.Create(connectionString);
    }

    public StorageKind Kind => StorageKind.Postgres;

    internal NpgsqlDataSource DataSource => _dataSource;

    public async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken = default) =>
        await _dataSource.OpenConnectionAsync(cancellationToken);

    /// <summary>PostgreSQL takes concurrent writers well: each write runs on its own pooled connection.</summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction?, Task<T>> work, CancellationToken cancellationToken = default)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        return await work(connection, null);
    }

    /// <summary>A session-level advisory lock on a connection of its own, released with it (also when the process dies).</summary>
    public async ValueTask<IAsyncDisposable> LockCatalogueAsync(CancellationToken cancellationToken = default)
    {
        var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        try
        {
            await using var command = new NpgsqlCommand("SELECT pg_advisory_lock(@key)", connection);
            command.Parameters.AddWithValue("key", CatalogueLockKey);
            await command.ExecuteNonQueryAsync(cancellationToken);
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
        return new HeldLock(connection);
    }

    public ValueTask DisposeAsync() => _dataSource.DisposeAsync();

    private sealed class HeldLock(NpgsqlConnection connection) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            try
            {
                await using var command = new NpgsqlCommand("SELECT pg_advisory_unlock(@key)", connection);
                command.Parameters.AddWithValue("key", CatalogueLockKey);
                await command.ExecuteNonQueryAsync();
            }
            finally
            {
                // Closing the session releases the lock as well, should the unlock have failed.
                await connection.DisposeAsync();
            }
        }
    }
}
