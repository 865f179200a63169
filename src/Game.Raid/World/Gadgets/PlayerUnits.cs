using System.Collections;
using Engine;
using Game.DataAssets.Gadgets;
using Game.Foundation.Match;
using Game.Player;

namespace Game.World.Gadgets;

/// <summary>
/// The player's battery units: a few at the start of a raid, one more every <see cref="RechargeTime"/> seconds while
/// the match clock runs, more from loot; gadgets pay with them.
/// </summary>
public class PlayerUnits : Component
{
    public int m_MaxUnits = 4;
    public int m_DefaultUnits = 2;
    public float m_RechargeTime = 10f;
    [Required] public MatchStatusChangedEvent? m_MatchStatusChangedEvent;
    [Required] public IBatteryHaul? m_AddLootEvent;

    private IGadgetCheats? m_Cheats;
    [RunTime] public bool m_IsCharging;
    /// <summary>
    /// Zero or below means no override, so RechargeTime falls back to m_RechargeTime.
    /// </summary>
    [RunTime] public float m_RechargeTimeOverride;
    [RunTime] public int m_CurrentUnits;
    /// <summary>
    /// Fraction of the next unit already charged, not seconds.
    /// </summary>
    [RunTime] public float m_CurrentChargeProgress;

    public float RechargeTime => m_RechargeTimeOverride > 0f ? m_RechargeTimeOverride : m_RechargeTime;
    public int MaxStandardUnits => m_MaxUnits;
    public int NumStandardUnits => m_CurrentUnits;
    public int NumUnits => m_CurrentUnits;
    public float CurrentChargeProgress => m_CurrentChargeProgress;
    public bool IsCharging => m_IsCharging;
    public bool HasMaxStandardUnits => m_CurrentUnits == m_MaxUnits;

    private bool GodMode => m_Cheats?.GodMode ?? false;

    protected override void Awake() => m_Cheats = GetComponent<IGadgetCheats>();

    protected override void OnEnable()
    {
        m_MatchStatusChangedEvent?.Listen(this, OnMatchStatusChanged);
        m_AddLootEvent?.ListenForBatteries(this, AddStandardUnits);
    }

    /// <summary>
    /// Relies on Awake having stored the handle; without one GodMode reads as false and the count
    /// starts at m_DefaultUnits.
    /// </summary>
    protected override void Start() => m_CurrentUnits = GodMode ? m_MaxUnits : m_DefaultUnits;

    private void OnMatchStatusChanged(MatchStatusState? previous, MatchStatusState? current) =>
        m_IsCharging = current is IMatchGamePhase;

    /// <summary>Adds units up to the maximum; reaching the maximum resets the progress towards the next one.</summary>
    public void AddStandardUnits(int count)
    {
        if (count <= 0) return;
        // With 2 of 4 units and a count of 3, the sum 5 reaches the maximum: progress drops to 0
        // and the next line caps the count at 4.
        if (m_CurrentUnits + count >= m_MaxUnits) m_CurrentChargeProgress = 0f;
        m_CurrentUnits = Math.Min(m_MaxUnits, m_CurrentUnits + count);
    }

    public bool CanConsumeUnits(int count) => GodMode || m_CurrentUnits >= count;

    /// <summary>
    /// Checks and pays in one call: when the units don't suffice it returns false and takes
    /// nothing. Recharge progress is left as it is, and god mode succeeds without paying.
    /// </summary>
    public bool TryConsumeUnits(int count)
    {
        if (GodMode) return true;
        if (m_CurrentUnits < count) return false;
        m_CurrentUnits = Math.Max(0, m_CurrentUnits - count);
        return true;
    }

    public void SetRechargeTimeOverride(float seconds) => m_RechargeTimeOverride = seconds;

    public void ClearRechargeTimeOverride() => m_RechargeTimeOverride = 0f;

    protected override void Update()
    {
        if (GodMode) m_CurrentUnits = m_MaxUnits;
        else if (m_CurrentUnits < m_MaxUnits && m_IsCharging)
        {
            // Because progress is a fraction, a changed rate applies to the remainder alone: 5 s
            // at 10 s per unit gives 0.5, and an override of 2 s then finishes the unit in 1 s.
            m_CurrentChargeProgress += Time.DeltaTime / RechargeTime;
            // at most one unit a frame: a long frame's remainder converts on the next ones
            if (m_CurrentChargeProgress >= 1f)
            {
                m_CurrentChargeProgress -= 1f;
                m_CurrentUnits++;
            }
        }
        // A full stock banks no progress, so the first unit spent afterwards recharges from zero.
        if (m_CurrentUnits >= m_MaxUnits) m_CurrentChargeProgress = 0f;
    }
}

