/*
 * Tests circles, arcs, rectangles and segments for overlap on the ground plane, where a 2D y
 * stands for the scene's z. The Create methods build shapes from transforms, and the Intersects
 * overloads compare them. The arc and rectangle tests start with cheap distance checks, then
 * examine edges through NearestPointOnLine, which works on an endless line, so callers that need a
 * finite edge check the range themselves. Everything is stateless.
 */
using System.Numerics;
using Engine;

namespace Game.Foundation.Utilities;

/// <summary>A circle on the ground plane (x = scene x, y = scene z).</summary>
public record struct Circle(Vector2 Center, float Radius);

/// <summary>A circular sector: <see cref="Angle"/> is the full opening in degrees around <see cref="Forward"/>.</summary>
public record struct Arc(Vector2 Center, Vector2 Forward, float Radius, float Angle);

/// <summary>An oriented rectangle: Size.X across <see cref="Forward"/>, Size.Y along it.</summary>
public record struct Rectangle(Vector2 Center, Vector2 Size, Vector2 Forward);

public record struct LineSegment(Vector2 Start, Vector2 End);

/// <summary>Plane geometry on the ground plane.</summary>
public static class MathUtils
{
    private const float Tolerance = 1e-5f;
    private const float OneMinusTolerance = 0.99999f;

    public static Circle CreateCircleForObject(Transform transform, float radius)
    {
        var p = transform.Position;
        return new Circle(new Vector2(p.X, p.Z), radius);
    }

    public static Rectangle CreateRectangleForAttack(Transform transform, Vector2 size)
    {
        var f3 = transform.Forward;
        var forward = new Vector2(f3.X, f3.Z);
        var p = transform.Position;
        // The centre moves forward by half the length, so the rectangle starts at the transform:
        // size (2, 4) at the origin facing +z is centred on (0, 2).
        return new Rectangle(new Vector2(p.X, p.Z) + forward * (size.Y * 0.5f), size, forward);
    }

    public static bool AreLinesIntersectingXZ(Vector3 line1Point1, Vector3 line1Point2, Vector3 line2Point1, Vector3 line2Point2, bool shouldIncludeEndPoints)
    {
        var d1x = line1Point2.X - line1Point1.X;
        var d1z = line1Point2.Z - line1Point1.Z;
        var d2x = line2Point2.X - line2Point1.X;
        var d2z = line2Point2.Z - line2Point1.Z;
        // Cross product of the two directions. Zero means parallel, and collinear segments that
        // overlap also return false.
        var den = d1x * d2z - d1z * d2x;
        if (den == 0f) return false;
        var wx = line1Point1.X - line2Point1.X;
        var wz = line1Point1.Z - line2Point1.Z;
        // ua and ub are the crossing's fractions along each line. For (0,0)-(2,0) and
        // (1,-1)-(1,1), den is 4 and both are 0.5, so the segments cross.
        var ua = (wz * d2x - wx * d2z) / den;
        var ub = (d1x * wz - d1z * wx) / den;
        if (shouldIncludeEndPoints)
            return ua >= Tolerance && ua <= OneMinusTolerance && ub >= Tolerance && ub <= OneMinusTolerance;
        return ua > Tolerance && ua < OneMinusTolerance && ub > Tolerance && ub < OneMinusTolerance;
    }

    private static Vector3 XZ(Vector2 v) => new(v.X, 0f, v.Y);

    /// <summary>
    /// Projects the point onto the endless line without clamping: start (0,0), direction (4,0) and
    /// point (6,3) give (6,0). A direction no longer than Tolerance yields segmentStart.
    /// </summary>
    public static Vector2 NearestPointOnLine(Vector2 segmentStart, Vector2 segmentDirection, Vector2 point)
    {
        var dir = segmentDirection.Length() > Tolerance ? Vector2.Normalize(segmentDirection) : Vector2.Zero;
        return segmentStart + dir * Vector2.Dot(point - segmentStart, dir);
    }

    /// <summary>
    /// Treats both arguments as directions from the origin: a = (1,0) and b = (0,1) give a cross
    /// product of 1, so b is to the left of a.
    /// </summary>
    public static bool IsPointLeftOfLine(Vector2 a, Vector2 b) => Cross(a, b) > 0f;

