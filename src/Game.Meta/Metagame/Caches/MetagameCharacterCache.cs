using Game.Metagame.Core;

namespace Game.Metagame.Caches;

/// <summary>The playable characters the player has unlocked, and (for this run only) whose intel was seen.</summary>
public class MetagameCharacterCache : MetagameCache<MetagameCharacterCache>
{
    [Engine.RunTime] public List<string> m_UnlockedPlayercharacters = new();
    [Engine.RunTime] public List<string> m_IntelSeen = new();

    public const string AlphaCharacter = "locksmith_character";

    public override MetagameCharacterCache Self => this;

    public IReadOnlyList<string> UnlockedCharacters => m_UnlockedPlayercharacters;

    /// <summary>The login fill: the unlocked list replaced, the intel seen kept; no notification.</summary>
    public void PopulateFromData(Protos.Player player)
    {
        m_UnlockedPlayercharacters.Clear();
        m_UnlockedPlayercharacters.AddRange(player.UnlockedCharacters);
    }

    public void SetCharacterUnlocked(string id)
    {
        if (m_UnlockedPlayercharacters.Contains(id)) return;
        m_UnlockedPlayercharacters.Add(id);
        NotifyObservers();
    }

    public void SetCharacterIntelSeen(string id)
    {
        if (m_IntelSeen.Contains(id)) return;
        m_IntelSeen.Add(id);
        NotifyObservers();
    }

    public bool AreAnyCharactersUnlocked() => m_UnlockedPlayercharacters.Count > 0;

    public bool IsCharacterUnlocked(string id) => m_UnlockedPlayercharacters.Contains(id);

    public bool HasIntelBeenSeen(string id) => m_IntelSeen.Contains(id);

    /// <summary>Adds the first character of the early builds (no duplicate check, no notification).</summary>
    public void AddAlphaCharacters() => m_UnlockedPlayercharacters.Add(AlphaCharacter);

    public void Clear()
    {
        m_UnlockedPlayercharacters.Clear();
        m_IntelSeen.Clear();
    }
}
