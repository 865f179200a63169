using Engine;

namespace Game.Metagame;

/// <summary>The playable characters the player has unlocked, by id, in unlock order.</summary>
public class MetagameCharacterCache : DataAsset
{
    public List<string> m_UnlockedPlayercharacters = new();

    public IReadOnlyList<string> UnlockedCharacters => m_UnlockedPlayercharacters;
}
