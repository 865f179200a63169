/*
 * Turns a trigger contact into a launch: an entering player of the right class and level has an
 * upward power, a forward velocity and a decay rate handed to its movement.
 */
using System.Numerics;
using Engine;
using Game.Player;

namespace Game.World.Devices;

/// <summary>A pad that launches an acrobat of at least the required level up and forward.</summary>
public class BouncePad : Component
{
    public int m_RequiredPlayerLevel;
    public float m_LaunchPower = 12f;
    public float m_ForwardLaunchPower = 6f;
    public bool m_GetLaunchDirectionFromPlayer = true;
    public float m_ForwardLaunchDecayTime = 1f;

    protected override void OnTriggerEnter(Collider other)
    {
        var player = other.SceneObject.GetComponent<PlayerHandle>();
        if (player is null || player.CharacterClass != CharacterClass.Acrobat || player.CharacterLevel < m_RequiredPlayerLevel) return;
        var movement = player.Movement;
        if (movement is null) return;
        Vector3 direction;
        if (m_GetLaunchDirectionFromPlayer)
        {
            direction = movement.CurrentVelocity;
            // Only speeds above 1 are normalised, so a slower player gets a weaker push: at speed
            // 0.5 the forward part is 0.5 * 6 = 3.
            if (direction.LengthSquared() > 1f) direction = Vector3.Normalize(direction);
        }
        else direction = Transform.Forward;
        // Power over time, so 6 over 2 seconds gives 3; a zero time yields 0 instead of a division
        // by zero.
        var decay = m_ForwardLaunchDecayTime == 0f ? 0f : m_ForwardLaunchPower / m_ForwardLaunchDecayTime;
        movement.BouncePadLaunch(m_LaunchPower, direction * m_ForwardLaunchPower, decay);
    }
}
