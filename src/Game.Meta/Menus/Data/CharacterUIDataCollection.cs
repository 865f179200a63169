using Game.World.Loot;

namespace Game.UI.Data;

/// <summary>The playable characters' display data.</summary>
public class CharacterUIDataCollection : Game.Foundation.Events.BlueprintDataCollection
{
    public List<CharacterUIData> m_Characters = new();

    public override IEnumerable<Game.Foundation.Events.BlueprintData> DataCollection => m_Characters;

    public List<CharacterUIData> Characters => m_Characters;

    /// <summary>The first character whose token is that resource asset.</summary>
    public bool TryFindCharacterFromToken(Resource? token, out CharacterUIData? data)
    {
        data = token is null ? null : m_Characters.FirstOrDefault(c => c is not null && ReferenceEquals(c.m_Token, token));
        return data is not null;
    }

    /// <summary>The index of the character with that id in the list, or -1.</summary>
    public int ReturnCharacterIndex(string? characterId) =>
        m_Characters.FindIndex(c => c is not null && string.Equals(c.ID, characterId, StringComparison.Ordinal));

    /// <summary>The first character of the class, or null.</summary>
    public CharacterUIData? FirstOfClass(Game.Player.CharacterClass characterClass)
    {
        foreach (var c in m_Characters)
            if (c is not null && c.m_CharacterClass == characterClass) return c;
        return null;
    }
}
