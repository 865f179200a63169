/*
 * Answers three kinds of question from one monster kind's tuning: which alarms it hears, which
 * temporary immunity follows a damage type, and how fast it moves. A speed is found in two steps,
 * first from the movement type to a set of speeds, then from the empowered and slowed flags to one
 * of the four values in that set. The damage rules are only handed out, so matching a rule and its
 * empowered and critical conditions against a hit is up to the reader. The queries change nothing
 * and can come in any order.
 */
using Engine;
using Game.AI.Actions.Movement;
using Game.Player;
using Game.Player.Interactables;
using static Game.Foundation.Utilities.AlarmType_GeneratedEnum;
using static Game.Foundation.Utilities.DamageType_GeneratedEnum;
using static Game.Foundation.Utilities.MonsterType_GeneratedEnum;

namespace Game.AI.Monsters;

/// <summary>Designer data of a monster kind: damage and immunity rules, the alarms it hears, what it may use, its speeds.</summary>
public sealed class MonsterRules : DataAsset
{
    public enum Effect
    {
        Stun = 0,
        Slow = 1,
        Immobilize = 2,
        GoopStun = 3,
        No_Effect = 4,
    }

    public enum EmpoweredStates
    {
        Always_Apply = 0,
        Only_Apply_When_Empowered = 1,
        Only_Apply_When_Not_Empowered = 2,
    }

    public enum CriticalStates
    {
        Always_Apply = 0,
        Only_Apply_When_Critical = 1,
        Only_Apply_When_Not_Critical = 2,
    }

    /// <summary>How the monster reacts to some damage types.</summary>
    public sealed class MonsterRule
    {
        public DamageType[] DamageType = [];
        public bool Immune;
        public EmpoweredStates EmpoweredState;
        public CriticalStates CritialState;
        public Effect Effect;
        public float OverideDuration = -1f;
        public float OverideLootDrop = 1f;
    }

    /// <summary>After an accepted hit of this damage type, further hits are ignored for a while.</summary>
    public sealed class MonsterImmunityRule
    {
        public DamageType DamageType;
        public float ImmunityDurationSeconds;
    }

    /// <summary>One movement's speeds, in units per second.</summary>
    public struct MovementSpeed
    {
        public float NormalSpeed;
        public float EmpoweredSpeed;
        public float NormalSpeedSlowed;
        public float EmpoweredSpeedSlowed;
    }

    public MonsterType m_MonsterType;
    public MonsterInteractionTypes[] m_CanInteractWith = [];
    public AlarmType[] m_CanHearTheseAlarms = [];
    public MonsterRule[] m_Rules = [];
    public MonsterImmunityRule[] m_TemporaryImmunityRules = [];
    public float m_MovementSpeedInDarkModifier = 1f;
    public MovementSpeed m_DefaultSpeed;
    public MovementSpeed m_ChaseSpeed;
    public MovementSpeed m_InvestigationSpeed;
    public float m_InvestigationApproachDistance;
    public float m_AnimationMovementSpeedModifier = 2.5f;
    public int m_BaseAvoidancePriority;

    public MonsterType MonsterType => m_MonsterType;

    public MonsterInteractionTypes[] CanInteractWith => m_CanInteractWith;

    /// <summary>
    /// Hands out the array itself, not a copy, so a caller that writes to an element changes this
    /// asset for every other reader.
    /// </summary>
    public MonsterRule[] Rules => m_Rules;

    public float MovementSpeedInDarkModifier => m_MovementSpeedInDarkModifier;

    public float InvestigationApproachDistance => m_InvestigationApproachDistance;

    public float AnimationMovementSpeedModifier => m_AnimationMovementSpeedModifier;

    public int BaseAvoidancePriority => m_BaseAvoidancePriority;

    /// <summary>
    /// A null or empty list hears nothing. IndexOf gives 0 for the first entry and -1 for a missing
    /// one, hence the test against zero.
    /// </summary>
    public bool CanHearAlarm(AlarmType alarmType) => m_CanHearTheseAlarms is not null && Array.IndexOf(m_CanHearTheseAlarms, alarmType) >= 0;

    /// <summary>The first temporary immunity rule for the damage type, or null.</summary>
    public MonsterImmunityRule? GetImmunityRule(DamageType damageType)
    {
        if (m_TemporaryImmunityRules is null) return null;
        // List order decides between duplicates: with rules of 2 and 5 seconds for one damage
        // type, the earlier one is returned. Empty slots are skipped.
        foreach (var rule in m_TemporaryImmunityRules)
            if (rule is not null && rule.DamageType == damageType) return rule;
        return null;
    }

    /// <summary>
    /// A movement type without an arm here gets speed 0, so a new kind of movement needs its own
    /// arm to move at all.
    /// </summary>
    public float GetSpeed(MovementType movementType, bool isEmpowered, bool isSlowed) => movementType switch
    {
        MovementType.Chasing => GetSpeed(m_ChaseSpeed, isEmpowered, isSlowed),
        MovementType.Patroling => GetSpeed(m_DefaultSpeed, isEmpowered, isSlowed),
        MovementType.Investigating => GetSpeed(m_InvestigationSpeed, isEmpowered, isSlowed),
        _ => 0f,
    };

    /// <summary>
    /// The combined case must be tested first, or a monster both empowered and slowed would get the
    /// plain empowered speed. Slowed speeds are stored values, not factors, and the darkness
    /// modifier is not applied here.
    /// </summary>
    public float GetSpeed(MovementSpeed speed, bool isEmpowered, bool isSlowed) =>
        isEmpowered && isSlowed ? speed.EmpoweredSpeedSlowed
        : isEmpowered ? speed.EmpoweredSpeed
        : isSlowed ? speed.NormalSpeedSlowed
        : speed.NormalSpeed;
}
