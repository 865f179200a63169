using Engine;

namespace Game.AI;

/// <summary>
/// A monster's short-term memory: at most one entry per key, each with an expiry in game seconds.
/// </summary>
public sealed class Blackboard
{
    public const float InfiniteDuration = float.PositiveInfinity;
    public const float MinimumDuration = 0.001f;

    private readonly Dictionary<BlackboardItems, float> m_ExpireTimes = new();

    private static float Clamp(float duration) => duration >= MinimumDuration ? duration : MinimumDuration;

    /// <summary>Whether the key is present, whatever its remaining time.</summary>
    public bool Exists(BlackboardItems key) => m_ExpireTimes.ContainsKey(key);

    /// <summary>Whether the key is present, with the time it has left (negative once expired).</summary>
    public bool Exists(BlackboardItems key, out float remainingDuration)
    {
        if (m_ExpireTimes.TryGetValue(key, out var expire))
        {
            remainingDuration = expire - (float)Time.TimeSinceStart;
            return true;
        }
        remainingDuration = 0f;
        return false;
    }

    /// <summary>Sets a flag entry for the given duration.</summary>
    public void SetItem(BlackboardItems key, float duration) =>
        m_ExpireTimes[key] = (float)Time.TimeSinceStart + Clamp(duration);

    public bool Remove(BlackboardItems key) => m_ExpireTimes.Remove(key);
}
