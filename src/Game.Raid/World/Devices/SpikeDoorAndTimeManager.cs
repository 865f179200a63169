/*
 * Gives two interactables their effect on completion. The spike door flips m_Open at once and lets
 * a single Animate routine bring the spikes' height after it, while the time manager raises the
 * freeze event, freezes each monster in the set and runs CoolDown, which refuses further use until
 * it ends. The two classes share no state.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Handles;
using Game.AI.Monsters;
using Game.Foundation.Events;

namespace Game.World.Devices;

/// <summary>A barrier of spikes that sink (open) or rise (closed) with each use; a use during the motion reverses it from where it is.</summary>
public class InteractableSpikeDoor : Game.Player.Interactables.Interactable
{
    public float m_AnimationDuration = 1f;
    [Required] public Transform m_SpikesParent = null!;
    [RunTime] public bool m_Open;

    private Routine? m_CurrentAnimation;

    public bool IsOpen => m_Open;

    protected override void OnInteractComplete()
    {
        m_Open = !m_Open;
        // The old animation has to stop first, or two routines would pull the same scale toward
        // opposite heights.
        StopRoutine(m_CurrentAnimation);
        m_CurrentAnimation = StartRoutine(Animate(m_Open ? 0f : 1f));
    }

    private IEnumerator Animate(float target)
    {
        var spikes = m_SpikesParent;
        if (spikes is null) yield break;
        var begin = spikes.LocalScale;
        var elapsed = 0f;
        while (elapsed < m_AnimationDuration)
        {
            elapsed = MathF.Min(elapsed + Time.DeltaTime, m_AnimationDuration);
            var t = m_AnimationDuration <= 0f ? 1f : MathX.Clamp01(elapsed / m_AnimationDuration);
            var current = spikes.LocalScale.Y;
            // The share is taken of what remains from the current height, so the motion eases:
            // opening with frames at a quarter, half, three quarters and the full time goes from 1
            // to 0.75, 0.375, 0.094 and 0.
            spikes.LocalScale = new Vector3(begin.X, current + (target - current) * t, begin.Z);
            yield return null;
        }
        m_CurrentAnimation = null;
    }
}

/// <summary>A device that, once used, freezes the match clock and/or every monster for a few seconds, then cools down.</summary>
public class InteractableTimeManager : Game.Player.Interactables.Interactable
{
    public int m_CooldownDuration = 10;
    [Optional] public SceneObject? m_CooldownImage;
    public bool m_FreezesTime;
    public int m_TimeFreezeDuration = 5;
    [Required] public IntEvent? m_FreezeTimeEvent;
    public bool m_FreezesMonsters;
    public int m_MonsterFreezeDuration = 5;
    [Required] public MonsterHandleSet? m_MonsterHandleSet;

    protected override void OnInteractComplete()
    {
        if (m_FreezesTime) m_FreezeTimeEvent?.RaiseEvent(m_TimeFreezeDuration);
        if (m_FreezesMonsters && m_MonsterHandleSet is not null)
            foreach (var monster in m_MonsterHandleSet) monster.BehaviorManager?.Freeze(m_MonsterFreezeDuration);
        // Runs alongside the freezes, not after them: with the defaults 5 of the 10 seconds remain
        // once they end.
        StartRoutine(CoolDown());
    }

    private IEnumerator CoolDown()
    {
        SetAllowInteraction(false);
        m_CooldownImage?.SetActive(true);
        yield return new WaitForSeconds(m_CooldownDuration);
        m_CooldownImage?.SetActive(false);
        SetAllowInteraction(true);
    }
}
