namespace Game.AI.Blackboards;

/// <summary>
/// A monster's blackboard as the things around it find it: a projectile that pins it, the loot it carries, the head
/// that turns toward the player. The monster's behaviour owns the board.
/// </summary>
public interface IBlackboardOwner
{
    Blackboard Blackboard { get; }
}
