using System.Numerics;
using Engine;
using Game.AI.Actions.Movement;
using Game.AI.Blackboards;
using Game.AI.Core;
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

    private readonly List<Sensor> m_PausedSensors = new();
    private Action? m_OnEmoteComplete;

    public void CacheToken()
    {
        m_CurrentEmoteToken = m_Blackboard.GetAndRemoveValue<EmoteToken>(BlackboardItems.EmoteToken, out var held) ? held : null;
        if (m_CurrentEmoteToken is { } token && (token.Duration <= 0f || !token.HasDuration)) token.Duration = token.FailSafeEndEmote;
    }

    protected override void OnStart()
    {
        m_CurrentFailSafeTimer = 0f;
        CacheToken();
        m_PausedSensors.Clear();
        // without a token there is nothing to play: the emote waits out the fail-safe and ends
        var token = m_CurrentEmoteToken ??= new EmoteToken { Duration = new EmoteToken().FailSafeEndEmote };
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
        m_Blackboard.SetItem(BlackboardItems.IsEmoting, duration);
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

    public State CheckRotateTowards()
    {
        var token = m_CurrentEmoteToken!;
        var to = token.RotateTowards!.Position - m_Transform.Position;
        to.Y = 0f;
        var facing = to.LengthSquared() > 1e-8f ? MathX.LookRotation(to, Vector3.UnitY) : m_Transform.Rotation;
        if (FaceQuaternion(facing, FacingTolerance))
        {
            if (token.HasAnimation) TriggerAnimation(token.Duration);
            m_EmoteState = EmoteState.Emote;
        }
        return State.Running;
    }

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

    public bool ShouldWaitLonger() => m_CurrentEmoteToken is not { HasDuration: true, Duration: > 0f };

    protected override void OnStop()
    {
        m_CurrentFailSafeTimer = 0f;
        foreach (var sensor in m_PausedSensors) sensor.SensorEnabled = true;
        m_PausedSensors.Clear();
    }
}
