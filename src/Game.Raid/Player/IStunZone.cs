using Engine;

namespace Game.Player;

/// <summary>A place that stuns the character while its body stands inside (a stun hazard while it acts).</summary>
public interface IStunZone
{
    bool StunsPlayerAt(SceneObject player);
}
