/*
 * Snaps map positions to a grid and tests whether a point hits a line or a circle. Both
 * RoundPosition overloads end in Snap, one axis at a time, and ignore Z.
 */
using System.Numerics;

namespace Quenvel.RoomLinker;

/// <summary>Editor-map helpers: grid snapping and hit tests.</summary>
public static class MathUtils
{
    public static Vector2 RoundPosition(Vector3 position, Vector2 snap, Vector2 offset) =>
        new(Snap(position.X, snap.X, offset.X), Snap(position.Y, snap.Y, offset.Y));

    /// <summary>
    /// An odd number of scale units shifts the grid by half a unit: size 3, scale 1, snap 1 and
    /// offset 0 move 2.3 to 2.5.
    /// </summary>
    public static Vector2 RoundPosition(Vector3 position, Vector2 snap, Vector2 scale, Vector2 offset, Vector2 size)
    {
        var o = offset;
        if ((long)Math.Truncate(size.X / scale.X) % 2 != 0) o.X += scale.X / 2f;
        if ((long)Math.Truncate(size.Y / scale.Y) % 2 != 0) o.Y += scale.Y / 2f;
        return RoundPosition(position, snap, o);
    }

    private static float Snap(float p, float s, float o)
    {
        var v = p - o;
        // A step of practically zero skips the rounding, which would divide by it, and leaves the
        // position unsnapped.
        var approxZero = MathF.Abs(s) < MathF.Max(MathF.Abs(s) * 0.000001f, float.Epsilon * 8f);
        if (!approxZero) v = s * MathF.Round(v / s, MidpointRounding.ToEven);
        return o + v;
    }

    /// <summary>
    /// Thickness is the exclusive limit on each side of the line. From (0,0) to (10,0) with
    /// thickness 2, the point (3,1) hits at 3 along the segment; a miss reports -1.
    /// </summary>
    public static bool IsOnSegment2D(Vector2 p1, Vector2 p2, Vector2 position, float thickness, out float segmentLength, out float positionOnSegment)
    {
        var dx = p2.X - p1.X;
        var dy = p2.Y - p1.Y;
        var l = MathF.Sqrt(dx * dx + dy * dy);
        segmentLength = l;
        positionOnSegment = -1f;
        if (l <= 0f) return false;
        var a = dy / l;
        var b = -dx / l;
        var c = (p1.Y * p2.X - p1.X * p2.Y) / l;
        var distance = a * position.X + b * position.Y + c;
        if (MathF.Abs(distance) >= thickness) return false;
        // the projection of the point on the line
        var proj = position - new Vector2(a, b) * distance;
        // Measures along Y unless the segment is nearly horizontal, where dy would be too small to
        // divide by.
        var t = MathF.Abs(a) > 0.001f ? (proj.Y - p1.Y) / dy * l : (proj.X - p1.X) / dx * l;
        if (t < 0f || t > l) return false;
        positionOnSegment = t;
        return true;
    }

    public static bool PointCircleIntersection(Vector2 point, Vector2 centre, float radius) =>
        Vector2.DistanceSquared(point, centre) <= radius * radius;
}
