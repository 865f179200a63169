/*
 * Keys the entries of the global store; None is the sole key.
 */
namespace Game.AI;

public enum GlobalVariableItems
{
    None = 0,
}
