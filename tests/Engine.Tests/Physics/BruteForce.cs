using System.Numerics;
using Engine;

namespace Engine.Tests.Physics;

/// <summary>
/// Small analytic answers to check the engine's geometry against: exact distances from a point to each shape,
/// and first contacts found by minimising a convex distance along a line and bisecting to its first root.
/// </summary>
internal static class BruteForce
{
    public enum Kind { Box, Sphere, Capsule }

    /// <summary>One shape of a random scene as the test knows it, next to the collider the engine knows.</summary>
    public sealed record Shape(Kind Kind, Vector3 Center, Quaternion Rotation, Vector3 Half, Vector3 A, Vector3 B, float Radius, Collider Collider)
    {
        public float Distance(Vector3 p) => Kind switch
        {
            Kind.Box => PointBox(p, Center, Rotation, Half),
            Kind.Sphere => MathF.Max(0f, Vector3.Distance(p, Center) - Radius),
            _ => MathF.Max(0f, Vector3.Distance(p, OnSegment(A, B, p)) - Radius),
        };

        /// <summary>The point of the shape nearest p (p itself inside).</summary>
        public Vector3 Closest(Vector3 p)
        {
            switch (Kind)
            {
                case Kind.Box:
                    {
                        var l = Vector3.Transform(p - Center, Quaternion.Inverse(Rotation));
                        return Center + Vector3.Transform(Vector3.Clamp(l, -Half, Half), Rotation);
                    }
                case Kind.Sphere:
                    {
                        var d = p - Center;
                        return d.Length() <= Radius ? p : Center + Vector3.Normalize(d) * Radius;
                    }
                default:
                    {
                        var q = OnSegment(A, B, p);
                        var d = p - q;
                        return d.Length() <= Radius ? p : q + Vector3.Normalize(d) * Radius;
                    }
            }
        }

        /// <summary>Least distance from the segment p-q to the shape (the distance is convex along the segment).</summary>
        public float SegmentDistance(Vector3 p, Vector3 q) => Minimize(t => Distance(p + (q - p) * t), 0f, 1f).f;
    }

    public static float PointBox(Vector3 p, Vector3 center, Quaternion rotation, Vector3 half)
    {
        var l = Vector3.Transform(p - center, Quaternion.Inverse(rotation));
        return Vector3.Distance(l, Vector3.Clamp(l, -half, half));
    }

