/*
 * Queues callbacks from any thread and runs them when the runtime's Step calls Pump. Post returns
 * at once, while Send from another thread blocks until a pump has run its callback.
 */
using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Synchronization context of the frame loop: continuations posted from anywhere run on the main thread
/// when the runtime pumps it once per frame.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    // A chain of continuations that keeps posting must not hang a frame.
    private const int MAX_ROUNDS_PER_PUMP = 16;

    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();

    /// <summary>
    /// Starts as the constructing thread and is set again by each Step to the thread running the
    /// frame.
    /// </summary>
    public int MainThreadId { get; internal set; } = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public int PendingCount => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        // Queueing here would deadlock, as this thread would wait for a pump only it can run.
        if (IsMainThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                error = e;
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        if (error is not null)
        {
            throw new AggregateException(error);
        }
    }

    /// <summary>
    /// Returns itself so that copies share the one queue.
    /// </summary>
    public override SynchronizationContext CreateCopy() => this;

    internal void Pump()
    {
        for (var round = 0; round < MAX_ROUNDS_PER_PUMP && !_queue.IsEmpty; round++)
        {
            // Callbacks posted during a round wait for the next round. After 16 rounds the rest
            // stay queued for the next pump.
            var count = _queue.Count;
            for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
            {
                try
                {
                    item.Callback(item.State);
                }
                catch (Exception e)
                {
                    Log.Exception(e, "Main-thread continuation");
                }
            }
        }
    }
}
