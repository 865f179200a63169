using Engine;

namespace Game.AI;

/// <summary>Turns blackboard keys coming and going into animator parameters.</summary>
public class BlackBoardAnimationListener : Component
{
    public virtual void OnAddedItem(BlackboardItems item) { }

    public virtual void OnRemovedItem(BlackboardItems item) { }
}
