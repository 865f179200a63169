/*
 * Independent visibility bits combined with OR: 5 is VisibleWhileLocked plus VisibleWhenFailed, 0
 * sets none.
 */
namespace Game.Metagame.Quests;

[Flags]
public enum QuestVisibility
{
    VisibleWhileLocked = 1,
    VisibleWhenClaimed = 2,
    VisibleWhenFailed = 4,
}
