/*
 * Supplies the raid's durations, time thresholds and loot score factor as read-only properties
 * over designer fields, and declares the event that reports a change of match state. No clock runs
 * here and the values are not checked against each other. Either state in the event may be null by
 * its type, so handlers must allow for that.
 */
using Engine;
using Game.Foundation.Events;

namespace Game.Foundation.Match;

/// <summary>The raid's match timings (designer data).</summary>
public sealed class GameSettings : DataAsset
{
    public float m_GameDuration = 180f;
    public float m_EndGameDuration = 15f;
    public float m_GameCountdownTime = 5f;
    public float m_ExitOpenTime = 60f;
    public float m_LowClockTime = 30f;
    public float m_TimeReminderTime = 60f;
    public float m_MessageDuration = 1.5f;
    public int m_LootScoreCoefficient = 1000000;

    public float GameDuration => m_GameDuration;
    public float EndGameDuration => m_EndGameDuration;
    public float GameCountdownTime => m_GameCountdownTime;
    public float ExitOpenTime => m_ExitOpenTime;
    public float LowClockTime => m_LowClockTime;
    public float TimeReminderTime => m_TimeReminderTime;
    public float MessageDuration => m_MessageDuration;
    public int LootScoreCoefficient => m_LootScoreCoefficient;
}

/// <summary>Raised on every change of the match state: (previous, current).</summary>
public sealed class MatchStatusChangedEvent : GenericEvent<MatchStatusState?, MatchStatusState?> { }
