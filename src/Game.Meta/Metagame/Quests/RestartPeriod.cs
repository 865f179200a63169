/*
 * Restart interval choices, one at a time; an unset field defaults to None.
 */
namespace Game.Metagame.Quests;

public enum RestartPeriod
{
    None = 0,
    Daily = 1,
    Weekly = 2,
}
