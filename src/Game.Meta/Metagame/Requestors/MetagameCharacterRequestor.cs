using Engine;
using Game.Metagame.Caches;
using Game.Metagame.Core;
using Protos;

namespace Game.Metagame.Requestors;

/// <summary>Unlocks playable characters (paying their resources, all or nothing) and marks their intel as seen.</summary>
public class MetagameCharacterRequestor : MetagameRequestor
{
    public const int ServerPingTimeDelayMsec = 100;

    [Required] public MetagameResourcesRequestor m_ResourcesRequestor = null!;
    [Required] public MetagameResourcesCache? m_ResourcesCache;
    [Required] public MetagameCharacterCache m_CharacterCache = null!;

    public MetagameResourcesCache? ResourcesCache => m_ResourcesCache;

    public MetagameCharacterCache CharacterCache => m_CharacterCache;

    private MetagameCharacterCache Characters => m_CharacterCache;

    /// <summary>
    /// Pays the resources (all or nothing), tells the server and unlocks the character, whatever the reply. False,
    /// with nothing paid or sent, when the resources do not cover it. A character already unlocked costs nothing
    /// and sends nothing (true).
    /// </summary>
    public async Task<bool> TryUnlockCharacterAsync(string characterId, IEnumerable<IResourceItem> resourcesNeeded)
    {
        if (Characters.IsCharacterUnlocked(characterId)) return true;
        var resources = m_ResourcesRequestor;
        var balances = resources.ConsumeResources(resourcesNeeded);
        if (balances is null) return false;
        var request = new UnlockCharacterRequest();
        request.CharacterId.Add(characterId);
        request.Resources.AddRange(balances);
        await RequestAsync(Route.UnlockCharacter, request);
        Characters.SetCharacterUnlocked(characterId);
        return true;
    }

    /// <summary>Marks the intel seen for this run only (nothing is sent) and answers after a short pause.</summary>
    public async Task<bool> TrySetCharacterIntelSeenAsync(string characterId)
    {
        Characters.SetCharacterIntelSeen(characterId);
        await Task.Delay(ServerPingTimeDelayMsec);
        return true;
    }
}
