using System.Numerics;

namespace Engine;

/// <summary>Static access to the current <see cref="IInputSource"/>: the window's in the app, a <see cref="ScriptedInput"/> in tests.</summary>
/// <remarks>Threads: main thread only.</remarks>
public static class Input
{
    private static IInputSource _source = new ScriptedInput();

    /// <summary>The source read by the members below.</summary>
    public static IInputSource Source
    {
        get => _source;
        set => _source = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static Vector2 MousePosition => _source.MousePosition;
    public static bool GetMouseButton(int button) => _source.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => _source.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => _source.GetMouseButtonUp(button);
    public static float MouseWheel => _source.MouseWheel;
    public static IReadOnlyList<Touch> Touches => _source.Touches;
    public static int TouchCount => _source.Touches.Count;
    public static bool GetKey(Key key) => _source.GetKey(key);
    public static bool GetKeyDown(Key key) => _source.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => _source.GetKeyUp(key);

    /// <summary>True while any key is held.</summary>
    public static bool AnyKey => _source.AnyKey;

    /// <summary>Whether a mouse is attached: always on the desktop; a test may turn it off to act as a phone.</summary>
    public static bool MousePresent { get; set; } = true;
    public static string TextInput => _source.TextInput;
    public static Vector2 ScreenSize => _source.ScreenSize;

    internal static void BeginFrame() => (_source as IFrameInputSource)?.BeginFrame();

    internal static void Reset()
    {
        _source = new ScriptedInput();
        MousePresent = true;
    }
}
