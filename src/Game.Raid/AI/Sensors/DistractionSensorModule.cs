using Engine;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.Player;

namespace Game.AI.Sensors;

/// <summary>
/// The monster's distraction meter, 0 to 1, shared by its senses. Every sensing asks for a rise (the largest ask of a
/// frame wins) and restarts the hold; after the hold the meter decays, except that a full meter empties at once.
/// Above 0 the monster is distracted, at 1 alerted.
/// </summary>
public class DistractionSensorModule : SensorModule
{
    public float m_DistractedDuration = 6f;
    public float m_AlertedDuration = 10f;
    public float m_DecayTime = 3f;
    public bool m_ClearIfPlayerStunned = true;
    [Required] public PlayerHandleSet? m_PlayerHandleSet;

    [RunTime] public float m_Value;
    [RunTime] public float m_ValueDelta;
    [RunTime] public float m_DecayDelayTimer;

    public bool IsAlerted => m_Value >= 1f;

    public bool IsDistracted => m_Value > 0f;

    public float DistractionValue => m_Value;

    public float AlertedDuration => m_AlertedDuration;

    public float DistractedDuration => m_DistractedDuration;

    /// <summary>Asks for a rise by the amount (applied at the meter's next step) and restarts the hold.</summary>
    public void Apply(float amount)
    {
        m_ValueDelta = MathF.Max(m_ValueDelta, amount);
        m_DecayDelayTimer = m_Value >= 1f ? m_AlertedDuration : m_DistractedDuration;
    }

    /// <summary>Empties the meter and takes its keys off the blackboard.</summary>
    public virtual void Clear()
    {
        m_Value = 0f;
        m_ValueDelta = 0f;
        m_DecayDelayTimer = 0f;
        Blackboard.Remove(BlackboardItems.DistractionValue);
        Blackboard.Remove(BlackboardItems.IsAlerted);
        Blackboard.Remove(BlackboardItems.IsDistracted);
    }

    public override void OnStart() => Clear();

    public override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        if (m_ValueDelta > 0f)
        {
            m_Value = MathF.Min(m_Value + m_ValueDelta, 1f);
            m_ValueDelta = 0f;
        }
        if (m_DecayDelayTimer != 0f) m_DecayDelayTimer = MathF.Max(m_DecayDelayTimer - dt, 0f);
        else if (m_Value >= 1f) m_Value = 0f;
        else m_Value = MathF.Max(m_Value - dt / m_DecayTime, 0f);

        if (m_ClearIfPlayerStunned && m_PlayerHandleSet?.FirstPlayerHandle is { } player && player.Effects is { IsStunned: true }) Clear();

        var blackboard = Blackboard;
        blackboard.SetValue(BlackboardItems.DistractionValue, m_Value, Blackboard.InfiniteDuration);
        if (m_Value >= 1f) blackboard.SetItem(BlackboardItems.IsAlerted, Blackboard.MinimumDuration);
        if (m_Value > 0f) blackboard.SetItem(BlackboardItems.IsDistracted, Blackboard.MinimumDuration);
    }
}

/// <summary>Mirrors the player's slowed and stunned status into the monster's blackboard.</summary>
public class PlayerStateSensorModule : SensorModule
{
    [Required] public PlayerHandleSet? m_PlayerHandleSet;

    public override void OnUpdate()
    {
        if (m_PlayerHandleSet?.FirstPlayerHandle is not { } player) return;
        var effects = player.Effects;
        Mirror(BlackboardItems.IsPlayerSlowed, effects is { IsSlowed: true });
        Mirror(BlackboardItems.IsPlayerStunned, effects is { IsStunned: true });
    }

    private void Mirror(BlackboardItems key, bool on)
    {
        if (on) Blackboard.SetItem(key, Blackboard.InfiniteDuration);
        else if (Blackboard.Exists(key)) Blackboard.Remove(key);
    }
}