    public static Vector3 OnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        var l2 = ab.LengthSquared();
        return l2 < 1e-12f ? a : a + ab * Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f);
    }

    /// <summary>Golden-section search for the least value of a convex function on [a, b].</summary>
    public static (float t, float f) Minimize(Func<float, float> f, float a, float b)
    {
        const float phi = 0.618034f;
        double lo = a, hi = b;
        var x1 = hi - phi * (hi - lo); var x2 = lo + phi * (hi - lo);
        var f1 = f((float)x1); var f2 = f((float)x2);
        for (var i = 0; i < 80 && hi - lo > 1e-7; i++)
        {
            if (f1 <= f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - phi * (hi - lo); f1 = f((float)x1); }
            else { lo = x1; x1 = x2; f1 = f2; x2 = lo + phi * (hi - lo); f2 = f((float)x2); }
        }
        var best = ((float)((lo + hi) / 2), f((float)((lo + hi) / 2)));
        var fa = f(a); var fb = f(b);
        if (fa < best.Item2) best = (a, fa);
        if (fb < best.Item2) best = (b, fb);
        return best;
    }

    /// <summary>
    /// The first t in [0, max] where a convex function of t falls to <paramref name="level"/>, or null: the least
    /// value first, then bisection between the start and where the least value is.
    /// </summary>
    public static float? FirstAtOrBelow(Func<float, float> f, float max, float level)
    {
        if (f(0f) <= level) return 0f;
        var (tm, fm) = Minimize(f, 0f, max);
        if (fm > level) return null;
        double lo = 0, hi = tm;
        for (var i = 0; i < 60; i++)
        {
            var mid = (lo + hi) / 2;
            if (f((float)mid) > level) lo = mid; else hi = mid;
        }
        return (float)hi;
    }

    /// <summary>Separating-axis test of two oriented boxes: the 15 axes of their faces and edge pairs.</summary>
    public static bool BoxesOverlap(Shape x, Shape y) => BoxSeparation(x, y) <= 0f;

    /// <summary>How far apart two boxes are along their best separating axis (negative: how deep they overlap along the shallowest).</summary>
    public static float BoxSeparation(Shape x, Shape y)
    {
        Vector3[] ax = Axes(x.Rotation), ay = Axes(y.Rotation);
        var axes = new List<Vector3>(ax);
        axes.AddRange(ay);
        foreach (var u in ax)
            foreach (var v in ay)
            {
                var c = Vector3.Cross(u, v);
                if (c.LengthSquared() > 1e-8f) axes.Add(Vector3.Normalize(c));
            }
        var best = float.NegativeInfinity;
        foreach (var axis in axes)
        {
            float Project(Shape s, Vector3[] a) => s.Half.X * MathF.Abs(Vector3.Dot(a[0], axis)) + s.Half.Y * MathF.Abs(Vector3.Dot(a[1], axis)) + s.Half.Z * MathF.Abs(Vector3.Dot(a[2], axis));
            best = MathF.Max(best, MathF.Abs(Vector3.Dot(y.Center - x.Center, axis)) - Project(x, ax) - Project(y, ay));
        }
        return best;
    }

    private static Vector3[] Axes(Quaternion q) => [Vector3.Transform(Vector3.UnitX, q), Vector3.Transform(Vector3.UnitY, q), Vector3.Transform(Vector3.UnitZ, q)];

    // ---- random scenes ----

    public static Quaternion RandomRotation(Random rng)
    {
        var q = new Quaternion((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1);
        return q.LengthSquared() < 1e-4f ? Quaternion.Identity : Quaternion.Normalize(q);
    }

    public static Vector3 RandomIn(Random rng, float half) =>
        new(((float)rng.NextDouble() * 2 - 1) * half, ((float)rng.NextDouble() * 2 - 1) * half, ((float)rng.NextDouble() * 2 - 1) * half);

    public static Shape Box(Vector3 center, Quaternion rotation, Vector3 size, bool trigger = false)
    {
        var c = Fixtures.Box("Box", center, size, trigger: trigger, rotation: rotation);
        return new Shape(Kind.Box, center, rotation, size / 2, default, default, 0, c);
    }

    public static Shape Sphere(Vector3 center, float radius)
    {
        var c = Fixtures.Sphere("Sphere", center, radius);
        return new Shape(Kind.Sphere, center, Quaternion.Identity, default, default, default, radius, c);
    }

    /// <summary>A capsule collider along its object's y axis, turned by the rotation.</summary>
    public static Shape Capsule(Vector3 center, Quaternion rotation, float radius, float height)
    {
        var o = new SceneObject("Capsule");
        o.Transform.Position = center;
        o.Transform.Rotation = rotation;
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        var axis = Vector3.Transform(Vector3.UnitY, rotation) * MathF.Max(0f, height / 2 - radius);
        return new Shape(Kind.Capsule, center, rotation, default, center - axis, center + axis, radius, c);
    }

    /// <summary>A scene of mixed boxes (some barely tilted), spheres and capsules within a cube.</summary>
    public static List<Shape> Scene(Random rng, int count, float half)
    {
        var shapes = new List<Shape>();
        for (var i = 0; i < count; i++)
        {
            var at = RandomIn(rng, half);
            switch (rng.Next(5))
            {
                case 0:
                case 1:
                    shapes.Add(Box(at, RandomRotation(rng), new Vector3(0.2f + (float)rng.NextDouble() * 4, 0.2f + (float)rng.NextDouble() * 4, 0.2f + (float)rng.NextDouble() * 4)));
                    break;
                case 2:
                    // a slab tilted by a few degrees: the shallow angles where sweeps are hardest
                    var tilt = MathX.Euler((float)rng.NextDouble() * 12 - 6, (float)rng.NextDouble() * 360, (float)rng.NextDouble() * 12 - 6);
                    shapes.Add(Box(at, tilt, new Vector3(2 + (float)rng.NextDouble() * 6, 0.1f + (float)rng.NextDouble() * 0.5f, 2 + (float)rng.NextDouble() * 6)));
                    break;
                case 3:
                    shapes.Add(Sphere(at, 0.2f + (float)rng.NextDouble() * 1.5f));
                    break;
                default:
                    var r = 0.1f + (float)rng.NextDouble() * 0.8f;
                    shapes.Add(Capsule(at, RandomRotation(rng), r, 2 * r + (float)rng.NextDouble() * 3));
                    break;
            }
        }
        return shapes;
    }
}
