namespace Game.AI;

/// <summary>The monster's own show of being stuck in goop: played for as long as the goop holds it.</summary>
public interface IGoopStuckEffect
{
    void OnGoopStuck(float duration);
}