/// <summary>
/// The 0-to-1 battery of the discharge gadgets (arc thrower, time dilation): filled at the press, drained over a
/// set time by the gadget's effect; the end of a drain, natural or early, is told once through <see cref="BatteryDischarged"/>.
/// </summary>
public class BatteryDischarger : Component
{
    public delegate void DischargeHandler(BatteryDischarger sender, Gadget? gadget);

    [RunTime] public float m_CurrentCharge;
    /// <summary>
    /// Remembered from the last StartDischarge so that ContinueDischarge can drain without being
    /// given a duration.
    /// </summary>
    [RunTime] public float m_DischargeDurationSeconds;
    [RunTime] public Gadget? m_CurrentGadget;
    private Routine? m_DischargeCoroutine;

    public event DischargeHandler? BatteryDischarged;

    public bool IsDischarging => m_DischargeCoroutine is { IsRunning: true };

    public bool HasDischarge => m_CurrentCharge > 0f;

    public float CurrentCharge => m_CurrentCharge;

    public void StartDischarge(float durationSeconds, Gadget gadget)
    {
        // one drain at a time: a new start replaces a running one without telling anybody
        m_DischargeCoroutine?.Stop();
        m_CurrentCharge = 1f;
        m_DischargeDurationSeconds = durationSeconds;
        var routine = StartRoutine(Drain(durationSeconds, gadget));
        // With a duration of zero Drain never reaches its yield, so the routine can be over
        // already; a finished one is not kept.
        m_DischargeCoroutine = routine.IsRunning ? routine : null;
    }

    public void DissipateDischarge()
    {
        // Emptied before the check, so a filled battery that is not draining loses its charge too,
        // but without raising the event.
        m_CurrentCharge = 0f;
        if (!IsDischarging) return;
        m_DischargeCoroutine!.Stop();
        // Cleared before the event, so a handler sees IsDischarging as false and may start a new
        // drain.
        m_DischargeCoroutine = null;
        BatteryDischarged?.Invoke(this, m_CurrentGadget);
    }

    public void FillDischarge() => m_CurrentCharge = 1f;

    public void ContinueDischarge(Gadget gadget)
    {
        // Needs a charge and a recorded duration: FillDischarge alone is not enough on a battery
        // that was never started.
        if (IsDischarging || m_CurrentCharge <= 0f || m_DischargeDurationSeconds <= 0f) return;
        var routine = StartRoutine(Drain(m_DischargeDurationSeconds, gadget));
        m_DischargeCoroutine = routine.IsRunning ? routine : null;
    }

    private IEnumerator Drain(float duration, Gadget gadget)
    {
        m_CurrentGadget = gadget;
        var t = 0f;
        while (t < duration)
        {
            // With a duration of 4 s, the charge is 1 at t = 0, 0.75 at t = 1 and 0.25 at t = 3.
            m_CurrentCharge = 1f - Math.Clamp(t / duration, 0f, 1f);
            t += Time.DeltaTime;
            yield return null;
        }
        m_CurrentCharge = 0f;
        // Must precede the event: a handler may call StartDischarge, and clearing the field
        // afterwards would lose the new routine.
        m_DischargeCoroutine = null;
        BatteryDischarged?.Invoke(this, m_CurrentGadget);
    }
}

/// <summary>
/// A world station that, while the player stands in it, makes units recharge at <see cref="m_RechargeUnitTime"/> for
/// one charging period, then needs a cooldown. Leaving briefly keeps the period going. A station takes back only the
/// faster rate it gave, so another station the player is not standing in leaves it alone.
/// </summary>
public class UnitChargeStation : Component
{
    public enum State
    {
        Ready = 0,
        Charge = 1,
        ChargeDelay = 2,
        Cooldown = 3,
    }

