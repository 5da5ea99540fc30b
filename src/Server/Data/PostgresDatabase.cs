using System.Data.Common;
using Npgsql;

namespace PanelDiary.Server.Data;

/// <summary>
/// The panel on PostgreSQL: any number of server processes share one database. Nothing a rule depends on is
/// kept in a process; uniqueness is a unique index, stock and points are guarded updates, and the few
/// read-then-decide steps lock the row they read.
/// </summary>
internal sealed class PostgresDatabase : PanelDatabase
{
    // The advisory lock that start-ups of one schema take turns on ("PDmigr").
    private const long StartupLockKey = 0x50_44_6D_69_67_72;

    private readonly NpgsqlDataSource _dataSource;

    public PostgresDatabase(string connectionString)
    {
        NpgsqlConnectionStringBuilder builder;
        try
        {
            builder = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException e)
        {
            throw new ArgumentException($"The database connection is not a valid PostgreSQL connection string: {e.Message}", e);
        }
        if (string.IsNullOrWhiteSpace(builder.Host))
            throw new ArgumentException("The database connection names no Host.");
        var schema = builder.SearchPath is { Length: > 0 } path ? path.Split(',')[0].Trim() : "public";
        Location = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database ?? builder.Username}" + (schema == "public" ? "" : $" (schema {schema})");
        // The server sets no session state worth clearing (advisory locks are let go explicitly), so a connection
        // goes back to the pool without a DISCARD ALL round trip after every request.
        builder.NoResetOnClose = true;
        // The store runs a few dozen distinct statements over and over: each is parsed and planned once per connection.
        if (builder.MaxAutoPrepare == 0)
            builder.MaxAutoPrepare = 100;
        _dataSource = NpgsqlDataSource.Create(builder);
    }

    public override string Location { get; }

    public override string ForUpdate => " FOR UPDATE";

    public override string JsonInteger(string column, string path) =>
        $"(({column})::jsonb #>> '{{{path.Replace('.', ',')}}}')::numeric::integer";

    public override bool IsUniqueViolation(DbException failure) =>
        failure is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public override void ClearPool() => _dataSource.Clear();

    public override async Task<DbConnection> OpenAsync(CancellationToken ct = default) => await _dataSource.OpenConnectionAsync(ct);

    // Read committed: each statement sees what other transactions committed before it began, and an update
    // that waited for another's row lock re-checks its WHERE clause against the row that transaction left.
    public override async Task<WriteTransaction> BeginWriteAsync(DbConnection connection) =>
        new(await connection.BeginTransactionAsync(System.Data.IsolationLevel.ReadCommitted), writerLock: null);

    public override async Task<IAsyncDisposable> StartupLockAsync(CancellationToken ct = default)
    {
        NpgsqlConnection connection;
        try
        {
            connection = await _dataSource.OpenConnectionAsync(ct);
        }
        catch (Exception e) when (e is DbException or TimeoutException)
        {
            // The first connection of the start: a database that is not there is told plainly, like a port that is taken.
            throw new IOException($"The database {Location} could not be opened: {e.Message}", e);
        }
        try
        {
            // Keyed by the schema too, so that panels in separate schemas of one database start independently.
            if (await Sql.ScalarAsync(connection, null, "SELECT current_schema()") is null)
                throw new IOException($"The database {Location} has none of the schemas of its Search Path; create the schema or name one that exists.");
            await Sql.ExecAsync(connection, null, "SELECT pg_advisory_lock(@k, hashtext(current_schema()))", ("@k", (int)(StartupLockKey & 0x7FFF_FFFF)));
            return new HeldLock(connection);
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    public override async Task MigrateAsync(CancellationToken ct = default)
    {
        try
        {
            await MigrateSchemaAsync(ct);
        }
        catch (PostgresException e)
        {
            // Typically a user without the right to create tables in the schema (PostgreSQL 15 grants none in "public" to others than its owner).
            throw new IOException($"The database {Location} could not be migrated: {e.MessageText}", e);
        }
    }

    private async Task MigrateSchemaAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await Sql.ExecAsync(connection, null, "CREATE TABLE IF NOT EXISTS schema_version (version integer NOT NULL)");
        var stored = await Sql.ScalarAsync(connection, null, "SELECT version FROM schema_version");
        if (stored is null)
            await Sql.ExecAsync(connection, null, "INSERT INTO schema_version (version) VALUES (0)");
        var version = stored is null ? 0 : Convert.ToInt32(stored);
        var migrations = Schema.PostgresMigrations;
        if (version > migrations.Count)
            throw new InvalidOperationException($"Database {Location} has schema version {version}, newer than this server knows ({migrations.Count}).");
        for (var i = version; i < migrations.Count; i++)
        {
            await using var tx = await connection.BeginTransactionAsync(ct);
            await Sql.ExecAsync(connection, tx, migrations[i]);
            await Sql.ExecAsync(connection, tx, "UPDATE schema_version SET version = @v", ("@v", i + 1));
            await tx.CommitAsync(ct);
        }
    }

    /// <summary>Drops every table of the panel's schema (the first of the search path), with the version table.</summary>
    public override async Task ResetAsync(CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        var tables = await Sql.ListAsync(connection, null,
            "SELECT quote_ident(table_name) FROM information_schema.tables WHERE table_schema = current_schema() AND table_type = 'BASE TABLE'",
            r => r.GetString(0));
        if (tables.Count > 0)
            await Sql.ExecAsync(connection, null, $"DROP TABLE {string.Join(", ", tables)} CASCADE");
    }

    public override async Task AfterExplicitIdsAsync(DbConnection connection, DbTransaction tx)
    {
        var tables = await Sql.ListAsync(connection, tx,
            "SELECT quote_ident(table_name) FROM information_schema.columns WHERE table_schema = current_schema() AND column_name = 'id' AND is_identity = 'YES'",
            r => r.GetString(0));
        foreach (var table in tables)
        {
            await Sql.ExecAsync(connection, tx,
                $"SELECT setval(pg_get_serial_sequence('{table}', 'id'), COALESCE((SELECT MAX(id) FROM {table}), 0) + 1, false)");
        }
    }

    private sealed class HeldLock(NpgsqlConnection connection) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            try
            {
                await Sql.ExecAsync(connection, null, "SELECT pg_advisory_unlock_all()");
            }
            finally
            {
                // A closed session lets go of its advisory locks in any case.
                await connection.DisposeAsync();
            }
        }
    }
}
