using Engine;
using Game.Player;
using Game.World;

namespace Game.Metagame;

/// <summary>The server-mirrored player state.</summary>
public class MetagamePlayerCache : DataAsset
{
    /// <summary>Counted raids; the game-state manager adds to it directly (nothing is sent at that moment).</summary>
    [RunTime] public int RaidCount;

    /// <summary>The player's level (1 until login fills it).</summary>
    [RunTime] public int m_PlayerLevel = 1;

    public int PlayerLevel => m_PlayerLevel;

    /// <summary>The playable characters, in designer order; the first is the fallback.</summary>
    public List<PlayerCharacter> m_PlayerCharacters = new();

    /// <summary>The saved gadgets (until login fills them).</summary>
    public Gadget? m_CurrentGadget1;
    public Gadget? m_CurrentGadget2;

    /// <summary>The current character's id; the character swap writes it directly.</summary>
    public string CurrentPlayerCharacterID = "";

    /// <summary>The character whose id is the current one; without a match, the first of the list.</summary>
    public PlayerCharacter? GetSavedPlayerCharacter()
    {
        if (!string.IsNullOrEmpty(CurrentPlayerCharacterID))
            foreach (var c in m_PlayerCharacters)
                if (c.ID == CurrentPlayerCharacterID) return c;
        return m_PlayerCharacters.Count > 0 ? m_PlayerCharacters[0] : null;
    }

    public PlayerKit GetSavedPlayerKit() => new() { Gadget1 = m_CurrentGadget1, Gadget2 = m_CurrentGadget2 };
}
