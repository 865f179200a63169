using Engine;

namespace Game.Foundation.Effects;

/// <summary>Clears a hidden hallway's cover when the player walks in; ends itself when the player leaves.</summary>
public class HiddenHallwayTrigger : Component
{
    [Required] public SceneObject? destroyObj;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.CompareTag("Player") && destroyObj.IsAlive()) Destroy(destroyObj);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.CompareTag("Player")) Destroy(this);
    }
}
