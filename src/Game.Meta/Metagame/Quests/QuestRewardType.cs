/*
 * Kinds of quest reward; a quest left unset has Material.
 */
namespace Game.Metagame.Quests;

public enum QuestRewardType
{
    Material = 0,
    Stabilizer = 1,
    SoftCurrency = 2,
    HardCurrency = 3,
    QuestPoints = 4,
    GrindTickets = 5,
}
