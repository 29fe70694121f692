using System.Numerics;

namespace Engine;

/// <summary>Where input comes from: the window (raylib) or a script in tests. Positions in pixels, origin top-left.</summary>
public interface IInputSource
{
    /// <summary>Mouse position this frame.</summary>
    Vector2 MousePosition { get; }

    /// <summary>True while the button (0 left, 1 right, 2 middle) is held.</summary>
    bool GetMouseButton(int button);

    /// <summary>True in the frame the button went down.</summary>
    bool GetMouseButtonDown(int button);

    /// <summary>True in the frame the button went up.</summary>
    bool GetMouseButtonUp(int button);

    /// <summary>Wheel movement this frame (positive away from the user).</summary>
    float MouseWheel { get; }

    /// <summary>Fingers on the screen this frame.</summary>
    IReadOnlyList<Touch> Touches { get; }

    /// <summary>True while the key is held.</summary>
    bool GetKey(Key key);

    /// <summary>True in the frame the key went down.</summary>
    bool GetKeyDown(Key key);

    /// <summary>True in the frame the key went up.</summary>
    bool GetKeyUp(Key key);

    /// <summary>True while any key the engine reads is held.</summary>
    bool AnyKey { get; }

    /// <summary>Characters typed this frame.</summary>
    string TextInput { get; }

    /// <summary>Size of the screen (window) in pixels.</summary>
    Vector2 ScreenSize { get; }
}
