using System.Data.Common;

namespace Cubby.Server.Storage;

/// <summary>The one seam between the server and its database engine.</summary>
public interface IDatabase
{
    StorageKind Kind { get; }

    /// <summary>Opens a new connection; the caller disposes it.</summary>
    ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken = default);

    /// <summary>
    /// Runs a small write of the request path (a report) and completes once it is committed. The
    /// work gets a connection and, where the engine batches writes, the transaction to use.
    /// </summary>
    Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction?, Task<T>> work, CancellationToken cancellationToken = default);

    /// <summary>
    /// Holds the store's catalogue lock until disposed: schema steps, imports and the clean-up of
    /// the media folder run under it, so that instances started together on one database (and the
    /// import command beside them) take turns instead of racing on the same rows and folders.
    /// </summary>
    ValueTask<IAsyncDisposable> LockCatalogueAsync(CancellationToken cancellationToken = default);
}

public enum StorageKind
{
    Sqlite,
    Postgres,
}
