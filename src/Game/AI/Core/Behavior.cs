using Engine;

namespace Game.AI;

/// <summary>The per-monster driver: owns the monster's blackboard.</summary>
public class Behavior : Component
{
    private readonly Blackboard m_Blackboard = new();

    public Blackboard Blackboard => m_Blackboard;
}
