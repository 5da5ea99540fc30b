using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace PanelDiary.Server.Data;

/// <summary>The embedded store: one SQLite file in the data folder, written by one process.</summary>
internal sealed class SqliteDatabase : PanelDatabase
{
    private readonly string _connectionString;

    public SqliteDatabase(string path)
    {
        Path = path;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            // Writers wait for each other this long instead of failing with "database is locked".
            DefaultTimeout = 30,
        }.ToString();
    }

    public string Path { get; }

    public override string Location => Path;

    /// <summary>Serialises this process's writers; see <see cref="WriteTransaction"/>.</summary>
    public SemaphoreSlim WriterLock { get; } = new(1, 1);

    public override string ForUpdate => "";

    public override string JsonInteger(string column, string path) => $"json_extract({column}, '$.{path}')";

    public override bool IsUniqueViolation(DbException failure) =>
        failure is SqliteException { SqliteErrorCode: 19, SqliteExtendedErrorCode: 2067 or 1555 };

    /// <summary>Closes this file's idle pooled connections (other databases of the process keep theirs).</summary>
    public override void ClearPool()
    {
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    /// <summary>Deletes the database with its journal files.</summary>
    public override Task ResetAsync(CancellationToken ct = default)
    {
        ClearPool();
        foreach (var file in new[] { Path, Path + "-wal", Path + "-shm" })
        {
            if (File.Exists(file))
                File.Delete(file);
        }
        return Task.CompletedTask;
    }

    /// <summary>
    /// Creates the database file readable by its owner only (0600) before SQLite first opens it, and tightens an
    /// existing one with its journal files. SQLite gives the journal files it creates the mode of the database file.
    /// </summary>
    public void CreateOwnerOnly()
    {
        OwnerOnly.CreateFile(Path);
        OwnerOnly.TightenFile(Path + "-wal");
        OwnerOnly.TightenFile(Path + "-shm");
    }

    // One process owns the file; its start needs no turn-taking.
    public override Task<IAsyncDisposable> StartupLockAsync(CancellationToken ct = default) => NoLock();

    public override async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(ct);
        using var pragma = connection.CreateCommand();
        pragma.CommandText = "PRAGMA foreign_keys = ON; PRAGMA synchronous = NORMAL;";
        await pragma.ExecuteNonQueryAsync(ct);
        return connection;
    }

    public override async Task<WriteTransaction> BeginWriteAsync(DbConnection connection)
    {
        await WriterLock.WaitAsync();
        try
        {
            // BEGIN IMMEDIATE: the write lock is taken at once, so no reader-turned-writer can deadlock.
            return new WriteTransaction(((SqliteConnection)connection).BeginTransaction(deferred: false), WriterLock);
        }
        catch
        {
            WriterLock.Release();
            throw;
        }
    }

    public override async Task MigrateAsync(CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        await Sql.ExecAsync(connection, null, "PRAGMA journal_mode = WAL;");
        var version = Convert.ToInt32(await Sql.ScalarAsync(connection, null, "PRAGMA user_version;"));
        var migrations = Schema.Migrations;
        if (version > migrations.Count)
            throw new InvalidOperationException($"Database {Path} has schema version {version}, newer than this server knows ({migrations.Count}).");
        for (var i = version; i < migrations.Count; i++)
        {
            await using var tx = await connection.BeginTransactionAsync(ct);
            await Sql.ExecAsync(connection, tx, migrations[i]);
            // PRAGMA takes no parameters; the value is our own loop counter.
            await Sql.ExecAsync(connection, tx, $"PRAGMA user_version = {i + 1};");
            await tx.CommitAsync(ct);
        }
    }
}
