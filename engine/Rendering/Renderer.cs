using System.Numerics;

namespace Engine;

/// <summary>
/// Base of the components that draw a mesh. Shared materials may be used by many renderers; <see cref="Material"/>
/// and <see cref="Materials"/> hand out this renderer's own copies, made on first use. Main thread only.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material?[] _sharedMaterials = [];
    private bool[] _own = [];

    /// <summary>The first shared material.</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterials.Length > 0 ? _sharedMaterials[0] : null;
        set
        {
            if (_sharedMaterials.Length == 0)
                SharedMaterials = [value];
            else
            {
                _sharedMaterials[0] = value;
                _own[0] = false;
            }
        }
    }

    /// <summary>Materials per submesh, as shared objects (changes reach every user of them).</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_sharedMaterials.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _sharedMaterials = (Material?[])value.Clone();
            _own = new bool[_sharedMaterials.Length];
        }
    }

    /// <summary>This renderer's own first material: a copy of the shared one, made on first use.</summary>
    public Material? Material
    {
        get => _sharedMaterials.Length > 0 ? Own(0) : null;
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own materials (copies made on first use); setting replaces them all.</summary>
    public Material?[] Materials
    {
        get
        {
            for (int i = 0; i < _sharedMaterials.Length; i++)
                Own(i);
            return (Material?[])_sharedMaterials.Clone();
        }
        set
        {
            SharedMaterials = value;
            Array.Fill(_own, true);
        }
    }

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>The world-space box around what this renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    internal Material? MaterialFor(int submesh) =>
        _sharedMaterials.Length == 0 ? null : _sharedMaterials[Math.Min(submesh, _sharedMaterials.Length - 1)];

    /// <summary>The mesh to draw this frame (deformed where needed), or null for nothing.</summary>
    internal abstract Mesh? DrawnMesh { get; }

    protected override void CloneInto(Component clone)
    {
        base.CloneInto(clone);
        var r = (Renderer)clone;
        // Own materials are per renderer: a clone makes its own copies again when asked.
        r._sharedMaterials = (Material?[])_sharedMaterials.Clone();
        r._own = new bool[_own.Length];
        for (int i = 0; i < _own.Length; i++)
        {
            if (_own[i] && _sharedMaterials[i] is { } m)
            {
                r._sharedMaterials[i] = new Material(m);
                r._own[i] = true;
            }
        }
    }

    private Material? Own(int i)
    {
        if (!_own[i] && _sharedMaterials[i] is { } shared)
        {
            _sharedMaterials[i] = new Material(shared) { Name = shared.Name + " (Instance)" };
            _own[i] = true;
        }

        return _sharedMaterials[i];
    }

    internal static Bounds WorldBounds(Bounds local, Transform t)
    {
        Vector3Box box = default;
        Matrix4x4 m = t.LocalToWorldMatrix;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3(
                (i & 1) == 0 ? local.Min.X : local.Max.X,
                (i & 2) == 0 ? local.Min.Y : local.Max.Y,
                (i & 4) == 0 ? local.Min.Z : local.Max.Z);
            box.Add(Vector3.Transform(corner, m));
        }

        Bounds b = default;
        b.SetMinMax(box.Min, box.Max);
        return b;
    }

    private struct Vector3Box
    {
        private bool _any;
        public Vector3 Min, Max;

        public void Add(Vector3 p)
        {
            Min = _any ? Vector3.Min(Min, p) : p;
            Max = _any ? Vector3.Max(Max, p) : p;
            _any = true;
        }
    }
}
