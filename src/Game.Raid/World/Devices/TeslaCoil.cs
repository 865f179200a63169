/*
 * Turns interaction progress into an animator charge value and a finished charge into timed power.
 * OnInteractProgress sets the value, OnInteractStopped starts Deplete to bring it back to zero,
 * and OnInteractComplete starts Activate, which completes the target, waits and completes it
 * again. ActivationDuration sets both the powered time and the drain of a full charge, so the
 * shown charge falls as the power runs out. While m_CurrentTimer is set the coil counts as active
 * and refuses the player.
 */
using System.Collections;
using Engine;
using Game.DataAssets.Gadgets;
using Game.Player;
using Game.Player.Interactables;
using Game.World.Interactables;

namespace Game.World.Devices;

/// <summary>
/// A coil the arc thrower charges: a full charge powers the target interactable (completes it) for a time that
/// depends on the charge, then completes it again so that it turns back. Released early, the charge drains away.
/// </summary>
public class InteractableTeslaCoil : Interactable
{
    private static readonly int s_ChargeValue = Animator.StringToHash("ChargeValue");
    private static readonly int s_TeslaCoilSuccess = Animator.StringToHash("TeslaCoilSuccess");
    private static readonly int s_IsChargingUp = Animator.StringToHash("IsChargingUp");

    [Required] public Interactable? m_TargetInteractable;
    public float m_FailedAttemptDepletionDuration = 0.25f;

    private bool m_IsChargingUp;
    private Routine? m_CurrentDepleteTimer;
    private Routine? m_CurrentTimer;

    public bool IsChargingUp
    {
        get => m_IsChargingUp;
        private set
        {
            // An unchanged value returns early, so repeated progress calls do not write the
            // animator flag again.
            if (m_IsChargingUp == value) return;
            m_IsChargingUp = value;
            m_Animator?.SetBool(s_IsChargingUp, value);
        }
    }

    /// <summary>Whether the coil is powering its target.</summary>
    public bool IsActive => m_CurrentTimer is not null;

    public override bool CanPlayerInteract(PlayerHandle? player) => m_CurrentTimer is null && base.CanPlayerInteract(player);

    protected override void OnInteractProgress(float progress)
    {
        base.OnInteractProgress(progress);
        m_Animator?.SetFloat(s_ChargeValue, progress);
        IsChargingUp = true;
    }

    protected override void OnInteractStopped(float progress)
    {
        base.OnInteractStopped(progress);
        float duration;
        if (progress < 1f)
        {
            TryReshowHints();
            duration = m_FailedAttemptDepletionDuration;
        }
        else duration = ActivationDuration();
        // Only one drain may write the charge value, so one still running is stopped before the
        // next starts.
        StopRoutine(m_CurrentDepleteTimer);
        m_CurrentDepleteTimer = StartRoutine(Deplete(progress, duration));
    }

    protected override void OnInteractComplete()
    {
        base.OnInteractComplete();
        // Without a target no timer starts, so IsActive stays false and the coil does not refuse
        // its next use.
        if (m_TargetInteractable is not null) m_CurrentTimer = StartRoutine(Activate(ActivationDuration()));
        InteractVolumeOccupied = false;
        StopInteract();
        NotifyInteractableStateChanged(InteractableStateEventType.ExitZone);
    }

    private IEnumerator Deplete(float from, float duration)
    {
        var elapsed = 0f;
        while (elapsed < duration)
        {
            IsChargingUp = false;
            // A release at 0.8 with a 0.25 second drain shows 0.4 after 0.125 seconds; a zero
            // duration skips the loop and the value goes straight to 0.
            m_Animator?.SetFloat(s_ChargeValue, from * (1f - elapsed / duration));
            yield return null;
            elapsed += Time.DeltaTime;
        }
        m_Animator?.SetFloat(s_ChargeValue, 0f);
        IsChargingUp = true;
        m_CurrentDepleteTimer = null;
    }

    private IEnumerator Activate(float duration)
    {
        m_Animator?.SetTrigger(s_TeslaCoilSuccess);
        m_TargetInteractable?.CompleteInteract();
        yield return new WaitForSeconds(duration);
        // Relies on the target toggling at each completion: the first one turned it on, this one
        // turns it back.
        m_TargetInteractable?.CompleteInteract();
        m_CurrentTimer = null;
    }

    /// <summary>How long a full charge powers the target: from the arc thrower's charge when it was the last gadget used, else 0.</summary>
    public float ActivationDuration()
    {
        var player = FirstPlayer;
        // A missing player fails this pattern too and gives 0.
        if (player?.Gadgets?.LastGadgetUsed is not StunGadget arcThrower || GetComponent<RangeInteractable>() is not { } ranged) return 0f;
        return ranged.CalculateActivationTime(arcThrower.Charge);
    }

    public void ForceExitInteract()
    {
        InteractVolumeOccupied = false;
        StopInteract();
    }

    public void TryReshowHints() => RaiseHintEvent(this);
}
