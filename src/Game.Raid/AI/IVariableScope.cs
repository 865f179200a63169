using Game.AI.Blackboards;

namespace Game.AI;

/// <summary>The stores a node parameter reads from: the monster's blackboard, its local variables and the global ones.</summary>
public interface IVariableScope
{
    Blackboard Blackboard { get; }

    LocalVariables LocalVariables { get; }

    GlobalVariables GlobalVariables { get; }
}
