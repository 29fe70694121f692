using System.Numerics;
using Engine;

namespace Morphic.Customization;

/// <summary>
/// Touch input with the mouse standing in for the first touch: a held (or just released) left button is one touch.
/// Main thread only, like the engine's input it reads.
/// </summary>
internal static class InputWrapper
{
    /// <summary>Where the mouse was at the last made-up touch; (0, 0) until the first press.</summary>
    public static Vector2 PreviousMousePos;

    private static bool MouseTouching =>
        Input.MousePresent && (Input.GetMouseButton(0) || Input.GetMouseButtonUp(0));

    public static int touchCount => Input.TouchCount > 0 ? Input.TouchCount : MouseTouching ? 1 : 0;

    /// <summary>Touch <paramref name="index"/>; touch 0 is made from the mouse while its left button is in use.</summary>
    public static Touch GetTouch(int index)
    {
        if (index == 0 && MouseTouching)
        {
            var phase = Input.GetMouseButtonDown(0) ? TouchPhase.Began
                : Input.GetMouseButtonUp(0) ? TouchPhase.Ended
                : TouchPhase.Moved;
            var position = Input.MousePosition;
            if (PreviousMousePos == Vector2.Zero)
                PreviousMousePos = position;
            var delta = position - PreviousMousePos;
            PreviousMousePos = position;
            return new Touch(0, position, phase, delta);
        }
        return Input.Touches[index];
    }

    public static bool anyInput => Input.TouchCount > 0 || Input.GetMouseButton(0) || Input.AnyKey;

    /// <summary>The wheel's movement, scaled as the engine's scroll axis.</summary>
    public static float Zoom => Input.MouseWheel * 0.3f;

    /// <summary>The wheel's vertical movement when there is a mouse, else 0; true when it is not 0.</summary>
    public static bool GetZoomDelta(out float zoom)
    {
        zoom = Input.MousePresent ? Input.MouseWheel : 0f;
        return zoom != 0f;
    }

    internal static void Reset() => PreviousMousePos = Vector2.Zero;
}
