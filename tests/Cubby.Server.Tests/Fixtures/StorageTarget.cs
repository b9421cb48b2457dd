using Npgsql;

namespace Cubby.Server.Tests.Fixtures;

/// <summary>
/// Where a test server keeps its data: SQLite in its temp folder, or a fresh database on the
/// PostgreSQL server named by CUBBY_TEST_POSTGRES (those tests skip when it is unset).
/// </summary>
public abstract class StorageTarget
{
    public const string PostgresVariable = "CUBBY_TEST_POSTGRES";

    public abstract string Name { get; }

    public virtual bool IsAvailable => true;

    /// <summary>
    /// Skips a test that needs this storage when it is not configured; under CI a missing server is a
    /// failure, since a skipped suite there would hide a broken install step.
    /// </summary>
    public void Require()
    {
        if (IsAvailable) return;
        if (Environment.GetEnvironmentVariable("CI") == "true")
            Assert.Fail($"{PostgresVariable} is not set; CI must start PostgreSQL");
        Skip.If(true, $"{PostgresVariable} is not set");
    }

    public abstract Task<(string Storage, string? ConnectionString)> CreateAsync();

    public virtual Task DropAsync() => Task.CompletedTask;

    public static StorageTarget Sqlite() => new SqliteTarget();

    public static StorageTarget Postgres() => new PostgresTarget();

    private sealed class SqliteTarget : StorageTarget
    {
        public override string Name => "sqlite";

        public override Task<(string, string?)> CreateAsync() => Task.FromResult<(string, string?)>(("sqlite", null));
    }

    private sealed class PostgresTarget : StorageTarget
    {
        private readonly string? _server = Environment.GetEnvironmentVariable(PostgresVariable);
        private string? _database;

        public override string Name => "postgres";

        public override bool IsAvailable => !string.IsNullOrWhiteSpace(_server);

        public override async Task<(string, string?)> CreateAsync()
        {
            _database = "cubby_test_" + Guid.NewGuid().ToString("N")[..12];
            await using (var connection = new NpgsqlConnection(_server))
            {
                await connection.OpenAsync();
                await using var create = new NpgsqlCommand($"CREATE DATABASE {_database} ENCODING 'UTF8' TEMPLATE template0", connection);
                await create.ExecuteNonQueryAsync();
            }
            var builder = new NpgsqlConnectionStringBuilder(_server) { Database = _database };
            return ("postgres", builder.ConnectionString);
        }

        public override async Task DropAsync()
        {
            if (_database is null) return;
            NpgsqlConnection.ClearAllPools();
            await using var connection = new NpgsqlConnection(_server);
            await connection.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_database} WITH (FORCE)", connection);
            await drop.ExecuteNonQueryAsync();
        }
    }
}
