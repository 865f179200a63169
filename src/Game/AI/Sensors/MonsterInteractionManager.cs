using System.Numerics;
using Engine;
using Game.Player;

namespace Game.AI;

/// <summary>The registry of interactables that monsters can use; every interactable enters itself while enabled.</summary>
public class MonsterInteractionManager : DataAsset
{
    [RunTime] public List<Interactable> m_Interactables = new();

    public IReadOnlyList<Interactable> Interactables => m_Interactables;

    /// <summary>Registering appends (twice when registered twice); leaving removes the first entry.</summary>
    public void RegisterInteractable(Interactable interactable, bool register)
    {
        if (register) m_Interactables.Add(interactable);
        else m_Interactables.Remove(interactable);
    }

    /// <summary>
    /// The interactables the monster may use within the radius on the ground (heights ignored), in a new list whose
    /// first entry is the nearest; the others keep the order they were met in.
    /// </summary>
    public List<Interactable> GetNearbyInteractables(Vector3 centre, float radius, MonsterRules? monsterRules) =>
        GetNearbyInteractables(centre, radius, monsterRules, new List<Interactable>());

    /// <summary>The same, filled into the given list (emptied first), which it returns.</summary>
    public List<Interactable> GetNearbyInteractables(Vector3 centre, float radius, MonsterRules? monsterRules, List<Interactable> result)
    {
        result.Clear();
        var smallest = float.MaxValue;
        var range = radius * radius;
        foreach (var interactable in m_Interactables)
        {
            if (!interactable.IsAlive() || monsterRules is null || !interactable.CanMonsterInteract(monsterRules)) continue;
            var p = interactable.Transform.Position;
            var dx = p.X - centre.X;
            var dz = p.Z - centre.Z;
            var d = dx * dx + dz * dz;
            if (d > range) continue;
            if (d < smallest)
            {
                result.Insert(0, interactable);
                smallest = d;
            }
            else result.Add(interactable);
        }
        return result;
    }
}
