/*
 * Holds a persistence type, a length and two offsets in days, hours and minutes, joined into time
 * spans on each read, so a changed field shows at once.
 */
using Game.Foundation.Persistence;

namespace Game.Player.Interactables;

/// <summary>How long a model's persisted state lasts.</summary>
public sealed class PersistenceConfigData
{
    public PersistenceType m_PersistenceType;
    public int m_PersistenceLength;
    public int m_DaysOffset;
    public int m_HoursOffset;
    public int m_MinutesOffset;
    public int m_BackupDaysOffset;
    public int m_BackupHoursOffset = 8;
    public int m_BackupMinutesOffset;

    public PersistenceType PersistenceType => m_PersistenceType;
    public int PersistenceLength => m_PersistenceLength;
    public TimeSpan TimeOffset => new(m_DaysOffset, m_HoursOffset, m_MinutesOffset, 0);
    /// <summary>
    /// The defaults give 8 hours. Parts add up: 1 day and 30 hours gives 2 days 6 hours.
    /// </summary>
    public TimeSpan BackupTimerTimeOffset => new(m_BackupDaysOffset, m_BackupHoursOffset, m_BackupMinutesOffset, 0);

    public static TimeSpan GetTimeSpan(int days, int hours, int minutes) => new(days, hours, minutes, 0);
}
