using Engine.UI;

namespace Game.UI.Data;

/// <summary>The display data of a lock blueprint (a merge recipe that opens a door), with the time it takes to open once completed.</summary>
public class LockUIData : BlueprintUIData
{
    public int m_TimeToOpenHours;
    public int m_TimeToOpenMins;
    public int m_TimeToOpenSeconds;
    public Sprite? m_UnlockedSprite;

    public TimeSpan TimeOpen => new(m_TimeToOpenHours, m_TimeToOpenMins, m_TimeToOpenSeconds);
}
