namespace Game.Player;

/// <summary>The playable characters' classes; locks and overrides compare them.</summary>
public enum CharacterClass
{
    LockSmith = 0,
    XrayTech = 1,
    Acrobat = 2,
    MonsterTamer = 3,
    Mystic = 4,
    Unassigned = 5,
}
