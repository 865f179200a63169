using Engine;
using Game.Tutorial;

namespace Game.Metagame;

/// <summary>The player's tutorial state as the server keeps it.</summary>
public class MetagameTutorialCache : DataAsset
{
    [RunTime] public TutorialState m_TutorialState = TutorialState.NewPlayer;

    public TutorialState TutorialState { get => m_TutorialState; set => m_TutorialState = value; }
}

/// <summary>The player's characters: the ids of those unlocked.</summary>
public class MetagameCharacterCache : DataAsset
{
    [RunTime] public List<string> m_UnlockedCharacters = new();

    /// <summary>The unlocked character ids, in unlock order.</summary>
    public IReadOnlyList<string> UnlockedCharacters => m_UnlockedCharacters;

    public bool AreAnyCharactersUnlocked() => m_UnlockedCharacters.Count > 0;
}
