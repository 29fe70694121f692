using System.Numerics;

namespace Engine;

/// <summary>
/// Spring physics on a bone chain (hair): every bone below <see cref="Root"/> swings behind the motion of its parent
/// and springs back to its rest pose. Stepped in the late update, after animation has posed the skeleton.
/// </summary>
/// <remarks>Threads: main thread only.</remarks>
public sealed class SpringBone : Behaviour
{
    private sealed class Joint
    {
        public required Transform Bone;
        public required Transform Tail;
        public required Quaternion RestLocalRotation;
        public required Vector3 RestTailLocal;
        public required float Length;
        public Vector3 TailPosition;
        public Vector3 PreviousTailPosition;
    }

    private readonly List<Joint> _joints = new();
    private Transform? _builtFor;

    /// <summary>The first bone of the chain; it and every bone below it that has a child swing.</summary>
    public Transform? Root { get; set; }

    /// <summary>0..1: how much of its speed a bone loses each step.</summary>
    public float Damping { get; set; } = 0.2f;

    /// <summary>0..1: how strongly a bone is pulled back towards its rest pose each step.</summary>
    public float Elasticity { get; set; } = 0.2f;

    /// <summary>0..1: how far a bone may leave its rest pose (1 keeps it at rest).</summary>
    public float Stiffness { get; set; } = 0.5f;

    /// <summary>Puts every bone back in its rest pose and forgets its motion.</summary>
    public void ResetChain()
    {
        foreach (var j in _joints)
        {
            j.Bone.LocalRotation = j.RestLocalRotation;
            j.TailPosition = j.PreviousTailPosition = j.Tail.Position;
        }
    }

    protected override void OnLateUpdate()
    {
        if (Root == null || Root.SceneObject.IsDestroyed)
            return;
        if (_builtFor != Root)
            Build(Root);
        float damping = Math.Clamp(Damping, 0f, 1f);
        float elasticity = Math.Clamp(Elasticity, 0f, 1f);
        float stiffness = Math.Clamp(Stiffness, 0f, 1f);
        // Parents first, so each bone follows where its parent ended up this step.
        foreach (var j in _joints)
        {
            var parentRotation = j.Bone.Parent?.Rotation ?? Quaternion.Identity;
            var head = j.Bone.Position;
            var restRotation = parentRotation * j.RestLocalRotation;
            var restTail = head + Vector3.Transform(j.RestTailLocal, restRotation) * Scale(j.Bone);

            var velocity = (j.TailPosition - j.PreviousTailPosition) * (1f - damping);
            var next = j.TailPosition + velocity + (restTail - j.TailPosition) * elasticity;
            var maxDeviation = (1f - stiffness) * j.Length * 2f;
            var deviation = next - restTail;
            if (deviation.Length() > maxDeviation)
                next = restTail + (maxDeviation > 0 ? Vector3.Normalize(deviation) * maxDeviation : Vector3.Zero);
            var direction = next - head;
            next = direction.LengthSquared() > 1e-12f ? head + Vector3.Normalize(direction) * j.Length : restTail;

            j.PreviousTailPosition = j.TailPosition;
            j.TailPosition = next;
            var from = Vector3.Normalize(restTail - head);
            var to = Vector3.Normalize(next - head);
            j.Bone.Rotation = FromTo(from, to) * restRotation;
        }
    }

    private void Build(Transform root)
    {
        _joints.Clear();
        _builtFor = root;
        void Add(Transform bone)
        {
            if (bone.ChildCount > 0)
            {
                var tail = bone.GetChild(0);
                var length = (tail.Position - bone.Position).Length();
                if (length > 1e-6f)
                    _joints.Add(new Joint
                    {
                        Bone = bone, Tail = tail, RestLocalRotation = bone.LocalRotation,
                        RestTailLocal = tail.LocalPosition, Length = length,
                        TailPosition = tail.Position, PreviousTailPosition = tail.Position,
                    });
            }
            for (int i = 0; i < bone.ChildCount; i++)
                Add(bone.GetChild(i));
        }
        Add(root);
    }

    private static float Scale(Transform bone)
    {
        var s = bone.LossyScale;
        return (MathF.Abs(s.X) + MathF.Abs(s.Y) + MathF.Abs(s.Z)) / 3f;
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        if (dot > 0.999999f)
            return Quaternion.Identity;
        var axis = Vector3.Cross(from, to);
        if (axis.LengthSquared() < 1e-12f)
            axis = MathF.Abs(from.X) < 0.9f ? Vector3.Cross(from, Vector3.UnitX) : Vector3.Cross(from, Vector3.UnitY);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }
}
