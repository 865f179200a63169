/*
 * Keeps the latest match state delivered by the status event and polls its clock each frame,
 * invoking the responses once a game phase's remaining time is at or below the threshold.
 */
using Engine;

namespace Game.Foundation.Match;

/// <summary>Turns a time-remaining threshold of the match clock into designer-set responses.</summary>
public class MatchStatusEventSystem : Component
{
    public ResponseList m_EngineEvent = new();
    public float m_TimeRemainingTrigger;
    public bool m_TriggerOnceOnly = true;
    [Required] public MatchStatusChangedEvent m_MatchStatusChangedEvent = null!;

    [RunTime] public MatchStatusState? m_CurrentMatchStatusState;

    protected override void OnEnable()
    {
        m_MatchStatusChangedEvent.Listen(this, OnChanged);
    }

    private void OnChanged(MatchStatusState? previous, MatchStatusState? current) => m_CurrentMatchStatusState = current;

    protected override void Update()
    {
        if (m_CurrentMatchStatusState is not MatchStatusGameStateBase phase || phase.TimeRemaining > m_TimeRemainingTrigger) return;
        m_EngineEvent.Invoke();
        // Otherwise the responses repeat every frame while the time stays under the threshold.
        if (m_TriggerOnceOnly) Enabled = false;
    }
}
