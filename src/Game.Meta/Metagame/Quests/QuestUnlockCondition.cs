/*
 * Names the kinds of quest unlock condition; an unset field defaults to QuestListRestart, value 0.
 */
namespace Game.Metagame.Quests;

public enum QuestUnlockCondition
{
    QuestListRestart = 0,
    MinimumPlayerLevel = 1,
    QuestsCompleted = 2,
}
