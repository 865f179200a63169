/*
 * Runs a PersistenceManager and a GameStateManager on a headless host and checks what the end of a
 * raid leaves in the persistence cache, the countdowns and the raid store. The constructor wires
 * the manager to the assets of a PersistenceRig, so a test and the manager work on the same cache,
 * modified set and countdowns. Most tests change a model, call EndMatch with the outcome and then
 * read the cache. StartRaid comes first where the result depends on being inside a raid, because
 * countdowns that expire there wait for the match end.
 */
using Engine;
using Game.Foundation.Match;
using Game.Foundation.Persistence;
using Game.Foundation.RaidPersistence;
using Game.Foundation.Scenes;
using Game.Metagame.Caches;
using Game.Metagame.Countdowns;
using Game.Metagame.Requestors;
using Game.Player.Interactables;
using Game.Tests.Player.Interactables;

namespace Game.Tests.Foundation.Persistence;

public sealed class PersistenceManagerTests
{
    private readonly HeadlessHost m_Host;
    private readonly PersistenceRig m_Rig;
    private readonly PersistenceManager m_Manager;
    private readonly GameStateManager m_GameState;
    private readonly RaidPersistenceSystem m_RaidStore;

    public PersistenceManagerTests()
    {
        // The reset has to come before the objects below, since they are placed in the active
        // scene of the runtime.
        EngineRuntime.Reset();
        // cache notifications reach their listeners through the main-thread dispatcher
        Brask.Modules.EngineMainThreadDispatcher.Initialize();
        m_Host = new HeadlessHost(0.02);
        m_Rig = new PersistenceRig();
        m_RaidStore = DataAsset.Create<RaidPersistenceSystem>();
        // The object stays inactive while its components get their references, so the activation
        // at the end finds the fields filled in.
        var o = new SceneObject("Managers", EngineRuntime.ActiveScene, active: false);
        m_GameState = o.AddComponent<GameStateManager>();
        m_Manager = o.AddComponent<PersistenceManager>();
        m_Manager.m_PersistenceRequestor = m_Rig.Requestor;
        m_Manager.m_CountdownRequestor = m_Rig.CountdownRequestor;
        m_Manager.m_PersistenceCache = m_Rig.Cache;
        m_Manager.m_ModifiedModels = m_Rig.Modified;
        m_Manager.m_RaidSessionPersistenceSystem = m_RaidStore;
        m_Manager.m_GameStateManager = m_GameState;
        o.SetActive(true);
        m_Host.Step();
    }

    /// <summary>
    /// Calls the completion handler directly instead of raising an event, then steps one frame so
    /// that notices posted to the main thread arrive before the test asserts.
    /// </summary>
    private void EndMatch(bool escaped)
    {
        m_Manager.OnMatchCompleted(new MatchStatusCompletedState { PlayerEscaped = escaped });
        m_Host.Step();
    }

    /// <summary>
    /// Passes through the menu before the level, because the game state does not count a move from
    /// one level to another as a new raid. Without the menu step, repeated calls in one test would
    /// not each start a raid. No scene is loaded; the two handlers just receive a level asset.
    /// </summary>
    private void StartRaid()
    {
        var level = DataAsset.Create<GameScene>("Level");
        m_GameState.OnMainMenuLoad(level, false);
        m_GameState.OnGameSceneLoad(level, false);
    }

    [Fact]
    public void A_failed_raid_keeps_none_of_its_model_changes_and_empties_the_raid_store()
    {
        var door = m_Rig.Model<InteractableDoorModel>("door");
        door.Open();
        // Puts one value in the store so that the count of zero at the end shows it was emptied.
        m_RaidStore.SetValue("spawns", 3);
        EndMatch(escaped: false);
        Assert.True(door.IsClosed());
        Assert.Empty(m_Rig.Cache.PersistenceItems);
        Assert.Empty(m_Rig.Modified);
        Assert.Equal(0, m_RaidStore.Count);
    }

    [Fact]
    public void An_escaped_raid_commits_its_changes_and_the_commit_notice_leaves_the_modified_set_empty()
    {
        var door = m_Rig.Model<InteractableDoorModel>("door");
        var heard = 0;
        door.StateChanged += _ => heard++;
        door.Open();
        // Changes the model without raising StateChanged, which is why the total below is two and
        // not three.
        door.CurrentLockState = LockState.Unlocked;
        EndMatch(escaped: true);

        var item = m_Rig.Cache.TryGetPersistenceItem("door")!;
        // An open door is stored as 1 and a closed one as 0.
        Assert.Equal(1, item.Value);
        Assert.Equal(LockState.Unlocked, item.LockState);
        Assert.Equal(PersistenceType.NoExpiry, item.PersistenceType);
        Assert.True(door.IsOpen());
        Assert.Equal(2, heard); // the open, then the one posted commit notice
        Assert.Empty(m_Rig.Modified);
    }

