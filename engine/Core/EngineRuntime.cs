using System.Diagnostics;

namespace Engine;

/// <summary>
/// The frame loop. <see cref="Step"/> runs one frame: main-thread posts, a pending scene load, first-frame hooks,
/// per-frame calls, routines, late per-frame calls, then the deferred destroys. Tests drive it by hand;
/// the window host drives it with the real clock.
/// </summary>
/// <remarks>
/// Threads: everything here runs on the main thread (the thread that called <see cref="Reset"/>, or else the first
/// that used the engine), except <see cref="RunOnMainThread"/> and <see cref="IsMainThread"/>, which any thread may call.
/// </remarks>
public static class EngineRuntime
{
    private static int _mainThreadId;
    private static MainThreadContext _context = new();
    private static bool _inStep;

    /// <summary>Managed id of the main thread; 0 until the engine was first used.</summary>
    public static int MainThreadId => Volatile.Read(ref _mainThreadId);

    /// <summary>True on the main thread (or before any thread has claimed it).</summary>
    public static bool IsMainThread
    {
        get
        {
            var id = MainThreadId;
            return id == 0 || id == Environment.CurrentManagedThreadId;
        }
    }

    /// <summary>
    /// The main thread's synchronisation context, pumped at the start of each frame. It is current during every frame, hook and routine step
    /// (so awaits in behaviours come back to the main thread) and always on the window thread; a test thread keeps its
    /// own context between frames, so a test's own awaits never wait for a frame that nobody steps.
    /// </summary>
    public static MainThreadContext Context => _context;

    /// <summary>True while <see cref="Pause"/>(true) is in force.</summary>
    public static bool IsPaused { get; private set; }

    /// <summary>True once <see cref="Quit"/> has run.</summary>
    public static bool HasQuit { get; private set; }

    // Every piece of the core's process-wide state, in the order Reset puts it back: the one list of what a reset
    // covers. Each is called here rather than hooked from its type's static constructor, which runs only once the type
    // is touched.
    private static readonly Action[] CoreResets =
    [
        World.Reset, SceneManager.Reset, Time.Reset, ResetFrameLoop, SettingsStore.Reset, AppPaths.Reset, Resources.Reset,
        AppServices.Reset, ServiceHosts.Reset, Input.Reset, Media.CameraServices.Reset, EngineLog.Reset,
        Camera.Reset, UI.Text.FontLibrary.Reset, UI.Widgets.Clipboard.Reset, Localization.TextStore.Reset, RenderSettings.Reset,
        AssetBundle.Reset, RenderTexture.Reset, GraphicsDevice.Reset, TemplateLoader.Reset,
    ];

    /// <summary>
    /// Puts every piece of process-wide state back to start-up (the core's list, then <see cref="ResetHooks"/>) and makes
    /// the calling thread the main thread. The seam tests use.
    /// </summary>
    public static void Reset()
    {
        foreach (var reset in CoreResets)
            reset();
        ResetHooks?.Invoke();
    }

    // The frame loop's own state: new main-thread posts, this thread as the main thread, not paused, not quit.
    private static void ResetFrameLoop()
    {
        _context = new MainThreadContext();
        Interlocked.Exchange(ref _mainThreadId, Environment.CurrentManagedThreadId);
        _inStep = false;
        IsPaused = false;
        HasQuit = false;
    }

    /// <summary>Runs after <see cref="Reset"/>, so layers above the core (the window host, the renderers) can clear their
    /// own process-wide state.</summary>
    public static event Action? ResetHooks;

