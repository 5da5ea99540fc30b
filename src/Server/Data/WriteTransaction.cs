using System.Data.Common;

namespace PanelDiary.Server.Data;

/// <summary>
/// A write transaction, begun by <see cref="PanelDatabase.BeginWriteAsync"/>. On SQLite it holds the
/// database's in-process writer lock: SQLite allows one writer at a time, and queueing writers on an async
/// lock here, instead of letting them meet SQLite's busy handler (which sleeps and retries), keeps tail
/// latency low when many answers arrive at once. On PostgreSQL it holds no lock of its own.
/// </summary>
internal sealed class WriteTransaction : IAsyncDisposable
{
    private readonly SemaphoreSlim? _writerLock;
    private bool _released;

    public WriteTransaction(DbTransaction inner, SemaphoreSlim? writerLock)
    {
        Inner = inner;
        _writerLock = writerLock;
    }

    public DbTransaction Inner { get; }

    public static implicit operator DbTransaction(WriteTransaction transaction) => transaction.Inner;

    public Task CommitAsync() => Inner.CommitAsync();

    public Task RollbackAsync() => Inner.RollbackAsync();

    public async ValueTask DisposeAsync()
    {
        await Inner.DisposeAsync();
        if (!_released)
        {
            _released = true;
            _writerLock?.Release();
        }
    }
}
