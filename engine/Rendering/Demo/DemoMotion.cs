namespace Engine;

/// <summary>Animates a demo sphere: its first blend shape breathes in and out, its upper bone sways.</summary>
internal sealed class DemoMotion : Behaviour
{
    public SkinnedMeshRenderer? Target;
    public Transform? UpperBone;
    public float Phase;

    /// <summary>Moves to time t (seconds); also what each frame does with the engine's time.</summary>
    public void Pose(float t)
    {
        if (Target is { SharedMesh: { } mesh })
        {
            for (int s = 0; s < mesh.BlendShapeCount; s++)
                Target.SetBlendShapeWeight(s, 50f + 50f * MathF.Sin(t * 2f + Phase + s));
        }

        if (UpperBone is not null)
            UpperBone.LocalEulerAngles = new System.Numerics.Vector3(0, 0, 25f * MathF.Sin(t * 1.5f + Phase));
    }

    protected override void OnUpdate() => Pose(Time.TimeSinceStart);
}
