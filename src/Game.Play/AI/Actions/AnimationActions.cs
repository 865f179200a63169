/*
 * Behaviour-tree actions that fire animator triggers, write parameters, wait for animator states
 * or change a flyer's height. The base node's Update calls OnStart once per run, then OnUpdate
 * each tick until it stops answering Running, then OnStop; aborting a started node calls OnStop
 * too, so clean-up belongs there. Nodes pass data through the blackboard: Emote takes its token
 * from it and uses the IsEmoting key as its "still playing" signal, while
 * WaitForBlackboardAnimation reads a state hash from it.
 */
using System.Numerics;
using Engine;
using Game.AI.Actions.Movement;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.AI.Flight;
using Game.AI.LookAt;
using Game.AI.Sensors;
using Game.World;

namespace Game.AI.Actions;

/// <summary>
/// Plays the emote a patrol point handed over on the blackboard: turns to the emote's target first when it asks,
/// then fires its trigger and waits for the clip's end event or the emote's duration (its fail-safe when it has
/// none). Sensors the emote paused come back at the end; sensors paused by someone else stay paused.
/// </summary>
public class Emote : MovementActionNode
{
    public enum EmoteState
    {
        Rotate = 0,
        Emote = 1,
    }

    public const float FacingTolerance = 0.97f;

    [RunTime] public float m_CurrentFailSafeTimer;
    [RunTime] public EmoteToken? m_CurrentEmoteToken;
    [RunTime] public EmoteState m_EmoteState;

    /// <summary>
    /// Filled by DisableSensors with the sensors this emote turned off, and the only ones OnStop
    /// turns on again.
    /// </summary>
    private readonly List<Sensor> m_PausedSensors = new();
    private Action? m_OnEmoteComplete;

    public void CacheToken()
    {
        // The token is removed as it is read, so one hand-over plays one emote.
        m_CurrentEmoteToken = m_Blackboard.GetAndRemoveValue<EmoteToken>(BlackboardItems.EmoteToken, out var held) ? held!.Value : null;
        // A Duration is ignored unless HasDuration is set: 3 with the flag off is replaced by the
        // fail-safe. This is written into the token itself and must come before TriggerAnimation,
        // which uses Duration as the lifetime of the IsEmoting key.
        if (m_CurrentEmoteToken is { } token && (token.Duration <= 0f || !token.HasDuration)) token.Duration = token.FailSafeEndEmote;
    }

    protected override void OnStart()
    {
        m_CurrentFailSafeTimer = 0f;
        CacheToken();
        m_PausedSensors.Clear();
        // without a token there is nothing to play: the emote waits out the fail-safe and ends
        var token = m_CurrentEmoteToken ??= new EmoteToken { Duration = new EmoteToken().FailSafeEndEmote };
        // When the emote has to turn first, the trigger is held back until CheckRotateTowards
        // finds the monster facing the target. The sensor pause and the look-at below start at
        // once in both cases.
        if (token.HasRotation && token.RotateTowards is not null) m_EmoteState = EmoteState.Rotate;
        else
        {
            if (token.HasAnimation) TriggerAnimation(token.Duration);
            m_EmoteState = EmoteState.Emote;
        }
        if (token.ShouldDisableSight) m_Context.SensorFramework?.DisableSensors(m_PausedSensors);
        if (token.HasLookAt && m_Context.LookAtManager is { } lookAt) lookAt.AddLookAt(token.LookAtTransform);
    }

    public void TriggerAnimation(float duration = float.PositiveInfinity)
    {
        var token = m_CurrentEmoteToken!;
        // WaitForAnimationComplete runs for as long as this key exists. The clip's end event
        // removes it early; otherwise it lapses after the duration, so a missing event cannot hold
        // the node. With the default of infinity only the event ends it.
        m_Blackboard.SetItem(BlackboardItems.IsEmoting, duration);
        // Zero means not hashed yet; the result is kept in the token so the name is hashed once.
        if (token.HashedTriggerName == 0 && !string.IsNullOrWhiteSpace(token.TriggerName)) token.HashedTriggerName = Animator.StringToHash(token.TriggerName);
        m_Animator?.SetTrigger(token.HashedTriggerName);
        if (m_Context.AnimationEngineEvents is { } events) events.AddonEmoteCompleteEvent(m_OnEmoteComplete ??= OnEmoteComplete);
    }

    protected override State OnUpdate()
    {
        if (m_EmoteState == EmoteState.Emote) return WaitForAnimationComplete();
        CheckRotateTowards();
        return State.Running;
    }

    /// <summary>
    /// Answers Running even on the tick the facing is reached, so the wait begins one tick later.
    /// </summary>
    public State CheckRotateTowards()
    {
        var token = m_CurrentEmoteToken!;
        var to = token.RotateTowards!.Position - m_Transform.Position;
        // Height is dropped so that the monster turns only about the vertical axis.
        to.Y = 0f;
        // A target straight above or below leaves no horizontal direction to look along, so the
        // current rotation is used instead.
        var facing = to.LengthSquared() > 1e-8f ? MathX.LookRotation(to, Vector3.UnitY) : m_Transform.Rotation;
        if (FaceQuaternion(facing, FacingTolerance))
        {
            if (token.HasAnimation) TriggerAnimation(token.Duration);
            m_EmoteState = EmoteState.Emote;
        }
        return State.Running;
    }

