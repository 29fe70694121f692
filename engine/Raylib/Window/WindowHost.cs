using Raylib_cs;

namespace Engine;

/// <summary>
/// The native window (raylib) and its frame loop over the engine core: each frame steps the engine with the real
/// frame time, then draws the render passes. There is one window per process.
/// </summary>
/// <remarks>
/// Threads: the GL context belongs to the thread that opened the window, which becomes the engine's main thread;
/// every member runs there, except <see cref="RequestScreenshot"/>, which only stores a path under <c>ScreenshotLock</c>.
/// </remarks>
public sealed class WindowHost
{
    private static readonly object ScreenshotLock = new();
    private static readonly List<string> PendingScreenshots = new();
    private static int _appliedFrameRate = -1;
    private static bool _minimized;

    // The render passes, the frame event and pending screenshots are cleared by every engine reset.
    private WindowHost() { }

    /// <summary>Drawing of the layers above the core, run each frame in list order.</summary>
    public static List<IRenderPass> RenderPasses { get; } = new();

    /// <summary>Raised each frame after the render passes, while drawing is still open.</summary>
    public static event Action? Frame;

    /// <summary>Colour the frame is cleared to before the passes draw.</summary>
    public static Color32 ClearColor { get; set; } = new(24, 24, 28, 255);

    /// <summary>The OpenGL vendor and renderer of the open window ("" when unknown).</summary>
    public static string Renderer { get; private set; } = "";

    /// <summary>
    /// True when the open window was given 4x multisampling (a GPU renderer); on a CPU renderer the scene's edges are
    /// smoothed by a post-process instead (see <see cref="RenderSettings.EdgeSmoothing"/>).
    /// </summary>
    public static bool Multisampled { get; private set; }

