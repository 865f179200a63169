using System.Numerics;
using System.Reflection;
using Engine;
using Game.AI.Monsters;
using Game.Player;
using Game.Player.Interactables;

namespace Game.AI.Sensors;

/// <summary>The registry of interactables that monsters can use; every interactable enters itself while enabled.</summary>
public class MonsterInteractionManager : DataAsset
{
    [RunTime] public List<Interactable> m_Interactables = new();

    // the registered entries of the kinds that answer CanMonsterInteract themselves, in registration order: an
    // interactable keeping the base answer (no monster may use it) can never be nearby, so the searches skip it
    private readonly List<Interactable> m_Usable = new();

    // per kind of interactable, whether it answers CanMonsterInteract itself (main thread only)
    private static readonly Dictionary<Type, bool> s_AnswersItself = new();

    public IReadOnlyList<Interactable> Interactables => m_Interactables;

    /// <summary>Registering appends (twice when registered twice); leaving removes the first entry.</summary>
    public void RegisterInteractable(Interactable interactable, bool register)
    {
        var usable = AnswersItself(interactable.GetType());
        if (register)
        {
            m_Interactables.Add(interactable);
            if (usable) m_Usable.Add(interactable);
        }
        else if (m_Interactables.Remove(interactable) && usable) m_Usable.Remove(interactable);
    }

    private static bool AnswersItself(Type type)
    {
        if (s_AnswersItself.TryGetValue(type, out var answers)) return answers;
        var method = type.GetMethod(nameof(Interactable.CanMonsterInteract), BindingFlags.Public | BindingFlags.Instance, [typeof(MonsterRules)]);
        // anything but the base's own answer is asked
        answers = method is null || method.DeclaringType != typeof(Interactable);
        s_AnswersItself[type] = answers;
        return answers;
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
        if (monsterRules is null) return result;
        var smallest = float.MaxValue;
        var range = radius * radius;
        var usable = m_Usable;
        for (var i = 0; i < usable.Count; i++)
        {
            var interactable = usable[i];
            if (!interactable.IsAlive() || !interactable.CanMonsterInteract(monsterRules)) continue;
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
