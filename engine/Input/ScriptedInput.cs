using System.Numerics;

namespace Engine;

/// <summary>
/// Input fed by a test. Presses, releases, wheel and typed text given between frames show in the next frame;
/// their down/up edges last that one frame, held state lasts until released.
/// </summary>
/// <remarks>Threads: main thread only.</remarks>
public sealed class ScriptedInput : IInputSource, IFrameInputSource
{
    private readonly HashSet<int> _buttonsHeld = new();
    private readonly HashSet<int> _buttonsDown = new(), _buttonsUp = new();
    private readonly HashSet<int> _pendingButtonsDown = new(), _pendingButtonsUp = new();
    private readonly HashSet<Key> _keysHeld = new();
    private readonly HashSet<Key> _keysDown = new(), _keysUp = new();
    private readonly HashSet<Key> _pendingKeysDown = new(), _pendingKeysUp = new();
    private string _text = "", _pendingText = "";
    private float _wheel, _pendingWheel;
    private IReadOnlyList<Touch> _touches = Array.Empty<Touch>();
    private bool _touchesFresh;

    public Vector2 MousePosition { get; set; }
    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    public float MouseWheel => _wheel;
    public IReadOnlyList<Touch> Touches => _touches;
    public string TextInput => _text;

    public bool GetMouseButton(int button) => _buttonsHeld.Contains(button);
    public bool GetMouseButtonDown(int button) => _buttonsDown.Contains(button);
    public bool GetMouseButtonUp(int button) => _buttonsUp.Contains(button);
    public bool GetKey(Key key) => _keysHeld.Contains(key);
    public bool GetKeyDown(Key key) => _keysDown.Contains(key);
    public bool GetKeyUp(Key key) => _keysUp.Contains(key);
    public bool AnyKey => _keysHeld.Count > 0;

    /// <summary>Moves the mouse (pixels, top-left origin).</summary>
    public void MoveMouse(Vector2 position) => MousePosition = position;

    /// <summary>Same as <see cref="MoveMouse"/>.</summary>
    public void SetMousePosition(Vector2 position) => MousePosition = position;

    public void PressMouseButton(int button) { _pendingButtonsDown.Add(button); _pendingButtonsUp.Remove(button); }
    public void ReleaseMouseButton(int button) => _pendingButtonsUp.Add(button);

    /// <summary>Moves the mouse and presses then releases the button over the next two frames.</summary>
    public void Click(Vector2 position, int button = 0)
    {
        MousePosition = position;
        PressMouseButton(button);
        _pendingClicks.Add(button);
    }

    public void PressKey(Key key) { _pendingKeysDown.Add(key); _pendingKeysUp.Remove(key); }
    public void ReleaseKey(Key key) => _pendingKeysUp.Add(key);
    public void Press(Key key) => PressKey(key);
    public void Release(Key key) => ReleaseKey(key);

    /// <summary>Adds typed characters for the next frame.</summary>
    public void Type(string text) => _pendingText += text ?? "";

    /// <summary>Same as <see cref="Type"/>.</summary>
    public void TypeText(string text) => Type(text);

    /// <summary>Adds wheel movement for the next frame.</summary>
    public void ScrollWheel(float amount) => _pendingWheel += amount;

    /// <summary>
    /// Sets the fingers on the screen until changed. A touch given without movement takes the step from the same
    /// finger's previous position (none in its phase began); the movement lasts one frame, then the finger stands still.
    /// </summary>
    public void SetTouches(params Touch[] touches)
    {
        var previous = _touches;
        _touches = touches.Select(t =>
        {
            if (t.DeltaPosition != default || t.Phase == TouchPhase.Began)
                return t;
            foreach (var p in previous)
                if (p.FingerId == t.FingerId)
                    return t with { DeltaPosition = t.Position - p.Position };
            return t;
        }).ToArray();
        _touchesFresh = true;
    }

    void IFrameInputSource.BeginFrame()
    {
        _buttonsDown.Clear();
        _buttonsUp.Clear();
        // A click pressed in the previous frame releases in this one.
        foreach (var b in _clickRelease)
            if (_buttonsHeld.Remove(b)) _buttonsUp.Add(b);
        _clickRelease.Clear();
        _clickRelease.UnionWith(_pendingClicks);
        _pendingClicks.Clear();
        foreach (var b in _pendingButtonsDown)
            if (_buttonsHeld.Add(b)) _buttonsDown.Add(b);
        foreach (var b in _pendingButtonsUp)
            if (_buttonsHeld.Remove(b) || _buttonsDown.Remove(b)) _buttonsUp.Add(b);
        _pendingButtonsDown.Clear();
        _pendingButtonsUp.Clear();

        _keysDown.Clear();
        _keysUp.Clear();
        foreach (var k in _pendingKeysDown)
            if (_keysHeld.Add(k)) _keysDown.Add(k);
        foreach (var k in _pendingKeysUp)
            if (_keysHeld.Remove(k)) _keysUp.Add(k);
        _pendingKeysDown.Clear();
        _pendingKeysUp.Clear();

        _text = _pendingText;
        _pendingText = "";
        _wheel = _pendingWheel;
        _pendingWheel = 0;

        // Touches set before this frame move in it; in later frames the same fingers stand still.
        if (!_touchesFresh && _touches.Any(t => t.DeltaPosition != default))
            _touches = _touches.Select(t => t with { DeltaPosition = default }).ToArray();
        _touchesFresh = false;
    }

    private readonly HashSet<int> _clickRelease = new(), _pendingClicks = new();
}
