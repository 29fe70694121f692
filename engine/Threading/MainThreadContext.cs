using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The main thread's synchronisation context. Posts from any thread run on the main thread, asynchronously, in the
/// order they were posted, when the frame loop pumps the queue at the start of each frame.
/// </summary>
/// <remarks>Threads: Post and Send from any thread (lock-free queue); Pump on the main thread only.</remarks>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();

    /// <summary>Queues work for the next pump.</summary>
    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        _queue.Enqueue((d, state));
    }

    /// <summary>Runs inline on the main thread; from another thread, queues and blocks until the main thread ran it.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (EngineRuntime.IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { failure = e; }
            finally { done.Set(); }
        }, null);
        // Send's contract is to return once the work ran; a time limit would leave it queued after the caller gave up.
#pragma warning disable RS0030
        done.Wait();
#pragma warning restore RS0030
        if (failure != null)
            throw new InvalidOperationException("Work sent to the main thread failed.", failure);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Number of queued posts.</summary>
    public int PendingCount => _queue.Count;

    /// <summary>Runs what was queued before this call; posts made while pumping wait for the next pump.</summary>
    public void Pump()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try { item.Callback(item.State); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}