    /// <summary>The open window's size in pixels (zero without a window).</summary>
    public static System.Numerics.Vector2 Size => IsOpen ? new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) : System.Numerics.Vector2.Zero;

    /// <summary>
    /// The smallest size the user may give the window (zero: no limit). A window smaller than a new limit grows to
    /// it at once. Without a window the limit is kept and applied when one opens.
    /// </summary>
    public static System.Numerics.Vector2 MinimumSize
    {
        get => _minimumSize;
        set
        {
            _minimumSize = System.Numerics.Vector2.Max(value, System.Numerics.Vector2.Zero);
            if (IsOpen)
                ApplyMinimumSize();
        }
    }

    private static System.Numerics.Vector2 _minimumSize;

    private static void ApplyMinimumSize()
    {
        int w = (int)MathF.Ceiling(_minimumSize.X), h = (int)MathF.Ceiling(_minimumSize.Y);
        Raylib.SetWindowMinSize(w, h);
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        if (width < w || height < h)
            Raylib.SetWindowSize(Math.Max(width, w), Math.Max(height, h));
    }

    /// <summary>The open window's top-left corner on the screen, in pixels.</summary>
    internal static System.Numerics.Vector2 ScreenPosition => Raylib.GetWindowPosition();

    /// <summary>True while a window is open in this process.</summary>
    public static bool IsOpen { get; private set; }

    /// <summary>Saves the next frame as an image at <paramref name="path"/> (PNG by extension); any thread.</summary>
    public static void RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        lock (ScreenshotLock) PendingScreenshots.Add(Path.GetFullPath(path));
    }

    /// <summary>
    /// Opens the window, loads <paramref name="firstScene"/> and runs frames with the real clock until the window is
    /// closed or the app quits; then runs the quit hooks and closes the window. Runs on the calling thread.
    /// </summary>
    public static void Run(string title, int width, int height, string firstScene)
    {
        if (!SceneManager.IsRegistered(firstScene))
            throw new ArgumentException($"No scene \"{firstScene}\" is registered; register it before opening the window.", nameof(firstScene));
        Open(title, width, height, realClock: true);
        try
        {
            SceneManager.LoadScene(firstScene);
            bool first = true;
            while (!Raylib.WindowShouldClose() && !AppServices.QuitRequested)
            {
                RunFrame(MathF.Min(Raylib.GetFrameTime(), MaxFrameSeconds), null);
                if (first)
                {
                    first = false;
                    ReportFirstFrame();
                }
            }
            EngineRuntime.Quit();
        }
        finally
        {
            Close();
        }
    }

    private const int OpenAttempts = 6;
    private const int OpenRetryMilliseconds = 500;

    // A frame after a stall (a debugger, a dragged window) counts as at most this long, so timed waits don't jump.
    private const float MaxFrameSeconds = 1f / 3f;

    internal static void Open(string title, int width, int height, bool realClock, IInputSource? input = null)
    {
        if (IsOpen)
            throw new InvalidOperationException("A window is already open in this process.");
        if (!WindowTestHost.DisplayAvailable)
            throw new InvalidOperationException("No display to open a window on: set DISPLAY, or run under xvfb-run.");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        const ConfigFlags flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        // Opened hidden first: multisampling must be asked for before the window exists, but only the context can say
        // whether the renderer is a GPU, where it is cheap, or the CPU, where it costs most of a frame.
        // A display server that is busy can refuse a connection for a moment (its queue of new clients full): a few
        // tries, a little apart, before the window counts as impossible.
        var opened = false;
        for (var attempt = 0; attempt < OpenAttempts && !opened; attempt++)
        {
            if (attempt > 0)
#pragma warning disable RS0030 // before any window exists there is no frame to keep going
                Thread.Sleep(OpenRetryMilliseconds);
#pragma warning restore RS0030
            opened = TryInitWindow(flags | ConfigFlags.HiddenWindow, width, height, title);
        }
        if (!opened)
            throw new InvalidOperationException("The window could not be opened (no OpenGL 3.3 context); check the display and the Mesa drivers.");
        Renderer = GlRenderer.Describe();
        Multisampled = false;
        if (!GlRenderer.IsSoftware(Renderer))
        {
            // raylib keeps the flags across windows (so the second one is made hidden too, and shown below).
            Raylib.CloseWindow();
            if (!TryInitWindow(flags | ConfigFlags.Msaa4xHint, width, height, title) && !TryInitWindow(flags, width, height, title))
                throw new InvalidOperationException($"The window could not be opened again on {Renderer}; check the display and the drivers.");
            Multisampled = GlRenderer.Samples() > 1;
        }
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the app's screens
        IsOpen = true;
        _appliedFrameRate = -1;
        _minimized = false;
        Input.Source = input ?? new RaylibInput();
        ApplyMinimumSize();
        EngineRuntime.BeginHosting(realClock);
    }

    private static bool TryInitWindow(ConfigFlags flags, int width, int height, string title)
    {
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        return Raylib.IsWindowReady();
    }

    internal static void Close()
    {
        if (!IsOpen)
            return;
        Raylib.CloseWindow();
        IsOpen = false;
        Multisampled = false;
        (Input.Source as RaylibInput)?.Dispose();
        Input.Source = new ScriptedInput();
    }

    /// <summary>One frame: engine step, then drawing; <paramref name="beforeEnd"/> runs last, with drawing still open.</summary>
    internal static void RunFrame(float deltaSeconds, Action? beforeEnd)
    {
        if (AppServices.TargetFrameRate != _appliedFrameRate)
        {
            _appliedFrameRate = AppServices.TargetFrameRate;
            Raylib.SetTargetFPS(Math.Max(0, _appliedFrameRate));
        }
        var minimized = (bool)Raylib.IsWindowMinimized();
        if (minimized != _minimized)
        {
            _minimized = minimized;
            EngineRuntime.Pause(minimized);
        }

        EngineRuntime.Step(deltaSeconds);

        Raylib.BeginDrawing();
        var passes = RenderPasses.ToArray();
        // A full-screen clear costs a good part of a millisecond on the software renderer; one per frame is enough.
        if (passes.Length == 0 || !passes[0].ClearsScreen)
            Raylib.ClearBackground(new Raylib_cs.Color(ClearColor.R, ClearColor.G, ClearColor.B, ClearColor.A));
        foreach (var pass in passes)
        {
            try { pass.Render(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        try { Frame?.Invoke(); }
        catch (Exception e) { EngineLog.Exception(e); }
        SaveScreenshots();
        beforeEnd?.Invoke();
        Raylib.EndDrawing();
    }

    // The start-up benchmark launches the app with this variable and reads the line; nothing else prints it.
    private static void ReportFirstFrame()
    {
        if (Environment.GetEnvironmentVariable("ENGINE_REPORT_FIRST_FRAME") != "1")
            return;
        var sinceStart = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
        Console.WriteLine($"first frame after {sinceStart.TotalMilliseconds:F0} ms");
    }

    private static void SaveScreenshots()
    {
        string[] paths;
        lock (ScreenshotLock)
        {
            if (PendingScreenshots.Count == 0)
                return;
            paths = PendingScreenshots.ToArray();
            PendingScreenshots.Clear();
        }
        Rlgl.DrawRenderBatchActive(); // 2D drawing is still batched until flushed
        var image = Raylib.LoadImageFromScreen();
        try
        {
            foreach (var path in paths)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                if (!Raylib.ExportImage(image, path))
                    EngineLog.Error($"Screenshot could not be written to {path}; check the folder and the extension (.png).");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>What the frame drew so far (the batch is flushed first); call while drawing is open.</summary>
    internal static unsafe FrameCapture CaptureScreen()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen(); // RGBA, top row first
        try { return new FrameCapture(image.Width, image.Height, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4)); }
        finally { Raylib.UnloadImage(image); }
    }

    internal static void Reset()
    {
        _minimumSize = System.Numerics.Vector2.Zero;
        if (IsOpen)
            ApplyMinimumSize();
        RenderPasses.Clear();
        Frame = null;
        ClearColor = new Color32(24, 24, 28, 255);
        lock (ScreenshotLock) PendingScreenshots.Clear();
    }
}
