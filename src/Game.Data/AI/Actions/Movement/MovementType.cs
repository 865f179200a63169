namespace Game.AI.Actions.Movement;

/// <summary>The movements that ask the monster's rules for a speed.</summary>
public enum MovementType
{
    Investigating = 0,
    Patroling = 1,
    Chasing = 2,
}
