using System.Numerics;

namespace ContentGen.Heads;

/// <summary>
/// A face shape: a displacement inside one ellipsoidal region of the male head, fading smoothly to zero at the
/// region's border so that nothing outside it moves. Mirrored regions act on both sides of the face.
/// </summary>
internal sealed class ShapeDef
{
    public ShapeDef(string name, Vector3 centre, Vector3 radii, bool mirrored, Func<Vector3, Vector3, float, Vector3> delta,
        string region)
    {
        Name = name;
        Centre = centre;
        Radii = radii;
        Mirrored = mirrored;
        Delta = delta;
        Region = region;
    }

    public string Name { get; }
    public Vector3 Centre { get; }
    public Vector3 Radii { get; }
    public bool Mirrored { get; }
    /// <summary>(vertex, region centre on the vertex's side, side sign) -> displacement at full weight.</summary>
    public Func<Vector3, Vector3, float, Vector3> Delta { get; }
    /// <summary>The facial region it belongs to (for checks and icons).</summary>
    public string Region { get; }
    /// <summary>Further regions added to this shape (for composite styles).</summary>
    public List<ShapeDef> Parts { get; } = new();
    /// <summary>Full weight everywhere inside the region (the delta brings its own fall-off).</summary>
    public bool Flat { get; init; }

    public Vector3 Evaluate(Vector3 p)
    {
        var sum = EvaluateOwn(p);
        foreach (var part in Parts) sum += part.Evaluate(p);
        return sum;
    }

    private Vector3 EvaluateOwn(Vector3 p)
    {
        float side = Mirrored && p.X < 0 ? -1 : 1;
        var c = new Vector3(Centre.X * side, Centre.Y, Centre.Z);
        var q = (p - c) / Radii;
        float e = q.LengthSquared();
        if (e >= 1) return Vector3.Zero;
        float w = Flat ? 1 : (1 - e) * (1 - e) * (1 - e);
        return Delta(p, c, side) * w;
    }

    public static Func<Vector3, Vector3, float, Vector3> Move(float dx, float dy, float dz) =>
        (_, _, s) => new Vector3(dx * s, dy, dz);

    public static Func<Vector3, Vector3, float, Vector3> Grow(float sx, float sy, float sz) =>
        (p, c, _) => new Vector3(sx * (p.X - c.X), sy * (p.Y - c.Y), sz * (p.Z - c.Z));

    public static Func<Vector3, Vector3, float, Vector3> Both(Func<Vector3, Vector3, float, Vector3> a, Func<Vector3, Vector3, float, Vector3> b) =>
        (p, c, s) => a(p, c, s) + b(p, c, s);
}
