using System.Numerics;

namespace Engine;

/// <summary>
/// Placement of an object: local position, rotation and scale relative to the parent, and the ordered children.
/// Matrices follow System.Numerics (row vectors: local = scale * rotation * translation, world = local * parent).
/// </summary>
/// <remarks>Threads: main thread only (checked in debug builds).</remarks>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform() { }

    /// <summary>The parent, or null for a root.</summary>
    public Transform? Parent { get; private set; }

    /// <summary>Number of children.</summary>
    public int ChildCount => _children.Count;

    internal IReadOnlyList<Transform> Children => _children;

    /// <summary>The child at <paramref name="index"/> in sibling order.</summary>
    public Transform GetChild(int index)
    {
        EngineRuntime.CheckMainThread();
        if ((uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"\"{Name}\" has {_children.Count} children.");
        return _children[index];
    }

    /// <summary>The topmost ancestor (this transform for a root).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent != null)
                t = t.Parent;
            return t;
        }
    }

    /// <summary>Finds a descendant by a "a/b/c" path of child names, inactive ones included; null when absent.</summary>
    public Transform? Find(string path)
    {
        EngineRuntime.CheckMainThread();
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current._children.FirstOrDefault(c => c.Name == part && !c.SceneObject.IsDestroyed);
            if (current == null)
                return null;
        }
        return current;
    }

    /// <summary>Moves this transform under <paramref name="parent"/> (a root when null), keeping the world placement when asked.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        EngineRuntime.CheckMainThread();
        if (parent == Parent)
            return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this)
                throw new InvalidOperationException($"Cannot put \"{Name}\" under its own descendant \"{parent!.Name}\".");

        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        var scene = SceneObject.Scene;
        Detach();
        if (parent != null)
        {
            parent._children.Add(this);
            Parent = parent;
        }
        else
        {
            SceneObject.RootScene = scene;
            scene.Roots.Add(SceneObject);
        }
        if (worldPositionStays)
        {
            Position = position;
            Rotation = rotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(scale.X, parentScale.X), Div(scale.Y, parentScale.Y), Div(scale.Z, parentScale.Z));
        }
        World.SyncHierarchy(SceneObject);
    }

    internal void AttachUnder(Transform parent)
    {
        parent._children.Add(this);
        Parent = parent;
    }

    internal void Detach()
    {
        if (Parent != null)
        {
            Parent._children.Remove(this);
            Parent = null;
        }
        else if (SceneObject.RootScene != null)
        {
            SceneObject.RootScene.Roots.Remove(SceneObject);
            SceneObject.RootScene = null;
        }
    }

    /// <summary>Index among the parent's children (or the scene's roots).</summary>
    public int GetSiblingIndex()
    {
        EngineRuntime.CheckMainThread();
        return Parent != null ? Parent._children.IndexOf(this) : SceneObject.Scene.Roots.IndexOf(SceneObject);
    }

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings (clamped).</summary>
    public void SetSiblingIndex(int index)
    {
        EngineRuntime.CheckMainThread();
        if (Parent != null)
            Move(Parent._children, this, index);
        else
            Move(SceneObject.Scene.Roots, SceneObject, index);
    }

    /// <summary>Makes this the first sibling.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Makes this the last sibling.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    private static void Move<T>(List<T> list, T item, int index)
    {
        if (!list.Remove(item))
            return;
        list.Insert(Math.Clamp(index, 0, list.Count), item);
    }

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { EngineRuntime.CheckMainThread(); _localPosition = value; }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { EngineRuntime.CheckMainThread(); _localRotation = Quaternion.Normalize(value); }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set { EngineRuntime.CheckMainThread(); _localScale = value; }
    }

    /// <summary>Local rotation as Euler angles in degrees (0..360), applied Z, then X, then Y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => EngineMath.EulerFromQuaternion(_localRotation);
        set => LocalRotation = EngineMath.QuaternionFromEuler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => Parent == null ? _localPosition : Vector3.Transform(_localPosition, Parent.LocalToWorldMatrix);
        set => LocalPosition = Parent == null ? value : Vector3.Transform(value, Parent.WorldToLocalMatrix);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => Parent == null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>World rotation as Euler angles in degrees (0..360).</summary>
    public Vector3 EulerAngles
    {
        get => EngineMath.EulerFromQuaternion(Rotation);
        set => Rotation = EngineMath.QuaternionFromEuler(value);
    }

    /// <summary>Approximate world scale (exact while no parent is rotated and scaled unevenly).</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : Parent.LossyScale * _localScale;

    /// <summary>Local matrix: scale, then rotation, then translation.</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Maps local points to world points.</summary>
    public Matrix4x4 LocalToWorldMatrix => Parent == null ? LocalMatrix : LocalMatrix * Parent.LocalToWorldMatrix;

    /// <summary>Maps world points to local points.</summary>
    public Matrix4x4 WorldToLocalMatrix =>
        Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : throw new InvalidOperationException($"\"{Name}\" has a zero scale; it has no inverse.");

    /// <summary>Local point to world point.</summary>
    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    /// <summary>World point to local point.</summary>
    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    /// <summary>Local direction to world direction (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    /// <summary>World direction to local direction (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>World +Z of this transform.</summary>
    public Vector3 Forward => TransformDirection(Vector3.UnitZ);

    /// <summary>World +Y of this transform.</summary>
    public Vector3 Up => TransformDirection(Vector3.UnitY);

    /// <summary>World +X of this transform.</summary>
    public Vector3 Right => TransformDirection(Vector3.UnitX);

    /// <summary>Rotates about the world axis through <paramref name="point"/> by <paramref name="angle"/> degrees.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        if (axis == Vector3.Zero)
            return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * EngineMath.Deg2Rad);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Rotates by Euler angles in degrees, in local space.</summary>
    public void Rotate(Vector3 eulerAngles) => LocalRotation = _localRotation * EngineMath.QuaternionFromEuler(eulerAngles);

    /// <summary>Rotates by <paramref name="angle"/> degrees about a world axis through this transform's position.</summary>
    public void RotateWorld(Vector3 axis, float angle)
    {
        if (axis == Vector3.Zero)
            return;
        Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * EngineMath.Deg2Rad) * Rotation;
    }

    internal void CopyPlacement(Transform from, bool world)
    {
        if (world)
        {
            Position = from.Position;
            Rotation = from.Rotation;
            _localScale = from.LossyScale;
        }
        else
        {
            _localPosition = from._localPosition;
            _localRotation = from._localRotation;
            _localScale = from._localScale;
        }
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;
}