    public float m_RechargeUnitTime = 2f;
    public float m_MaxRechargeTime = 6f;
    public float m_RechargeDelay = 1f;
    public float m_CooldownTime = 5f;
    [Required] public SceneObject? m_ActiveObject;
    [Required] public SceneObject? m_CooldownObject;
    [Required] public IPlayerUnitsSource m_PlayerHandleSet = null!;

    [RunTime] public bool m_Occupied;
    [RunTime] public float m_ElapsedChargeTime;
    [RunTime] public float m_ChargeDelayExpires;
    [RunTime] public float m_ElapsedCooldownTime;
    [RunTime] public State m_State = State.Ready;
    /// <summary>
    /// True while this station's override is still to be taken back.
    /// </summary>
    [RunTime] public bool m_OverrideSet;

    public bool Occupied => m_Occupied;

    public State CurrentState => m_State;

    public void OnPlayerEnter() => m_Occupied = true;

    public void OnPlayerExit() => m_Occupied = false;

    private PlayerUnits? PlayerUnits => m_PlayerHandleSet.FirstPlayerUnits;

    protected override void Update()
    {
        var units = PlayerUnits;
        // A player with full units counts as absent even while standing here, so filling up leads
        // a charging station into its delay and then its cooldown.
        if (m_Occupied && units is not null && !units.HasMaxStandardUnits) OccupiedStep(units);
        else UnoccupiedStep(units);
        var cooling = m_State == State.Cooldown;
        // Both objects are switched just when their state differs from the wanted one; the active
        // object shows in every state but Cooldown.
        if (m_ActiveObject is not null && m_ActiveObject.ActiveSelf == cooling) m_ActiveObject.SetActive(!cooling);
        if (m_CooldownObject is not null && m_CooldownObject.ActiveSelf != cooling) m_CooldownObject.SetActive(cooling);
    }

    private void OccupiedStep(PlayerUnits units)
    {
        switch (m_State)
        {
            case State.Ready:
                m_State = State.Charge;
                // At the default values, 2 s per unit over a 6 s period yields about three units,
                // against 0.6 of a unit at the normal 10 s.
                units.SetRechargeTimeOverride(m_RechargeUnitTime);
                m_OverrideSet = true;
                ResetElapsed();
                break;
            case State.Charge:
                m_ElapsedChargeTime += Time.DeltaTime;
                if (m_ElapsedChargeTime >= m_MaxRechargeTime)
                {
                    m_State = State.Cooldown;
                    ClearOverride(units);
                    ResetElapsed();
                }
                break;
            case State.ChargeDelay:
                // The elapsed charge time is not reset, so stepping out and back in does not
                // lengthen the period.
                m_State = State.Charge;
                break;
            case State.Cooldown:
                CooldownStep();
                break;
        }
    }

    /// <summary>Takes back the faster rate when this station gave it.</summary>
    private void ClearOverride(PlayerUnits? units)
    {
        // When the units can't be found the flag stays set, and a later unoccupied frame tries
        // again.
        if (!m_OverrideSet || units is null) return;
        units.ClearRechargeTimeOverride();
        m_OverrideSet = false;
    }

    private void UnoccupiedStep(PlayerUnits? units)
    {
        ClearOverride(units);
        switch (m_State)
        {
            case State.Ready:
                ResetElapsed();
                break;
            case State.Charge:
                m_State = State.ChargeDelay;
                // A point in time, not a countdown: leaving at 20 s with a delay of 1 s lets the
                // cooldown begin from 21 s on.
                m_ChargeDelayExpires = Time.TimeSinceStart + m_RechargeDelay;
                break;
            case State.ChargeDelay:
                if (Time.TimeSinceStart >= m_ChargeDelayExpires)
                {
                    ResetElapsed();
                    m_State = State.Cooldown;
                }
                break;
            case State.Cooldown:
                CooldownStep();
                break;
        }
    }

    /// <summary>
    /// Called from both the occupied and the unoccupied step, so the cooldown runs on whether or
    /// not the player stays.
    /// </summary>
    private void CooldownStep()
    {
        m_ElapsedCooldownTime += Time.DeltaTime;
        if (m_ElapsedCooldownTime < m_CooldownTime) return;
        ResetElapsed();
        m_State = State.Ready;
    }

    private void ResetElapsed()
    {
        m_ElapsedChargeTime = 0f;
        m_ElapsedCooldownTime = 0f;
    }
}
