using System.Numerics;
using Engine;

namespace Game.Paths;

/// <summary>
/// Cubic Bezier segments: p0 and p3 are the anchors, p1 and p2 the control points. Every operation clamps its
/// parameter to [0, 1] first; the array forms take the four points of one segment.
/// </summary>
public static class PathBezier
{
    /// <summary>The smallest and largest value seen on each axis.</summary>
    public sealed class MinMax3D
    {
        public Vector3 Min = new(float.MaxValue, float.MaxValue, float.MaxValue);
        public Vector3 Max = new(-float.MaxValue, -float.MaxValue, -float.MaxValue);

        public void AddValue(Vector3 v)
        {
            Min = Vector3.Min(Min, v);
            Max = Vector3.Max(Max, v);
        }
    }

    private static float Clamp01(float t) => t < 0f ? 0f : t > 1f ? 1f : t;

    public static Vector3 EvaluateCurve(Vector3[] points, float t) => EvaluateCurve(points[0], points[1], points[2], points[3], t);

    public static Vector3 EvaluateCurve(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        t = Clamp01(t);
        var u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
    }

    public static Vector3 EvaluateCurveDerivative(Vector3[] points, float t) => EvaluateCurveDerivative(points[0], points[1], points[2], points[3], t);

    public static Vector3 EvaluateCurveDerivative(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        t = Clamp01(t);
        var u = 1f - t;
        return 3f * u * u * (p1 - p0) + 6f * u * t * (p2 - p1) + 3f * t * t * (p3 - p2);
    }

    public static Vector3 EvaluateCurveSecondDerivative(Vector3[] points, float t) => EvaluateCurveSecondDerivative(points[0], points[1], points[2], points[3], t);

    public static Vector3 EvaluateCurveSecondDerivative(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        t = Clamp01(t);
        return 6f * (1f - t) * (p2 - 2f * p1 + p0) + 6f * t * (p3 - 2f * p2 + p1);
    }

    public static Vector3 Normal(Vector3[] points, float t) => Normal(points[0], points[1], points[2], points[3], t);

    /// <summary>The unit normal pointing away from the centre of curvature; zero where the curve does not bend.</summary>
    public static Vector3 Normal(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var d1 = EvaluateCurveDerivative(p0, p1, p2, p3, t);
        var d2 = EvaluateCurveSecondDerivative(p0, p1, p2, p3, t);
        var n = Vector3.Cross(d1, Vector3.Cross(d1, d2));
        var length = n.Length();
        return length <= 1e-5f ? Vector3.Zero : n / length;
    }

    public static Bounds CalculateSegmentBounds(Vector3[] points) => CalculateSegmentBounds(points[0], points[1], points[2], points[3]);

    /// <summary>The box around the segment: its anchors and the curve at every turning point.</summary>
    public static Bounds CalculateSegmentBounds(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        var minMax = new MinMax3D();
        minMax.AddValue(p0);
        minMax.AddValue(p3);
        foreach (var t in ExtremePointTimes(p0, p1, p2, p3)) minMax.AddValue(EvaluateCurve(p0, p1, p2, p3, t));
        return new Bounds((minMax.Min + minMax.Max) / 2f, minMax.Max - minMax.Min);
    }

    public static List<float> ExtremePointTimes(Vector3[] points) => ExtremePointTimes(points[0], points[1], points[2], points[3]);

    /// <summary>The parameters where x, then y, then z has a turning point (duplicates kept).</summary>
    public static List<float> ExtremePointTimes(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        var a = 3f * (-p0 + 3f * p1 - 3f * p2 + p3);
        var b = 6f * (p0 - 2f * p1 + p2);
        var c = 3f * (p1 - p0);
        var times = new List<float>();
        times.AddRange(StationaryPointTimes(a.X, b.X, c.X));
        times.AddRange(StationaryPointTimes(a.Y, b.Y, c.Y));
        times.AddRange(StationaryPointTimes(a.Z, b.Z, c.Z));
        return times;
    }

    /// <summary>The roots of a·t² + b·t + c inside [0, 1]; none when a is 0.</summary>
    public static List<float> StationaryPointTimes(float a, float b, float c)
    {
        var times = new List<float>();
        if (a == 0f) return times;
        var discriminant = b * b - 4f * a * c;
        if (discriminant < 0f) return times;
        var root = MathF.Sqrt(discriminant);
        var t1 = (-b + root) / (2f * a);
        if (t1 >= 0f && t1 <= 1f) times.Add(t1);
        if (discriminant != 0f)
        {
            var t2 = (-b - root) / (2f * a);
            if (t2 >= 0f && t2 <= 1f) times.Add(t2);
        }
        return times;
    }

    /// <summary>Splits a segment at t (de Casteljau) into the two segments before and after it.</summary>
    public static Vector3[][] SplitCurve(Vector3[] points, float t)
    {
        t = Clamp01(t);
        var a = Vector3.Lerp(points[0], points[1], t);
        var b = Vector3.Lerp(points[1], points[2], t);
        var c = Vector3.Lerp(points[2], points[3], t);
        var d = Vector3.Lerp(a, b, t);
        var e = Vector3.Lerp(b, c, t);
        var f = Vector3.Lerp(d, e, t);
        return [[points[0], a, d, f], [f, e, c, points[3]]];
    }

    public static float EstimateCurveLength(Vector3[] points) => EstimateCurveLength(points[0], points[1], points[2], points[3]);

    /// <summary>The chord plus half the control polygon: a cheap length estimate.</summary>
    public static float EstimateCurveLength(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3) =>
        Vector3.Distance(p0, p3) + (Vector3.Distance(p0, p1) + Vector3.Distance(p1, p2) + Vector3.Distance(p2, p3)) * 0.5f;
}
