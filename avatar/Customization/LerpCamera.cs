using System.Collections;
using System.Numerics;
using Engine;
using Morphic.Common;

namespace Morphic.Customization;

/// <summary>
/// Glides the main camera between the customisation viewpoints: the children of <see cref="targetContainer"/>, the last
/// of which is the overview. Frame work runs on the main thread; only subscribing to <see cref="OnTransitionCompleted"/>
/// may happen on other threads (the event's add and remove are atomic).
/// </summary>
public sealed class LerpCamera : Behaviour
{
    internal const string HeadTag = "Head";
    internal const string TorsoTag = "Torso";
    internal const string LegsTag = "Legs";
    internal const string FeetTag = "Feet";
    internal const float HeadFieldOfView = 50f;
    internal const float BodyFieldOfView = 30f;

    public float transitionDuration = 0.5f;
    public Transform? targetContainer;
    public int lastTargetIndex;
    public Camera? mainCamera;
    public Avatar? avatar;
    public Gender gender;
    public float femaleOffset = -0.06f;
    public float maleOffset = -0.03f;

    /// <summary>Raised when a glide has arrived (not for a glide cut off by a new one).</summary>
    public event Action? OnTransitionCompleted;

    public int TorsoTargetID { get; private set; }

    public int LegsTargetID { get; private set; }

    public int FeetTargetID { get; private set; }

    /// <summary>Index of the overview viewpoint: always the container's last child.</summary>
    public int DoneCameraTargetIndex => RequireContainer().ChildCount - 1;

    protected override void OnStart()
    {
        FindSceneParts();
        SetClothingTargets();
    }

    /// <summary>Starts a glide to viewpoint <paramref name="targetIndex"/>, cutting off a glide in progress.</summary>
    /// <exception cref="ArgumentOutOfRangeException">No viewpoint has that index; the camera stays where it is.</exception>
    /// <exception cref="InvalidOperationException">The scene has no avatar or no main camera.</exception>
    public void LerpToTarget(int targetIndex)
    {
        var container = RequireContainer();
        if ((uint)targetIndex >= (uint)container.ChildCount)
            throw new ArgumentOutOfRangeException(nameof(targetIndex), targetIndex, $"The camera has {container.ChildCount} viewpoints.");
        if (mainCamera is null || avatar is null)
            FindSceneParts();

        if (targetIndex != DoneCameraTargetIndex)
            lastTargetIndex = targetIndex;
        StopAllRoutines();
        StartRoutine(Glide(container.GetChild(targetIndex)));
    }

    public void LerpToLastTarget() => LerpToTarget(lastTargetIndex);

    public void LerpToDone() => LerpToTarget(DoneCameraTargetIndex);

    internal void SetClothingTargets()
    {
        var container = RequireContainer();
        for (var i = 0; i < container.ChildCount; i++)
        {
            switch (container.GetChild(i).Tag)
            {
                case TorsoTag: TorsoTargetID = i; break;
                case LegsTag: LegsTargetID = i; break;
                case FeetTag: FeetTargetID = i; break;
            }
        }
    }

    private IEnumerator Glide(Transform target)
    {
        var camera = mainCamera!;
        var t = 0f;
        float targetFov;
        if (target.Tag == HeadTag)
        {
            var headTransform = avatar!.head?.Transform ?? avatar.Transform;
            var offset = gender == Gender.Male ? maleOffset : femaleOffset;
            var p = target.Position;
            target.Position = new Vector3(p.X, headTransform.Position.Y + offset, p.Z);
            // Said once per change of height, not at every glide to the head.
            if (MathF.Abs(target.Position.Y - p.Y) > 1e-4f)
                EngineLog.Info("target head repositioned by height");
            targetFov = HeadFieldOfView;
        }
        else
        {
            targetFov = BodyFieldOfView;
        }

        var startPosition = camera.Transform.Position;
        var startAngles = camera.Transform.EulerAngles;
        var startFov = camera.FieldOfView;
        var targetPosition = target.Position;
        var targetAngles = target.EulerAngles;

        while (t < 1f)
        {
            // The unscaled frame time: the scale is applied once, so a glide lasts transitionDuration of scaled time.
            t += Time.UnscaledDeltaTime * (Time.TimeScale / transitionDuration);
            var s = SmoothStep(t);
            // The last step lands on the viewpoint itself: start + (target - start) x 1 can miss it by a rounding.
            var arrived = s >= 1f;
            camera.Transform.Position = arrived ? targetPosition : startPosition + (targetPosition - startPosition) * s;
            camera.Transform.EulerAngles = arrived ? targetAngles : LerpAngles(startAngles, targetAngles, s);
            camera.FieldOfView = arrived ? targetFov : startFov + (targetFov - startFov) * s;
            yield return null;
        }

        OnTransitionCompleted?.Invoke();
    }

    internal static float SmoothStep(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    // Each angle turns the short way round (350° to 10° is 20°, not 340°).
    internal static Vector3 LerpAngles(Vector3 from, Vector3 to, float s) => new(
        from.X + EngineMath.DeltaAngle(from.X, to.X) * s,
        from.Y + EngineMath.DeltaAngle(from.Y, to.Y) * s,
        from.Z + EngineMath.DeltaAngle(from.Z, to.Z) * s);

    private void FindSceneParts()
    {
        avatar = FindObjectOfType<Avatar>()
            ?? throw new InvalidOperationException("The customisation camera found no avatar in the scene.");
        gender = avatar.saveFile.Gender;
        mainCamera = Camera.Main
            ?? throw new InvalidOperationException("The customisation camera found no main camera (a camera tagged \"MainCamera\") in the scene.");
    }

    private Transform RequireContainer() =>
        targetContainer ?? throw new InvalidOperationException($"The customisation camera \"{Name}\" has no viewpoint container.");

    private static T? FindObjectOfType<T>() => SceneObject.FindObjectOfType<T>();
}
