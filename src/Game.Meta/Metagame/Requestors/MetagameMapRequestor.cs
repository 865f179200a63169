/*
 * Each public zone or level method only picks a flag, a route and a message kind, and hands them
 * to one of two private helpers. The helper changes the cache synchronously and returns the send's
 * task, so the flag is set before the caller gets anything to await. Zones and levels share the
 * same routes, and the message does not say which of the two its id names.
 */
using Game.Metagame.Caches;
using Game.Metagame.Core;
using Protos;

namespace Game.Metagame.Requestors;

/// <summary>
/// Changes the map record one flag at a time: sets the flag in the map cache, then tells the server on the
/// map-locations route with the location's id alone. Nothing is rolled back: the flag stays whatever the reply.
/// </summary>
public class MetagameMapRequestor : MetagameRequestor
{
    [Engine.Required] public MetagameMapCache m_MapCache = null!;

    public MetagameMapCache MapCache => m_MapCache;

    public Task UnlockZoneAsync(string name) => Zone(name, MapFlags.Unlocked, Endpoints.MapLocationUnlock, claim: false);

    public Task RevealZoneAsync(string name) => Zone(name, MapFlags.Revealed, Endpoints.MapLocationReveal, claim: false);

    public Task ViewZoneAsync(string name) => Zone(name, MapFlags.Viewed, Endpoints.MapLocationView, claim: false);

    /// <summary>
    /// Sets PassRewardClaimed on the zone, then posts a claim message; only the flag is recorded
    /// here, no reward is granted.
    /// </summary>
    public Task ClaimZonePassedAsync(string name) => Zone(name, MapFlags.PassRewardClaimed, Endpoints.MapLocationClaimPassedReward, claim: true);

    public Task ClaimZoneCompletedAsync(string name) => Zone(name, MapFlags.CompleteRewardClaimed, Endpoints.MapLocationClaimCompletedReward, claim: true);

    public Task UnlockLevelAsync(string name) => Level(name, MapFlags.Unlocked, Endpoints.MapLocationUnlock, claim: false);

    public Task RevealLevelAsync(string name) => Level(name, MapFlags.Revealed, Endpoints.MapLocationReveal, claim: false);

    public Task ViewLevelAsync(string name) => Level(name, MapFlags.Viewed, Endpoints.MapLocationView, claim: false);

    public Task ClaimLevelPassedAsync(string name) => Level(name, MapFlags.PassRewardClaimed, Endpoints.MapLocationClaimPassedReward, claim: true);

    public Task ClaimLevelCompletedAsync(string name) => Level(name, MapFlags.CompleteRewardClaimed, Endpoints.MapLocationClaimCompletedReward, claim: true);

    /// <summary>
    /// Leaves the cache alone and drops the reply, so a completed task does not show that the
    /// server accepted the change.
    /// </summary>
    public async Task SendUpdateRequestAsync(string route, string mapLocationId) =>
        await RequestAsync<BaseResponse>(route, new PlayerMapLocationUpdateRequest { MapLocationID = mapLocationId });

    public async Task SendClaimRequestAsync(string route, string mapLocationId) =>
        await RequestAsync<BaseResponse>(route, new PlayerMapLocationClaimRewardRequest { MapLocationID = mapLocationId });

    /// <summary>
    /// The claim argument must suit the route, since it alone selects the message type.
    /// </summary>
    private Task Zone(string name, MapFlags flag, string route, bool claim)
    {
        m_MapCache.AddZoneFlag(name, flag);
        return claim ? SendClaimRequestAsync(route, name) : SendUpdateRequestAsync(route, name);
    }

    /// <summary>
    /// Differs from the zone helper only in the cache call, which keeps level flags apart from zone
    /// flags.
    /// </summary>
    private Task Level(string name, MapFlags flag, string route, bool claim)
    {
        m_MapCache.AddLevelFlag(name, flag);
        return claim ? SendClaimRequestAsync(route, name) : SendUpdateRequestAsync(route, name);
    }
}
