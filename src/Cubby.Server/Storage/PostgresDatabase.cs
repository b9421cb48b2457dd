using System.Data.Common;
using Npgsql;

namespace Cubby.Server.Storage;

/// <summary>PostgreSQL by connection string, for an operator who outgrows one machine.</summary>
public sealed class PostgresDatabase : IDatabase, IAsyncDisposable
{
    private readonly NpgsqlDataSource _dataSource;

    public PostgresDatabase(string connectionString)
    {
        _dataSource = NpgsqlDataSource.Create(connectionString);
    }

    public StorageKind Kind => StorageKind.Postgres;

    public async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken = default) =>
        await _dataSource.OpenConnectionAsync(cancellationToken);

    /// <summary>PostgreSQL takes concurrent writers well: each write runs on its own pooled connection.</summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction?, Task<T>> work, CancellationToken cancellationToken = default)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        return await work(connection, null);
    }

    public ValueTask DisposeAsync() => _dataSource.DisposeAsync();
}
