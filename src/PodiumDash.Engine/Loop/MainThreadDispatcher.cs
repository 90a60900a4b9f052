using System.Collections.Concurrent;

namespace PodiumDash.Engine.Loop;

/// <summary>
/// The synchronisation context of the main thread: work posted from any thread (await continuations of HTTP
/// requests, for example) is queued and run on the frame loop, once per frame, in the order it was posted.
/// </summary>
public sealed class MainThreadDispatcher : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly int _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>True on the thread that created the dispatcher (the main thread).</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Work waiting to run.</summary>
    public int PendingCount => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        _queue.Enqueue((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (IsMainThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(
            _ =>
            {
                try
                {
                    d(state);
                }
#pragma warning disable CA1031 // handed back to the sending thread
                catch (Exception ex)
                {
                    failure = ex;
                }
#pragma warning restore CA1031
                finally
                {
                    done.Set();
                }
            },
            null);
        done.Wait();
        if (failure is not null)
        {
            throw new InvalidOperationException("Work sent to the main thread failed.", failure);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs the work queued so far (work it queues in turn waits for the next drain).</summary>
    internal void Drain()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
#pragma warning disable CA1031 // a failing continuation must not stop the frame
            catch (Exception ex)
            {
                Logging.EngineLog.Exception(ex);
            }
#pragma warning restore CA1031
        }
    }
}
