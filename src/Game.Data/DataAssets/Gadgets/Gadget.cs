using Engine;
using Game.AI.Monsters;
using Game.World.Gadgets;
using static Game.Foundation.Utilities.DamageType_GeneratedEnum;

namespace Game.DataAssets.Gadgets;

/// <summary>How the HUD builds a gadget's button: a pad for a triggerable one, a joystick for an aimable one.</summary>
public enum GadgetType
{
    Triggerable = 0,
    Aimable = 1,
}

/// <summary>When a gadget acts: once on release, or every frame while its button is held.</summary>
public enum UseType
{
    Hold = 0,
    OnRelease = 1,
}

/// <summary>When a gadget's cooldown starts: when it triggers, or (battery gadgets) when the battery runs out.</summary>
public enum CooldownType
{
    OnTrigger = 0,
    OnEffectEnd = 1,
}

/// <summary>
/// Designer data of a gadget: identity, trigger and use kind, battery-unit cost, cooldown, the effect on monsters and
/// the tuning of its kind. The tuning of the player's level is copied in by <see cref="ApplyUpgrades"/>.
/// </summary>
public abstract class Gadget : DataAsset
{
    public string m_Id = "";
    public GadgetType m_GadgetType = GadgetType.Triggerable;
    public TechnologyType m_GadgetTechnologyType = TechnologyType.Tesla;
    public UseType m_UseType = UseType.OnRelease;
    public CooldownType m_CooldownType = CooldownType.OnTrigger;
    public bool m_ProjectileBased;
    [Optional] public SceneObject? m_Projectile;
    public bool m_CanUseWhileSlowed = true;
    public bool m_CanUseWhileStunned;
    public float m_MovementSpeedScaleWhenAiming = 1f;
    public bool m_DischargeBased;
    public float m_InteractableDischargeTimeSeconds = 2f;
    public float m_MonsterDischargeTimeSeconds = 2f;
    public float m_DefaultLaughDuration = 3f;
    public MonsterRules.Effect m_EffectOnMonsters = MonsterRules.Effect.Stun;
    public DamageType m_DamageType = DamageType.Goop_shot;
    public float m_EffectDuration = 2f;
    public float m_MonsterLootDropValue = 3f;
    public int m_UnitCost = 1;
    public bool m_ConsumeUnitsWhileAiming = true;
    public float m_UnitConsumptionInterval = 1f;
    [Required] public GadgetLevelUpgrades? m_GadgetLevelUpgrades;
    [Optional] public GadgetIndicator? m_IndicatorSkilledUse;
    [Optional] public GadgetIndicator? m_IndicatorQuickUse;
    [RunTime] public float m_LastCooldownTriggeredTimestamp;
    public float m_Cooldown = 0.5f;

    private static float Now => Time.TimeSinceStart;

    public string ID => m_Id;

    public float CooldownDuration => MathF.Max(m_Cooldown, 0.0001f);

    public float CooldownRemaining => MathF.Max(0f, m_LastCooldownTriggeredTimestamp + CooldownDuration - Now);

    public bool IsOnCooldown => CooldownRemaining > 0f;

    public bool CanBeAimed => m_GadgetType == GadgetType.Aimable;

    public bool CanDamageMonsters => m_EffectOnMonsters != MonsterRules.Effect.No_Effect;

    public int UnitCost => m_UnitCost;
    public bool CanUseWhileStunned => m_CanUseWhileStunned;
    public bool CanUseWhileSlowed => m_CanUseWhileSlowed;
    public bool IsProjectileBased => m_ProjectileBased;
    public float EffectDuration => m_EffectDuration;
    public float MonsterLootDropValue => m_MonsterLootDropValue;
    public float MovementSpeedScaleWhenAiming => m_MovementSpeedScaleWhenAiming;
    public UseType UseType => m_UseType;
    public SceneObject? Projectile => m_Projectile;
    public DamageType DamageType => m_DamageType;
    public MonsterRules.Effect EffectOnMonsters => m_EffectOnMonsters;
    public GadgetIndicator? IndicatorQuickUse => m_IndicatorQuickUse;
    public GadgetIndicator? IndicatorSkilledUse => m_IndicatorSkilledUse;
    public bool ConsumeUnitsWhileAiming => m_ConsumeUnitsWhileAiming;
    public GadgetType GadgetType => m_GadgetType;
    public TechnologyType GadgetTechnologyType => m_GadgetTechnologyType;
    public bool IsDischargeBased => m_DischargeBased;
    public CooldownType CooldownType => m_CooldownType;
    public GadgetLevelUpgrades? GadgetLevelUpgrades => m_GadgetLevelUpgrades;

    public float Cooldown { get => m_Cooldown; set => m_Cooldown = value; }
    public float UnitConsumptionInterval { get => m_UnitConsumptionInterval; set => m_UnitConsumptionInterval = value; }
    public float InteractableDischargeTimeSeconds { get => m_InteractableDischargeTimeSeconds; set => m_InteractableDischargeTimeSeconds = value; }
    public float MonsterDischargeTimeSeconds { get => m_MonsterDischargeTimeSeconds; set => m_MonsterDischargeTimeSeconds = value; }
    public float DefaultLaughDuration { get => m_DefaultLaughDuration; set => m_DefaultLaughDuration = value; }

    /// <summary>Copies the statistics of the player's current level into the gadget (and its skilled-use indicator).</summary>
    public abstract void ApplyUpgrades();

    /// <summary>Whether a failed hold attempt still pays the unit cost.</summary>
    public virtual bool ShouldConsumeUnitsOnRelease => true;

    /// <summary>The player's animation trigger for a failed attempt; 0 for none.</summary>
    public virtual int GetAnimationHashOnFailAttempt() => 0;

    /// <summary>The player's animation trigger for a use that completed an interaction; 0 for none.</summary>
    public virtual int GetAnimationHashOnSuccess() => 0;

    protected override void OnEnable() => m_LastCooldownTriggeredTimestamp = 0f;

    public void TriggerCooldown() => m_LastCooldownTriggeredTimestamp = Now;

    public float GetCurrentLevelUpgradeFieldValue(string field) => Table.GetGadgetLevelStat(this, field, -1);

    public bool GetCurrentLevelBooleanUpgradeFieldValue(string field) => GetCurrentLevelUpgradeFieldValue(field) == 1f;

    public float GetMaxLevelUpgradeFieldValue(string field) => Table.GetMaxGadgetLevelStat(this, field);

    public float GetUpgradeFieldValue(string field, int level) => Table.GetGadgetLevelStat(this, field, level);

    private GadgetLevelUpgrades Table =>
        m_GadgetLevelUpgrades ?? throw new InvalidOperationException($"Gadget '{Name}' has no level table.");

    /// <summary>Statistic n (1 to 10) of the current level.</summary>
    protected float S(int n) => GetCurrentLevelUpgradeFieldValue(GadgetLevelUpgrades.StatFields[n - 1]);

    /// <summary>The air gadgets' first four statistics: their cone's reach and opening (with a skilled indicator), force and smell clearing.</summary>
    protected void ApplyConeUpgrades(ref float force, ref float smellDisperceForce)
    {
        if (m_IndicatorSkilledUse is not null)
        {
            m_IndicatorSkilledUse.ChargedRadius = S(1);
            m_IndicatorSkilledUse.ChargedAngle = S(2);
        }
        force = S(3);
        smellDisperceForce = S(4);
    }
}