    /// <summary>Hooks a layer's list of resets into <see cref="Reset"/>; they run in the order given, after the core's.</summary>
    public static void AddResets(params Action[] resets)
    {
        ArgumentNullException.ThrowIfNull(resets);
        var list = (Action[])resets.Clone();
        ResetHooks += () =>
        {
            foreach (var reset in list)
                reset();
        };
    }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> (unscaled).</summary>
    public static void Step(float deltaSeconds)
    {
        if (deltaSeconds < 0 || float.IsNaN(deltaSeconds) || float.IsInfinity(deltaSeconds))
            throw new ArgumentOutOfRangeException(nameof(deltaSeconds), deltaSeconds, "A frame lasts a finite, non-negative time.");
        ClaimMainThread();
        CheckMainThread();
        if (_inStep)
            throw new InvalidOperationException("EngineRuntime.Step was called from inside a frame.");
        _inStep = true;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_context);
        try
        {
            Time.Advance(deltaSeconds);
            Input.BeginFrame();
            _context.Pump();
            SceneManager.ApplyPendingLoad();
            RunStarts();
            foreach (var b in World.Behaviours.ToArray())
                if (b.Started && CanRun(b))
                    b.RunUpdate();
            World.StepRoutines();
            foreach (var b in World.Behaviours.ToArray())
                if (b.Started && CanRun(b))
                    b.RunLateUpdate();
            World.FlushDestroys();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
            _inStep = false;
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="deltaSeconds"/> each.</summary>
    public static void StepFrames(int frames, float deltaSeconds)
    {
        for (var i = 0; i < frames; i++)
            Step(deltaSeconds);
    }

    /// <summary>
    /// Steps frames of <paramref name="deltaSeconds"/> until <paramref name="condition"/> holds (checked before each frame)
    /// and returns how many were stepped; throws a <see cref="TimeoutException"/> naming <paramref name="what"/> once
    /// <paramref name="limit"/> of real time has passed without it. <paramref name="pauseMilliseconds"/> of real time pass
    /// between frames, so pool work and real-clock waits get the processor; <paramref name="beforeFrame"/> runs before each
    /// frame (a test's fake clock, say). With <paramref name="followClock"/> no frame is longer than the real time since
    /// the one before, as in the app: a wait on a real server then can't reach an engine-time time-out before the
    /// server could answer, however loaded the machine.
    /// </summary>
    public static int StepUntil(Func<bool> condition, string what, TimeSpan limit, float deltaSeconds = 1f / 60f,
        int pauseMilliseconds = 1, Action? beforeFrame = null, bool followClock = false) =>
        RunFramesUntil(condition, delta =>
        {
            beforeFrame?.Invoke();
            Step(delta);
        }, what, limit, pauseMilliseconds, deltaSeconds, followClock);

    /// <summary>The one "frames until" loop: the engine's and the test window's both run here.</summary>
    internal static int RunFramesUntil(Func<bool> condition, Action<float> frame, string what, TimeSpan limit,
        int pauseMilliseconds, float deltaSeconds, bool followClock)
    {
        ArgumentNullException.ThrowIfNull(condition);
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentOutOfRangeException.ThrowIfNegative(pauseMilliseconds);
        var clock = Stopwatch.StartNew();
        var frames = 0;
        var last = TimeSpan.Zero;
        while (!condition())
        {
            var now = clock.Elapsed;
            if (now > limit)
                throw new TimeoutException($"Gave up waiting for {what} after {limit.TotalSeconds:0.###} s ({frames} frames).");
            frame(followClock ? Math.Min(deltaSeconds, (float)(now - last).TotalSeconds) : deltaSeconds);
            last = now;
            frames++;
            if (pauseMilliseconds > 0)
#pragma warning disable RS0030 // the one polling pause: pool work gets the processor between frames, within the limit
                Thread.Sleep(pauseMilliseconds);
#pragma warning restore RS0030
        }
        return frames;
    }

    /// <summary>Tells every active behaviour that the app is paused (true) or resumed (false).</summary>
    public static void Pause(bool paused)
    {
        CheckMainThread();
        if (IsPaused == paused)
            return;
        IsPaused = paused;
        foreach (var b in World.Behaviours.ToArray())
            if (b.Created && !b.IsDestroyed && b.SceneObject.ActiveInHierarchy)
                b.RunPause(paused);
    }

    /// <summary>Ends the app: quit hooks, saving the settings, then every object destroyed.</summary>
    public static void Quit()
    {
        CheckMainThread();
        if (HasQuit)
            return;
        HasQuit = true;
        foreach (var b in World.Behaviours.ToArray())
            if (b.Created && !b.IsDestroyed && b.SceneObject.ActiveInHierarchy)
                b.RunQuit();
        try { SettingsStore.Save(); }
        catch (Exception e) { EngineLog.Exception(e); }
        foreach (var o in World.Objects.Where(o => o.Transform.Parent == null).ToArray())
            World.DestroyNow(o);
    }

    /// <summary>Runs <paramref name="action"/> on the main thread at the next frame (from any thread).</summary>
    public static void RunOnMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _context.Post(static a => ((Action)a!)(), action);
    }

    /// <summary>In debug builds, throws when called off the main thread, so thread misuse fails loudly.</summary>
    [Conditional("DEBUG")]
    internal static void CheckMainThread()
    {
        var id = MainThreadId;
        if (id == 0)
            ClaimMainThread();
        else if (id != Environment.CurrentManagedThreadId)
            throw new InvalidOperationException(
                $"Engine objects may only be used on the main thread (thread {id}); this is thread {Environment.CurrentManagedThreadId}. " +
                "Hand results back with EngineRuntime.RunOnMainThread or await on the main thread.");
    }

    /// <summary>Makes the calling thread the main thread if none is yet.</summary>
    internal static void ClaimMainThread() =>
        Interlocked.CompareExchange(ref _mainThreadId, Environment.CurrentManagedThreadId, 0);

    /// <summary>Gives the main thread back to <paramref name="threadId"/> (a closed test window hands it back).</summary>
    internal static void RestoreMainThread(int threadId) => Interlocked.Exchange(ref _mainThreadId, threadId);

    /// <summary>Hands the main thread to the calling thread (the window thread) and switches time to the real clock.</summary>
    internal static void BeginHosting(bool realClock)
    {
        Interlocked.Exchange(ref _mainThreadId, Environment.CurrentManagedThreadId);
        SynchronizationContext.SetSynchronizationContext(_context);
        if (realClock)
            Time.UseRealClock();
    }

    private static bool CanRun(Behaviour b) => !b.IsDestroyed && !b.Removed && b.EnabledState;

    private static void RunStarts()
    {
        // Behaviours created by a first-frame hook get theirs in the same frame.
        for (var pass = 0; pass < 100; pass++)
        {
            var any = false;
            foreach (var b in World.Behaviours.ToArray())
            {
                if (b.Started || !CanRun(b))
                    continue;
                any = true;
                b.RunStart();
            }
            if (!any)
                return;
        }
    }
}
