using System.Numerics;

namespace Engine;

/// <summary>
/// The engine's random numbers: int ranges exclusive at the top, float ranges inclusive. Seedable.
/// </summary>
public static class Rand
{
    [ThreadStatic] private static System.Random? t_Random;
    private static int s_Seed = Environment.TickCount;
    private static int s_Generation;
    // the thread that seeded draws the seed's own sequence whatever its id; other threads draw streams of their own
    private static int s_SeedingThread;
    [ThreadStatic] private static int t_Generation;

    private static System.Random R
    {
        get
        {
            if (t_Random is null || t_Generation != s_Generation)
            {
                var thread = Environment.CurrentManagedThreadId;
                t_Random = new System.Random(thread == s_SeedingThread ? s_Seed : s_Seed + thread * 7919);
                t_Generation = s_Generation;
            }
            return t_Random;
        }
    }

    public static void InitState(int seed)
    {
        s_Seed = seed;
        s_SeedingThread = Environment.CurrentManagedThreadId;
        s_Generation++;
    }

    /// <summary>An int in [min, max); returns min when max &lt;= min.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : R.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float minInclusive, float maxInclusive)
    {
        if (maxInclusive < minInclusive) (minInclusive, maxInclusive) = (maxInclusive, minInclusive);
        return minInclusive + (maxInclusive - minInclusive) * Value;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float Value => (float)(R.Next(0, 16777217) / 16777216.0);

    public static Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var v = InsideUnitSphere;
                var sq = v.LengthSquared();
                if (sq > 1e-6f) return v / MathF.Sqrt(sq);
            }
        }
    }
}
