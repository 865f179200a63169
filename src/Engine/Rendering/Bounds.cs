/*
 * Stores an axis-aligned box as a centre and a size, and derives the half-size and both corners
 * from those two on each read. Edits made through corners go through SetMinMax, which turns a
 * corner pair back into centre and size. The queries compare corners axis by axis and leave the
 * box unchanged. It is a mutable struct, so changing a copy does not affect the source.
 */
using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned box in world (or mesh) space: a centre and a size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Size = size;
    }

    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; }

    /// <summary>Half the size.</summary>
    public Vector3 Extents
    {
        readonly get => Size * 0.5f;
        set => Size = value * 2f;
    }

    public Vector3 Min
    {
        readonly get => Center - Extents;
        // Max is read before anything is written, so the opposite corner stays put. With corners
        // -1 and 1 on an axis, setting Min to -3 gives centre -1 and size 4.
        set => SetMinMax(value, Max);
    }

    public Vector3 Max
    {
        readonly get => Center + Extents;
        set => SetMinMax(Min, value);
    }

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>
    /// The corners are not sorted: a min above max on an axis gives a negative size, and Contains
    /// is then false for every point.
    /// </summary>
    public void SetMinMax(Vector3 min, Vector3 max)
    {
        Center = (min + max) * 0.5f;
        Size = max - min;
    }

    /// <summary>Grows the box to take in a point.</summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    /// <summary>Grows the box to take in another box.</summary>
    public void Encapsulate(Bounds other)
    {
        var min = Min;
        var max = Max;
        SetMinMax(Vector3.Min(min, other.Min), Vector3.Max(max, other.Max));
    }

    /// <summary>Grows the size by <paramref name="amount"/> in every axis (half on each side).</summary>
    public void Expand(float amount) => Size += new Vector3(amount);

    public void Expand(Vector3 amount) => Size += amount;

    public readonly bool Contains(Vector3 p)
    {
        var min = Min;
        var max = Max;
        // Faces count as inside, so a zero-size box still contains its own centre.
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    }

    public readonly bool Intersects(Bounds other)
    {
        var a0 = Min; var a1 = Max; var b0 = other.Min; var b1 = other.Max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, Min, Max);

    public readonly float SqrDistance(Vector3 p) => Vector3.DistanceSquared(p, ClosestPoint(p));

    /// <summary>Distance along the ray to the box (0 when the origin is inside), or false when it misses.</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0f;
        var min = Min;
        var max = Max;
        // Starting tmin at 0 clips the ray to its forward half, so a box wholly behind gives a
        // negative tmax and misses.
        float tmin = 0f, tmax = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = axis == 0 ? ray.Origin.X : axis == 1 ? ray.Origin.Y : ray.Origin.Z;
            var d = axis == 0 ? ray.Direction.X : axis == 1 ? ray.Direction.Y : ray.Direction.Z;
            var lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            var hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(d) < 1e-12f)
            {
                // A ray parallel to this slab never crosses its planes, so only the origin's
                // position matters; skipping the division also avoids 0/0.
                if (o < lo || o > hi) return false;
                continue;
            }
            var t1 = (lo - o) / d;
            var t2 = (hi - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            // Keeps the latest entry and earliest exit over the axes. For a slab from -1 to 1,
            // origin -3 and direction 1 give 2 and 4. The result is in multiples of the
            // direction's length.
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        distance = tmin;
        return true;
    }

    /// <summary>The world box enclosing this (local) box after a transform.</summary>
    public readonly Bounds Transformed(Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        var e = Extents;
        // Absolute values let each rotated half-axis add its full reach. Half-sizes of 1 turned 45
        // degrees about Z reach about 0.707 + 0.707 = 1.414 along X.
        var ax = new Vector3(MathF.Abs(m.M11), MathF.Abs(m.M12), MathF.Abs(m.M13)) * e.X;
        var ay = new Vector3(MathF.Abs(m.M21), MathF.Abs(m.M22), MathF.Abs(m.M23)) * e.Y;
        var az = new Vector3(MathF.Abs(m.M31), MathF.Abs(m.M32), MathF.Abs(m.M33)) * e.Z;
        return new Bounds(c, (ax + ay + az) * 2f);
    }

    /// <summary>
    /// Components are compared exactly, with no tolerance for rounding.
    /// </summary>
    public readonly bool Equals(Bounds other) => Center == other.Center && Size == other.Size;

    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);

    public override readonly int GetHashCode() => HashCode.Combine(Center, Size);

    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);

    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);

    public override readonly string ToString() => $"Bounds(center {Center}, size {Size})";
}
