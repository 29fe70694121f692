using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Engine;

/// <summary>
/// A window for tests, run on a thread of its own because the GL context is bound to the thread that made it.
/// Everything touching the window or the engine's objects goes through <see cref="Invoke"/>: the window thread is
/// the engine's main thread while the host is open. Time is stepped by hand and input scripted, as in headless tests.
/// </summary>
/// <remarks>Threads: Invoke from any thread; work runs on the window thread in the order posted.</remarks>
public sealed class WindowTestHost : IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private readonly int _previousMainThread = EngineRuntime.MainThreadId;
    private bool _disposed;

    // A stuck window thread fails the test (inside the 5-minute hang limit) instead of hanging it.
    private static readonly TimeSpan WindowThreadLimit = TimeSpan.FromMinutes(4);

    /// <summary>True when a display (X11 or Wayland) can be asked for a window.</summary>
    public static bool DisplayAvailable =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Opens a window of the given size; throws when it cannot be opened.</summary>
    /// <param name="displayInput">Input from the display (the window's own) instead of <see cref="Input"/>'s script.</param>
    public WindowTestHost(int width = 640, int height = 360, string title = "test window", bool displayInput = false)
    {
        Input.ScreenSize = new System.Numerics.Vector2(width, height);
        Exception? failure = null;
        var ready = new ManualResetEventSlim();
        _thread = new Thread(() =>
        {
            try
            {
                WindowHost.Open(title, width, height, realClock: false, displayInput ? null : Input);
            }
            catch (Exception e)
            {
                failure = e;
                ready.Set();
                return;
            }
            ready.Set();
            try
            {
                foreach (var work in _work.GetConsumingEnumerable())
                    work();
            }
            finally
            {
                WindowHost.Close();
            }
        })
        { IsBackground = true, Name = "window" };
        _thread.Start();
        if (!ready.Wait(WindowThreadLimit))
        {
            EngineRuntime.RestoreMainThread(_previousMainThread);
            throw new TimeoutException($"The test window did not open within {WindowThreadLimit.TotalSeconds} s.");
        }
        ready.Dispose();
        if (failure != null)
        {
            _thread.Join(WindowThreadLimit);
            EngineRuntime.RestoreMainThread(_previousMainThread);
            ExceptionDispatchInfo.Capture(failure).Throw();
        }
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The engine's input while this window is open: tests script it (real input under Xvfb is unreliable).</summary>
    public ScriptedInput Input { get; } = new();

    /// <summary>Runs <paramref name="action"/> on the window thread and waits; its exception is rethrown here.</summary>
    public void Invoke(Action action) => Invoke<object?>(() => { action(); return null; });

    /// <summary>Runs <paramref name="func"/> on the window thread and returns its result.</summary>
    public T Invoke<T>(Func<T> func)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Thread.CurrentThread == _thread)
            return func();
        T result = default!;
        ExceptionDispatchInfo? failure = null;
        var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try { result = func(); }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
            finally { done.Set(); }
        });
        // On a time-out the event stays undisposed: the window thread may still set it.
        if (!done.Wait(WindowThreadLimit))
            throw new TimeoutException($"The window thread did not finish its work within {WindowThreadLimit.TotalSeconds} s.");
        done.Dispose();
        failure?.Throw();
        return result;
    }

    /// <summary>Runs <paramref name="frames"/> full frames (engine step and drawing) of <paramref name="deltaSeconds"/> each.</summary>
    public void StepFrames(int frames, float deltaSeconds = 1f / 60f) => Invoke(() =>
    {
        for (var i = 0; i < frames; i++)
            WindowHost.RunFrame(deltaSeconds, null);
    });

    /// <summary>
    /// Runs frames of <paramref name="deltaSeconds"/> on the window thread until <paramref name="condition"/> (run there
    /// too) holds; throws a <see cref="TimeoutException"/> naming <paramref name="what"/> after <paramref name="limit"/>
    /// of real time. See <see cref="EngineRuntime.StepUntil"/>.
    /// </summary>
    public int StepUntil(Func<bool> condition, string what, TimeSpan limit, float deltaSeconds = 1f / 60f, int pauseMilliseconds = 1,
        bool followClock = false) =>
        Invoke(() => EngineRuntime.RunFramesUntil(condition, delta => WindowHost.RunFrame(delta, null), what, limit,
            pauseMilliseconds, deltaSeconds, followClock));

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> and captures it after everything was drawn.</summary>
    public FrameCapture Capture(float deltaSeconds = 0f) => Invoke(() =>
    {
        FrameCapture? capture = null;
        WindowHost.RunFrame(deltaSeconds, () => capture = WindowHost.CaptureScreen());
        return capture!;
    });

    /// <summary>Runs one frame and reads the colour at (x, y), top-left origin, after everything was drawn.</summary>
    public Color32 ReadPixel(int x, int y) => Capture().GetPixel(x, y);

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> and saves it as a PNG file; returns the full path.</summary>
    public string Screenshot(string path, float deltaSeconds = 1f / 60f) => Capture(deltaSeconds).SavePng(path);

    /// <summary>Closes the window and ends its thread.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _work.CompleteAdding();
        var ended = _thread.Join(WindowThreadLimit);
        EngineRuntime.RestoreMainThread(_previousMainThread);
        if (!ended)
            throw new TimeoutException($"The window thread did not close within {WindowThreadLimit.TotalSeconds} s.");
        _work.Dispose();
    }
}
