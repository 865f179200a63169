using Engine;

namespace Game.Player;

/// <summary>The character's head aim: it turns toward the given target, or back to rest when the target is none.</summary>
public interface ILookAtTarget
{
    void LookAt(Transform target);
}
