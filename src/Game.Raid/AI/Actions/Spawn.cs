/*
 * Clears the agent's path on start, then on the first update fires the skip trigger and succeeds,
 * so the node does not wait for an animation. Starting can throw, and that stops the node before
 * its state and finish time are set.
 */
using Engine;
using Game.AI.Core;

namespace Game.AI.Actions;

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
            // The agent's own exception is replaced by one naming the scene; with no scene the
            // message just ends after "level ".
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
