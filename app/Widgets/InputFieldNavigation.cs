using Engine;
using Engine.UI.Events;
using Engine.UI.Widgets;

namespace Conclave.NoneVR.UICanvas;

/// <summary>
/// Tab on a focused input moves the focus to the selectable below (or above) it, starting to edit a text field as a
/// click would. The screen turns the event system's own Tab navigation off. Main thread only.
/// </summary>
internal sealed class InputFieldNavigation : Behaviour
{
    public enum Direction
    {
        Down = 0,
        Up = 1,
    }

    public Direction direction = Direction.Down;

    // One move per Tab press, even when the field that took the focus runs after this one in the same frame.
    private static int s_movedInFrame = -1;

    internal static void Reset() => s_movedInFrame = -1;

    protected override void OnUpdate()
    {
        if (!Input.GetKeyDown(Key.Tab) || s_movedInFrame == Time.FrameCount || EventSystem.Current?.CurrentSelected != SceneObject)
            return;
        var mine = GetComponent<Selectable>();
        var next = direction == Direction.Down ? mine?.FindSelectableOnDown() : mine?.FindSelectableOnUp();
        if (next == null)
            return;
        s_movedInFrame = Time.FrameCount;
        next.Select();
        if (next is InputField field)
            field.ActivateInputField();
    }
}
