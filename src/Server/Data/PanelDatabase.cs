using System.Data.Common;

namespace PanelDiary.Server.Data;

/// <summary>
/// The panel's database: connections, write transactions, schema migrations and the few places where the
/// SQL of the two stores differs. An embedded SQLite file (<see cref="SqliteDatabase"/>) or a PostgreSQL
/// database shared by any number of server processes (<see cref="PostgresDatabase"/>).
/// </summary>
internal abstract class PanelDatabase
{
    /// <summary>Where the data lives, for log lines: the file's path, or host, port and database (never the password).</summary>
    public abstract string Location { get; }

    public abstract Task<DbConnection> OpenAsync(CancellationToken ct = default);

    /// <summary>
    /// A write transaction. SQLite queues this process's writers on one lock; PostgreSQL runs them side by
    /// side, each rule kept by the statement that needs it (a unique index, a guarded update, a row lock).
    /// </summary>
    public abstract Task<WriteTransaction> BeginWriteAsync(DbConnection connection);

    /// <summary>Held while the database is reset, migrated and seeded, so that processes starting together take turns.</summary>
    public abstract Task<IAsyncDisposable> StartupLockAsync(CancellationToken ct = default);

    /// <summary>Applies the migrations not applied yet, in order; refuses a database of a newer schema.</summary>
    public abstract Task MigrateAsync(CancellationToken ct = default);

    /// <summary>Removes every table of the panel, for a start from scratch.</summary>
    public abstract Task ResetAsync(CancellationToken ct = default);

    /// <summary>Closes this database's idle pooled connections.</summary>
    public abstract void ClearPool();

    /// <summary>
    /// Appended to a SELECT inside a write transaction to lock the rows it reads until the commit. Empty on
    /// SQLite, whose write transaction already excludes every other writer.
    /// </summary>
    public abstract string ForUpdate { get; }

    /// <summary>The integer at a path of dotted member names in a JSON text column, or NULL.</summary>
    public abstract string JsonInteger(string column, string path);

    /// <summary>Whether the failure is a unique index refusing a second row of the same key.</summary>
    public abstract bool IsUniqueViolation(DbException failure);

    /// <summary>
    /// After rows were inserted with ids of their own (the demo panel), moves the id generators past them.
    /// Nothing to do on SQLite, which takes the next id from the largest one.
    /// </summary>
    public virtual Task AfterExplicitIdsAsync(DbConnection connection, DbTransaction tx) => Task.CompletedTask;

    protected static Task<IAsyncDisposable> NoLock() => Task.FromResult<IAsyncDisposable>(NothingHeld.Instance);

    private sealed class NothingHeld : IAsyncDisposable
    {
        public static readonly NothingHeld Instance = new();

        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}
