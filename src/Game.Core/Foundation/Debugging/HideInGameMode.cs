using Engine;

namespace Game.Foundation.Debugging;

/// <summary>Hides the renderers of its object and active children when the game runs.</summary>
public class HideInGameMode : Component
{
    protected override void Start()
    {
        foreach (var r in GetComponentsInChildren<Renderer>()) r.Enabled = false;
    }
}