    /// <summary>
    /// With an animation, the end of the IsEmoting key decides: for a duration of 2, an end event
    /// at 1.4 seconds finishes the emote then, and without one it ends at about 2. Without an
    /// animation this node sets no key, and the timer must reach the duration. Time spent turning
    /// is not counted.
    /// </summary>
    public State WaitForAnimationComplete()
    {
        m_CurrentFailSafeTimer += Time.DeltaTime;
        if (m_Blackboard.Exists(BlackboardItems.IsEmoting)) return State.Running;
        var token = m_CurrentEmoteToken!;
        return token.HasAnimation || m_CurrentFailSafeTimer >= token.Duration ? State.Success : State.Running;
    }

    public void OnEmoteComplete()
    {
        m_Blackboard.Remove(BlackboardItems.IsEmoting);
        m_Context.AnimationEngineEvents?.ClearEmoteListeners();
    }

    /// <summary>
    /// CacheToken fills in Duration but leaves HasDuration alone, so an emote timed by its
    /// fail-safe still answers true, as does having no token.
    /// </summary>
    public bool ShouldWaitLonger() => m_CurrentEmoteToken is not { HasDuration: true, Duration: > 0f };

    /// <summary>
    /// Also runs on abort, so an interrupted emote still gives its sensors back.
    /// </summary>
    protected override void OnStop()
    {
        m_CurrentFailSafeTimer = 0f;
        foreach (var sensor in m_PausedSensors) sensor.SensorEnabled = true;
        m_PausedSensors.Clear();
    }
}

/// <summary>Plays the taunt and waits, after a short grace, until the animator has left the taunt state.</summary>
public class Taunt : AiNodeAction
{
    public string m_TauntAnimationTrigger = "Taunt";
    public string m_TauntAnimationState = "Taunt";
    [RunTime] public float m_WaitUntil;

    protected override void OnStart()
    {
        // ResetPath can throw for an agent off the navigation mesh, hence the check first.
        if (m_Agent is { IsOnNavMesh: true } agent) agent.ResetPath();
        m_Animator?.SetTrigger(m_TauntAnimationTrigger);
        // The animator needs a moment to act on the trigger; without the grace the first tick
        // could still see the old state and take the taunt for finished.
        m_WaitUntil = Time.TimeSinceStart + 0.25f;
    }

    protected override State OnUpdate()
    {
        if (Time.TimeSinceStart < m_WaitUntil) return State.Running;
        if (m_Animator is not { } animator) return State.Success;
        var taunt = Animator.StringToHash(m_TauntAnimationState);
        // While blending in, the taunt is still the next state and not the current one, so both
        // are tested.
        var inTaunt = animator.GetCurrentAnimatorStateInfo(0).ShortNameHash == taunt
            || (animator.IsInTransition(0) && animator.GetNextAnimatorStateInfo(0).ShortNameHash == taunt);
        return inTaunt ? State.Running : State.Success;
    }

    /// <summary>
    /// Clears a trigger the animator has not consumed, which could otherwise start a taunt after
    /// the node has ended.
    /// </summary>
    protected override void OnStop() => m_Animator?.ResetTrigger(m_TauntAnimationTrigger);
}

/// <summary>Skips the spawn taunt: fires the skip trigger and succeeds. A monster off the navigation mesh is reported.</summary>
public class Spawn : AiNodeAction
{
    public enum AnimState
    {
        Spawn = 0,
        Taunt = 1,
    }

    public const string MissingNavMeshMessage = "Nav mesh is likely missing in level ";

    public string m_SpawnAnimationState = "Spawn";
    public string m_SkipSpawnAnimationState = "SkipSpawnTaunt";
    public string m_TauntAnimationState = "Taunt";
    public float m_SpawnDuration = 5f;
    [RunTime] public AnimState m_AnimState;
    [RunTime] public float m_FinishTime;

    protected override void OnStart()
    {
        if (m_Agent is { } agent)
        {
            // The exception is replaced by one naming the scene. It leaves OnStart before Update
            // marks the node as started, so a further tick would run OnStart again.
            try { agent.ResetPath(); }
            catch (InvalidOperationException) { throw new InvalidOperationException(MissingNavMeshMessage + m_SceneObject.Scene?.Name); }
        }
        m_AnimState = AnimState.Spawn;
        m_FinishTime = Time.TimeSinceStart + m_SpawnDuration;
    }

    protected override State OnUpdate()
    {
        m_Animator?.SetTrigger(m_SkipSpawnAnimationState);
        return State.Success;
    }

    protected override void OnStop() { }
}

