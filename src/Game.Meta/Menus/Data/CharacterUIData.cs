using Engine;
using Game.Player;
using Game.World.Loot;

namespace Game.UI.Data;

/// <summary>The display data of a playable character: its character, its class and its token resource.</summary>
public class CharacterUIData : BlueprintUIData
{
    [Required] public PlayerCharacter? m_PlayerCharacter;
    public Game.Player.CharacterClass m_CharacterClass = Game.Player.CharacterClass.Unassigned;

    /// <summary>The character's token resource.</summary>
    [Required] public Resource? m_Token;

    public PlayerCharacter? PlayerCharacter => m_PlayerCharacter;

    public Game.Player.CharacterClass CharacterClass => m_CharacterClass;
}
