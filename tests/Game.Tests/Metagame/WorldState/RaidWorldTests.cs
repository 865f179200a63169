/*
 * Plays raids in the shipped game without a screen and checks what they leave in the shared data
 * assets. A test starts a scene through ManorRun, places the player with StandAt, keeps an
 * interaction going with Hold, and ends the raid with Escape. Progress made in the scene reaches
 * the level, persistence and countdown assets through that escape, so what is to be kept is
 * asserted after it. The last test goes further: it reads what the server stored, empties the
 * caches and logs in again. The tests close by requiring that the run logged no errors.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Foundation.Events;
using Game.Foundation.Persistence;
using Game.Metagame;
using Game.Metagame.Caches;
using Game.Metagame.Connection;
using Game.Metagame.Core;
using Game.Metagame.Countdowns;
using Game.Metagame.Map;
using Game.Metagame.Requestors;
using Game.Player.Interactables;
using Game.Tests.Player.Rooms;
using Game.World.Devices;
using Game.World.Interactables;
using Microsoft.Extensions.Time.Testing;

namespace Game.Tests.Metagame.WorldState;

/// <summary>The shipped game headless: the campaign's small levels play, their moss opens the next level, and the cellar lever's hour runs out on time.</summary>
public sealed class RaidWorldTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share a run,
    /// and Dispose ends it even when an assertion fails.
    /// </summary>
    private readonly ManorRun m_Run = new(0.05);

    public void Dispose() => m_Run.Dispose();

    /// <summary>
    /// The tests rely on a load by path giving the same instance the running game uses: Escape
    /// raises an event on a loaded channel and the game hears it.
    /// </summary>
    private static T Asset<T>(string path) where T : class => AssetDatabase.Load<T>(path);

    private MetagamePersistenceCache Persistence => Asset<MetagamePersistenceCache>("Data/Metagame/PersistenceCache.json");

    /// <summary>
    /// Ends the raid without walking to an exit: raises the escape channel with true, then leaves
    /// the results. Saved progress is read after both steps.
    /// </summary>
    private void Escape()
    {
        Asset<BoolEvent>("Data/Channels/PlayerEscaped.json").RaiseEvent(true);
        m_Run.LeaveResults();
    }

    [Theory]
    [InlineData("Data/Scenes/Outskirts/Gatehouse.json", "Data/Map/Levels/Gatehouse.json")]
    [InlineData("Data/Scenes/Marsh/Boathouse.json", "Data/Map/Levels/Boathouse.json")]
    [InlineData("Data/Scenes/Marsh/Chapel.json", "Data/Map/Levels/Chapel.json")]
    public void A_small_level_plays_and_its_destroyed_moss_is_kept_after_the_escape(string scene, string levelPath)
    {
        m_Run.Start(level: scene);
        var level = Asset<LevelsData>(levelPath);
        var mosses = EngineObject.FindAllOfType<MOSSInteractable>().ToList();
        // Both sides are sorted because the scene search promises no order. The comparison fails
        // on a moss placed in the scene but missing from the level data, and the other way round.
        Assert.Equal(level.MossObjects.Select(m => m.ID).Order(), mosses.Select(m => m.GetGUID()).Order());
        Assert.NotNull(EngineObject.FindFirstOfType<InteractableExit>());

        var moss = mosses[0];
        // Standing 1.2 units away on the -z side needs no turn. The gallery moss is approached
        // from +x instead and passes -90 to face it.
        m_Run.StandAt(moss.Transform.Position + new Vector3(0, 0, -1.2f));
        m_Run.Hold(2.5);
        Assert.True(moss.IsCompleteAsAPuzzle());
        // The moss is already finished in the scene, yet the level asset still counts 0. It
        // becomes 1 after the escape.
        Assert.Equal(0, level.CountMoss());

        Escape();
        Assert.Equal(1, level.CountMoss());
        // One destroyed moss is enough for the level to count as passed.
        Assert.True(level.IsPassed());
        Assert.Empty(m_Run.ErrorLines);
    }

    [Fact]
    public void The_manor_passed_opens_the_gatehouse_on_the_map_tab()
    {
        m_Run.Start();
        var campaign = Asset<CampaignsData>("Data/Map/Campaign.json");
        var manor = Asset<LevelsData>("Data/Map/Levels/Manor.json");
        Assert.Equal(new[] { "level_manor" }, campaign.GetLevelsCompletedList(campaign.GetUnlockedZonesList()).Select(l => l.Name));

        var moss = ManorRun.Named<MOSSInteractable>("Gallery Moss");
        m_Run.StandAt(moss.Transform.Position + new Vector3(1.2f, 0, 0), -90);
        m_Run.Hold(2.5);
        Escape();

        Assert.True(manor.IsPassed());
        // Passing and full completion differ: the single gallery moss passes the manor but does
        // not complete it.
        Assert.False(manor.IsFullyCompleted());
        // The gatehouse is listed although nothing was played there, so despite its name
        // GetLevelsCompletedList also returns levels that are merely open.
        Assert.Equal(new[] { "level_manor", "level_gatehouse" }, campaign.GetLevelsCompletedList(campaign.GetUnlockedZonesList()).Select(l => l.Name));
        // the raid's finds wait on the merge tab; the levels are on the map tab
        Assert.True(m_Run.Host.StepUntil(() =>
        {
            // Runs again on each poll until the map is ready, so the request is repeated if the
            // tab buttons do not exist yet or the first one had no effect.
            if (!Game.Tests.MenuScreens.MapDriver.Ready) EngineObject.FindFirstOfType<Game.Navigation.MainTabButtonsViewModel>()?.OpenMenu(Game.UIFramework.Menus.Map, false);
            return Game.Tests.MenuScreens.MapDriver.Ready;
        }, 300), m_Run.Errors);
        Game.Tests.MenuScreens.MapDriver.ZoneEntryOf("level_manor")?.m_Button!.Press();
        m_Run.Host.StepFrames(20);
        // Hidden entries are left out. ToDictionary throws on a repeated name, so a level shown
        // twice also fails the test. The value is the locked flag, so false means playable.
        var entries = EngineObject.FindAllOfType<Game.UI.Data.Map.LevelViewModel>().Where(l => l.SceneObject.ActiveInHierarchy).ToDictionary(l => l.m_LevelsData!.Name, l => l.m_IsLocked);
        Assert.Equal(new Dictionary<string, bool> { ["level_manor"] = false, ["level_gatehouse"] = false }, entries);
        Assert.Empty(m_Run.ErrorLines);
    }

    [Fact]
    public void The_cellar_lever_held_for_an_hour_shows_its_time_left_and_lets_go_when_the_hour_is_up()
    {
        // This clock moves when Advance is called, not with real time or stepped frames.
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        var leverModel = Asset<InteractableLeverModel>("Data/Models/Manor/CellarLever.json");
        m_Run.Start(() =>
        {
            // The clock is swapped before the expiry is stored, so the hour is counted from the
            // fake time and not from the system clock.
            DeviceClock.Provider = clock;
            // what the escape of an earlier raid with the lever pulled leaves
            Asset<MetagamePersistenceRequestor>("Data/Metagame/PersistenceRequestor.json").SetItemExpiryItem(leverModel.ModelGUID, 1, TimeSpan.FromHours(1));
        }, "Data/Scenes/Manor/ManorCellar.json");

        var lever = ManorRun.Named<InteractableLever>("Cellar Lever");
        Assert.True(lever.IsOn);
        var countdown = lever.m_CountdownText!;
        Assert.True(countdown.SceneObject.ActiveInHierarchy);
        Assert.Equal(RenderMode.WorldSpace, countdown.GetComponent<Canvas>()!.RenderMode);
        // The label reads 0h59m although the fake clock has not moved since the hour was stored.
        // Thirty minutes later it reads 0h29m in the same way.
        Assert.Equal("0h59m", countdown.m_CountdownText!.Text);
        Assert.True(countdown.m_CountdownImage!.SceneObject.ActiveInHierarchy);

        clock.Advance(TimeSpan.FromMinutes(30));
        // Advancing the clock alone does not redraw the label, so the host has to step frames
        // before the text is read.
        m_Run.Host.StepSeconds(10.5);
        Assert.Equal("0h29m", countdown.m_CountdownText.Text);

        // the hour runs out during the raid: the lever is let go at the end of the raid
        clock.Advance(TimeSpan.FromMinutes(30));
        m_Run.Host.StepSeconds(1.5);
        var manager = EngineObject.FindFirstOfType<PersistenceManager>()!;
        // The expired countdown is parked here while the lever stays on. The escape then settles
        // it.
        Assert.Single(manager.PendingExpiredCountdowns);
        Assert.True(lever.IsOn);
        Escape();
        // Three places must agree that the lever was let go: the persistence item, the countdown
        // entry and the model's completed state.
        Assert.Null(Persistence.TryGetPersistenceItem(leverModel.ModelGUID));
        Assert.False(Asset<MetagameCountdownCache>("Data/Metagame/CountdownCache.json").CountdownDictionary.ContainsKey(leverModel.ModelGUID));
        Assert.False(leverModel.IsCompleted());
        Assert.Empty(m_Run.ErrorLines);
    }

    [Fact]
    public void An_escaped_raid_reaches_the_server_and_the_next_login_brings_it_all_back()
    {
        m_Run.Start(level: "Data/Scenes/Manor/ManorCellar.json");
        // the raid begins with the walk in from the stairs
        Assert.True(m_Run.Host.StepUntil(() => !m_Run.Player.Movement!.IsAutoMoving, 200), m_Run.Errors);
        var lever = ManorRun.Named<InteractableLever>("Cellar Lever");
        m_Run.StandAt(new Vector3(4, 0, 1.5f));
        m_Run.Hold(1.6);
        Assert.True(lever.IsOn);
        var moss = ManorRun.Named<MOSSInteractable>("Cellar Moss");
        m_Run.StandAt(moss.Transform.Position + new Vector3(0, 0, -1.2f));
        m_Run.Hold(2.5);
        Assert.True(moss.IsCompleteAsAPuzzle());
        Escape();

        var server = m_Run.ServerRun;
        var leverId = Asset<InteractableLeverModel>("Data/Models/Manor/CellarLever.json").ModelGUID;
        var mossId = Asset<MossData>("Data/Map/Moss/ManorCellar.json").ID;
        Assert.True(m_Run.Host.StepUntil(() =>
        {
            // Sleeps 2 ms of real time per poll, so work outside the stepped frames can finish.
            // The gatehouse row shows that the map update has arrived.
            Thread.Sleep(2);
            return server.Stored<Protos.PlayerMapLocationsResponse>().PlayerMapLocations.Any(l => l.MapLocationId == "level_gatehouse");
        }, 1000), m_Run.Errors);
        var stored = server.Stored<Protos.PersistenceCacheResponse>().CacheItems;
        // Single throws on no row as well as on two, so this also proves the lever was stored
        // once. The lever's value is 1, the destroyed moss's is 2.
        Assert.Equal((1, (int)PersistenceType.TimeExpiry), stored.Where(i => i.ItemID == leverId).Select(i => (i.Value, i.ItemType)).Single());
        Assert.Equal(2, stored.Single(i => i.ItemID == mossId).Value);
        Assert.Contains(server.Stored<Protos.CountdownTimersResponse>().CountdownTimerItems, t => t.ItemID == leverId && t.CountdownTypeID == (int)CountdownType.ItemReset);
        // Rows of type 1 hold restock times, type 0 holds loot lists.
        Assert.Contains(server.Stored<Protos.ZoneLootDataResponse>().ZoneLootDataItems, z => z.LootDataType == 1);
        var map = server.Stored<Protos.PlayerMapLocationsResponse>().PlayerMapLocations;
        Assert.Equal(new[] { "level_gatehouse", "level_manor", "zone_manor_grounds" }, map.Where(l => l.IsUnlocked).Select(l => l.MapLocationId).Order());
        Assert.Equal(1u, server.Stored<Protos.Player>().RaidCount);

        // a new start of the game: the caches are emptied and filled again from the server
        var manager = EngineObject.FindFirstOfType<MetagameClientManager>()!;
        var template = Asset<SceneObject>("Data/Metagame/Templates/MetagameManager.json");
        EngineObject.Destroy(manager.SceneObject);
        m_Run.Host.StepFrames(2);
        // The caches are assets and outlive the destroyed manager. Without emptying them, the
        // checks at the end could pass on leftovers of the raid instead of on what the server
        // sent.
        Persistence.Clear();
        Asset<MetagameCountdownCache>("Data/Metagame/CountdownCache.json").Clear();
        Asset<MetagameMapCache>("Data/Metagame/MapCache.json").Reset();
        Asset<MetagameZoneLootCache>("Data/Metagame/ZoneLootCache.json").Clear();
        var completed = false;
        // Subscribed before the new manager is created, so an early Completed is not missed. The
        // |= keeps the flag set when other statuses follow.
        Asset<MetagameClientStatus>("Data/Channels/MetagameClientStatus.json").OnEventRaised += s => completed |= s.Status == ConnectionStatus.Completed;
        SceneObject.DontDestroyOnLoad(EngineObject.Instantiate(template));
        Assert.True(m_Run.Host.StepUntil(() => completed, TimeSpan.FromSeconds(30)), m_Run.Errors);

        Assert.Equal(1, Persistence.TryGetPersistenceItem(leverId)!.Value);
        Assert.Equal(2, Persistence.TryGetPersistenceItem(mossId)!.Value);
        Assert.True(Asset<MetagameCountdownCache>("Data/Metagame/CountdownCache.json").CountdownDictionary.ContainsKey(leverId));
        Assert.True(Asset<MetagameMapCache>("Data/Metagame/MapCache.json").IsLevelUnlocked("level_gatehouse"));
        Assert.NotEmpty(Asset<MetagameZoneLootCache>("Data/Metagame/ZoneLootCache.json").LootResetTimes);
        Assert.True(Asset<LevelsData>("Data/Map/Levels/Manor.json").IsPassed());
        Assert.Empty(m_Run.ErrorLines);
    }
}
