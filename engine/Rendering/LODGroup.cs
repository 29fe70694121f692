using System.Numerics;

namespace Engine;

/// <summary>
/// Levels of detail of one model: per camera, the first level whose transition height the model's screen height
/// reaches is drawn and the renderers of the other levels are not; below the last level nothing is. Main thread only.
/// </summary>
public sealed class LODGroup : Behaviour
{
    private LODLevel[] _lods = [];
    private int _forced = -1;

    public int LodCount => _lods.Length;

    /// <summary>Centre of the group in this object's space, and its world size, as set by <see cref="RecalculateBounds"/>.</summary>
    public Vector3 LocalReferencePoint { get; set; }

    public float Size { get; set; } = 1f;

    public LODLevel[] GetLODs() => (LODLevel[])_lods.Clone();

    public void SetLODs(LODLevel[] lods)
    {
        ArgumentNullException.ThrowIfNull(lods);
        _lods = lods.Select(l => l with { Renderers = (Renderer?[])(l.Renderers ?? []).Clone() }).ToArray();
    }

    // A level's renderers sit inside a record, where the default copy can't see them: a copy must show and hide
    // its own renderers, not the template's.
    protected override void CloneInto(Component clone)
    {
        base.CloneInto(clone);
        ((LODGroup)clone)._lods = _lods
            .Select(l => l with { Renderers = l.Renderers.Select(r => (Renderer?)Remap(r)).ToArray() })
            .ToArray();
    }

    /// <summary>Always draws level <paramref name="index"/> (a negative index goes back to choosing by screen height).</summary>
    public void ForceLOD(int index) => _forced = index;

    /// <summary>Fits the reference point and size to the world bounds of every renderer of every level.</summary>
    public void RecalculateBounds()
    {
        Bounds? all = null;
        foreach (Renderer r in _lods.SelectMany(l => l.Renderers).OfType<Renderer>())
        {
            if (r.IsDestroyed)
                continue;
            Bounds b = r.Bounds;
            if (all is { } a)
            {
                a.Encapsulate(b);
                all = a;
            }
            else
            {
                all = b;
            }
        }

        if (all is not { } box)
            return;
        LocalReferencePoint = Transform.InverseTransformPoint(box.Center);
        Size = MathF.Max(box.Size.X, MathF.Max(box.Size.Y, box.Size.Z));
    }

    /// <summary>The level to draw for a camera, or -1 for none.</summary>
    internal int SelectLevel(Camera camera)
    {
        if (_lods.Length == 0)
            return -1;
        if (_forced >= 0)
            return Math.Min(_forced, _lods.Length - 1);
        float distance = Vector3.Distance(camera.Transform.Position, Transform.TransformPoint(LocalReferencePoint));
        float height = distance <= 1e-6f ? float.MaxValue : Size / (2f * distance * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
        for (int i = 0; i < _lods.Length; i++)
        {
            if (height >= _lods[i].ScreenRelativeTransitionHeight)
                return i;
        }

        return -1;
    }

    /// <summary>Adds the renderers this group hides from the camera to <paramref name="hidden"/>.</summary>
    internal void CollectHidden(Camera camera, HashSet<Renderer> hidden)
    {
        int level = SelectLevel(camera);
        for (int i = 0; i < _lods.Length; i++)
        {
            if (i == level)
                continue;
            foreach (Renderer? r in _lods[i].Renderers)
            {
                if (r is not null)
                    hidden.Add(r);
            }
        }

        // A renderer listed in the chosen level stays visible even if another level lists it too.
        if (level >= 0)
        {
            foreach (Renderer? r in _lods[level].Renderers)
            {
                if (r is not null)
                    hidden.Remove(r);
            }
        }
    }
}
