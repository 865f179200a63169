/*
 * Runs one gadget use at a time from button and stick input. Each frame Update passes both buttons
 * through InputStep and then the aim through AimStep, so a press has set m_GadgetInUse before that
 * frame's aim is applied to it. OnGadgetPressed opens the use, OnGadgetHeldDown repeats it for
 * hold gadgets, and OnGadgetReleased closes it, whether the button came up, the target was lost,
 * the interaction completed or a held gadget stopped being usable. UseGadget calls the gadget's
 * held callback: during the hold for hold gadgets, at release for OnRelease ones. CanGadgetBeUsed
 * gates presses and uses, and depends on flags kept by the unit-consumption routine and on the
 * battery discharger.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Game.Controls;
using Game.DataAssets.Gadgets;
using Game.Foundation.Debugging;
using Game.Foundation.Events;
using Game.Foundation.Utilities;
using Game.Player;

namespace Game.World.Gadgets;

/// <summary>
/// The player's gadget controller: turns the two gadget buttons and the aim stick into gadget use. It decides whether
/// a gadget may be used (cooldown, battery units or charge, stun and slow), shows and grows the aim indicator, tells a
/// tap from an aimed use and from an aim cancelled back to the centre, pays units, runs cooldowns and reports every
/// state change. What a gadget does comes from the callbacks each gadget class registers (<see cref="PlayerActions"/>).
/// </summary>
public class PlayerGadgets : Component, IPerformAction
{
    public enum GadgetState
    {
        Idle = 0,
        Aiming = 1,
        Executed = 2,
        /// <summary>
        /// Raised on release of a discharge-based gadget whose cooldown type is OnEffectEnd: the
        /// cooldown has not begun yet and starts only when OnBatteryDischarged arrives.
        /// </summary>
        Disabled = 3,
        Cooldown = 4,
    }

    public sealed class GadgetStateChangedEventArgs : EventArgs
    {
        public GadgetStateChangedEventArgs(GadgetState state, Gadget gadget)
        {
            State = state;
            Gadget = gadget;
        }

        public GadgetState State { get; }

        public Gadget Gadget { get; }
    }

    /// <summary>
    /// The returned bool is ignored by OnGadgetPressed; the callback runs after aiming is activated
    /// but before the discharge is filled and units are paid.
    /// </summary>
    public delegate bool GadgetPressedCallback(PlayerGadgets controller, Gadget gadget);
    /// <summary>
    /// Returning true means the gadget was really used. On false, UseGadget charges nothing and
    /// reports Idle.
    /// </summary>
    public delegate bool GadgetHeldCallback(PlayerGadgets controller, Gadget gadget, float horizontal, float vertical);
    /// <summary>
    /// Called for gadgets that are not OnRelease. The cancelled argument is true when the use had
    /// neither consumed units in the current interval nor a discharge; the returned bool is
    /// ignored.
    /// </summary>
    public delegate bool GadgetReleasedCallback(PlayerGadgets controller, Gadget gadget, float horizontal, float vertical, bool cancelled);

    /// <summary>
    /// Compared mostly with |x| + |y|, see Magnitude. AimStep also compares it with a squared
    /// length when it picks the skilled indicator, which is a different distance on the stick.
    /// </summary>
    private const float StickThreshold = 0.1f;

    [Required] public Transform? m_ProjectileSpawnPosition;
    [Required] public DebugManager? m_DebugManager;
    [Required] public InputManager m_InputManager = null!;
    [Required] public PlayerGadgetsChangedEvent? m_PlayerGadgetsChangedEvent;
    private PlayerKit? m_PlayerKit;

    [RunTime] public bool m_GadgetIndicatorVisible;
    [RunTime] public Vector2 m_GadgetIndicatorDirection;
    [RunTime] public Quaternion m_GadgetIndicatorRotation = Quaternion.Identity;
    /// <summary>
    /// Start time for both the indicator's growth and GadgetChargeTime. It is reset when aiming
    /// activates, when the indicator is swapped and while an aim is cancelled.
    /// </summary>
    [RunTime] public float m_GadgetIndicatorVisibleAt;
    /// <summary>
    /// Largest |x| + |y| seen during the current press, not the current stick position. It only
    /// grows until a press, a release or ResetGadgetAxisValue sets it to 0, which is how a returned
    /// stick is told from one that never moved.
    /// </summary>
    [RunTime] public float m_GadgetAxisValue;
    /// <summary>
    /// Set by any refused press, whatever the cause: cooldown, stun, slow or lack of units. It can
    /// be set while another gadget is in use, and AimStep then holds back that gadget's aim until
    /// it passes CanGadgetBeUsed.
    /// </summary>
    [RunTime] public bool m_AwaitingBatteriesForUse;
    // the gadget whose press was refused, while its button stays down
    [RunTime] public Gadget? m_RefusedGadget;
    [RunTime] public Gadget? m_GadgetInUse;
    [RunTime] public Gadget? m_LastGadgetUsed;
    [RunTime] public GadgetIndicator? m_GadgetIndicator;
    private SphereGadgetUseIndicator? m_SphereGadgetUseIndicator;
    private bool m_SphereGadgetUseIndicatorCreated;

    private PlayerUnits? m_PlayerUnits;
    private BatteryDischarger? m_BatteryDischarger;
    private IGadgetEffects? m_PlayerEffects;
    private IGadgetMovement? m_PlayerMovement;
    private PlayerActions? m_PlayerActions;
    private Camera? m_Camera;

    /// <summary>
    /// Keyed by the gadget's exact runtime type, since lookups use GetType(). A callback registered
    /// for a base class is not found for a gadget of a derived class.
    /// </summary>
    private readonly Dictionary<Type, GadgetPressedCallback> m_GadgetPressedCallbacks = new();
    private readonly Dictionary<Type, GadgetHeldCallback> m_GadgetHeldCallbacks = new();
    private readonly Dictionary<Type, GadgetReleasedCallback> m_GadgetReleasedCallbacks = new();

    private Routine? m_ConsumeUnitsWhileHoldingCoroutine;
    /// <summary>
    /// Lets StartUnitConsumption see that the routine ran out of units before StartRoutine
    /// returned; see there.
    /// </summary>
    private bool m_ConsumeRoutineEndedAtStart;
    /// <summary>
    /// True while a paid interval is running. It keeps a hold gadget usable after its last units
    /// were spent, until the interval they paid for is over.
    /// </summary>
    [RunTime] public bool m_HaveConsumedUnitsForThisInterval;
    [RunTime] public bool m_GadgetAttachedToTarget;
    // the last direction the arrow keys gave during the current press
    [RunTime] public Vector2 m_KeyAim;

    /// <summary>Told the gadget whose button came up (or whose use ended).</summary>
    public event Action<Gadget>? OnGadgetReleasedEvent;

    public event EventHandler<GadgetStateChangedEventArgs>? GadgetStateChanged;

    private static float Now => Time.TimeSinceStart;

    /// <summary>
    /// Follows the indicator, not the button: an aim brought back to the centre makes this false
    /// even while the button is still down.
    /// </summary>
    public bool IsPerformingAction => m_GadgetIndicatorVisible;

    public PlayerKit? CurrentKit
    {
        get => m_PlayerKit;
        set
        {
            // The order matters to listeners: the kit is stored and its gadgets upgraded before
            // the event is raised, so a handler reading CurrentKit gets the upgraded gadgets. A
            // null kit skips the upgrades but still raises the event.
            m_PlayerKit = value;
            ApplyEquippedGadgetUpgrades();
            m_PlayerGadgetsChangedEvent?.RaiseEvent();
        }
    }

    public Gadget? GadgetInUse => m_GadgetInUse;
    public Gadget? LastGadgetUsed => m_LastGadgetUsed;
    public bool IsGadgetAimVisible => m_GadgetIndicatorVisible;
    public Vector2 GadgetAimDirection => m_GadgetIndicatorDirection;
    public Quaternion GadgetAimRotation => m_GadgetIndicatorRotation;
    public GadgetIndicator? CurrentIndicator => m_GadgetIndicator;
    public float GadgetIndicatorVisibleAt => m_GadgetIndicatorVisibleAt;
    public bool IsAttachedToTarget => m_GadgetAttachedToTarget;
    public Vector3 ProjectileSpawnPosition => (m_ProjectileSpawnPosition ?? Transform).Position;
    public Transform ProjectileSpawnTransform => m_ProjectileSpawnPosition ?? Transform;
    /// <summary>
    /// Counts from the last reset of the visible time, so it restarts when AimStep swaps the quick
    /// indicator for the skilled one, not only at the press.
    /// </summary>
    public float GadgetChargeTime => Now - m_GadgetIndicatorVisibleAt;
    public float GetGadgetChargeTime() => GadgetChargeTime;
    public bool ShouldSetGadgetAimAnimationParameter => m_GadgetIndicator is { m_EnableGadgetAimAnimationParameter: true };
    public bool ShouldSetGadgetAoeAnimationParameter => m_GadgetIndicator is { m_EnableGadgetAoeAnimationParameter: true };
    public bool HasConsumedUnitsThisGadgetUse => m_HaveConsumedUnitsForThisInterval || (m_BatteryDischarger?.HasDischarge ?? false);
    public BatteryDischarger? BatteryDischarger => m_BatteryDischarger;

    private Camera? MainCam
    {
        get
        {
            // The camera is cached and looked up again only when the cached one is no longer
            // alive, for example after it has been destroyed.
            if (!m_Camera.IsAlive()) m_Camera = Camera.Main;
            return m_Camera;
        }
    }

    protected override void Awake()
    {
        m_PlayerUnits = GetComponent<PlayerUnits>();
        m_BatteryDischarger = GetComponent<BatteryDischarger>();
        m_PlayerEffects = GetComponent<IGadgetEffects>();
        m_PlayerMovement = GetComponent<IGadgetMovement>();
        m_PlayerActions = GetComponent<PlayerActions>();
        // Paired with the unsubscription in OnDestroy. The siblings found here are optional, but
        // without PlayerUnits only a discharge or an already paid interval can make a gadget
        // payable.
        if (m_BatteryDischarger is not null) m_BatteryDischarger.BatteryDischarged += OnBatteryDischarged;
    }

    protected override void OnDestroy()
    {
        if (m_BatteryDischarger is not null) m_BatteryDischarger.BatteryDischarged -= OnBatteryDischarged;
        StopAllRoutines();
    }

    // ---- the kit and the callbacks ----

    private void ApplyEquippedGadgetUpgrades()
    {
        m_PlayerKit?.Gadget1?.ApplyUpgrades();
        m_PlayerKit?.Gadget2?.ApplyUpgrades();
    }

    /// <summary>
    /// Dictionary.Add throws on a duplicate key, so a gadget type must go through
    /// UnregisterAllGadgetCallbacks before it is registered again.
    /// </summary>
    public void RegisterGadgePressedCallback<T>(GadgetPressedCallback callback) where T : Gadget => m_GadgetPressedCallbacks.Add(typeof(T), callback);

    public void RegisterGadgetHeldCallback<T>(GadgetHeldCallback callback) where T : Gadget => m_GadgetHeldCallbacks.Add(typeof(T), callback);

    public void RegisterGadgetReleasedCallback<T>(GadgetReleasedCallback callback) where T : Gadget => m_GadgetReleasedCallbacks.Add(typeof(T), callback);

    public void UnregisterAllGadgetCallbacks<T>() where T : Gadget
    {
        m_GadgetPressedCallbacks.Remove(typeof(T));
        m_GadgetHeldCallbacks.Remove(typeof(T));
        m_GadgetReleasedCallbacks.Remove(typeof(T));
    }

    // ---- the frame ----

    protected override void Update()
    {
        if (m_InputManager.Actions is { } actions)
        {
            var player = actions.Player;
            InputStep(m_PlayerKit?.Gadget1, player.Gadget1Button);
            InputStep(m_PlayerKit?.Gadget2, player.Gadget2Button);
            AimStep(AimInput(player.GadgetAim.ReadValue<Vector2>(), player.GadgetAimKeys.ReadValue<Vector2>()));
        }
        // The rotation is left at its last value while nothing is shown. When shown without a
        // direction, as after a plain press, the indicator faces the way the player does.
        if (!m_GadgetIndicatorVisible) return;
        var rotation = Transform.Rotation;
        var direction = GetAimingDirection();
        if (direction.LengthSquared() >= 1e-10f) rotation = MathX.LookRotation(direction);
        m_GadgetIndicatorRotation = rotation;
        if (m_GadgetIndicator is not null) DrawIndicator();
    }

    private void InputStep(Gadget? gadget, Engine.Input.InputAction button)
    {
        if (gadget is null) return;
        // Taken before the button is handled, for two checks below: whether this step changed the
        // visibility, and whether a sphere left from an earlier aim can go.
        var wasVisible = m_GadgetIndicatorVisible;
        if (button.WasPressedThisFrame()) OnGadgetPressed(gadget);
        // a press refused (stunned, cooling down, short of units) is taken once the gadget can be used, if its
        // button is still down: the HUD shows the aim stick held all that time, and letting go must then use it
        else if (button.IsPressed() && AwaitsUse(gadget) && CanGadgetBeUsed(gadget)) OnGadgetPressed(gadget);
        else if (button.IsPressed() && gadget.UseType == UseType.Hold) OnGadgetHeldDown(gadget);
        else if (button.WasReleasedThisFrame()) OnGadgetReleased(gadget, false);
        if (m_GadgetIndicatorVisible != wasVisible) SetGadgetSpeedScale(gadget);
        // The sphere outlives the release that hides the aim, so the callbacks of that release can
        // still use it. The next InputStep that starts with the aim hidden destroys it, which may
        // be the second gadget's step in the same frame.
        if (!wasVisible) DestroySphereIndicator();
    }

    /// <summary>
    /// The aim of this frame from a stick (the on-screen aim stick or the gamepad's right stick) and the arrow keys,
    /// the larger of the two. A stick is taken as it stands, so letting it come back to the centre cancels the aim;
    /// the keys keep the last direction they gave until the next press: a key snaps back to the centre at once, and
    /// an arrow let go of a moment before the gadget key must not cancel the use.
    /// </summary>
    internal Vector2 AimInput(Vector2 stick, Vector2 keys)
    {
        // Keys win a tie. With keys (1, 0) and then nothing pressed, the last line still returns
        // (1, 0); any stick movement clears that memory, so a centred stick afterwards gives zero.
        if (keys != Vector2.Zero && keys.LengthSquared() >= stick.LengthSquared())
        {
            m_KeyAim = keys;
            return keys;
        }
        if (stick != Vector2.Zero)
        {
            m_KeyAim = Vector2.Zero;
            return stick;
        }
        return m_KeyAim;
    }

    /// <summary>The aim stick of this frame (the input step reads it from the gadget-aim actions).</summary>
    internal void AimStep(Vector2 stick)
    {
        if (m_GadgetInUse is not { } inUse) return;
        var (x, y) = (stick.X, stick.Y);
        var magnitude = MathF.Abs(x) + MathF.Abs(y);
        m_GadgetAxisValue = MathF.Max(m_GadgetAxisValue, magnitude);
        var passed = m_GadgetAxisValue > StickThreshold;
        // Reached when the other gadget's press was refused during this use. The direction is
        // still recorded, so aiming resumes where the stick points once the gadget in use is
        // usable.
        if (m_AwaitingBatteriesForUse)
        {
            m_GadgetIndicatorDirection = stick;
            if (!CanGadgetBeUsed(inUse)) return;
            m_AwaitingBatteriesForUse = false;
            ActivateGadgetAiming(inUse);
        }
        // Cancels when the peak passed the threshold and the stick is now back under it. A stick
        // that never moved has a peak of 0, so the aim stays visible for a quick use.
        AimGadget(x, y, passed && magnitude < StickThreshold);
        // This tests the squared length, so the stick must be about 0.32 from the centre. At (0.2,
        // 0.1) the peak of 0.3 already counts as aiming, but 0.05 is not over 0.1 and the quick
        // indicator stays.
        if (x * x + y * y > StickThreshold)
        {
            var skilled = m_GadgetAttachedToTarget && inUse is StunGadget stun ? stun.m_AttachedIndicator : inUse.IndicatorSkilledUse;
            // Without this comparison the visible time would be reset on each frame of aiming and
            // the indicator would never grow.
            if (!ReferenceEquals(skilled, m_GadgetIndicator))
            {
                m_GadgetIndicator = skilled;
                m_GadgetIndicatorVisibleAt = Now;
            }
        }
    }

    // ---- rules ----

    public bool CanGadgetBeUsed(Gadget? gadget)
    {
        if (gadget is null || gadget.IsOnCooldown) return false;
        // One of three is enough: units for the cost, an interval already paid, or a stored
        // discharge. The last two keep a hold going after the press has spent the units.
        var payable = (m_PlayerUnits?.CanConsumeUnits(gadget.UnitCost) ?? false)
            || m_HaveConsumedUnitsForThisInterval
            || (m_BatteryDischarger?.HasDischarge ?? false);
        if (!payable) return false;
        if (m_PlayerEffects is { IsStunned: true } && !gadget.CanUseWhileStunned) return false;
        if (m_PlayerEffects is { IsSlowed: true } && !gadget.CanUseWhileSlowed) return false;
        return true;
    }

    /// <summary>Whether the gadget's press was refused and waits, with no other gadget in use, for the gadget to become usable.</summary>
    private bool AwaitsUse(Gadget gadget) => m_AwaitingBatteriesForUse && m_GadgetInUse is null && ReferenceEquals(m_RefusedGadget, gadget);

    public void OnGadgetPressed(Gadget gadget)
    {
        m_GadgetAxisValue = 0f;
        // A refused press leaves m_GadgetInUse alone, so it does not end another gadget's use.
        // InputStep retries it while the button stays down and no gadget is in use.
        if (!CanGadgetBeUsed(gadget))
        {
            m_AwaitingBatteriesForUse = true;
            m_RefusedGadget = gadget;
            return;
        }
        m_RefusedGadget = null;
        m_GadgetInUse = gadget;
        m_LastGadgetUsed = gadget;
        m_AwaitingBatteriesForUse = false;
        m_GadgetIndicatorVisible = true;
        // The direction survives a release, so it is cleared here; otherwise a quick tap would
        // fire along the previous aim. The remembered key direction is cleared for the same
        // reason.
        m_GadgetIndicatorDirection = Vector2.Zero;
        m_KeyAim = Vector2.Zero;
        ActivateGadgetAiming(gadget);
        if (m_GadgetPressedCallbacks.TryGetValue(gadget.GetType(), out var pressed)) pressed(this, gadget);
        if (gadget.IsDischargeBased && m_BatteryDischarger is { } discharger)
        {
            if (discharger.IsDischarging) discharger.DissipateDischarge();
            discharger.FillDischarge();
        }
        if (gadget.UseType != UseType.Hold) return;
        // Ends any earlier consumption and clears its paid flag, so this press starts unpaid.
        // Gadgets that consume while aiming then pay per interval and discharge-based ones pay
        // once; other hold gadgets pay nothing yet.
        StopUnitConsumption();
        if (gadget.ConsumeUnitsWhileAiming) StartUnitConsumption(gadget);
        else if (gadget.IsDischargeBased) m_PlayerUnits?.TryConsumeUnits(gadget.UnitCost);
    }

    public void OnGadgetHeldDown(Gadget gadget)
    {
        // InputStep runs before AimStep, so this direction is the one stored by the previous
        // frame.
        m_GadgetAxisValue = MathF.Max(m_GadgetAxisValue, Magnitude(m_GadgetIndicatorDirection));
        if (CanGadgetBeUsed(gadget))
        {
            // Once attached, a gadget with no running consumption starts paying per interval here.
            // A StunGadget is used without that routine.
            if (m_GadgetAttachedToTarget && !ConsumeRoutineRunning)
            {
                if (gadget is StunGadget)
                {
                    UseGadget(gadget, false);
                    return;
                }
                StartUnitConsumption(gadget);
            }
            UseGadget(gadget, false);
        }
        else if (m_GadgetInUse is not null) OnGadgetReleased(gadget, false);
    }

    public bool UseGadget(Gadget gadget, bool cancel)
    {
        if (!cancel && CanGadgetBeUsed(gadget) && m_GadgetHeldCallbacks.TryGetValue(gadget.GetType(), out var held)
            && held(this, gadget, m_GadgetIndicatorDirection.X, m_GadgetIndicatorDirection.Y))
        {
            // Hold gadgets come through here repeatedly during the hold, so cooldown and payment
            // are left to the press, the consumption routine and the release.
            if (gadget.UseType == UseType.Hold) return true;
            if (gadget.CooldownType != CooldownType.OnEffectEnd)
            {
                StartCooldown(gadget);
                // StartCooldown does nothing on an inactive component; this direct call triggers
                // the gadget's cooldown in that case too.
                gadget.TriggerCooldown();
            }
            RaiseState(GadgetState.Executed, gadget);
            m_PlayerUnits?.TryConsumeUnits(gadget.UnitCost);
            return true;
        }
        RaiseState(GadgetState.Idle, gadget);
        return false;
    }

    public void OnGadgetReleased(Gadget gadget, bool fromInteractionComplete)
    {
        m_AwaitingBatteriesForUse = false;
        m_RefusedGadget = null;
        m_GadgetIndicatorVisible = false;
        m_GadgetIndicator = null;
        // The visible flag is already false, so this restores the movement scale to 1.
        SetGadgetSpeedScale(gadget);
        OnGadgetReleasedEvent?.Invoke(gadget);
        // Releasing a refused press ends here: the flags are reset and the event is raised, but no
        // use, callback or cooldown follows.
        if (m_GadgetInUse is null) return;
        // Cleared before the callbacks run, because a release callback may call
        // SetAttachedToTarget(false), which would otherwise enter this method again for the same
        // use.
        m_GadgetInUse = null;
        var direction = m_GadgetIndicatorDirection;
        if (gadget.UseType == UseType.OnRelease)
        {
            m_GadgetAxisValue = MathF.Max(m_GadgetAxisValue, Magnitude(direction));
            // an aim that went past the threshold and came back to the centre is cancelled; a tap is a quick use
            UseGadget(gadget, m_GadgetAxisValue > StickThreshold && Magnitude(direction) < StickThreshold);
        }
        else HoldRelease(gadget, direction.X, direction.Y, fromInteractionComplete);
        m_GadgetAxisValue = 0f;
        if (gadget.IsDischargeBased && gadget.CooldownType == CooldownType.OnEffectEnd)
        {
            RaiseState(GadgetState.Disabled, gadget);
            return;
        }
        StartCooldown(gadget);
    }

    private void HoldRelease(Gadget gadget, float x, float y, bool fromInteractionComplete)
    {
        // Has to be read before the discharge is dissipated and consumption is stopped below,
        // since both change what it depends on.
        var cancelled = !m_HaveConsumedUnitsForThisInterval && !(m_BatteryDischarger?.HasDischarge ?? false);
        // judged as the button comes up: the release callback lets go of the target
        var failed = WasFailedGadgetAttempt(gadget, fromInteractionComplete);
        if (m_GadgetReleasedCallbacks.TryGetValue(gadget.GetType(), out var released)) released(this, gadget, x, y, cancelled);
        if (fromInteractionComplete) m_PlayerActions?.SetAnimationTrigger(gadget.GetAnimationHashOnSuccess());
        else if (failed)
        {
            if (gadget.ShouldConsumeUnitsOnRelease) m_PlayerUnits?.TryConsumeUnits(gadget.UnitCost);
            m_PlayerActions?.SetAnimationTrigger(gadget.GetAnimationHashOnFailAttempt());
        }
        if (gadget.IsDischargeBased) m_BatteryDischarger?.DissipateDischarge();
        StopUnitConsumption();
    }

    /// <summary>
    /// A gadget that consumes units while aiming never counts as failed, as it has been paying
    /// during the hold. The others fail when released with no target attached and no completed
    /// interaction.
    /// </summary>
    public bool WasFailedGadgetAttempt(Gadget gadget, bool fromInteractionComplete) =>
        !fromInteractionComplete && !gadget.ConsumeUnitsWhileAiming && !m_GadgetAttachedToTarget;

    public void AimGadget(float horizontal, float vertical, bool cancel)
    {
        m_GadgetIndicatorVisible = !cancel;
        if (cancel)
        {
            m_GadgetIndicatorDirection = Vector2.Zero;
            m_GadgetIndicatorVisibleAt = Now;
        }
        else m_GadgetIndicatorDirection = new Vector2(horizontal, vertical);
    }

    public void ActivateGadgetAiming(Gadget gadget)
    {
        m_GadgetIndicatorVisible = true;
        m_GadgetIndicatorVisibleAt = Now;
        m_GadgetIndicator = gadget.IndicatorQuickUse;
        RaiseState(GadgetState.Aiming, gadget);
    }

    public void SetGadgetSpeedScale(Gadget gadget) =>
        m_PlayerMovement?.SetGadgetSpeedScale(m_GadgetIndicatorVisible ? gadget.MovementSpeedScaleWhenAiming : 1f);

    public void SetAttachedToTarget(bool attached)
    {
        // The flag is still true during this release, so WasFailedGadgetAttempt does not treat
        // losing a target as a failed attempt, and no failure cost or animation follows.
        if (m_GadgetAttachedToTarget && !attached && m_GadgetInUse is { } inUse) OnGadgetReleased(inUse, false);
        m_GadgetAttachedToTarget = attached;
    }

    /// <summary>Sets the attached flag without the release that losing a target causes.</summary>
    internal void MarkAttachedToTarget() => m_GadgetAttachedToTarget = true;

    public void OnGadgetInteractionComplete()
    {
        if (m_GadgetInUse is { } inUse) OnGadgetReleased(inUse, true);
    }

    public bool TryStartDischarge(float seconds, Gadget gadget)
    {
        // Refuses when there is no stored discharge or one is already running, so a repeated call
        // during a hold does not restart it.
        if (m_BatteryDischarger is not { HasDischarge: true, IsDischarging: false } discharger) return false;
        discharger.StartDischarge(seconds, gadget);
        return true;
    }

    /// <summary>
    /// Hides the aim without ending the use: m_GadgetInUse stays set, so a later AimStep can show
    /// it again.
    /// </summary>
    public void ClearGadgetIndicator()
    {
        m_GadgetIndicator = null;
        m_GadgetIndicatorVisible = false;
    }

    public void ResetGadgetAxisValue() => m_GadgetAxisValue = 0f;

    /// <summary>
    /// The slot is inferred from CanBeAimed, not looked up in the kit. It gives 1 when no gadget
    /// has been used yet.
    /// </summary>
    public int GetLastGadgetUsedSlot() => m_LastGadgetUsed is { CanBeAimed: true } ? 2 : 1;

    public bool UpdateGadgetAxisValue(float horizontal, float vertical)
    {
        var magnitude = MathF.Abs(horizontal) + MathF.Abs(vertical);
        if (magnitude > m_GadgetAxisValue) m_GadgetAxisValue = magnitude;
        // True for a cancelled aim: after 0.5 and then 0.05 the peak is 0.5 and the current value
        // is under 0.1. With only 0.05 seen, the result is false.
        return m_GadgetAxisValue > StickThreshold && magnitude < StickThreshold;
    }

    /// <summary>The aim on the ground plane: the stick turned by the main camera, flattened and normalised.</summary>
    public Vector3 GetAimingDirection()
    {
        var aim = m_GadgetIndicatorDirection;
        var length = aim.Length();
        if (length <= 1e-5f) return Vector3.Zero;
        aim /= length;
        // Stick up becomes world Z, so (0, 0.5) with no camera gives (0, 0, 1). A pitched camera
        // tilts the vector, so its height is dropped and the rest normalised again; zero means
        // there is no usable direction.
        var world = new Vector3(aim.X, 0f, aim.Y);
        if (MainCam is { } cam) world = cam.Transform.TransformDirection(world);
        world.Y = 0f;
        var flat = world.Length();
        return flat <= 1e-5f ? Vector3.Zero : world / flat;
    }

    // ---- state, cooldown and units ----

    private void RaiseState(GadgetState state, Gadget gadget)
    {
        var handler = GadgetStateChanged;
        handler?.Invoke(this, new GadgetStateChangedEventArgs(state, gadget));
    }

    private void StartCooldown(Gadget gadget)
    {
        if (IsActiveAndEnabled) StartRoutine(CooldownRoutine(gadget));
    }

    private IEnumerator CooldownRoutine(Gadget gadget)
    {
        gadget.TriggerCooldown();
        RaiseState(GadgetState.Cooldown, gadget);
        // The wait only times the Idle report. Whether the gadget may be used is decided by its
        // own IsOnCooldown.
        yield return new WaitForSeconds(gadget.CooldownDuration);
        RaiseState(GadgetState.Idle, gadget);
    }

    private bool ConsumeRoutineRunning => m_ConsumeUnitsWhileHoldingCoroutine is { IsRunning: true };

    private void StartUnitConsumption(Gadget gadget)
    {
        if (!IsActiveAndEnabled) return;
        m_ConsumeRoutineEndedAtStart = false;
        var routine = StartRoutine(ConsumeUnitsWhileHolding(gadget));
        // The routine's body may run up to its first yield before StartRoutine returns. If the
        // units were already short, it has cleared the field by then, and storing the returned
        // routine would make ConsumeRoutineRunning report an ended one.
        m_ConsumeUnitsWhileHoldingCoroutine = m_ConsumeRoutineEndedAtStart ? null : routine;
    }

    private void StopUnitConsumption()
    {
        m_ConsumeUnitsWhileHoldingCoroutine?.Stop();
        m_ConsumeUnitsWhileHoldingCoroutine = null;
        // Must be cleared along with the routine, or CanGadgetBeUsed would go on treating the next
        // press as already paid.
        m_HaveConsumedUnitsForThisInterval = false;
    }

    private IEnumerator ConsumeUnitsWhileHolding(Gadget gadget)
    {
        while (true)
        {
            // Pays at the start of each interval. With 3 units, a cost of 1 and an interval of 2
            // seconds, it pays at 0, 2 and 4 and ends at 6; unless a discharge remains,
            // OnGadgetHeldDown then finds the gadget unusable and releases it.
            if (m_PlayerUnits is { } units && units.CanConsumeUnits(gadget.UnitCost))
            {
                units.TryConsumeUnits(gadget.UnitCost);
                m_HaveConsumedUnitsForThisInterval = true;
                yield return new WaitForSeconds(gadget.UnitConsumptionInterval);
                continue;
            }
            m_ConsumeUnitsWhileHoldingCoroutine = null;
            m_ConsumeRoutineEndedAtStart = true;
            m_HaveConsumedUnitsForThisInterval = false;
            yield return null;
            yield break;
        }
    }

    private void OnBatteryDischarged(BatteryDischarger sender, Gadget? gadget)
    {
        if (gadget is null) return;
        // Starts the cooldown that OnGadgetReleased put off when it reported Disabled. Other
        // cooldown types have already been started by the release.
        if (gadget.CooldownType == CooldownType.OnEffectEnd) StartCooldown(gadget);
        m_PlayerActions?.OnBatteryDischarged(gadget);
    }

    // ---- the indicator ----

    /// <summary>The sphere indicator of the aim, made at the projectile spawn point when missing.</summary>
    public SphereGadgetUseIndicator? SphereGadgetUseIndicator
    {
        // Reading this property can create the object. It gives null when no indicator is set or
        // its prefab is not a sphere indicator, so callers must allow for that.
        get
        {
            if (m_SphereGadgetUseIndicator.IsAlive()) return m_SphereGadgetUseIndicator;
            if (m_GadgetIndicator?.m_Prefab is not SphereGadgetUseIndicator prefab) return null;
            m_SphereGadgetUseIndicator = Instantiate(prefab, ProjectileSpawnPosition, Quaternion.Identity);
            m_SphereGadgetUseIndicatorCreated = true;
            m_SphereGadgetUseIndicator.Setup(this, m_GadgetInUse);
            return m_SphereGadgetUseIndicator;
        }
    }

    private void DestroySphereIndicator()
    {
        // The separate flag remembers that a sphere was made even if the object has since been
        // destroyed elsewhere, so the stale reference still gets cleared.
        if (!m_SphereGadgetUseIndicatorCreated) return;
        if (m_SphereGadgetUseIndicator.IsAlive()) Destroy(m_SphereGadgetUseIndicator!.SceneObject);
        m_SphereGadgetUseIndicator = null;
        m_SphereGadgetUseIndicatorCreated = false;
    }

    private void DrawIndicator()
    {
        // Callers must have checked that m_GadgetIndicator is not null, as Update does.
        var indicator = m_GadgetIndicator!;
        var colour = m_DebugManager?.GetGadgetIndicatorColor(indicator.ColorCode) ?? Color.White;
        // Seconds since the indicator appeared or was swapped; radius, angle and arrow head size
        // are all evaluated at this time, which makes the shape grow.
        var t = Now - m_GadgetIndicatorVisibleAt;
        var position = Transform.Position;
        switch (indicator.IndicatorStyle)
        {
            case GadgetIndicator.Style.Circle:
                Draw.Circle(position, m_GadgetIndicatorRotation, colour, indicator.GetRadius(t));
                break;
            case GadgetIndicator.Style.Arc:
                Draw.Arc(position, m_GadgetIndicatorRotation, colour, indicator.GetRadius(t), indicator.GetAngle(t));
                break;
            case GadgetIndicator.Style.Arrow:
                Draw.Arrow(position, m_GadgetIndicatorRotation, colour, indicator.GetRadius(t), indicator.GetAngle(t), indicator.GetArrowHeadSize(t));
                break;
            case GadgetIndicator.Style.SpherePrefab:
                SphereGadgetUseIndicator?.SetAimingDirection(GetAimingDirection());
                break;
        }
    }

    /// <summary>
    /// Sum of the absolute axes, not the length: (0.06, 0.06) gives 0.12 and passes the 0.1
    /// threshold, although its length is about 0.085.
    /// </summary>
    private static float Magnitude(Vector2 v) => MathF.Abs(v.X) + MathF.Abs(v.Y);
}
