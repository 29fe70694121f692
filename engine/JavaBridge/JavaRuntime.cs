namespace Engine.JavaBridge;

/// <summary>
/// The engine's Java bridge: the process-wide <see cref="Bridge"/> through which engine code and libraries reach
/// Java. Off Android there is no virtual machine, so the default bridge refuses every call with a <see cref="JavaException"/>.
/// Threads: <see cref="Bridge"/> is a start-up setting (a volatile read); the bridge itself is callable from any thread.
/// </summary>
public static class JavaRuntime
{
    /// <summary>The engine's Java player class on Android; libraries read the running activity from it.</summary>
    public const string PlayerClassName = "engine.android.EnginePlayer";

    /// <summary>The static field of <see cref="PlayerClassName"/> that holds the running activity.</summary>
    public const string CurrentActivityFieldName = "currentActivity";

    private static volatile IJavaBridge _bridge = UnavailableJavaBridge.Instance;

    public static IJavaBridge Bridge
    {
        get => _bridge;
        set => _bridge = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Opens a class by its fully qualified name through <see cref="Bridge"/>.</summary>
    public static JavaClass FindClass(string className) => _bridge.FindClass(className);

    /// <summary>Back to the bridge of this platform (for tests).</summary>
    public static void Reset() => _bridge = UnavailableJavaBridge.Instance;
}
