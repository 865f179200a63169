/*
 * Holds back what a raid changes until the match is completed, then settles it in one pass. While
 * gameplay runs, expired countdowns wait in a list; outside it they are removed at once and their
 * blueprints made purchasable again. OnMatchCompleted first works off that list, then commits or
 * clears the changed models, keeps or reverts the blueprint changes, and last empties the raid's
 * stores. That order matters, because commit and revert both read the set that ClearData empties.
 * Actual writes go through the persistence, countdown and blueprint requestors.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Game.Foundation.Match;
using Game.Foundation.RaidPersistence;
using Game.Foundation.Scenes;
using Game.Metagame;
using Game.Metagame.Caches;
using Game.Metagame.Countdowns;
using Game.Metagame.Requestors;
using Game.Player;
using Game.Player.Interactables;

namespace Game.Foundation.Persistence;

/// <summary>
/// Decides when the raid world's changes become persistent: the interactable models changed during a raid are
/// committed into the persistence cache when the player escapes and dropped otherwise; run-limited items count down
/// at each raid start; countdowns that expire during a raid are handled at its end.
/// </summary>
public class PersistenceManager : Component, ICountdownExpiries
{
    [Required] public MetagamePersistenceRequestor m_PersistenceRequestor = null!;
    [Required] public MetagameCountdownRequestor m_CountdownRequestor = null!;
    [Required] public MetagamePersistenceCache? m_PersistenceCache;
    [Required] public GameStateManager? m_GameStateManager;
    [Required] public RaidPersistenceSystem? m_RaidSessionPersistenceSystem;
    [Required] public MetagameBlueprintsCache? m_MetagameBlueprintsCache;
    [Required] public MetagameBlueprintsRequestor? m_MetagameBlueprintsRequestor;
    [Required] public ModifiedInteractableModelsSet m_ModifiedModels = null!;

    private readonly HashSet<string> m_VisitedZones = new(StringComparer.Ordinal);
    private readonly List<CountdownItem> m_PendingExpiredCountdowns = new();
    /// <summary>
    /// The manager actually subscribed to. StateManager may find another one later, and the handler
    /// must come off the same object it was added to.
    /// </summary>
    private GameStateManager? m_SubscribedStateManager;

    public IReadOnlyList<CountdownItem> PendingExpiredCountdowns => m_PendingExpiredCountdowns;

    /// <summary>
    /// The live set, not a copy: callers can add to it, and ClearData empties it after the match.
    /// </summary>
    public HashSet<string> VisitedZones => m_VisitedZones;

    public MetagameCountdownCache? MetagameCountdownCache => m_CountdownRequestor.CountdownCache;

    private GameStateManager? StateManager
    {
        get
        {
            // Searches again when the reference is unset or its object is gone; the result can
            // still be null, so callers check it.
            if (!m_GameStateManager.IsAlive()) m_GameStateManager = FindFirstOfType<GameStateManager>();
            return m_GameStateManager;
        }
    }

    protected override void OnEnable()
    {
        m_SubscribedStateManager = StateManager;
        if (m_SubscribedStateManager is not null) m_SubscribedStateManager.OnRaidStarted += OnRaidStarted;
        m_CountdownRequestor.OnCountdownComplete += OnCountDownComplete;
    }

    protected override void OnDisable()
    {
        if (m_SubscribedStateManager is not null) m_SubscribedStateManager.OnRaidStarted -= OnRaidStarted;
        m_SubscribedStateManager = null;
        m_CountdownRequestor.OnCountdownComplete -= OnCountDownComplete;
    }

    public void OnRaidStarted() => m_PersistenceRequestor.ProgressRunPersistence();

    public void OnCountDownComplete(CountdownItem countdown)
    {
        // Absolute timers are left alone here: neither removed nor queued for the end of the raid.
        if (countdown.CountdownType == CountdownType.AbsoluteTimer) return;
        // Removal during gameplay would alter persistent state mid-raid, so the item waits for
        // ProcessPendingPersistenceDeletions. Without a state manager it is handled at once.
        if (StateManager is { CurrentState: GameStateManager.State.InGameplay })
        {
            m_PendingExpiredCountdowns.Add(countdown);
            return;
        }
        m_CountdownRequestor.RemoveItem(countdown);
        ResetIfBlueprint(countdown.ItemId);
    }

    /// <summary>
    /// False, with a null blueprint, when there is no blueprint cache.
    /// </summary>
    public bool IsBlueprint(string id, out SaveDataBlueprintItem? blueprint)
    {
        blueprint = null;
        return m_MetagameBlueprintsCache is not null && m_MetagameBlueprintsCache.TryGetBlueprint(id, out blueprint);
    }

    public void ResetIfBlueprint(string id)
    {
        if (IsBlueprint(id, out _)) m_MetagameBlueprintsRequestor?.SetBlueprintState(id, BlueprintState.Purchasable);
    }

    /// <summary>Commits the raid's changes when the player escaped, reverts them otherwise; then empties the raid's stores.</summary>
    public virtual void OnMatchCompleted(MatchStatusCompletedState completed)
    {
        // Runs whether or not the player escaped, and before the commit, which may confirm new
        // countdowns for the same ids.
        ProcessPendingPersistenceDeletions();
        if (completed.PlayerEscaped) CommitChanges();
        else RevertChanges();
        // a lock found in a raid that was not escaped is not brought home: the cache forgets it as the server never heard of it
        if (completed.PlayerEscaped) m_MetagameBlueprintsCache?.KeepRaidChanges();
        else m_MetagameBlueprintsCache?.RevertRaidChanges();
        ClearData();
    }

    public void ProcessPendingPersistenceDeletions()
    {
        foreach (var countdown in m_PendingExpiredCountdowns)
        {
            m_CountdownRequestor.RemoveItem(countdown);
            ResetIfBlueprint(countdown.ItemId);
        }
        m_PendingExpiredCountdowns.Clear();
    }

    // Clearing a model notifies, and models that follow it may join the set during the walk: walk a copy.
    private InteractableModel[] ModifiedSnapshot() => m_ModifiedModels.ToArray();

    public void CommitChanges()
    {
        // Falls back to the requestor's cache when none is assigned; with neither, the loop still
        // runs, only without a transaction.
        var cache = m_PersistenceCache ?? m_PersistenceRequestor.PersistenceCache;
        cache?.StartTransaction();
        try
        {
            foreach (var model in ModifiedSnapshot())
            {
                if (!model.ShouldPersist)
                {
                    // A model that must not persist loses its raid state even after an escape.
                    model.ClearState();
                    continue;
                }
                // Default value and locked together count as nothing worth storing, so the entry
                // is removed instead of written. A model at its default value but no longer locked
                // is still stored, since its lock state differs.
                if (model.PersistentValue == model.DefaultValue && model.CurrentLockState == LockState.Locked)
                {
                    m_PersistenceRequestor.RemoveItemFromCacheOnly(model.ModelGUID);
                    continue;
                }
                PersistValue(model);
            }
        }
        finally
        {
            // In a finally block so that an exception midway still closes the transaction, with
            // the entries handled so far.
            cache?.CommitAndNotify();
        }
    }

    public void PersistValue(InteractableModel model)
    {
        // The GUID is the storage key, so a model without one is skipped silently.
        if (string.IsNullOrEmpty(model.ModelGUID)) return;
        // The requestor supplies the item for this key, and the callback fills it from the model.
        m_PersistenceRequestor.SetGenericItem(model.ModelGUID, item => SetupPersistentItemFromModel(model, item));
    }

    public void SetupPersistentItemFromModel(InteractableModel model, PersistenceItem item)
    {
        var config = model.PersistenceData;
        // A missing config counts as NoExpiry, so config is not null in the two expiry cases,
        // which is what their null-forgiving operators rely on.
        switch (config?.PersistenceType ?? PersistenceType.NoExpiry)
        {
            case PersistenceType.RunExpiry:
                item.PersistenceType = PersistenceType.RunExpiry;
                // Only this case writes Expiry, taking it from the configured length; it also
                // confirms a backup timer under the model's GUID.
                item.Expiry = config!.PersistenceLength;
                m_CountdownRequestor.ConfirmBackupTimer(model.ModelGUID, config.TimeOffset);
                break;
            case PersistenceType.TimeExpiry:
                item.PersistenceType = PersistenceType.TimeExpiry;
                // Here the expiry lives in the countdown confirmed under the model's GUID, and the
                // item itself carries only the type.
                m_CountdownRequestor.ConfirmItem(model.ModelGUID, config!.TimeOffset);
                break;
            default:
                item.PersistenceType = PersistenceType.NoExpiry;
                break;
        }
        item.Value = model.PersistentValue;
        item.LockState = model.CurrentLockState;
    }

    public void RevertChanges()
    {
        foreach (var model in ModifiedSnapshot()) model.ClearState();
    }

    /// <summary>
    /// Call only after the changes are committed or reverted: once the set is empty, neither step
    /// can find the models.
    /// </summary>
    public void ClearData()
    {
        m_ModifiedModels.Clear();
        m_RaidSessionPersistenceSystem?.Clear();
        m_VisitedZones.Clear();
    }

    /// <summary>Removes the item and its countdowns from the caches only.</summary>
    public void ClearPersistence(string guid) => m_PersistenceRequestor.RemoveItemFromCacheOnly(guid);

    /// <summary>The end time (Unix seconds) of the countdown kept under the id; false and -1 when there is none.</summary>
    public bool TryGetCountdownPersistenceExpiryOffset(string guid, out long endTime)
    {
        endTime = -1;
        var cache = MetagameCountdownCache;
        // A null or empty id counts as no countdown and is tested before the lookup, since a
        // dictionary throws on a null key.
        if (cache is null || string.IsNullOrEmpty(guid) || !cache.CountdownDictionary.TryGetValue(guid, out var item)) return false;
        endTime = item.FutureTimeUnixTimestamp;
        return true;
    }
}
