using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Engine;

/// <summary>Input read from the raylib window. Raylib polls its events when a frame ends; this reads that state.</summary>
/// <remarks>Threads: the window thread (which is the engine's main thread) only.</remarks>
public sealed class RaylibInput : IInputSource, IFrameInputSource, IDisposable
{
    private readonly X11ButtonWatch? _watch = X11ButtonWatch.TryOpen();
    private readonly bool[] _clickDown = new bool[3];
    private readonly bool[] _clickUp = new bool[3];
    private readonly StringBuilder _text = new();
    private string _frameText = "";
    private float _wheel;
    private List<Touch> _touches = new();

    public Vector2 MousePosition => Raylib.GetMousePosition();
    public float MouseWheel => _wheel;
    public IReadOnlyList<Touch> Touches => _touches;
    public string TextInput => _frameText;
    public Vector2 ScreenSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public bool GetMouseButton(int button) => Raylib.IsMouseButtonDown((MouseButton)button) || Click(_clickDown, button);
    public bool GetMouseButtonDown(int button) => Raylib.IsMouseButtonPressed((MouseButton)button) || Click(_clickDown, button);
    public bool GetMouseButtonUp(int button) => Raylib.IsMouseButtonReleased((MouseButton)button) || Click(_clickUp, button);

    private static bool Click(bool[] state, int button) => button is >= 0 and < 3 && state[button];

    public bool GetKey(Key key) => Map(key) is var k && k != KeyboardKey.Null && Raylib.IsKeyDown(k);
    public bool GetKeyDown(Key key) => Map(key) is var k && k != KeyboardKey.Null && Raylib.IsKeyPressed(k);
    public bool GetKeyUp(Key key) => Map(key) is var k && k != KeyboardKey.Null && Raylib.IsKeyReleased(k);

    public bool AnyKey
    {
        get
        {
            foreach (var key in AllKeys)
                if (GetKey(key))
                    return true;
            return false;
        }
    }

    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    void IFrameInputSource.BeginFrame()
    {
        _text.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            _text.Append(char.ConvertFromUtf32(c));
        _frameText = _text.ToString();
        _wheel = Raylib.GetMouseWheelMove();
        KeepClicksBetweenFrames();

        // Raylib has no touch phases: derive them from which ids were down in the previous frame.
        var count = Raylib.GetTouchPointCount();
        if (count == 0 && _touches.Count == 0)
            return; // the desktop case: nothing to track, so no list each frame
        var next = new List<Touch>();
        for (var i = 0; i < count; i++)
        {
            var id = Raylib.GetTouchPointId(i);
            var position = Raylib.GetTouchPosition(i);
            var before = _touches.FindIndex(t => t.FingerId == id && t.Phase != TouchPhase.Ended);
            var phase = before < 0 ? TouchPhase.Began : _touches[before].Position == position ? TouchPhase.Stationary : TouchPhase.Moved;
            var delta = before < 0 ? Vector2.Zero : position - _touches[before].Position;
            next.Add(new Touch(id, position, phase, delta));
        }
        foreach (var old in _touches)
            if (old.Phase != TouchPhase.Ended && !next.Exists(t => t.FingerId == old.FingerId))
                next.Add(old with { Phase = TouchPhase.Ended, DeltaPosition = Vector2.Zero });
        _touches = next;
    }

    // A click whose press and release both came in one event poll leaves raylib's button state as it was; it is
    // replayed as a press in this frame and its release in the next, so the UI sees it as any other click.
    private void KeepClicksBetweenFrames()
    {
        if (_watch == null)
            return;
        _watch.Drain();
        for (var b = 0; b < 3; b++)
        {
            _clickUp[b] = _clickDown[b];
            _clickDown[b] = false;
            var button = (MouseButton)b;
            var seenByRaylib = Raylib.IsMouseButtonPressed(button) || Raylib.IsMouseButtonReleased(button) || Raylib.IsMouseButtonDown(button);
            _clickDown[b] = LostClick(_watch.Presses(b), _watch.Releases(b), seenByRaylib, Raylib.IsCursorOnScreen()) && !_clickUp[b];
        }
    }

    /// <summary>Whether a frame's raw presses and releases make a click the window's own button state missed.</summary>
    internal static bool LostClick(int presses, int releases, bool seenByWindow, bool pointerInWindow) =>
        presses > 0 && releases > 0 && !seenByWindow && pointerInWindow;

    public void Dispose() => _watch?.Dispose();

    internal static KeyboardKey Map(Key key) => key switch
    {
        >= Key.A and <= Key.Z => KeyboardKey.A + (key - Key.A),
        >= Key.Digit0 and <= Key.Digit9 => KeyboardKey.Zero + (key - Key.Digit0),
        >= Key.F1 and <= Key.F12 => KeyboardKey.F1 + (key - Key.F1),
        Key.Return => KeyboardKey.Enter,
        Key.KeypadEnter => KeyboardKey.KpEnter,
        Key.Backspace => KeyboardKey.Backspace,
        Key.Delete => KeyboardKey.Delete,
        Key.Tab => KeyboardKey.Tab,
        Key.LeftShift => KeyboardKey.LeftShift,
        Key.RightShift => KeyboardKey.RightShift,
        Key.LeftControl => KeyboardKey.LeftControl,
        Key.RightControl => KeyboardKey.RightControl,
        Key.LeftAlt => KeyboardKey.LeftAlt,
        Key.RightAlt => KeyboardKey.RightAlt,
        Key.Escape => KeyboardKey.Escape,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.Home => KeyboardKey.Home,
        Key.End => KeyboardKey.End,
        Key.PageUp => KeyboardKey.PageUp,
        Key.PageDown => KeyboardKey.PageDown,
        Key.Space => KeyboardKey.Space,
        _ => KeyboardKey.Null,
    };
}
