using System.Collections;

namespace Engine;

/// <summary>
/// Handle of a frame-stepped routine started by <see cref="Behaviour.StartRoutine"/>. The first step runs inside
/// StartRoutine; later steps run once per frame after the per-frame calls. Stopping disposes the iterators, so their
/// <c>finally</c> blocks run.
/// </summary>
/// <remarks>Threads: main thread only.</remarks>
public sealed class Routine
{
    // Nested IEnumerators run as sub-routines on this stack; the top one is stepped.
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waitingFor;
    private double _resumeAt;
    private int _yieldFrame;
    private bool _running;
    private bool _stopRequested;

    internal Routine(Behaviour? owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    /// <summary>The behaviour that runs this routine.</summary>
    public Behaviour? Owner { get; }

    /// <summary>True once the routine ended, was stopped or failed.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Runs steps until the routine waits again or ends.</summary>
    internal void Advance()
    {
        AdvanceSteps();
        if (IsDone && _waiters != null)
        {
            // Routines waiting for this one go on in the same frame, as if it had been a nested routine.
            var waiters = _waiters;
            _waiters = null;
            foreach (var w in waiters)
                if (w._waitingFor == this)
                    w.Advance();
        }
    }

    private List<Routine>? _waiters;

    private void AdvanceSteps()
    {
        if (IsDone || _running)
            return;
        _running = true;
        // As for hooks: an await inside a routine step comes back to the main thread.
        var previousContext = SynchronizationContext.Current;
        var context = EngineRuntime.Context;
        if (previousContext != context)
            SynchronizationContext.SetSynchronizationContext(context);
        try
        {
            while (!IsDone && !_stopRequested)
            {
                if (_waitingFor != null || _stack.Count == 0)
                {
                    if (!WaitOver())
                        return;
                    _waitingFor = null;
                }
                if (_stack.Count == 0)
                {
                    IsDone = true;
                    return;
                }
                var top = _stack.Peek();
                bool moved;
                try
                {
                    moved = top.MoveNext();
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                    Stop();
                    return;
                }
                if (_stopRequested)
                    break;
                if (!moved)
                {
                    (_stack.Pop() as IDisposable)?.Dispose();
                    if (_stack.Count == 0)
                    {
                        IsDone = true;
                        return;
                    }
                    continue;
                }
                if (!BeginWait(top.Current))
                    return;
            }
        }
        finally
        {
            _running = false;
            if (_stopRequested && !IsDone)
                Stop();
            if (previousContext != context)
                SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    /// <summary>Ends the routine now; runs the iterators' finally blocks (innermost first).</summary>
    internal void Stop()
    {
        if (IsDone)
            return;
        if (_running)
        {
            // Disposing an iterator while it runs skips its finally blocks; finish after the current step.
            _stopRequested = true;
            return;
        }
        IsDone = true;
        while (_stack.Count > 0)
        {
            try { (_stack.Pop() as IDisposable)?.Dispose(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        _waitingFor = null;
    }

    /// <summary>Marks the routine done without running any of its code (engine teardown).</summary>
    internal void Abandon()
    {
        IsDone = true;
        _stack.Clear();
        _waitingFor = null;
    }

    // Returns true when the routine may go on within this call.
    private bool BeginWait(object? value)
    {
        _yieldFrame = Time.FrameCount;
        switch (value)
        {
            case null:
                _waitingFor = NextFrame;
                return false;
            case IEnumerator nested:
                _stack.Push(nested);
                return true;
            case WaitSeconds w:
                _resumeAt = Time.ScaledTime + w.Seconds;
                _waitingFor = w;
                return false;
            case WaitSecondsRealtime w:
                _resumeAt = Time.RealtimeExact + w.Seconds;
                _waitingFor = w;
                return false;
            case Routine { IsDone: false } other:
                _waitingFor = other;
                (other._waiters ??= new List<Routine>()).Add(this);
                return false;
            default:
                _waitingFor = value;
                return WaitOver();
        }
    }

    private static readonly object NextFrame = new();

    private bool WaitOver() => _waitingFor switch
    {
        null => true,
        WaitSeconds => Time.FrameCount > _yieldFrame && Time.ScaledTime >= _resumeAt,
        WaitSecondsRealtime => Time.FrameCount > _yieldFrame && Time.RealtimeExact >= _resumeAt,
        WaitUntil w => Check(w.Condition, true),
        WaitWhile w => !Check(w.Condition, false),
        AsyncOperation op => op.IsDone,
        Task t => t.IsCompleted,
        Routine r => r.IsDone,
        _ => Time.FrameCount > _yieldFrame, // null and any other value wait one frame
    };

    private bool Check(Func<bool> condition, bool onError)
    {
        try { return condition(); }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            Stop();
            return onError;
        }
    }
}
