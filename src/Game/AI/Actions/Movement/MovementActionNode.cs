namespace Game.AI;

/// <summary>The base of the action nodes that move a monster.</summary>
public abstract class MovementActionNode : AiNodeAction
{
    /// <summary>The movements that ask the monster's rules for a speed.</summary>
    public enum MovementType
    {
        Investigating = 0,
        Patroling = 1,
        Chasing = 2,
    }
}
