using System.Collections;

namespace Engine;

/// <summary>
/// A component with lifecycle hooks and routines. Order of calls: <see cref="OnCreate"/> once at the first activation,
/// <see cref="OnEnabled"/>, <see cref="OnStart"/> once before the first <see cref="OnUpdate"/>, then each frame
/// OnUpdate, routines and <see cref="OnLateUpdate"/>; <see cref="OnDisabled"/> and <see cref="OnDestroyed"/> at the end.
/// Behaviours are called in creation order.
/// </summary>
/// <remarks>Threads: main thread only (checked in debug builds).</remarks>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    private readonly List<Routine> _routines = new();

    internal bool Created;
    internal bool Started;
    internal bool EnabledState; // OnEnabled ran and OnDisabled has not since

    /// <summary>Whether the behaviour takes part in the frame; changing it fires OnEnabled or OnDisabled when the object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            EngineRuntime.CheckMainThread();
            if (_enabled == value)
                return;
            _enabled = value;
            SyncState();
        }
    }

    /// <summary>True when enabled on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !Removed && SceneObject.ActiveInHierarchy;

    /// <summary>Called once, when the object is first active (so never while it was only ever inactive).</summary>
    protected virtual void OnCreate() { }

    /// <summary>Called each time the behaviour becomes active and enabled.</summary>
    protected virtual void OnEnabled() { }

    /// <summary>Called once, before the first per-frame call.</summary>
    protected virtual void OnStart() { }

    /// <summary>Called every frame while active and enabled.</summary>
    protected virtual void OnUpdate() { }

    /// <summary>Called every frame after all per-frame calls and routines.</summary>
    protected virtual void OnLateUpdate() { }

    /// <summary>Called each time the behaviour stops being active and enabled, and before it is destroyed.</summary>
    protected virtual void OnDisabled() { }

    /// <summary>Called when the behaviour is destroyed, if it was ever created.</summary>
    protected virtual void OnDestroyed() { }

    /// <summary>Called when the app is paused (true) or resumed (false).</summary>
    protected virtual void OnPause(bool paused) { }

    /// <summary>Called when the app quits, before everything is destroyed.</summary>
    protected virtual void OnQuit() { }

    /// <summary>Starts a frame-stepped routine; its first step runs before this returns.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        EngineRuntime.CheckMainThread();
        var handle = new Routine(this, routine);
        if (Removed || IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            EngineLog.Error($"Routine not started: the object \"{Name}\" is inactive or destroyed. Start routines on an active object.");
            handle.Stop();
            return handle;
        }
        _routines.Add(handle);
        World.Routines.Add(handle);
        handle.Advance();
        return handle;
    }

    /// <summary>Stops one routine of this behaviour; its finally blocks run.</summary>
    public void StopRoutine(Routine? routine)
    {
        EngineRuntime.CheckMainThread();
        if (routine == null || routine.Owner != this)
            return;
        routine.Stop();
        _routines.Remove(routine);
    }

    /// <summary>Stops every routine of this behaviour.</summary>
    public void StopAllRoutines()
    {
        EngineRuntime.CheckMainThread();
        foreach (var r in _routines.ToArray())
            r.Stop();
        _routines.Clear();
    }

    internal void ForgetFinishedRoutines() => _routines.RemoveAll(r => r.IsDone);

    // Brings the hook state in line with the object's activity and Enabled; safe to call any time.
    internal void SyncState()
    {
        if (Removed)
            return;
        var live = !World.ActivationSuspended && SceneObject.ActiveInHierarchy;
        if (!live && _routines.Count > 0 && !World.ActivationSuspended)
            StopAllRoutines(); // deactivating an object ends its routines, disabling a behaviour does not
        if (live && !Created)
        {
            Created = true;
            Call(OnCreate);
            if (Removed)
                return;
            live = !World.ActivationSuspended && SceneObject.ActiveInHierarchy;
        }
        var want = live && _enabled && !DestroyRequested;
        if (want && !EnabledState)
        {
            EnabledState = true;
            Call(OnEnabled);
        }
        else if (!want && EnabledState && (!live || !_enabled))
        {
            EnabledState = false;
            Call(OnDisabled);
        }
    }

    internal void RunStart()
    {
        Started = true;
        Call(OnStart);
    }

    internal void RunUpdate() => Call(OnUpdate);
    internal void RunLateUpdate() => Call(OnLateUpdate);
    internal void RunPause(bool paused) => Call(() => OnPause(paused));
    internal void RunQuit() => Call(OnQuit);

    internal void RunDestroy()
    {
        StopAllRoutines();
        if (EnabledState)
        {
            EnabledState = false;
            Call(OnDisabled);
        }
        Removed = true;
        if (Created)
            Call(OnDestroyed);
    }

    internal void CallDisabledHook() => OnDisabled();

    internal void CopyEngineStateTo(Behaviour clone) => clone._enabled = _enabled;

    // Hooks run with the main-thread context current, wherever they were triggered from (a test's AddComponent,
    // a frame), so an await started in a hook comes back to the main thread.
    internal static void Call(Action hook)
    {
        var previous = SynchronizationContext.Current;
        var context = EngineRuntime.Context;
        if (previous != context)
            SynchronizationContext.SetSynchronizationContext(context);
        try { hook(); }
        catch (Exception e) { EngineLog.Exception(e); }
        finally
        {
            if (previous != context)
                SynchronizationContext.SetSynchronizationContext(previous);
        }
    }
}
