/*
 * Pairs each zone or level action with one map flag and one server route. The public methods hand
 * a name, a flag and a deferred send to one of two private helpers, which change the cache and
 * then start the request. Unlock, reveal and view share one request type, and the two reward
 * claims share another.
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

    /// <summary>
    /// The send is passed as a lambda so that it starts only after the flag is set; a direct call
    /// here would run while the arguments are evaluated, before the cache changes.
    /// </summary>
    public Task UnlockZoneAsync(string name) => Zone(name, MapFlags.Unlocked, () => SendUpdateRequestAsync(Route.MapLocationUnlock, name));

    public Task RevealZoneAsync(string name) => Zone(name, MapFlags.Revealed, () => SendUpdateRequestAsync(Route.MapLocationReveal, name));

    public Task ViewZoneAsync(string name) => Zone(name, MapFlags.Viewed, () => SendUpdateRequestAsync(Route.MapLocationView, name));

    public Task ClaimZonePassedAsync(string name) => Zone(name, MapFlags.PassRewardClaimed, () => SendClaimRequestAsync(Route.MapLocationClaimPassedReward, name));

    public Task ClaimZoneCompletedAsync(string name) => Zone(name, MapFlags.CompleteRewardClaimed, () => SendClaimRequestAsync(Route.MapLocationClaimCompletedReward, name));

    /// <summary>
    /// Uses the same route as the zone unlock, and the request has no field set for the kind, so
    /// only the cache call tells a level from a zone.
    /// </summary>
    public Task UnlockLevelAsync(string name) => Level(name, MapFlags.Unlocked, () => SendUpdateRequestAsync(Route.MapLocationUnlock, name));

    public Task RevealLevelAsync(string name) => Level(name, MapFlags.Revealed, () => SendUpdateRequestAsync(Route.MapLocationReveal, name));

    public Task ViewLevelAsync(string name) => Level(name, MapFlags.Viewed, () => SendUpdateRequestAsync(Route.MapLocationView, name));

    public Task ClaimLevelPassedAsync(string name) => Level(name, MapFlags.PassRewardClaimed, () => SendClaimRequestAsync(Route.MapLocationClaimPassedReward, name));

    public Task ClaimLevelCompletedAsync(string name) => Level(name, MapFlags.CompleteRewardClaimed, () => SendClaimRequestAsync(Route.MapLocationClaimCompletedReward, name));

    /// <summary>
    /// The reply is awaited but dropped, so a completed task does not show that the server accepted
    /// the change.
    /// </summary>
    public async Task SendUpdateRequestAsync(RouteDescriptor<PlayerMapLocationUpdateRequest, BaseResponse> route, string mapLocationId) =>
        await RequestAsync(route, new PlayerMapLocationUpdateRequest { MapLocationID = mapLocationId });

    public async Task SendClaimRequestAsync(RouteDescriptor<PlayerMapLocationClaimRewardRequest, BaseResponse> route, string mapLocationId) =>
        await RequestAsync(route, new PlayerMapLocationClaimRewardRequest { MapLocationID = mapLocationId });

    /// <summary>
    /// Not async: the flag is set before the caller gets the task, and an exception from the cache
    /// reaches the caller directly, with nothing sent. The send does not depend on the flag's
    /// earlier state, so a repeated call sends again.
    /// </summary>
    private Task Zone(string name, MapFlags flag, Func<Task> send)
    {
        m_MapCache.AddZoneFlag(name, flag);
        return send();
    }

    private Task Level(string name, MapFlags flag, Func<Task> send)
    {
        m_MapCache.AddLevelFlag(name, flag);
        return send();
    }
}