    [Fact]
    public void A_door_opened_and_closed_again_while_locked_is_removed_instead_of_stored()
    {
        // The stored 1 stands for an open door. Closing it brings the value back to 0 with the
        // lock unchanged, so there is nothing left worth keeping and the commit deletes the entry
        // instead of writing a 0.
        m_Rig.Cache.AddItem(new PersistenceItem { ItemId = "door", Value = 1 });
        var door = m_Rig.Model<InteractableDoorModel>("door");
        door.Close();
        EndMatch(escaped: true);
        Assert.Null(m_Rig.Cache.TryGetPersistenceItem("door"));
    }

    [Fact]
    public void An_unlocked_model_at_its_default_value_is_stored()
    {
        var door = m_Rig.Model<InteractableDoorModel>("door");
        door.Open();
        door.Close();
        // Opening and closing ends at value 0, which alone would not be stored. The changed lock
        // is what makes the commit write the item.
        door.CurrentLockState = LockState.Unlocked;
        EndMatch(escaped: true);
        var item = m_Rig.Cache.TryGetPersistenceItem("door")!;
        Assert.Equal(0, item.Value);
        Assert.Equal(LockState.Unlocked, item.LockState);
    }

    [Fact]
    public void A_model_that_should_not_persist_is_cleared_instead_of_stored()
    {
        // The flag outweighs the escape: the commit writes no item and also puts the open door
        // back to closed.
        var door = m_Rig.Model<InteractableDoorModel>("door", setup: d => d.m_ShouldPersist = false);
        door.Open();
        EndMatch(escaped: true);
        Assert.Empty(m_Rig.Cache.PersistenceItems);
        Assert.True(door.IsClosed());
    }

    [Fact]
    public void A_time_limited_model_committed_again_keeps_its_first_end_time()
    {
        var door = m_Rig.Model<InteractableDoorModel>("door", PersistenceType.TimeExpiry);
        door.Open();
        EndMatch(escaped: true);
        Assert.True(m_Manager.TryGetCountdownPersistenceExpiryOffset("door", out var first));
        // The first commit sets the end one hour, 3600 seconds, after the rig's clock.
        Assert.Equal(m_Rig.Now + 3600, first);

        // A countdown restarted by the second commit would end at first + 600, so the equality
        // below shows that the running one is kept.
        m_Rig.Now += 600;
        // Closing and reopening ends at the same value but changes the model again, giving the
        // second commit something to write.
        door.Close();
        door.Open();
        door.CurrentLockState = LockState.Unlocked;
        EndMatch(escaped: true);
        Assert.True(m_Manager.TryGetCountdownPersistenceExpiryOffset("door", out var second));
        Assert.Equal(first, second);
        Assert.Equal(PersistenceType.TimeExpiry, m_Rig.Cache.TryGetPersistenceItem("door")!.PersistenceType);
    }

    [Fact]
    public void A_run_limited_item_counts_down_at_each_raid_start_and_is_removed_below_zero()
    {
        var door = m_Rig.Model<InteractableDoorModel>("door", PersistenceType.RunExpiry);
        door.Open();
        EndMatch(escaped: true);
        // A run-limited item also gets a countdown under a separate backup id, which must
        // disappear together with the item.
        Assert.True(m_Rig.Countdowns.CountdownDictionary.TryGetValue(CountdownFactory.GetBackupTimerId("door"), out _));

        var left = new List<long>();
        for (var raid = 0; raid < 3; raid++)
        {
            StartRaid();
            m_Host.Step();
            // A missing item is recorded as long.MinValue, because 0 is a valid expiry that the
            // item still survives.
            left.Add(m_Rig.Cache.TryGetPersistenceItem("door")?.Expiry ?? long.MinValue);
        }
        // The first start leaves 1, the second leaves 0 and the item stays. The third would go
        // below zero, so the item is removed, its backup countdown goes too and the door returns
        // to closed.
        Assert.Equal([1L, 0L, long.MinValue], left);
        Assert.False(m_Rig.Countdowns.CountdownDictionary.TryGetValue(CountdownFactory.GetBackupTimerId("door"), out _));
        Assert.True(door.IsClosed());
    }

