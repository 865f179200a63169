/*
 * Turns the rotation of foot transforms into footstep sounds for derived classes, which call
 * CheckFootstep with their own event while they walk. ForwardComponent reduces a foot's angles to
 * one number. A flag per foot keeps one lowering from sounding twice: it clears on a step and
 * returns once the number passes the reset threshold.
 */
using System.Numerics;
using Engine;
using Game.AI.Attacks;

namespace Game.Audio.Gameplay.Characters;

/// <summary>Footsteps from the feet's rotation, shared by the player and the monsters.</summary>
public abstract class CharacterSfx : Component
{
    [Required] public AttackManager m_AttackManager = null!;
    public Transform?[] m_FootStepTransforms = [];
    [Required] public AudioFootstepSetup m_FootstepSetup = null!;
    [RunTime] public bool[] m_CanTriggerSfx = [true, true];

    public void CheckFootstep(uint footstepEvent)
    {
        for (var i = 0; i < m_FootStepTransforms.Length && i < m_CanTriggerSfx.Length; i++)
        {
            if (m_FootStepTransforms[i] is not { } foot || !foot.SceneObject.IsAlive()) continue;
            var c = ForwardComponent(foot.EulerAngles);
            if (m_CanTriggerSfx[i] && c > 0 && c < m_FootstepSetup.m_ThresholdStep)
            {
                m_CanTriggerSfx[i] = false;
                AudioManager.PostEvent(footstepEvent, SceneObject);
            }
            else if (!m_CanTriggerSfx[i] && c > m_FootstepSetup.m_ThresholdReset) m_CanTriggerSfx[i] = true;
        }
    }

    /// <summary>The forward (z) part of the normalised Euler-angle vector, the angles taken in [0, 360).</summary>
    public static float ForwardComponent(Vector3 eulerDegrees)
    {
        // The % operator keeps the sign, hence the second pass: -10 becomes 350 and 370 becomes
        // 10.
        static float Wrap(float a) => (a % 360f + 360f) % 360f;
        var v = new Vector3(Wrap(eulerDegrees.X), Wrap(eulerDegrees.Y), Wrap(eulerDegrees.Z));
        var length = v.Length();
        return length <= 1e-5f ? 0f : v.Z / length;
    }

    public void Reset()
    {
        // A foot that is already low can then sound at the next check.
        for (var i = 0; i < m_CanTriggerSfx.Length; i++) m_CanTriggerSfx[i] = true;
    }
}
