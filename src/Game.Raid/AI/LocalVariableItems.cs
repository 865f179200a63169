/*
 * Keys the local store; explicit numbers keep values unchanged if members are reordered.
 */
namespace Game.AI;

public enum LocalVariableItems
{
    None = 0,
    AttackChargeTime = 1000,
    AttackRecoverTime = 1001,
}
