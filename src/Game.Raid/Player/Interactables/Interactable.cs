/*
 * Drives one interaction as a small state machine made of a progress value, the Interacting flag
 * and the lock state. A start by hand or from range sets Interacting, Update then adds to the
 * progress each frame, and reaching 1 leads through CompleteInteract to StopInteract and then a
 * reset or an exit. Subclasses add behaviour through the On... hooks, which run before the
 * matching state event is announced. InteractableEvent is the channel those events go out on, and
 * it also narrows them to action starts, stops and completions for listeners that need no more.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Monsters;
using Game.AI.Sensors;
using Game.DataAssets.Gadgets;
using Game.Foundation.Events;
using Game.Player.Cameras;
using Game.World;
using Game.World.Gadgets;

namespace Game.Player.Interactables;

/// <summary>
/// The base of every object the player (or a monster) uses: the player holds the interact button and
/// <see cref="InteractProgress"/> climbs from 0 to 1 over the interaction's duration; at 1 the interaction
/// completes and (by default) resets. Every state change goes out on the shared channel, then as an animator
/// trigger of the same name and to the listeners among its children (the last two only with an animator).
/// </summary>
public class Interactable : Component, IInteraction
{
    /// <summary>A guard pose around the object (read by the monsters' guarding task).</summary>
    public struct GuardAnimationDetails
    {
        public string AnimParameter;
        [Optional] public Transform? AnimPosition;
    }

    [Required] public PlayerHandleSet m_PlayerHandleSet = null!;
    /// <summary>
    /// Seconds from 0 to 1 when neither a ranged charge, a speed effect nor an override table
    /// changes it; see GetDuration for which of them wins. Zero completes on the first step.
    /// </summary>
    public float m_Duration = 1f;
    [Optional] public CharacterOverrideInteractions? m_OverrideDurations;
    /// <summary>
    /// When true, a stopped interaction keeps its progress and the next start goes on from there;
    /// when false, StopInteract sets it back to 0.
    /// </summary>
    public bool m_BankProgress = true;
    /// <summary>
    /// When false and progress is banked, progress stays at 1 after completion, and both start
    /// methods then refuse until ResetInteract is called.
    /// </summary>
    public bool m_AutoResetOnComplete = true;
    public bool m_CanInteractWhileSlowed = true;
    public bool m_CanInteractWhileStunned;
    public bool m_CanInteractDirectly = true;
    /// <summary>
    /// Seconds a ranged interaction lives after the latest StartRangedInteract call; the caller has
    /// to repeat the call within this time to keep it going.
    /// </summary>
    public float m_RangeInteractTimeout = 0.5f;
    public bool m_UsesInteractionAnchor;
    public List<InteractionPoint?> m_InteractionAnchor = new();
    public float m_MoveToInteractionAnchorDuration = 0.1f;
    public bool m_IsAutoInteracting;
    [Optional] public OverrideCameraData? m_OverrideCameraData;
    public bool m_OverrideCameraReverseDollyPath;
    [Optional] public IInteractableRegistry? m_MonsterInteractionManager;
    public float m_MonsterInteractionTime = 0.3f;
    [Optional] public Transform? m_MonsterInteractionPoint;
    public List<GuardAnimationDetails> m_GuardAnimations = new();
    [Optional] public Animator? m_Animator;
    public string m_InteractPlayerAnimationParameter = "Interact";
    [Required] public InteractableEvent m_InteractableEventChannel = null!;
    [Optional] public CameraOverrideEvent? m_CameraOverrideEnterEventChannel;
    [Optional] public CameraOverrideEvent? m_CameraOverrideExitEventChannel;
    public bool m_Lockable;
    [Optional] public InteractableLock? m_Lock;
    [Optional] public SceneObject? m_PadlockSceneObject;

    private Routine? m_InteractTimeoutTimer;
    [RunTime] public bool m_AllowInteraction = true;
    private InteractionPoint? m_SelectedInteractionPoint;
    /// <summary>
    /// Starts as Locked, but this blocks nobody unless m_Lockable is set and m_Lock is assigned, as
    /// IsLocked checks all three.
    /// </summary>
    [RunTime] public LockState m_LockStatus = LockState.Locked;
    /// <summary>
    /// Parameter names of the animator, filled on the first lookup and not refreshed afterwards.
    /// </summary>
    private Dictionary<string, int>? m_AnimatorParameters;
    private IListenToInteractableEvents[] m_ListenToInteractableEvents = Array.Empty<IListenToInteractableEvents>();
    private InteractableModifier[] m_InteractableModifiers = Array.Empty<InteractableModifier>();
    private Action<object>? m_HUDHintEvent;

    public bool InteractVolumeOccupied { get; set; }

    private float m_InteractProgress;

    /// <summary>Progress of the interaction, 0 to 1.</summary>
    public float InteractProgress
    {
        get => m_InteractProgress;
        set => m_InteractProgress = Math.Clamp(value, 0f, 1f);
    }

    private bool m_Interacting;

    public bool Interacting
    {
        get => m_Interacting;
        set
        {
            m_Interacting = value;
            // between uses the frame's step has nothing to do, unless the kind does work of its own every frame
            UpdateIdle = !value && !UpdatesEveryFrame(GetType());
        }
    }

    /// <summary>
    /// GetType gives the concrete class even inside the base constructor, so a subclass with its
    /// own per-frame step is recognised from the beginning.
    /// </summary>
    public Interactable() => UpdateIdle = !UpdatesEveryFrame(GetType());

    /// <summary>
    /// Shared by all instances, so the reflection lookup is not repeated for every object of the
    /// same type.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> s_UpdatesEveryFrame = new();

    /// <summary>Whether the kind has a step of its own (it overrides the update or its hook).</summary>
    private static bool UpdatesEveryFrame(Type type) => s_UpdatesEveryFrame.GetOrAdd(type, static t =>
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        // GetMethod finds the most derived override, so the declaring type is Interactable only
        // when no subclass replaced the method. A door class overriding just OnUpdate, for
        // example, fails the second comparison and is stepped every frame. Type.EmptyTypes picks
        // the version without parameters, so overloads do not disturb the lookup.
        return t.GetMethod(nameof(Update), flags, Type.EmptyTypes)?.DeclaringType != typeof(Interactable)
            || t.GetMethod(nameof(OnUpdate), flags, Type.EmptyTypes)?.DeclaringType != typeof(Interactable);
    });

    public bool TeslaInteracting { get; set; }

    /// <summary>Told when the component is disabled.</summary>
    public event Action<IInteraction>? OnInteractableDisabled;

    bool IInteraction.CanInteractDirectly => m_CanInteractDirectly;

    bool IInteraction.IsAutoInteracting => m_IsAutoInteracting;

    /// <summary>Hint payloads for the HUD.</summary>
    public event Action<object> HUDHintEvent
    {
        add
        {
            // Delegates are immutable, so the new list is built aside and swapped in only if the
            // field still holds the one that was read; if another thread changed it in between,
            // the loop starts again and no subscription is lost.
            Action<object>? seen, next;
            do { seen = m_HUDHintEvent; next = (Action<object>?)Delegate.Combine(seen, value); }
            while (Interlocked.CompareExchange(ref m_HUDHintEvent, next, seen) != seen);
        }
        remove
        {
            Action<object>? seen, next;
            do { seen = m_HUDHintEvent; next = (Action<object>?)Delegate.Remove(seen, value); }
            while (Interlocked.CompareExchange(ref m_HUDHintEvent, next, seen) != seen);
        }
    }

    public void RaiseHintEvent(object payload) => m_HUDHintEvent?.Invoke(payload);

    // ---- accessors ----

    public bool AllowInteraction
    {
        get => m_AllowInteraction;
        set => SetAllowInteraction(value);
    }

    public Transform MonsterInteractionPoint => m_MonsterInteractionPoint ?? Transform;
    public float MonsterInteractionTime => m_MonsterInteractionTime;
    public List<GuardAnimationDetails> GuardAnimations => m_GuardAnimations;
    public InteractionPoint? SelectedInteractionPoint => m_SelectedInteractionPoint;
    public OverrideCameraData? OverrideCameraData => m_OverrideCameraData;
    public bool OverrideCameraReverseDollyPath => m_OverrideCameraReverseDollyPath;
    public CameraOverrideEvent? CameraOverrideEnterEventChannel => m_CameraOverrideEnterEventChannel;
    public CameraOverrideEvent? CameraOverrideExitEventChannel => m_CameraOverrideExitEventChannel;
    public bool Lockable => m_Lockable;
    public InteractableLock? Lock => m_Lock;
    public SceneObject? PadlockSceneObject => m_PadlockSceneObject;
    public Animator? Animator => m_Animator;
    public bool CanInteractDirectly => m_CanInteractDirectly;
    public bool IsAutoInteracting => m_IsAutoInteracting;
    public bool AutoResetOnComplete { get => m_AutoResetOnComplete; set => m_AutoResetOnComplete = value; }
    public PlayerHandleSet PlayerHandles { get => m_PlayerHandleSet; set => m_PlayerHandleSet = value; }
    public InteractableEvent InteractableEventChannel { get => m_InteractableEventChannel; set => m_InteractableEventChannel = value; }
    /// <summary>
    /// True only with a lock present, which is what lets CanPlayerInteract and
    /// GetOverrideInteraction use m_Lock without a null check of their own.
    /// </summary>
    public bool IsLocked => m_Lockable && m_Lock is not null && LockStatus == LockState.Locked;
    public bool InteractCompleted => InteractProgress >= 1f;
    public bool IsCameraOnDollyTrack => m_OverrideCameraData is not null && m_OverrideCameraData.IsOnDollyTrack;

    public virtual LockState LockStatus
    {
        get => m_LockStatus;
        set => m_LockStatus = value;
    }

    protected PlayerHandle? FirstPlayer => m_PlayerHandleSet.FirstPlayerHandle;

    // ---- life cycle ----

    protected override void Awake()
    {
        // Gathered once, so a listener added or a child activated after Awake hears nothing.
        var listeners = new List<IListenToInteractableEvents>();
        CollectListeners(SceneObject, listeners);
        m_ListenToInteractableEvents = listeners.ToArray();
    }

    private static void CollectListeners(SceneObject obj, List<IListenToInteractableEvents> into)
    {
        foreach (var c in obj.Components)
            if (c is IListenToInteractableEvents l) into.Add(l);
        // An inactive child is skipped together with everything below it. The starting object
        // itself is not tested.
        foreach (var child in obj.Transform.Children)
            if (child.SceneObject.ActiveSelf) CollectListeners(child.SceneObject, into);
    }

    protected override void OnEnable() => m_MonsterInteractionManager?.RegisterInteractable(this, true);

    protected override void OnDisable()
    {
        // Subscribers are told first, while the object is still in the monsters' registry.
        OnInteractableDisabled?.Invoke(this);
        m_MonsterInteractionManager?.RegisterInteractable(this, false);
    }

    protected override void Start()
    {
        Interacting = false;
        TeslaInteracting = false;
        InteractVolumeOccupied = false;
        // Taken before OnStart, so a subclass can already ask CanInteractionBeCompleted there.
        // Modifiers added later are not consulted.
        m_InteractableModifiers = SceneObject.GetComponents<InteractableModifier>().ToArray();
        OnStart();
        // Comes after OnStart so that a lock state set by a subclass there shows at once, without
        // the unlock animation.
        RefreshPadlockStatusImmediate();
    }

    protected override void Update()
    {
        // Runs before the Interacting test, so a subclass gets its step between uses too and may
        // start or stop an interaction within the same frame.
        OnUpdate();
        if (!Interacting) return;
        var player = FirstPlayer;
        if (InteractProgress < 1f)
        {
            // Effects are checked again on each step, so a stun that arrives midway ends the
            // interaction; the progress made survives only if m_BankProgress is set.
            if (player is not null && IsBlockedByEffects(player))
            {
                StopInteract();
                return;
            }
            // Asked anew each frame, so a changed speed or charge affects only the progress still
            // to come.
            var d = GetDuration(player);
            // Adds the frame's share of the duration: with 2 seconds and a frame of 0.5 seconds, 1
            // / 2 * 0.5 = 0.25, so four such frames complete it. A zero duration goes straight to
            // 1 and avoids the division.
            var progress = d == 0f ? 1f : MathF.Min(1f, InteractProgress + 1f / d * Time.DeltaTime);
            InteractProgress = progress;
            OnInteractProgress(InteractProgress);
            NotifyInteractableProgressChanged(InteractProgress);
        }
        // Stands outside the block above so that progress already set to 1 by PreCompleteInteract
        // still completes, without another progress step.
        if (InteractProgress >= 1f) CompleteInteract();
    }

    private bool IsBlockedByEffects(PlayerHandle player)
    {
        var effects = player.Effects;
        if (effects is null) return false;
        return (effects.IsStunned && !m_CanInteractWhileStunned) || (effects.IsSlowed && !m_CanInteractWhileSlowed);
    }

    // ---- overridable hooks ----

    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnInteractStart(float progress) { }
    protected virtual void OnInteractStopped(float progress) { }
    protected virtual void OnInteractProgress(float progress) { }
    protected virtual void OnInteractComplete() { }
    protected virtual void OnInteractReset() { }
    public virtual void InteractedWithByMonster() { }
    public virtual bool CanMonsterInteract(MonsterRules rules) => false;
    public virtual float GetMonsterProtectionValue() => 1f;
    public virtual bool IsInMonstersDesiredState() => true;
    public virtual bool NeedsGuarding() => true;
    public virtual bool IsCompleteAsAPuzzle() => false;

    /// <summary>What the character is shown doing once the player starts this by hand; null for nothing.</summary>
    public virtual PlayerActionState? PlayerActionOnStart => null;

    /// <summary>Whether the player may interact: alive, not locked against its class, not stunned or slowed when that is forbidden.</summary>
    public virtual bool CanPlayerInteract(PlayerHandle? player)
    {
        if (player is null || !player.IsAlive()) return false;
        if (IsLocked && !m_Lock!.CanBeUnlockedBy(player)) return false;
        var effects = player.Effects;
        if (effects is not null)
        {
            if (effects.IsStunned && !m_CanInteractWhileStunned) return false;
            if (effects.IsSlowed && !m_CanInteractWhileSlowed) return false;
        }
        return true;
    }

    // ---- operations ----

    public virtual void EnterInteract()
    {
        if (!CanPlayerInteract(FirstPlayer)) return;
        InteractVolumeOccupied = true;
        NotifyInteractableStateChanged(InteractableStateEventType.EnterZone);
    }

    public virtual void ExitInteract()
    {
        if (!CanPlayerInteract(FirstPlayer)) return;
        InteractVolumeOccupied = false;
        StopInteract();
        NotifyInteractableStateChanged(InteractableStateEventType.ExitZone);
    }

    public virtual void StartInteract()
    {
        var player = FirstPlayer;
        // Progress at 1 means completed and not yet reset, so such an object cannot be used again
        // until ResetInteract brings it back to 0.
        if (!CanPlayerInteract(player) || !m_AllowInteraction || Interacting || InteractProgress >= 1f) return;
        // The walk to the anchor runs beside the interaction and does not delay it: progress
        // climbs while the character is still moving.
        if (m_UsesInteractionAnchor && m_InteractionAnchor.Count > 0) StartRoutine(MoveToInteractionAnchor());
        Interacting = true;
        OnInteractStart(InteractProgress);
        NotifyInteractableStateChanged(InteractableStateEventType.StartInteract);
        player!.Animator?.SetBool(m_InteractPlayerAnimationParameter, true);
    }

    public virtual void StartRangedInteract()
    {
        if (!CanPlayerInteract(FirstPlayer)) return;
        // The timer is renewed before the early return below, so repeated calls during a running
        // interaction keep it alive. With a timeout of 0.5 seconds and calls at 0, 0.3 and 0.6, it
        // ends at about 1.1.
        if (m_InteractTimeoutTimer is not null) StopRoutine(m_InteractTimeoutTimer);
        m_InteractTimeoutTimer = StartRoutine(RangeTimeout());
        if (!m_AllowInteraction || Interacting || InteractProgress >= 1f) return;
        Interacting = true;
        // Set before the hook and the event, so a GetDuration call made from either one already
        // takes the ranged branch.
        TeslaInteracting = true;
        OnInteractStart(InteractProgress);
        NotifyInteractableStateChanged(InteractableStateEventType.StartInteract);
    }

    private IEnumerator RangeTimeout()
    {
        yield return new WaitForSeconds(m_RangeInteractTimeout);
        // Called on its own because ExitInteract returns early when the player may not interact,
        // for example when dead, and the ranged interaction would then go on. When both run, the
        // second stop finds Interacting false and does nothing.
        StopInteract();
        ExitInteract();
        m_InteractTimeoutTimer = null;
    }

    public virtual void StopInteract()
    {
        // Makes repeated stops harmless: one start gives at most one StopInteract event.
        if (!Interacting) return;
        // Both flags are cleared before the hook and the event, so a listener that calls
        // StopInteract again returns at the guard instead of recursing.
        Interacting = false;
        TeslaInteracting = false;
        OnInteractStopped(InteractProgress);
        NotifyInteractableStateChanged(InteractableStateEventType.StopInteract);
        FirstPlayer?.Animator?.SetBool(m_InteractPlayerAnimationParameter, false);
        if (!m_BankProgress) ResetInteract();
    }

    public virtual void CompleteInteract()
    {
        InteractProgress = 1f;
        // When a modifier refuses, the lock, the completion hook and the event are skipped, but
        // the interaction still stops and resets or exits below.
        if (CanInteractionBeCompleted())
        {
            // Unlocks first, so the hook and the listeners of the completion event see the object
            // as unlocked.
            SetLocked(false);
            OnInteractComplete();
            NotifyInteractableStateChanged(InteractableStateEventType.CompletedInteract);
        }
        // Listeners therefore hear CompletedInteract before StopInteract, and ResetInteract after
        // both.
        StopInteract();
        if (m_AutoResetOnComplete) ResetInteract();
        else ExitInteract();
    }

    /// <summary>Sets progress to 1 without events, so a running interaction completes on its next frame.</summary>
    public void PreCompleteInteract() => InteractProgress = 1f;

    /// <summary>Announces completion without completing.</summary>
    public void NotifyCompletedInteract() => NotifyInteractableStateChanged(InteractableStateEventType.CompletedInteract);

    public virtual void ResetInteract()
    {
        InteractProgress = 0f;
        // Goes to the channel alone; the animator and the child listeners learn of the reset from
        // the ResetInteract event below.
        m_InteractableEventChannel.RaiseEvent(InteractableStateEventType.ProgressChanged, this);
        OnInteractReset();
        NotifyInteractableStateChanged(InteractableStateEventType.ResetInteract);
    }

    public bool CanInteractionBeCompleted()
    {
        // Every living modifier has to agree; destroyed ones are passed over, and with none at all
        // the answer is true.
        foreach (var m in m_InteractableModifiers)
            if (m.IsAlive() && !m.CanBeCompleted()) return false;
        return true;
    }

    public void SetAllowInteraction(bool allow)
    {
        // ActiveChanged is raised only on a real change. Forbidding interaction blocks new starts
        // but does not stop one that is already running.
        if (allow == m_AllowInteraction) return;
        m_AllowInteraction = allow;
        m_InteractableEventChannel.RaiseEvent(InteractableStateEventType.ActiveChanged, this);
    }

    /// <summary>Forbids interaction for that many seconds.</summary>
    public void Disable(int seconds) => StartRoutine(TimedDisable(seconds));

    private IEnumerator TimedDisable(int seconds)
    {
        SetAllowInteraction(false);
        yield return new WaitForSeconds(seconds);
        SetAllowInteraction(true);
    }

    // ---- durations ----

    public float GetDuration(PlayerHandle? player)
    {
        // The first case that applies wins: ranged charge, then the player's speed effect, then
        // the override table, then m_Duration. A ranged interaction never reaches the later ones,
        // and without a stun gadget in use it takes the plain duration.
        if (TeslaInteracting && GetComponent<IRangeTarget>() is { } ranged)
        {
            if (player?.Gadgets?.GadgetInUse is StunGadget stun) return ranged.CalculateChargeTime(stun.Charge);
            return m_Duration;
        }
        // The factor divides the duration: 3 seconds at a factor of 1.5 become 2. A factor of 0 is
        // ignored and falls through to the table.
        if (player?.Effects is { HasSpeedOverride: true } effects && effects.InteractionSpeedOverrideFactor != 0f)
            return m_Duration / effects.InteractionSpeedOverrideFactor;
        if (player is not null && GetOverrideInteraction() is { } table && table.GetOverrideValue(player, out var duration))
            return duration;
        return m_Duration;
    }

    public CharacterOverrideInteractions? GetOverrideInteraction()
    {
        var player = FirstPlayer;
        // While locked, a player able to open the lock is timed by the lock's own table if it has
        // one; once unlocked, the object's table applies again.
        if (IsLocked && player is not null && m_Lock!.CanBeUnlockedBy(player) && m_Lock.HasInteractionOverride)
            return m_Lock.InteractionOverride;
        return m_OverrideDurations;
    }

    // ---- locks ----

    public virtual void SetLocked(bool locked)
    {
        if (!m_Lockable || m_Lock is null) return;
        LockStatus = locked ? LockState.Locked : LockState.Unlocked;
        RefreshPadlockStatus();
    }

    public void RefreshPadlockStatusImmediate()
    {
        if (m_PadlockSceneObject is null) return;
        // Tests m_Lockable and the state rather than IsLocked, so the padlock shows even without a
        // lock component assigned.
        m_PadlockSceneObject.SetActive(m_Lockable && LockStatus == LockState.Locked);
    }

    public void RefreshPadlockStatus()
    {
        if (m_PadlockSceneObject is null) return;
        // a padlock with its own animation plays itself open; one that is (still or again) locked just shows
        if (m_PadlockSceneObject.GetComponent<PadlockAttachedToInteractable>() is { } padlock && !(m_Lockable && LockStatus == LockState.Locked)) padlock.PlayUnlock();
        else RefreshPadlockStatusImmediate();
    }

    // ---- anchors ----

    private IEnumerator MoveToInteractionAnchor()
    {
        var player = FirstPlayer;
        if (player is null) yield break;
        var playerTransform = player.Transform;
        InteractionPoint? best = null;
        var bestDistance = float.MaxValue;
        foreach (var anchor in m_InteractionAnchor)
        {
            if (!anchor.IsAlive()) continue;
            var d = Vector3.Distance(anchor!.Transform.Position, playerTransform.Position);
            // The strict comparison keeps the earlier anchor in the list when two are equally
            // near.
            if (d < bestDistance) { bestDistance = d; best = anchor; }
        }
        m_SelectedInteractionPoint = best;
        if (best is not null && player.Movement is { } movement)
            movement.SmoothMove(best.Transform.Position, m_MoveToInteractionAnchorDuration, true);
        // Waits as long as the move takes, so the character turns from where it ends up. It may be
        // destroyed meanwhile, hence the check that follows.
        yield return new WaitForSeconds(m_MoveToInteractionAnchorDuration);
        if (playerTransform.SceneObject.IsAlive())
        {
            var look = Transform.Position;
            // Levels the target with the character, so it turns without tilting up or down.
            look.Y = playerTransform.Position.Y;
            // Skipped when the two points are within 0.0001 units (the square root of 1e-8), where
            // there is no usable direction to look in.
            if (Vector3.DistanceSquared(look, playerTransform.Position) > 1e-8f) playerTransform.LookAt(look);
        }
    }

    // ---- camera overrides ----

    public virtual void OnCameraOverrideEnter()
    {
        if (m_OverrideCameraData is null) return;
        m_CameraOverrideEnterEventChannel?.RaiseEvent(m_OverrideCameraData);
        // Only data marked for a timed exit leaves by itself; otherwise someone has to call
        // OnCameraOverrideExit.
        if (m_OverrideCameraData.DurationBasedExit) StartRoutine(CameraOverrideTimedExit(m_OverrideCameraData.OverrideDuration));
    }

    private IEnumerator CameraOverrideTimedExit(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        OnCameraOverrideExit();
    }

    public virtual void OnCameraOverrideExit()
    {
        if (m_OverrideCameraData is not null && m_CameraOverrideExitEventChannel is not null)
            m_CameraOverrideExitEventChannel.RaiseEvent(m_OverrideCameraData);
    }

    // ---- announcing ----

    private bool HasAnimatorParameter(string name)
    {
        if (m_AnimatorParameters is null)
        {
            m_AnimatorParameters = new Dictionary<string, int>(StringComparer.Ordinal);
            if (m_Animator is not null)
                foreach (var p in m_Animator.Parameters) m_AnimatorParameters[p.Name] = p.NameHash;
        }
        return m_AnimatorParameters.ContainsKey(name);
    }

    protected void NotifyInteractableStateChanged(InteractableStateEventType type)
    {
        m_InteractableEventChannel.RaiseEvent(type, this);
        if (m_Animator is null) return;
        var name = type.ToString();
        // An animator lacking the parameter is left alone. Renaming an enum member therefore stops
        // its trigger without any error.
        if (HasAnimatorParameter(name)) m_Animator.SetTrigger(name);
        foreach (var l in m_ListenToInteractableEvents) l.OnEventTrigger(type);
    }

    protected void NotifyInteractableProgressChanged(float progress)
    {
        m_InteractableEventChannel.RaiseEvent(InteractableStateEventType.ProgressChanged, this);
        if (m_Animator is not null && HasAnimatorParameter(nameof(InteractableStateEventType.ProgressChanged)))
            m_Animator.SetFloat(nameof(InteractableStateEventType.ProgressChanged), progress);
        // Unlike state changes, progress reaches the child listeners even when there is no
        // animator.
        foreach (var l in m_ListenToInteractableEvents) l.OnEventProgress(InteractableStateEventType.ProgressChanged, progress);
    }
}

/// <summary>What an interactable announces; the names are also its animator's trigger names.</summary>
public enum InteractableStateEventType
{
    EnterZone = 0,
    ExitZone = 1,
    StartInteract = 2,
    StopInteract = 3,
    ProgressChanged = 4,
    ActiveChanged = 5,
    CompletedInteract = 6,
    ResetInteract = 7,
}

/// <summary>A component among an interactable's children that hears its state events.</summary>
public interface IListenToInteractableEvents
{
    void OnEventTrigger(InteractableStateEventType type);

    void OnEventProgress(InteractableStateEventType type, float progress);
}

/// <summary>The shared channel of every interactable's state events.</summary>
public class InteractableEvent : GenericEvent<InteractableStateEventType, Interactable>, IInteractionActions, IInteractionCompletions
{
    public void ListenForActions(Component owner, Action<PlayerActionState> onStarted, Action onStopped) =>
        Listen(owner, (type, interactable) =>
        {
            // A stop is passed on for any interactable, even one whose start carried no action, so
            // onStopped can arrive without an onStarted before it.
            if (type == InteractableStateEventType.StopInteract) onStopped();
            else if (type == InteractableStateEventType.StartInteract && interactable?.PlayerActionOnStart is { } action) onStarted(action);
        });

    public void ListenForCompletions(Component owner, Action<Component?> onCompleted) =>
        Listen(owner, (type, interactable) =>
        {
            // Also fires for NotifyCompletedInteract, which announces a completion without any
            // progress having been made.
            if (type == InteractableStateEventType.CompletedInteract) onCompleted(interactable);
        });
}
