namespace Game.Player.Interactables;

/// <summary>What a monster may do with an interactable.</summary>
public enum MonsterInteractionTypes
{
    None = 0,
    TurnOffAlarm = 1,
}
