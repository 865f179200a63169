using Engine;

namespace Game.Player.PlayerLevel;

/// <summary>Turns an experience balance into a level: level n is reached at the n-th threshold (ascending).</summary>
public class PlayerLevelData : DataAsset
{
    public List<int> m_LevelThresholds = new();

    protected override void OnEnable() => m_LevelThresholds.Sort();

    /// <summary>The number of thresholds at or below the experience.</summary>
    public int ReturnCurrentPlayerLevel(int experience)
    {
        for (var i = m_LevelThresholds.Count - 1; i >= 0; i--)
            if (m_LevelThresholds[i] <= experience) return i + 1;
        return 0;
    }

    public int ReturnLowerThreshold(int level) => level <= 0 || m_LevelThresholds.Count == 0 ? 0 : m_LevelThresholds[Math.Min(level, m_LevelThresholds.Count) - 1];

    public int ReturnNextThreshold(int level) => m_LevelThresholds.Count == 0 ? 0 : m_LevelThresholds[Math.Clamp(level, 0, m_LevelThresholds.Count - 1)];

    public void AddThreshHold(int experience)
    {
        m_LevelThresholds.Add(experience);
        m_LevelThresholds.Sort();
    }

    public void ClearThresholds() => m_LevelThresholds.Clear();
}

/// <summary>The player reached a new level (the channel carries the level thresholds).</summary>
public sealed class PlayerLevelUpEvent : Game.Foundation.Events.GenericEvent<PlayerLevelData> { }
