using Microsoft.Data.Sqlite;

namespace PanelDiary.Server.Data;

/// <summary>
/// A write transaction under the database's in-process writer lock. SQLite allows one writer at a time;
/// queueing writers on an async lock here, instead of letting them meet SQLite's busy handler (which
/// sleeps and retries), keeps tail latency low when many answers arrive at once.
/// </summary>
internal sealed class WriteTransaction : IAsyncDisposable
{
    private readonly SemaphoreSlim _writerLock;
    private bool _released;

    private WriteTransaction(SqliteTransaction inner, SemaphoreSlim writerLock)
    {
        Inner = inner;
        _writerLock = writerLock;
    }

    public SqliteTransaction Inner { get; }

    public static implicit operator SqliteTransaction(WriteTransaction transaction) => transaction.Inner;

    public static async Task<WriteTransaction> BeginAsync(SqliteConnection connection, SemaphoreSlim writerLock)
    {
        await writerLock.WaitAsync();
        try
        {
            // BEGIN IMMEDIATE: the write lock is taken at once, so no reader-turned-writer can deadlock.
            return new WriteTransaction(connection.BeginTransaction(deferred: false), writerLock);
        }
        catch
        {
            writerLock.Release();
            throw;
        }
    }

    public Task CommitAsync() => Inner.CommitAsync();

    public Task RollbackAsync() => Inner.RollbackAsync();

    public async ValueTask DisposeAsync()
    {
        await Inner.DisposeAsync();
        if (!_released)
        {
            _released = true;
            _writerLock.Release();
        }
    }
}
