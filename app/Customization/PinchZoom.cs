/*
 * Looks up the camera and its two end points once at start, then turns each change in the distance
 * between two moving fingers into a position from 0 (full body) to 1 (head) on the line between
 * them.
 */
using System.Numerics;
using Engine;
using Morphic.Customization;

/// <summary>Two fingers spread or pinched move the main camera between the full-body and the head view. Main thread only.</summary>
internal sealed class PinchZoom : Behaviour
{
    public const float ZoomSpeed = 0.002f;

    public Camera? mainCamera;
    public Vector3 fullBodyCamera;
    public Vector3 headCamera;
    public float cameraPosition;
    public Vector3 headOffset = new(0f, 0.1f, 0.5f);

    protected override void OnStart()
    {
        mainCamera = Camera.Main;
        fullBodyCamera = SceneObject.FindWithTag("FullBody")?.Transform.Position ?? Vector3.Zero;
        headCamera = (SceneObject.FindWithTag("Head")?.Transform.Position ?? Vector3.Zero) + headOffset;
    }

    protected override void OnUpdate()
    {
        if (mainCamera == null || InputWrapper.touchCount != 2)
            return;
        var a = InputWrapper.GetTouch(0);
        var b = InputWrapper.GetTouch(1);
        if (a.Phase != TouchPhase.Moved || b.Phase != TouchPhase.Moved)
            return;
        // Taking off DeltaPosition gives each finger's previous place. Fingers going from 200 to
        // 250 apart add 50 * 0.002 = 0.1, a tenth of the way to the head.
        var before = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
        var now = Vector2.Distance(a.Position, b.Position);
        cameraPosition = Math.Clamp(cameraPosition + (now - before) * ZoomSpeed, 0f, 1f);
        mainCamera.Transform.Position = Vector3.Lerp(fullBodyCamera, headCamera, cameraPosition);
    }
}
