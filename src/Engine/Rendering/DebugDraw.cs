using System.Numerics;

namespace Engine;

/// <summary>
/// Lines for debugging, drawn over the scene by every camera. A line with duration 0 shows for the frame it was added
/// in; a longer one shows until that many scaled seconds have passed.
/// </summary>
public static class DebugDraw
{
    /// <summary>One debug line; <see cref="ExpiresAt"/> is in scaled game seconds.</summary>
    public readonly record struct DebugLine(Vector3 Start, Vector3 End, Color Color, double ExpiresAt, bool DepthTest);

    private static readonly List<DebugLine> s_Lines = new();
    private static bool s_Hooked;

    static DebugDraw() => EngineRuntime.ResetHandlers += () => { lock (s_Lines) { s_Lines.Clear(); s_Hooked = false; } };

    /// <summary>Whether lines are kept at all (off in release builds of the game if it wishes).</summary>
    public static bool Enabled { get; set; } = true;

    public static void Line(Vector3 start, Vector3 end) => Line(start, end, Color.White, 0f, true);

    public static void Line(Vector3 start, Vector3 end, Color color, float duration = 0f, bool depthTest = true)
    {
        if (!Enabled) return;
        lock (s_Lines)
        {
            EnsureHook();
            s_Lines.Add(new DebugLine(start, end, color, Time.TimeAsDouble + Math.Max(0f, duration), depthTest));
        }
    }

    /// <summary>A line from <paramref name="start"/> along <paramref name="direction"/> (its length is the line's length).</summary>
    public static void Ray(Vector3 start, Vector3 direction, Color color, float duration = 0f, bool depthTest = true) =>
        Line(start, start + direction, color, duration, depthTest);

    /// <summary>The twelve edges of a box.</summary>
    public static void Box(Bounds b, Color color, float duration = 0f)
    {
        var mn = b.Min;
        var mx = b.Max;
        Vector3 C(int i) => new((i & 1) != 0 ? mx.X : mn.X, (i & 2) != 0 ? mx.Y : mn.Y, (i & 4) != 0 ? mx.Z : mn.Z);
        for (var i = 0; i < 8; i++)
            for (var bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) Line(C(i), C(i | bit), color, duration);
    }

    /// <summary>The lines alive now (the host draws these each frame).</summary>
    public static IReadOnlyList<DebugLine> Lines
    {
        get { lock (s_Lines) return s_Lines.ToArray(); }
    }

    /// <summary>Copies the lines alive now into <paramref name="into"/> (emptied first).</summary>
    internal static void CopyLines(List<DebugLine> into)
    {
        into.Clear();
        lock (s_Lines) into.AddRange(s_Lines);
    }

    public static int Count
    {
        get { lock (s_Lines) return s_Lines.Count; }
    }

    public static void Clear()
    {
        lock (s_Lines) s_Lines.Clear();
    }

    private static void EnsureHook()
    {
        if (s_Hooked) return;
        s_Hooked = true;
        EngineRuntime.AddHook(FramePhase.FrameEnd, Expire);
    }

    // lines are removed at the end of the frame in which their time has run out (after the render)
    private static void Expire()
    {
        var now = Time.TimeAsDouble;
        lock (s_Lines)
        {
            var kept = 0;
            for (var i = 0; i < s_Lines.Count; i++)
                if (s_Lines[i].ExpiresAt > now) s_Lines[kept++] = s_Lines[i];
            s_Lines.RemoveRange(kept, s_Lines.Count - kept);
        }
    }
}
