using System.Data.Common;

namespace Cubby.Server.Storage;

/// <summary>The one seam between the server and its database engine.</summary>
public interface IDatabase
{
    StorageKind Kind { get; }

    /// <summary>Opens a new connection; the caller disposes it.</summary>
    ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken = default);
}

public enum StorageKind
{
    Sqlite,
    Postgres,
}
