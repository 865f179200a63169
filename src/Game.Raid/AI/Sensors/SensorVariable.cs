/*
 * Eases one sensor setting, such as a radius or angle, towards the value for the owner's current
 * state. Init must run first, since it sets the starting value and a non-zero lerp time; Update
 * then runs once per frame, switches state when the flags call for it and advances the lerp.
 * Sensors read the result through Value.
 */
using Engine;

namespace Game.AI.Sensors;

/// <summary>A sensor parameter that moves between its calm, combat and in-dark values over a lerp time.</summary>
public sealed class SensorVariable
{
    public enum State
    {
        Normal = 0,
        InCombat = 1,
        InDark = 2,
    }

    public float m_InCombatValue;
    public float m_OutOfCombatValue;
    public float m_InDarkValue;
    /// <summary>
    /// Used as a duration in seconds, not a rate: a larger number makes the change slower.
    /// </summary>
    public float m_InCombatLerpSpeed;
    public float m_OutOfCombatLerpSpeed;

    [RunTime] public State m_State;
    [RunTime] public float m_CurrentLerpTime;
    [RunTime] public float m_LerpTime;
    [RunTime] public float m_LerpStartValue;
    [RunTime] public float m_LerpEndValue;
    [RunTime] public float m_Value;

    public float Value => m_Value;

    public static explicit operator float(SensorVariable v) => v.m_Value;

    public void Init(bool inCombat)
    {
        m_State = inCombat ? State.InCombat : State.Normal;
        m_Value = m_LerpStartValue = m_LerpEndValue = inCombat ? m_InCombatValue : m_OutOfCombatValue;
        m_CurrentLerpTime = 0f;
        m_LerpTime = 0.001f;
    }

    /// <summary>
    /// The tiny duration makes darkness take hold almost at once, while leaving it takes the combat
    /// or normal duration.
    /// </summary>
    public void EnterDarkState() => Enter(State.InDark, m_InDarkValue, 0.001f);

    public void EnterCombatState() => Enter(State.InCombat, m_InCombatValue, m_InCombatLerpSpeed);

    public void EnterNormalState() => Enter(State.Normal, m_OutOfCombatValue, m_OutOfCombatLerpSpeed);

    private void Enter(State state, float end, float lerpTime)
    {
        m_State = state;
        // Starting from the current value keeps a change that interrupts another lerp from
        // jumping.
        m_LerpStartValue = m_Value;
        m_LerpEndValue = end;
        m_CurrentLerpTime = 0f;
        m_LerpTime = lerpTime;
    }

    public float Update(bool inCombat, bool inDark)
    {
        // Darkness outranks combat when both flags are set.
        var wanted = inDark ? State.InDark : inCombat ? State.InCombat : State.Normal;
        if (wanted != m_State)
        {
            if (wanted == State.InDark) EnterDarkState();
            else if (wanted == State.InCombat) EnterCombatState();
            else EnterNormalState();
        }
        m_CurrentLerpTime = MathF.Min(m_CurrentLerpTime + Time.DeltaTime, m_LerpTime);
        // Going from 4 to 10 over 2 seconds, 0.5 seconds in gives 4 + 6 * 0.25 = 5.5.
        m_Value = m_LerpStartValue + (m_LerpEndValue - m_LerpStartValue) * Math.Clamp(m_CurrentLerpTime / m_LerpTime, 0f, 1f);
        return m_Value;
    }
}
