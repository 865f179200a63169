using Engine;
using Game.Foundation.Events;
using Game.Metagame;
using Game.Metagame.Caches;
using Game.Player;
using Game.Player.Interactables;
using Game.World.Loot;

namespace Game.World.Devices;

/// <summary>The intel needed to rescue a character: the intel resource and how much of it.</summary>
public sealed class CharacterIntelData
{
    [Required] public Resource? ResourceRequired;
    public int QuantityRequired;

    public Resource? Resource => ResourceRequired;

    public int Quantity => QuantityRequired;
}

/// <summary>One character in the unlock order and the intel it needs.</summary>
public sealed class Requirement
{
    public int Index;
    [Required] public PlayerCharacter? Character;
    public CharacterIntelData IntelData = new();

    public bool CanUnlock(int currentIntel) => currentIntel >= IntelData.QuantityRequired;
}

/// <summary>
/// The playable characters in unlock order with the intel each needs; the intel held is always the intel resource's
/// holding, whatever a requirement names.
/// </summary>
public class CharacterIntelRequirements : DataAsset
{
    public List<Requirement> m_CharacterUnlocks = new();
    [Required] public MetagameCharacterCache m_CharacterCache = null!;
    [Required] public MetagameResourcesCache m_ResourcesCache = null!;
    [Required] public Resource m_IntelResource = null!;

    public List<Requirement> CharacterUnlockRequirements => m_CharacterUnlocks;

    private int IntelHeld => m_ResourcesCache.GetQuantityForResource(m_IntelResource);

    private bool IsUnlocked(PlayerCharacter? character)
    {
        if (character is null) return false;
        foreach (var id in m_CharacterCache.UnlockedCharacters)
            if (string.Equals(id, character.ID, StringComparison.Ordinal)) return true;
        return false;
    }

    protected override void OnEnable()
    {
        for (var i = 0; i < m_CharacterUnlocks.Count; i++) m_CharacterUnlocks[i].Index = i + 1;
    }

    /// <summary>The intel the next locked character needs; -1 when every character is unlocked.</summary>
    public int GetCurrentIntelLimit()
    {
        foreach (var r in m_CharacterUnlocks)
            if (!IsUnlocked(r.Character)) return r.IntelData.QuantityRequired;
        return -1;
    }

    /// <summary>How much more intel can count towards the next character, at most the limit (negative when all are unlocked).</summary>
    public int GetMaxAmountToEarnUpto(int limit) => Math.Min(GetCurrentIntelLimit() - IntelHeld, limit);

    public CharacterIntelData? GetRequirementsForCharacter(string characterId)
    {
        foreach (var r in m_CharacterUnlocks)
            if (r.Character is not null && string.Equals(r.Character.ID, characterId, StringComparison.Ordinal)) return r.IntelData;
        return null;
    }

    /// <summary>The locked characters whose intel need the player meets, in list order.</summary>
    public List<PlayerCharacter> GetRescuableCharacters()
    {
        var intel = IntelHeld;
        var list = new List<PlayerCharacter>();
        foreach (var r in m_CharacterUnlocks)
            if (r.Character is not null && r.IntelData.QuantityRequired <= intel && !IsUnlocked(r.Character)) list.Add(r.Character);
        return list;
    }

    public PlayerCharacter? GetCurrentRescuableCharacter()
    {
        var list = GetRescuableCharacters();
        return list.Count > 0 ? list[0] : null;
    }
}

/// <summary>A character and the interactable that rescues it.</summary>
public sealed class CharacterUnlockInteractable
{
    [Required] public PlayerCharacter? Character;
    [Required] public Interactable? Interactable;
}

/// <summary>When enabled, lets the player use only the rescue interactables of characters who can be rescued now.</summary>
public class CharacterRescueManager : Component
{
    [Required] public CharacterIntelRequirements m_CharacterUnlockIntelRequirements = null!;
    public List<CharacterUnlockInteractable> m_RescuableCharacters = new();

    protected override void OnEnable()
    {
        var rescuable = m_CharacterUnlockIntelRequirements.GetRescuableCharacters();
        foreach (var pair in m_RescuableCharacters)
            pair.Interactable?.SetAllowInteraction(pair.Character is not null && rescuable.Contains(pair.Character));
    }
}

/// <summary>A captive character: freeing it announces the rescue and ends the raid as escaped.</summary>
public class InteractableRescuablePlayerCharacter : Interactable
{
    [Required] public PlayerCharacter m_PlayerCharacter = null!;
    [Required] public PlayerCharacterEvent m_PlayerCharacterRescuedEventChannel = null!;
    [Required] public BoolEvent m_EscapedEventChannel = null!;

    public PlayerCharacter PlayerCharacter => m_PlayerCharacter;

    protected override void OnInteractComplete()
    {
        m_PlayerCharacterRescuedEventChannel.RaiseEvent(m_PlayerCharacter);
        m_EscapedEventChannel.RaiseEvent(true);
    }
}
