/*
 * Starts the timeline when a collider tagged Player enters and stops it on exit. A player on the
 * object itself replaces the assigned one, and without either nothing happens.
 */
using Engine;

namespace Game.Foundation.Effects;

/// <summary>Plays a timeline while the player stands in the trigger.</summary>
public class GenericTriggerStop : Component
{
    [Optional] public TimelinePlayer? timeline;

    protected override void Start() => timeline = GetComponent<TimelinePlayer>() ?? timeline;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.CompareTag("Player")) timeline?.Play();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.CompareTag("Player")) timeline?.Stop();
    }
}
