using Engine;
using Game.Player;

namespace Game.AI;

/// <summary>The registry of interactables that monsters can use; every interactable enters itself while enabled.</summary>
public class MonsterInteractionManager : DataAsset
{
    [RunTime] public List<Interactable> m_Interactables = new();

    public IReadOnlyList<Interactable> Interactables => m_Interactables;

    public void RegisterInteractable(Interactable interactable, bool register)
    {
        if (register) m_Interactables.Add(interactable);
        else m_Interactables.Remove(interactable);
    }
}