    public static bool Intersects(Circle a, Circle b) => Vector2.Distance(a.Center, b.Center) <= a.Radius + b.Radius;

    public static bool Intersects(LineSegment a, LineSegment b) =>
        AreLinesIntersectingXZ(XZ(a.Start), XZ(a.End), XZ(b.Start), XZ(b.End), true);

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    private static Vector2 Direction(Vector2 from, Vector2 to)
    {
        var d = to - from;
        var len = d.Length();
        return len > Tolerance ? d / len : Vector2.Zero;
    }

    public static bool Intersects(Circle circle, Arc arc)
    {
        if (!Intersects(circle, new Circle(arc.Center, arc.Radius))) return false;
        foreach (var s in stackalloc[] { 1f, -1f })
        {
            // Half the opening in radians, once to each side: an Angle of 90 puts the edges at +45
            // and -45 degrees from Forward.
            var h = s * arc.Angle * 0.017453292f * 0.5f;
            var (sin, cos) = MathF.SinCos(h);
            var f = arc.Forward;
            var e = new Vector2(arc.Center.X + arc.Radius * (f.X * cos - f.Y * sin), arc.Center.Y + arc.Radius * (f.X * sin + f.Y * cos));
            var d = Direction(arc.Center, e);
            var l = Direction(arc.Center, circle.Center);
            // Forward and the circle's centre lie on opposite sides of this edge's line, so the
            // circle must reach that line to count as a hit.
            if (Cross(f, d) < 0f != Cross(l, d) < 0f)
            {
                var foot = NearestPointOnLine(arc.Center, e - arc.Center, circle.Center);
                if (Vector2.Distance(circle.Center, foot) > circle.Radius) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Corners run around the outline, so neighbours in the array share an edge, which the circle
    /// test relies on. Size (2, 4) at the origin facing (0, 1) gives (1,-2), (-1,-2), (-1,2),
    /// (1,2).
    /// </summary>
    public static Vector2[] GetRectangleCorners(Rectangle r)
    {
        var hw = r.Size.X / 2f;
        var hl = r.Size.Y / 2f;
        var f = r.Forward;
        var right = new Vector2(f.Y, -f.X);
        var c = r.Center;
        return new[]
        {
            c - hl * f + hw * right,
            c - hl * f - hw * right,
            c + hl * f - hw * right,
            c + hl * f + hw * right,
        };
    }

    public static bool Intersects(Circle circle, Rectangle rect)
    {
        var dist = Vector2.Distance(circle.Center, rect.Center);
        var r = circle.Radius;
        if (r + dist <= MathF.Min(rect.Size.X, rect.Size.Y)) return true;
        // No corner is farther from the centre than about 0.71 of the longer side, so a circle
        // beyond the whole side cannot touch.
        if (dist - r > MathF.Max(rect.Size.X, rect.Size.Y)) return false;
        var corners = GetRectangleCorners(rect);
        var toCircle = dist > Tolerance ? (circle.Center - rect.Center) / dist : Vector2.Zero;
        var nearest = rect.Center + toCircle * (dist - r);
        var crossed = false;
        for (var k = 0; k < 4 && !crossed; k++)
            crossed = Intersects(new LineSegment(rect.Center, nearest), new LineSegment(corners[k], corners[(k + 1) % 4]));
        // The segment from the rectangle's centre to the circle's nearest point met no edge, so
        // that point is taken as inside.
        if (!crossed) return true;
        foreach (var corner in corners)
            if (Vector2.Distance(corner, circle.Center) <= r) return true;
        for (var k = 0; k < 4; k++)
        {
            var start = corners[k];
            var end = corners[(k + 1) % 4];
            var length = Vector2.Distance(start, end);
            var p = NearestPointOnLine(start, end - start, circle.Center);
            // The foot lies on the edge only if it is no farther from either end than the edge's
            // length. Merely touching an edge does not count here, while touching a corner does
            // above.
            if (Vector2.Distance(p, end) <= length && Vector2.Distance(p, start) <= length && Vector2.Distance(circle.Center, p) < r)
                return true;
        }
        return false;
    }
}
