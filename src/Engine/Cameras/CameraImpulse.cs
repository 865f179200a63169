using System.Numerics;

namespace Engine;

/// <summary>
/// Makes camera shakes: each impulse moves every brain's output camera back and forth along its velocity, decaying
/// over <see cref="Duration"/> seconds.
/// </summary>
public sealed class CameraImpulseSource : Component
{
    /// <summary>Direction and size (metres) of a shake of force 1.</summary>
    public Vector3 DefaultVelocity { get => m_DefaultVelocity; set => m_DefaultVelocity = value; }
    [Stored] private Vector3 m_DefaultVelocity = new(0f, -0.25f, 0f);

    public float Duration { get => m_Duration; set => m_Duration = value; }
    [Stored] private float m_Duration = 0.3f;

    /// <summary>Shakes per second.</summary>
    public float Frequency { get => m_Frequency; set => m_Frequency = value; }
    [Stored] private float m_Frequency = 12f;

    public void GenerateImpulse() => GenerateImpulse(DefaultVelocity);

    /// <summary>A shake of the default velocity times <paramref name="force"/> (the gain).</summary>
    public void GenerateImpulseWithForce(float force) => GenerateImpulse(DefaultVelocity * force);

    public void GenerateImpulse(Vector3 velocity) => EngineRuntime.GetSystem<CameraImpulseSystem>().Add(velocity, Duration, Frequency);
}

/// <summary>The live camera impulses.</summary>
public sealed class CameraImpulseSystem
{
    private readonly List<(double start, Vector3 velocity, float duration, float frequency)> m_Impulses = new();

    public int ActiveCount => m_Impulses.Count;

    internal void Add(Vector3 velocity, float duration, float frequency) =>
        m_Impulses.Add((Time.TimeAsDouble, velocity, MathF.Max(1e-3f, duration), frequency));

    /// <summary>The summed displacement of the live impulses at the current time (ended ones are dropped).</summary>
    public Vector3 CurrentOffset()
    {
        var now = Time.TimeAsDouble;
        var sum = Vector3.Zero;
        for (var i = m_Impulses.Count - 1; i >= 0; i--)
        {
            var (start, v, dur, freq) = m_Impulses[i];
            var t = (float)(now - start);
            if (t >= dur) { m_Impulses.RemoveAt(i); continue; }
            var decay = 1f - t / dur;
            sum += v * (MathF.Cos(2f * MathF.PI * freq * t) * decay * decay);
        }
        return sum;
    }
}
