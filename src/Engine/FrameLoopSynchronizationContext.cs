namespace PanelDiary.Engine;

/// <summary>
/// Sends <c>await</c> continuations (and anything else posted to the context) back to the frame loop,
/// where they run in the first phase of the next frame.
/// </summary>
public sealed class FrameLoopSynchronizationContext : SynchronizationContext
{
    private readonly FrameLoop _loop;

    internal FrameLoopSynchronizationContext(FrameLoop loop) => _loop = loop;

    public FrameLoop Loop => _loop;

    public override void Post(SendOrPostCallback d, object? state) => _loop.Post(() => d(state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (_loop.IsLoopThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim(false);
        Exception? failure = null;
        _loop.Post(() =>
        {
            try { d(state); }
            catch (Exception e) { failure = e; }
            finally { done.Set(); }
        });
        done.Wait();
        if (failure != null) throw new InvalidOperationException("A callback sent to the frame loop failed", failure);
    }

    public override SynchronizationContext CreateCopy() => this;
}