    [Fact]
    public void A_countdown_expiring_during_a_raid_is_handled_at_the_match_end_and_absolute_timers_never()
    {
        m_Rig.Requestor.SetItemExpiryItem("loot", 1, TimeSpan.FromHours(1));
        StartRaid();
        // This completion arrives during the raid as well, but its type keeps it out of the
        // pending list, so the single entry asserted below is the one for the loot.
        m_Rig.CountdownRequestor.CountdownComplete(new CountdownItem { ItemId = "timer", CountdownType = CountdownType.AbsoluteTimer });
        m_Rig.Countdowns.CountdownDictionary.TryGetValue("loot", out var countdown);
        m_Rig.CountdownRequestor.CountdownComplete(countdown!);
        Assert.Single(m_Manager.PendingExpiredCountdowns);
        Assert.NotNull(m_Rig.Cache.TryGetPersistenceItem("loot"));

        // Pending expiries are handled after a failed raid too, not just after an escape.
        EndMatch(escaped: false);
        Assert.Null(m_Rig.Cache.TryGetPersistenceItem("loot"));
        Assert.Empty(m_Manager.PendingExpiredCountdowns);
    }

    [Fact]
    public void A_countdown_expiring_outside_a_raid_is_removed_at_once_and_its_blueprint_returns_to_the_shop()
    {
        // The blueprint assets are attached after the manager was activated, so it has to read
        // these fields when the countdown completes.
        var blueprints = DataAsset.Create<MetagameBlueprintsCache>();
        var requestor = DataAsset.Create<MetagameBlueprintsRequestor>();
        requestor.m_BlueprintsCache = blueprints;
        m_Manager.m_MetagameBlueprintsCache = blueprints;
        m_Manager.m_MetagameBlueprintsRequestor = requestor;
        blueprints.SetBlueprintState("bp", BlueprintState.Completed);
        m_Rig.Requestor.SetItemExpiryItem("bp", 1, TimeSpan.FromHours(1));
        m_Rig.Countdowns.CountdownDictionary.TryGetValue("bp", out var countdown);
        // No raid was started, so the removal happens within this call, with no EndMatch and no
        // frame step in between.
        m_Rig.CountdownRequestor.CountdownComplete(countdown!);
        Assert.Null(m_Rig.Cache.TryGetPersistenceItem("bp"));
        blueprints.TryGetBlueprint("bp", out var item);
        Assert.Equal(BlueprintState.Purchasable, item!.State);
    }

    [Fact]
    public void An_unknown_countdown_has_no_end_time()
    {
        Assert.False(m_Manager.TryGetCountdownPersistenceExpiryOffset("nobody", out var end));
        // The out value is -1 on failure, so a caller can tell it from an end time.
        Assert.Equal(-1, end);
    }

    [Fact]
    public void Revert_walks_a_copy_so_models_that_follow_the_reverted_ones_do_not_break_it()
    {
        var a = m_Rig.Model<InteractableLeverModel>("lever-a");
        var b = m_Rig.Model<InteractableLeverModel>("lever-b");
        // The door follows both levers and opens once they are set.
        var door = m_Rig.Model<InteractableDoorModel>("door", setup: d => d.m_DependentModels.AddRange([a, b]));
        a.SetState(true);
        b.SetState(true);
        Assert.True(door.IsOpen());
        // Leaves just the levers in the set. Reverting one makes the door change and join the
        // modified set during the walk, which would break an enumeration of the set itself.
        m_Rig.Modified.Clear();
        m_Rig.Modified.Add(a);
        m_Rig.Modified.Add(b);

        EndMatch(escaped: false);
        Assert.True(a.IsCompleted() is false && b.IsCompleted() is false);
        Assert.True(door.IsClosed());
        Assert.Empty(m_Rig.Modified);
    }

    [Fact]
    public void The_raid_store_answers_by_id_and_type()
    {
        m_RaidStore.SetValue("hidden", new HiddenUntilCollidedWithRaidPersistenceData { Visible = true });
        Assert.True(m_RaidStore.TryGetValue<HiddenUntilCollidedWithRaidPersistenceData>("hidden", out var data));
        Assert.True(data!.Visible);
        // A missing id gives false and the default of the requested type, here 0.
        Assert.False(m_RaidStore.TryGetValue<int>("none", out var missing));
        Assert.Equal(0, missing);
        Assert.True(m_RaidStore.HaveValue("hidden"));
    }
}
