/*
 * Stores a box as centre and half size and derives its corners and full size on demand, so there
 * is no cached state to keep in step. Growing and point-fitting go through SetMinMax, which turns
 * two corners back into centre and extents. A default value is a zero-size box at the origin, not
 * an empty one, so growing it keeps the origin inside.
 */
using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned bounding box by centre and extents (half size).</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size / 2f;
    }

    public Vector3 Size
    {
        readonly get => Extents * 2f;
        set => Extents = value / 2f;
    }

    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        // Corners (0,0,0) and (4,2,2) give centre (2,1,1) and extents (2,1,1).
        Center = (min + max) / 2f;
        Extents = (max - min) / 2f;
    }

    /// <summary>Grows the box to hold the point.</summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    public void Encapsulate(Bounds other)
    {
        // Two opposite corners are enough, because an axis-aligned box holding both holds
        // everything between them.
        Encapsulate(other.Min);
        Encapsulate(other.Max);
    }

    /// <summary>
    /// Points on the faces count as inside.
    /// </summary>
    public readonly bool Contains(Vector3 point) =>
        point.X >= Min.X && point.X <= Max.X && point.Y >= Min.Y && point.Y <= Max.Y && point.Z >= Min.Z && point.Z <= Max.Z;

    /// <summary>The box of a set of points; an empty set gives a zero box at the origin.</summary>
    public static Bounds FromPoints(ReadOnlySpan<Vector3> points)
    {
        if (points.IsEmpty)
            return default;
        // Starting from the first point rather than zero keeps the origin out of the result unless
        // the points surround it.
        Vector3 min = points[0], max = points[0];
        foreach (Vector3 p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        Bounds b = default;
        b.SetMinMax(min, max);
        return b;
    }

    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public readonly bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public override readonly string ToString() => $"Center: {Center}, Extents: {Extents}";
}
