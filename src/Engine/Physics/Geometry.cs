/*
 * Places boxes, spheres and capsules in world space and answers ray, sweep, distance and overlap
 * queries on them without keeping state between calls. WorldShape's factories compute once per
 * placement what the queries reuse: the inverse rotation, the box axes and the axis-aligned
 * bounds. Round shapes reduce to a point or a segment plus a radius, so most queries come down to
 * a closest-point search followed by a comparison with that radius. SegmentShape is the hub for
 * capsules: penetration, capsule sweeps and capsule overlaps call it, and it hands the box case to
 * SegmentBoxLocal. Ray and sphere casts instead solve for the entry distance directly, a swept
 * sphere being treated as a ray against the shape grown by its radius.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// The switches in Geometry catch one kind in their default branch, and not the same one
/// everywhere: ClosestPoint and Contains treat default as a capsule, while SegmentShape,
/// CapsulePenetration and the casts treat it as a box. A new kind would silently take those
/// branches, so each switch has to be extended with it.
/// </summary>
internal enum ShapeKind { Box, Sphere, Capsule }

/// <summary>A collider's shape placed in world space (refreshed when its transform or settings change).</summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    /// <summary>Box and sphere centre; capsule mid-point.</summary>
    public Vector3 Center;
    public Quaternion Rotation;
    /// <summary>
    /// Takes world offsets into box space. It must match Rotation, so build shapes through the
    /// factories rather than setting one of the two alone.
    /// </summary>
    public Quaternion InverseRotation;
    /// <summary>
    /// Set for boxes only and stays zero for spheres and capsules; the factory makes it
    /// non-negative, which the clamps to [-h, h] depend on.
    /// </summary>
    public Vector3 HalfExtents;
    /// <summary>Box axes in world space (rows of its rotation).</summary>
    public Vector3 AxisX, AxisY, AxisZ;
    /// <summary>Capsule segment ends (the centres of its end spheres).</summary>
    public Vector3 A, B;
    public float Radius;
    /// <summary>
    /// World-axis bounds of the whole shape, radius included. Raycast and Overlaps reject on these
    /// before any exact test, so bounds that are too tight would lose real hits.
    /// </summary>
    public Vector3 Min, Max;

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        // A mirrored or negative size arrives here as negative half extents; the absolute value
        // describes the same solid and keeps every later clamp range in order.
        var s = new WorldShape { Kind = ShapeKind.Box, Center = center, Rotation = rotation, InverseRotation = Quaternion.Inverse(rotation), HalfExtents = Vector3.Abs(halfExtents) };
        // System.Numerics multiplies row vectors, so row n of the matrix is where the rotation
        // sends the n-th unit axis. That makes the rows the box's own axes in world space.
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        s.AxisX = new Vector3(m.M11, m.M12, m.M13);
        s.AxisY = new Vector3(m.M21, m.M22, m.M23);
        s.AxisZ = new Vector3(m.M31, m.M32, m.M33);
        var h = s.HalfExtents;
        // The reach along a world axis is the sum of what each box axis contributes to it. A box
        // with half extents (1, 1, 1) turned 45 degrees about y reaches 0.707 + 0.707 = 1.414
        // along x and z, and still 1 along y.
        var e = new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
        s.Min = center - e;
        s.Max = center + e;
        return s;
    }

    public static WorldShape Sphere(Vector3 center, float radius)
    {
        radius = MathF.Abs(radius);
        return new WorldShape { Kind = ShapeKind.Sphere, Center = center, Radius = radius, Rotation = Quaternion.Identity, InverseRotation = Quaternion.Identity, Min = center - new Vector3(radius), Max = center + new Vector3(radius) };
    }

    public static WorldShape Capsule(Vector3 a, Vector3 b, float radius)
    {
        radius = MathF.Abs(radius);
        var r = new Vector3(radius);
        // The box round both end spheres also holds the tube between them, because a capsule is
        // the convex hull of its end spheres.
        return new WorldShape { Kind = ShapeKind.Capsule, A = a, B = b, Center = (a + b) * 0.5f, Radius = radius, Rotation = Quaternion.Identity, InverseRotation = Quaternion.Identity, Min = Vector3.Min(a, b) - r, Max = Vector3.Max(a, b) + r };
    }
}

/// <summary>Shape queries: rays, sweeps, distances and overlaps, in world space.</summary>
internal static class Geometry
{
    /// <summary>
    /// Compared with squared lengths in the segment code, so segments shorter than about 0.001
    /// units count as points.
    /// </summary>
    private const float Eps = 1e-6f;

    // ---------- points ----------

    public static Vector3 ClosestPoint(in WorldShape s, Vector3 p)
    {
        switch (s.Kind)
        {
            case ShapeKind.Box:
                {
                    var rel = p - s.Center;
                    var h = s.HalfExtents;
                    // Measures the point along each box axis, limits each coordinate to the half
                    // extent and rebuilds the world position. With an unrotated unit-half-extent
                    // box at the origin, (3, 0.5, 0) gives (1, 0.5, 0). A point inside is not
                    // clamped and comes back as itself, apart from rounding.
                    return s.Center
                        + s.AxisX * Math.Clamp(Vector3.Dot(rel, s.AxisX), -h.X, h.X)
                        + s.AxisY * Math.Clamp(Vector3.Dot(rel, s.AxisY), -h.Y, h.Y)
                        + s.AxisZ * Math.Clamp(Vector3.Dot(rel, s.AxisZ), -h.Z, h.Z);
                }
            case ShapeKind.Sphere:
                {
                    var d = p - s.Center;
                    var len = d.Length();
                    // Returning p for inside points also protects the division: past this test len
                    // is greater than a non-negative radius, so it cannot be zero.
                    return len <= s.Radius ? p : s.Center + d * (s.Radius / len);
                }
            default:
                {
                    // A capsule is a sphere whose centre slides along A-B: once the nearest axis
                    // point is found, the rest is the sphere case.
                    var q = ClosestOnSegment(s.A, s.B, p);
                    var d = p - q;
                    var len = d.Length();
                    return len <= s.Radius ? p : q + d * (s.Radius / len);
                }
        }
    }

    /// <summary>
    /// Zero for a point inside or on the surface, since ClosestPoint then returns the point itself;
    /// there is no negative depth.
    /// </summary>
    public static float Distance(in WorldShape s, Vector3 p) => Vector3.Distance(p, ClosestPoint(s, p));

    public static bool Contains(in WorldShape s, Vector3 p)
    {
        switch (s.Kind)
        {
            case ShapeKind.Box:
                {
                    // In box space the solid is symmetric about the origin, so one comparison of
                    // absolute values covers both faces of each axis. Points on the surface count
                    // as contained, for all three kinds.
                    var l = Vector3.Abs(Vector3.Transform(p - s.Center, s.InverseRotation));
                    return l.X <= s.HalfExtents.X && l.Y <= s.HalfExtents.Y && l.Z <= s.HalfExtents.Z;
                }
            case ShapeKind.Sphere: return Vector3.DistanceSquared(p, s.Center) <= s.Radius * s.Radius;
            default: return Vector3.DistanceSquared(p, ClosestOnSegment(s.A, s.B, p)) <= s.Radius * s.Radius;
        }
    }

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        var l2 = ab.LengthSquared();
        // A near-zero segment has no usable direction and would divide by almost nothing; its
        // start stands for the whole segment.
        if (l2 < Eps) return a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points of two segments (after Ericson, Real-Time Collision Detection 5.1.9).</summary>
    public static float SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        // Points are p1 + d1 * s and p2 + d2 * t with s and t in 0..1. The branches below first
        // take out segments that have shrunk to points, as the general solution divides by both
        // squared lengths.
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        var a = d1.LengthSquared(); var e = d2.LengthSquared(); var f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Eps && e <= Eps) { c1 = p1; c2 = p2; return Vector3.Distance(c1, c2); }
        if (a <= Eps) { s = 0; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= Eps) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                // Zero denom means parallel segments, where many pairs are equally near; s = 0
                // picks one and the steps below still find its partner.
                s = denom != 0f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                // Gives the best t for the s just chosen. If it falls off the second segment it is
                // clamped, and s is solved again for that end. For (0,0,0)-(2,0,0) and
                // (3,1,0)-(3,5,0), s clamps from 1.5 to 1, t = -0.25 becomes 0, and the second
                // solve keeps s = 1: the distance is that from (2,0,0) to (3,1,0), about 1.414.
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
        return Vector3.Distance(c1, c2);
    }

    /// <summary>Closest points between a segment and a shape's solid; 0 when the segment touches its inside.</summary>
    public static float SegmentShape(in WorldShape s, Vector3 a, Vector3 b, out Vector3 onSegment, out Vector3 onShape)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                {
                    onSegment = ClosestOnSegment(a, b, s.Center);
                    onShape = ClosestPoint(s, onSegment);
                    return Vector3.Distance(onSegment, onShape);
                }
            case ShapeKind.Capsule:
                {
                    var d = SegmentSegment(a, b, s.A, s.B, out onSegment, out var axis);
                    // When the segment reaches into the solid both points coincide, so the caller
                    // gets no direction from them; CapsulePenetration works one out separately.
                    // Past this line d exceeds the radius and is safe to divide by.
                    if (d <= s.Radius) { onShape = onSegment; return 0f; }
                    onShape = axis + (onSegment - axis) * (s.Radius / d);
                    return d - s.Radius;
                }
            default:
                {
                    // Rotating into box space keeps lengths, so the distance found there holds in
                    // world space and only the two points need rotating back.
                    var la = Vector3.Transform(a - s.Center, s.InverseRotation);
                    var lb = Vector3.Transform(b - s.Center, s.InverseRotation);
                    var d = MathF.Sqrt(SegmentBoxLocal(la, lb, s.HalfExtents, out var p, out var q));
                    onSegment = s.Center + Vector3.Transform(p, s.Rotation);
                    onShape = s.Center + Vector3.Transform(q, s.Rotation);
                    return d;
                }
        }
    }

    /// <summary>
    /// Squared distance between the segment la-lb and the box [-h, h], with the closest points. The squared distance
    /// along the segment is a piecewise quadratic that changes form where a coordinate crosses a face plane; each
    /// piece's least value is taken in closed form.
    /// </summary>
    public static float SegmentBoxLocal(Vector3 la, Vector3 lb, Vector3 h, out Vector3 onSegment, out Vector3 onBox)
    {
        var d = lb - la;
        // Room for both ends plus at most two face-plane crossings on each of three axes: 2 + 3 *
        // 2 = 8.
        Span<float> ts = stackalloc float[8];
        var n = 0;
        ts[n++] = 0f;
        ts[n++] = 1f;
        for (var i = 0; i < 3; i++)
        {
            var di = d[i];
            // A coordinate that hardly changes along the segment crosses no face plane, and
            // dividing by it would blow up.
            if (MathF.Abs(di) < 1e-12f) continue;
            var t = (-h[i] - la[i]) / di;
            if (t > 0f && t < 1f) ts[n++] = t;
            t = (h[i] - la[i]) / di;
            if (t > 0f && t < 1f) ts[n++] = t;
        }
        // Crossings were gathered axis by axis; the loop below needs them in travel order so that
        // neighbours bound one piece.
        ts[..n].Sort();
        // The ends are tried first, and later candidates replace them only when strictly nearer,
        // so ties go to the earlier candidate.
        var bestT = 0f;
        var best = PointBoxDistanceSquared(la, h);
        var atEnd = PointBoxDistanceSquared(lb, h);
        if (atEnd < best) { best = atEnd; bestT = 1f; }
        for (var k = 0; k + 1 < n; k++)
        {
            float t0 = ts[k], t1 = ts[k + 1];
            if (t1 <= t0) continue;
            // No face plane is crossed within a piece, so the midpoint tells for all of it which
            // side of the box each coordinate is on.
            var tm = (t0 + t1) * 0.5f;
            // on this piece each coordinate stays below, inside or above the box: f(t) = A t^2 + 2 B t + C
            var a2 = 0f; var b1 = 0f;
            for (var i = 0; i < 3; i++)
            {
                var pm = la[i] + d[i] * tm;
                // NaN marks a coordinate between its two faces, which adds nothing to the
                // distance; the others are measured to the face they are beyond.
                var c = pm > h[i] ? h[i] : pm < -h[i] ? -h[i] : float.NaN;
                if (float.IsNaN(c)) continue;
                a2 += d[i] * d[i];
                b1 += (la[i] - c) * d[i];
            }
            // The quadratic is least at t = -B / A, limited to the piece; without a quadratic term
            // the distance is constant there and the midpoint serves. For (-2,2,0)-(2,2,0) against
            // half extents of 1, the first piece 0..0.25 has A = 16 and B = -4, so t = 0.25 and
            // the squared distance is 1. The middle piece only equals that, so t = 0.25 stays.
            var t = a2 > 1e-20f ? Math.Clamp(-b1 / a2, t0, t1) : tm;
            var f = PointBoxDistanceSquared(la + d * t, h);
            if (f < best) { best = f; bestT = t; }
        }
        onSegment = la + d * bestT;
        onBox = Vector3.Clamp(onSegment, -h, h);
        return best;
    }

    private static float PointBoxDistanceSquared(Vector3 p, Vector3 h) => Vector3.DistanceSquared(p, Vector3.Clamp(p, -h, h));

    /// <summary>How far a capsule (segment a-b, radius r) sinks into a shape and which way it leaves; false when apart.</summary>
    public static bool CapsulePenetration(in WorldShape s, Vector3 a, Vector3 b, float r, out Vector3 normal, out float depth)
    {
        var d = SegmentShape(s, a, b, out var ps, out var qs);
        // Exact touching counts as apart, so a reported depth is above zero.
        if (d >= r) { normal = default; depth = 0; return false; }
        // The segment itself is still outside: the line between the closest points gives the way
        // out, and the depth is what the radius overlaps. Below this distance that direction is
        // lost in rounding, so each kind finds its own.
        if (d > 1e-5f)
        {
            normal = (ps - qs) / d;
            depth = r - d;
            return true;
        }
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                {
                    var v = ps - s.Center; var len = v.Length();
                    // A segment through the centre has no preferred way out, so up is used. The
                    // same choice is made on a capsule's axis.
                    normal = len > 1e-5f ? v / len : Vector3.UnitY;
                    depth = r + s.Radius - len;
                    return true;
                }
            case ShapeKind.Capsule:
                {
                    var axis = ClosestOnSegment(s.A, s.B, ps);
                    var v = ps - axis; var len = v.Length();
                    normal = len > 1e-5f ? v / len : Vector3.UnitY;
                    depth = r + s.Radius - len;
                    return true;
                }
            default:
                {
                    var l = Vector3.Transform(ps - s.Center, s.InverseRotation);
                    var h = s.HalfExtents;
                    // Distance from the point to the nearest face on each axis; the smallest is
                    // the shortest way out. Ties prefer y, then x. With half extents of 1 and l =
                    // (0.5, 0.2, 0) these are 0.5, 0.8 and 1, so it leaves along +x with depth 0.5
                    // + r.
                    var px = h.X - MathF.Abs(l.X); var py = h.Y - MathF.Abs(l.Y); var pz = h.Z - MathF.Abs(l.Z);
                    Vector3 ln;
                    if (py <= px && py <= pz) { ln = new Vector3(0, l.Y >= 0 ? 1 : -1, 0); depth = py + r; }
                    else if (px <= pz) { ln = new Vector3(l.X >= 0 ? 1 : -1, 0, 0); depth = px + r; }
                    else { ln = new Vector3(0, 0, l.Z >= 0 ? 1 : -1); depth = pz + r; }
                    normal = Vector3.Transform(ln, s.Rotation);
                    return true;
                }
        }
    }

    // ---------- rays ----------

    /// <summary>Slab test of a ray (or line) against an axis-aligned box; t0 &lt;= t1 on success.</summary>
    public static bool RaySlab(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float t0, out float t1)
    {
        // Starts from the entire line, so t0 may come out negative, or both values may when the
        // box lies behind. Callers that want a ray must check t1 >= 0 themselves, as MayHit does.
        t0 = float.NegativeInfinity; t1 = float.PositiveInfinity;
        return Slab(o.X, d.X, min.X, max.X, ref t0, ref t1) && Slab(o.Y, d.Y, min.Y, max.Y, ref t0, ref t1) && Slab(o.Z, d.Z, min.Z, max.Z, ref t0, ref t1);
    }

    private static bool Slab(float o, float d, float mn, float mx, ref float t0, ref float t1)
    {
        // A ray parallel to this pair of planes either lies between them for its whole length,
        // leaving the interval alone, or misses the box.
        if (MathF.Abs(d) < 1e-12f) return o >= mn && o <= mx;
        var inv = 1f / d;
        var a = (mn - o) * inv; var b = (mx - o) * inv;
        // A negative direction meets the far plane first; swapping keeps a as entry and b as exit.
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    /// <summary>Cheap rejection: whether the ray can meet the shape's box within maxDistance.</summary>
    private static bool MayHit(in WorldShape s, Vector3 o, Vector3 d, float maxDistance) =>
        RaySlab(o, d, s.Min, s.Max, out var t0, out var t1) && t1 >= 0f && t0 <= maxDistance;

    /// <summary>Whether a ray (given its reciprocal direction) meets a box within maxDistance.</summary>
    public static bool RayBox(Vector3 o, Vector3 invD, Vector3 min, Vector3 max, float maxDistance)
    {
        var a = (min - o) * invD;
        var b = (max - o) * invD;
        var lo = Vector3.Min(a, b);
        var hi = Vector3.Max(a, b);
        // Starting the entry at 0 and the exit at maxDistance builds the ray's own limits into the
        // interval test. Reciprocal uses large finite values for near-zero components because zero
        // times infinity is NaN, which an origin lying exactly on a face plane would otherwise
        // produce.
        var t0 = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        var t1 = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, maxDistance));
        return t0 <= t1;
    }

    /// <summary>The reciprocal of a direction for <see cref="RayBox"/> (huge values stand in for infinities).</summary>
    public static Vector3 Reciprocal(Vector3 d) => new(
        MathF.Abs(d.X) > 1e-12f ? 1f / d.X : 1e30f * (d.X < 0 ? -1 : 1),
        MathF.Abs(d.Y) > 1e-12f ? 1f / d.Y : 1e30f * (d.Y < 0 ? -1 : 1),
        MathF.Abs(d.Z) > 1e-12f ? 1f / d.Z : 1e30f * (d.Z < 0 ? -1 : 1));

    /// <summary>First entry of a ray into the shape within maxDistance. A ray starting inside does not hit it.</summary>
    public static bool Raycast(in WorldShape s, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
    {
        if (!MayHit(s, o, d, maxDistance)) { t = 0; normal = default; return false; }
        return RaycastNoPretest(s, o, d, maxDistance, out t, out normal);
    }

    /// <summary><see cref="Raycast"/> for a caller that has already tested the shape's box.</summary>
    public static bool RaycastNoPretest(in WorldShape s, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        switch (s.Kind)
        {
            case ShapeKind.Sphere: return RaySphere(s.Center, s.Radius, o, d, maxDistance, out t, out normal);
            case ShapeKind.Capsule: return RayCapsule(s.A, s.B, s.Radius, o, d, maxDistance, out t, out normal);
            default:
                {
                    var rel = o - s.Center;
                    // Dot products with the axes express the ray in box space without a quaternion
                    // transform; distances along the ray are unchanged.
                    var lo = new Vector3(Vector3.Dot(rel, s.AxisX), Vector3.Dot(rel, s.AxisY), Vector3.Dot(rel, s.AxisZ));
                    var ld = new Vector3(Vector3.Dot(d, s.AxisX), Vector3.Dot(d, s.AxisY), Vector3.Dot(d, s.AxisZ));
                    var h = s.HalfExtents;
                    // Needed because the slabs alone would find the surface behind the origin;
                    // starting inside or on the surface is no hit.
                    if (MathF.Abs(lo.X) <= h.X && MathF.Abs(lo.Y) <= h.Y && MathF.Abs(lo.Z) <= h.Z) return false;
                    float t0 = float.NegativeInfinity, t1 = float.PositiveInfinity;
                    // Remember which axis gave the latest entry and from which side, as that face
                    // supplies the normal.
                    var axis = -1; var sign = 0f;
                    for (var i = 0; i < 3; i++)
                    {
                        var oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
                        var di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
                        var hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
                        if (MathF.Abs(di) < 1e-12f)
                        {
                            if (oi < -hi || oi > hi) return false;
                            continue;
                        }
                        var inv = 1f / di;
                        var a = (-hi - oi) * inv; var b = (hi - oi) * inv;
                        var sa = -1f;
                        // Moving in the positive direction enters through the negative face, hence
                        // -1, and the swap marks the opposite case. From (-3, 0, 0) along +x
                        // towards half extents of 1, a = 2 and b = 4: the hit is at 2 with normal
                        // -x.
                        if (a > b) { (a, b) = (b, a); sa = 1f; }
                        if (a > t0) { t0 = a; axis = i; sign = sa; }
                        if (b < t1) t1 = b;
                        if (t0 > t1) return false;
                    }
                    // axis stays -1 when the direction has no usable component; a negative entry
                    // means the box is behind the origin.
                    if (axis < 0 || t0 < 0f || t0 > maxDistance) return false;
                    t = t0;
                    normal = (axis == 0 ? s.AxisX : axis == 1 ? s.AxisY : s.AxisZ) * sign;
                    return true;
                }
        }
    }

    public static bool RaySphere(Vector3 c, float r, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        // Solves the quadratic for |m + d * t| = r with a leading coefficient of 1, so d must be
        // of unit length. From (-3, 0, 0) along +x towards radius 1 at the origin: cc = 8, b = -3,
        // disc = 1, t = 3 - 1 = 2.
        var m = o - c;
        var cc = m.LengthSquared() - r * r;
        if (cc <= 0f) return false; // starts inside
        var b = Vector3.Dot(m, d);
        // The origin is outside here, so heading away from the centre can never enter the sphere.
        if (b > 0f) return false;
        var disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0f) t = 0f;
        if (t > maxDistance) return false;
        normal = MathX.NormalizeSafe(o + d * t - c);
        return true;
    }

    public static bool RayCapsule(Vector3 a, Vector3 b, float r, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        // Tested for the whole capsule, because an origin inside the tube may still be outside
        // both end spheres and would then hit one of them from within.
        if (Vector3.DistanceSquared(o, ClosestOnSegment(a, b, o)) <= r * r) return false;
        var best = float.PositiveInfinity; var bestN = Vector3.Zero;
        // The capsule is the union of two end spheres and a cylinder; the earliest entry into any
        // of them is the entry into the whole.
        if (RaySphere(a, r, o, d, maxDistance, out var ts, out var ns) && ts < best) { best = ts; bestN = ns; }
        if (RaySphere(b, r, o, d, maxDistance, out ts, out ns) && ts < best) { best = ts; bestN = ns; }
        var ab = b - a; var l2 = ab.LengthSquared();
        if (l2 > Eps)
        {
            var ao = o - a;
            // Removing the parts along the axis turns the infinite cylinder into a circle. The
            // remaining direction is not of unit length, so the full quadratic formula is needed.
            // A ray parallel to the axis leaves nothing here and can only meet the end spheres.
            var dPerp = d - ab * (Vector3.Dot(d, ab) / l2);
            var oPerp = ao - ab * (Vector3.Dot(ao, ab) / l2);
            var qa = dPerp.LengthSquared();
            if (qa > 1e-12f)
            {
                var qb = 2f * Vector3.Dot(oPerp, dPerp);
                var qc = oPerp.LengthSquared() - r * r;
                var disc = qb * qb - 4f * qa * qc;
                if (disc >= 0f)
                {
                    var tc = (-qb - MathF.Sqrt(disc)) / (2f * qa);
                    if (tc >= 0f && tc <= maxDistance && tc < best)
                    {
                        var hit = o + d * tc;
                        var k = Vector3.Dot(hit - a, ab) / l2;
                        // The quadratic describes an endless cylinder; a hit beyond either end is
                        // dropped and any end sphere hit stands.
                        if (k is >= 0f and <= 1f)
                        {
                            best = tc;
                            bestN = MathX.NormalizeSafe(hit - (a + ab * k));
                        }
                    }
                }
            }
        }
        if (float.IsPositiveInfinity(best)) return false;
        t = best; normal = bestN;
        return true;
    }

    // ---------- sweeps ----------

    /// <summary>A sphere of radius r moved from o along unit d: the travel to first contact. Starting in contact does not hit.</summary>
    public static bool SphereCast(in WorldShape s, Vector3 o, float r, Vector3 d, float maxDistance, out float t, out Vector3 normal, out Vector3 point)
    {
        point = default;
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                // Growing the target by the moving radius lets the sphere's centre travel as a
                // plain ray. At the hit the centre is r away from the surface, so stepping back
                // along the normal gives the contact point.
                if (!RaySphere(s.Center, s.Radius + r, o, d, maxDistance, out t, out normal)) return false;
                point = o + d * t - normal * r;
                return true;
            case ShapeKind.Capsule:
                if (!RayCapsule(s.A, s.B, s.Radius + r, o, d, maxDistance, out t, out normal)) return false;
                point = o + d * t - normal * r;
                return true;
            default:
                return SphereCastBox(s, o, r, d, maxDistance, out t, out normal, out point);
        }
    }

    /// <summary>
    /// A sphere swept against a box, exactly: the box grown by the radius is the union of the box grown along one
    /// axis at a time (its faces) and of capsules round its twelve edges (its edges and corners); the first of
    /// these the centre's ray enters is the first contact.
    /// </summary>
    private static bool SphereCastBox(in WorldShape s, Vector3 o, float r, Vector3 d, float maxDistance, out float t, out Vector3 normal, out Vector3 point)
    {
        t = 0; normal = default; point = default;
        if (Distance(s, o) <= r) return false;
        // With practically no radius the grown shapes collapse onto the box, and a plain ray gives
        // the answer.
        if (r <= 1e-6f)
        {
            if (!RaycastNoPretest(s, o, d, maxDistance, out t, out normal)) return false;
            point = o + d * t;
            return true;
        }
        var rel = o - s.Center;
        var lo = new Vector3(Vector3.Dot(rel, s.AxisX), Vector3.Dot(rel, s.AxisY), Vector3.Dot(rel, s.AxisZ));
        var ld = new Vector3(Vector3.Dot(d, s.AxisX), Vector3.Dot(d, s.AxisY), Vector3.Dot(d, s.AxisZ));
        var h = s.HalfExtents;
        var best = float.PositiveInfinity;
        for (var i = 0; i < 3; i++)
        {
            // Only one axis is grown at a time: growing all three would give square corners where
            // the true grown box is rounded.
            var g = new Vector3(i == 0 ? h.X + r : h.X, i == 1 ? h.Y + r : h.Y, i == 2 ? h.Z + r : h.Z);
            if (RaySlab(lo, ld, -g, g, out var a, out var b) && b >= 0f)
            {
                a = MathF.Max(a, 0f);
                if (a < best) best = a;
            }
        }
        for (var axis = 0; axis < 3; axis++)
            for (var corner = 0; corner < 4; corner++)
            {
                // The two bits of corner choose the signs of the two axes across the edge, giving
                // the four edges parallel to each axis.
                var su = (corner & 1) == 0 ? -1f : 1f;
                var sv = (corner & 2) == 0 ? -1f : 1f;
                Vector3 a, b;
                if (axis == 0) { a = new Vector3(-h.X, su * h.Y, sv * h.Z); b = new Vector3(h.X, su * h.Y, sv * h.Z); }
                else if (axis == 1) { a = new Vector3(su * h.X, -h.Y, sv * h.Z); b = new Vector3(su * h.X, h.Y, sv * h.Z); }
                else { a = new Vector3(su * h.X, sv * h.Y, -h.Z); b = new Vector3(su * h.X, sv * h.Y, h.Z); }
                // Passing the best distance so far as the limit lets later edges be dismissed
                // early.
                if (RayCapsule(a, b, r, lo, ld, MathF.Min(best, maxDistance), out var tc, out _) && tc < best) best = tc;
            }
        // The face tests ignore maxDistance, so it is enforced here; the negated comparison also
        // rejects NaN.
        if (float.IsPositiveInfinity(best) || !(best <= maxDistance)) return false;
        t = best;
        // One rule gives the normal for faces, edges and corners: from the nearest box point to
        // the centre at contact. With half extents of 1, r = 0.5 and a start at (-3, 0, 0) along
        // +x, t = 1.5, the centre is at (-1.5, 0, 0), the nearest point is (-1, 0, 0) and the
        // normal is -x.
        var c = lo + ld * t;
        var q = Vector3.Clamp(c, -h, h);
        var ln = c - q;
        if (ln.LengthSquared() < 1e-12f)
        {
            // numerically on the surface: the face the centre is farthest out of
            var e = Vector3.Abs(c) - h;
            ln = e.X >= e.Y && e.X >= e.Z ? new Vector3(MathF.Sign(c.X), 0, 0) : e.Y >= e.Z ? new Vector3(0, MathF.Sign(c.Y), 0) : new Vector3(0, 0, MathF.Sign(c.Z));
        }
        ln = Vector3.Normalize(ln);
        normal = s.AxisX * ln.X + s.AxisY * ln.Y + s.AxisZ * ln.Z;
        point = s.Center + s.AxisX * q.X + s.AxisY * q.Y + s.AxisZ * q.Z;
        return true;
    }

    /// <summary>
    /// A capsule (segment a-b, radius r) moved along unit d: the travel until it comes within <paramref name="skin"/> of the shape.
    /// A capsule already in contact that is not moving towards the shape is not stopped by it.
    /// </summary>
    public static bool SweepCapsule(in WorldShape s, Vector3 a, Vector3 b, float r, Vector3 d, float maxDistance, float skin, out float t, out Vector3 normal) =>
        SweepCapsule(s, a, b, r, d, maxDistance, skin, out t, out normal, out _);

    /// <summary>
    /// <see cref="SweepCapsule(in WorldShape, Vector3, Vector3, float, Vector3, float, float, out float, out Vector3)"/>
    /// with the contact point on the shape. The distance between the moving capsule's segment and a convex shape is
    /// a convex function of the travel, so the first contact is found by secant steps from the near side (each
    /// stays short of the contact), and a distance that stops falling means the shape is never reached.
    /// </summary>
    public static bool SweepCapsule(in WorldShape s, Vector3 a, Vector3 b, float r, Vector3 d, float maxDistance, float skin, out float t, out Vector3 normal, out Vector3 point)
    {
        t = 0;
        normal = default;
        var reach = r + skin;
        const float tolerance = 1e-4f;
        // g is the gap still to close: the segment's distance to the shape less radius and skin.
        // Contact is g reaching zero, within the tolerance.
        var g = SegmentShape(s, a, b, out var ps, out var qs) - reach;
        point = qs;
        if (g <= tolerance)
        {
            var dist = g + reach;
            // Once the segment touches the solid its closest points coincide, so the way out comes
            // from CapsulePenetration, or from the reverse of the motion if that reports none.
            if (dist > 1e-5f) normal = (ps - qs) / dist;
            else if (!CapsulePenetration(s, a, b, r, out normal, out _)) normal = -d;
            // touching and moving along or away: a convex shape never comes nearer
            return Vector3.Dot(normal, d) < -1e-3f;
        }
        float tPrev = 0f, gPrev = g;
        var tc = g; // the distance falls at most as fast as the capsule moves
        for (var i = 0; i < 64; i++)
        {
            // Steps do not pass the contact, so going beyond maxDistance without one proves there
            // is none in range.
            if (tc > maxDistance) return false;
            g = SegmentShape(s, a + d * tc, b + d * tc, out ps, out qs) - reach;
            if (g < -tolerance)
            {
                // a step went past the contact (rounding): close in between the last two points
                float lo = tPrev, hi = tc;
                for (var k = 0; k < 30 && hi - lo > 1e-6f; k++)
                {
                    var mid = (lo + hi) * 0.5f;
                    if (SegmentShape(s, a + d * mid, b + d * mid, out _, out _) - reach > 0f) lo = mid;
                    else hi = mid;
                }
                // lo is kept on the side where the gap is still open, so the capsule stops short
                // of the contact rather than inside it.
                tc = lo;
                g = SegmentShape(s, a + d * tc, b + d * tc, out ps, out qs) - reach;
            }
            if (g <= tolerance)
            {
                t = tc;
                var dist = g + reach;
                normal = dist > 1e-6f ? (ps - qs) / dist : -d;
                point = qs;
                return true;
            }
            var slope = (g - gPrev) / (tc - tPrev);
            // On a convex curve a slope that no longer falls cannot fall later, so the gap will
            // not close.
            if (slope >= -1e-6f) return false;
            // The curve only flattens ahead, so extending the last slope to zero cannot overshoot;
            // moving by g is equally sure, and the longer of the two is taken. If the gap went
            // from 4 to 2 over a travel of 4, the slope is -0.5 and the step is max(4, 2) = 4.
            var step = MathF.Max(g / -slope, g);
            tPrev = tc; gPrev = g;
            tc += step;
        }
        // Reached when 64 rounds neither settle nor rule out a contact: it is reported as a hit at
        // the travel reached, using the last closest points.
        t = MathF.Min(tc, maxDistance);
        normal = Vector3.Normalize(ps - qs);
        point = qs;
        return true;
    }

    // ---------- overlaps ----------

    public static bool Overlaps(in WorldShape x, in WorldShape y)
    {
        // Strict comparisons let boxes that merely touch go on to the exact tests, which also
        // count touching as overlap.
        if (x.Max.X < y.Min.X || x.Min.X > y.Max.X || x.Max.Y < y.Min.Y || x.Min.Y > y.Max.Y || x.Max.Z < y.Min.Z || x.Min.Z > y.Max.Z) return false;
        // The order matters: spheres are settled first, then capsules, so BoxBox is reached only
        // when both are boxes.
        if (x.Kind == ShapeKind.Sphere) return Distance(y, x.Center) <= x.Radius;
        if (y.Kind == ShapeKind.Sphere) return Distance(x, y.Center) <= y.Radius;
        if (x.Kind == ShapeKind.Capsule) return SegmentShape(y, x.A, x.B, out _, out _) <= x.Radius;
        if (y.Kind == ShapeKind.Capsule) return SegmentShape(x, y.A, y.B, out _, out _) <= y.Radius;
        return BoxBox(x, y);
    }

    /// <summary>Separating-axis test of two oriented boxes.</summary>
    private static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        var a0 = Vector3.Transform(Vector3.UnitX, a.Rotation); var a1 = Vector3.Transform(Vector3.UnitY, a.Rotation); var a2 = Vector3.Transform(Vector3.UnitZ, a.Rotation);
        var b0 = Vector3.Transform(Vector3.UnitX, b.Rotation); var b1 = Vector3.Transform(Vector3.UnitY, b.Rotation); var b2 = Vector3.Transform(Vector3.UnitZ, b.Rotation);
        var tv = b.Center - a.Center;
        var ha = a.HalfExtents; var hb = b.HalfExtents;
        // Two boxes are apart exactly when one of 15 axes separates them: three face directions of
        // each and the nine cross products of their edges. The face axes go first, and one success
        // ends the search.
        if (Separated(a0, tv, a0, a1, a2, ha, b0, b1, b2, hb) || Separated(a1, tv, a0, a1, a2, ha, b0, b1, b2, hb) || Separated(a2, tv, a0, a1, a2, ha, b0, b1, b2, hb)) return false;
        if (Separated(b0, tv, a0, a1, a2, ha, b0, b1, b2, hb) || Separated(b1, tv, a0, a1, a2, ha, b0, b1, b2, hb) || Separated(b2, tv, a0, a1, a2, ha, b0, b1, b2, hb)) return false;
        Span<Vector3> aa = [a0, a1, a2];
        Span<Vector3> bb = [b0, b1, b2];
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
                if (Separated(Vector3.Cross(aa[i], bb[j]), tv, a0, a1, a2, ha, b0, b1, b2, hb)) return false;
        return true;
    }

    private static bool Separated(Vector3 axis, Vector3 tv, Vector3 a0, Vector3 a1, Vector3 a2, Vector3 ha, Vector3 b0, Vector3 b1, Vector3 b2, Vector3 hb)
    {
        // Parallel edges give a cross product near zero, which has no direction to test; the face
        // axes already cover that case.
        if (axis.LengthSquared() < 1e-10f) return false;
        // Half the width of each box's shadow on the axis. The axis need not be of unit length,
        // since its length scales both sides of the comparison alike. Unrotated boxes with half
        // extents of 1 are separated at 2.5 apart along x (2.5 > 1 + 1) but not at 2.
        var ra = ha.X * MathF.Abs(Vector3.Dot(a0, axis)) + ha.Y * MathF.Abs(Vector3.Dot(a1, axis)) + ha.Z * MathF.Abs(Vector3.Dot(a2, axis));
        var rb = hb.X * MathF.Abs(Vector3.Dot(b0, axis)) + hb.Y * MathF.Abs(Vector3.Dot(b1, axis)) + hb.Z * MathF.Abs(Vector3.Dot(b2, axis));
        return MathF.Abs(Vector3.Dot(tv, axis)) > ra + rb;
    }
}
