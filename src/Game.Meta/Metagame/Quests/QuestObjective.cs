/*
 * Kinds of quest progress; QuestModel ignores progress whose objective differs from its quest's.
 */
namespace Game.Metagame.Quests;

public enum QuestObjective
{
    MaterialMerged = 0,
    RaidStarted = 1,
    CandyLooted = 2,
    DNALooted = 3,
    StabilizerUsed = 4,
    GadgetUpgraded = 5,
    MonsterBlueprintUnlocked = 6,
    UnlockedRewardBoxFromQuestList = 7,
}