/// <summary>Writes one animator parameter; succeeds.</summary>
public class SetAnimatorValue : AiNodeAction
{
    public enum ValueType
    {
        Float = 0,
        Int = 1,
        Bool = 2,
        Trigger = 3,
    }

    public enum TriggerValue
    {
        Set = 0,
        Reset = 1,
    }

    public string m_ParameterName = "";
    public ValueType m_ValueType;
    public float m_FloatValue;
    public int m_IntValue;
    public bool m_BoolValue;
    public TriggerValue m_TriggerValue;

    public bool ShowFloat => m_ValueType == ValueType.Float;
    public bool ShowInt => m_ValueType == ValueType.Int;
    public bool ShowBool => m_ValueType == ValueType.Bool;
    public bool ShowTrigger => m_ValueType == ValueType.Trigger;

    protected override void OnStart() { }

    protected override void OnStop() { }

    protected override State OnUpdate()
    {
        var animator = m_Animator;
        switch (m_ValueType)
        {
            case ValueType.Float: animator?.SetFloat(m_ParameterName, m_FloatValue); break;
            case ValueType.Int: animator?.SetInteger(m_ParameterName, m_IntValue); break;
            case ValueType.Bool: animator?.SetBool(m_ParameterName, m_BoolValue); break;
            case ValueType.Trigger when m_TriggerValue == TriggerValue.Set: animator?.SetTrigger(m_ParameterName); break;
            // Takes the triggers the guarded case above let through, so Reset withdraws a trigger
            // that is still pending.
            case ValueType.Trigger: animator?.ResetTrigger(m_ParameterName); break;
        }
        return State.Success;
    }
}

/// <summary>Waits until the animator's current state is one of the listed states.</summary>
public class WaitForAnimation : AiNodeAction
{
    public string[] m_ExitableStates = [];
    [RunTime] public int[] m_ExitableStateHashes = [];

    protected override void OnStart()
    {
        // The array is reused while the count is unchanged, but the names are hashed anew on each
        // start, so edited names take effect on the next run.
        if (m_ExitableStateHashes.Length != m_ExitableStates.Length) m_ExitableStateHashes = new int[m_ExitableStates.Length];
        for (var i = 0; i < m_ExitableStates.Length; i++) m_ExitableStateHashes[i] = Animator.StringToHash(m_ExitableStates[i]);
    }

    protected override State OnUpdate()
    {
        // Without an animator this waits until aborted, unlike Taunt, which succeeds. An empty
        // state list never matches either.
        if (m_Animator is not { } animator) return State.Running;
        return Array.IndexOf(m_ExitableStateHashes, animator.GetCurrentAnimatorStateInfo(0).ShortNameHash) >= 0 ? State.Success : State.Running;
    }

    protected override void OnStop() { }
}

/// <summary>Waits until the animator is back in the state an interrupting animation handed over on the blackboard.</summary>
public class WaitForBlackboardAnimation : AiNodeAction
{
    [RunTime] public int m_ExitableStateHash;

    protected override void OnStart()
    {
        // The key is only read here and stays on the blackboard during the wait. If it is absent,
        // the hash from the previous run remains in use.
        if (m_Blackboard.TryGet<int>(BlackboardItems.OverrideAnimationState, out var state)) m_ExitableStateHash = state;
    }

    protected override State OnUpdate() =>
        m_Animator is { } animator && animator.GetCurrentAnimatorStateInfo(0).ShortNameHash == m_ExitableStateHash ? State.Success : State.Running;

    /// <summary>
    /// Removed on success and on abort alike, so a later run does not pick up a state that has
    /// already been handled.
    /// </summary>
    protected override void OnStop() => m_Blackboard.Remove(BlackboardItems.OverrideAnimationState);
}

/// <summary>Has a flyer climb or sink to a new height above the floor; succeeds once it gets there (at once for a monster that does not fly).</summary>
public class ChangeFlightHeight : AiNodeAction
{
    public float m_NewHeight;
    public bool m_RelativeToGround;
    public float m_HeightAdjustmentSpeed = 1f;
    public AnimationCurve m_AnimationCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    [RunTime] public FlyerHeightMaintainer? m_FlyerHeightMaintainer;

    protected override void OnStart()
    {
        // Looked up on each start; null for a monster without the component, which makes OnUpdate
        // succeed on its first tick.
        m_FlyerHeightMaintainer = m_SceneObject.GetComponentInChildren<FlyerHeightMaintainer>();
        m_FlyerHeightMaintainer?.StartHeightAdjustment(m_NewHeight, m_RelativeToGround, m_HeightAdjustmentSpeed, m_AnimationCurve);
    }

    /// <summary>
    /// A flyer that dies during the climb also ends the wait, so the tree is not held by a height
    /// it will not reach.
    /// </summary>
    protected override State OnUpdate() =>
        m_FlyerHeightMaintainer is { } flyer && flyer.IsAlive() && flyer.IsAdjustHeight ? State.Running : State.Success;

    protected override void OnStop() { }
}
