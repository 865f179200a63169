using System.Numerics;
using Engine;
using Game.Foundation.Events;
using Game.HUD;
using Game.Metagame.Caches;
using Game.Player;
using Game.Player.Interactables;
using Game.Shell;
using Game.Tests.Player.Rooms;
using Game.Tutorial;
using Game.Tutorial.Widgets;
using Game.UI.Data.Deliveries;
using Game.UI.Data.Merge;
using Game.UI.Data.Screens;
using Game.UIFramework;
using Game.World;
using Game.World.Interactables;

namespace Game.Tests.Tutorial;

/// <summary>
/// The tutorial's third level on the shipped manor against the App's server: the study's locked door is found, the
/// found screen and the raid's dialog lead the player back to the exit, and the escape stores the next state. The last
/// step on the shipped boathouse: the net store's locked door is found, the escape brings the lock home with the haul,
/// and its delivery on the merge board completes the tutorial.
/// </summary>
public sealed class ManorDoorDiscoveryTests : IDisposable
{
    private readonly ManorRun m_Manor = new(0.05);

    public void Dispose()
    {
        m_Manor.Dispose();
        Time.TimeScale = 1f;
    }

    private HeadlessHost Host => m_Manor.Host;

    private static BaseMenuViewModel? Enabled => TutorialRun.Enabled;

    /// <summary>Reads the raid's open dialog to its end with its skip button, as a player does.</summary>
    private void ReadDialog(string what)
    {
        Assert.True(Host.StepUntil(() => Enabled is DialogMenuViewModel { CanvasGroup.Interactable: true }, 300), $"{what}: no dialog, {Enabled?.Name} shown{m_Manor.Errors}");
        var dialog = (DialogMenuViewModel)Enabled!;
        for (var i = 0; i < dialog.m_TempData!.GetDialogCount(); i++) dialog.m_SkipButton!.Press();
        Assert.True(Host.StepUntil(() => dialog.IsDestroyed || !dialog.SceneObject.ActiveInHierarchy, 300), $"{what}: the dialog stayed{m_Manor.Errors}");
    }

    [Fact]
    public void The_third_level_finds_the_study_lock_leads_the_player_to_the_exit_and_the_escape_stores_the_door_discovered()
    {
        m_Manor.ServerRun.TutorialState = TutorialState.FTUELevel3;
        var closed = new List<Menus>();
        var pointers = new List<(TutorialPointer, bool)>();
        var shown = new List<string>();
        m_Manor.Start(() =>
        {
            AssetDatabase.Load<MenuTypeEvent>("UI/Channels/MenuClosed.json").OnEventRaised += closed.Add;
            AssetDatabase.Load<TutorialPointerEvent>("UI/Channels/TutorialPointer.json").OnEventRaised += (p, on) => pointers.Add((p, on));
            AssetDatabase.Load<MenuTypeParamEvent>("UI/Channels/RaidShowMenuTypeParam.json").OnEventRaised += (m, p) => shown.Add($"{m} {(p as CommonUI.TutorialCommonData)?.DialogUIData?.Name ?? (p as DataAsset)?.Name}");
            AssetDatabase.Load<FTUEMessageEvent>("Data/Channels/FTUEMessage.json").OnEventRaised += m => shown.Add("message " + m);
        });
        var door = ManorRun.Named<InteractableDoor>("Study Door");
        m_Manor.StandAt(new Vector3(7.2f, 0, 15), 90);
        m_Manor.Hold(door.GetDuration(m_Manor.Player) + 0.5);
        Assert.False(door.IsOpen);

        // the found screen holds the raid while its dialog is up, and goes when the dialog has been read
        var found = ReadTheFoundScreensDialog();
        Assert.True(Host.StepUntil(() => closed.Contains(Menus.UnlockableFound), 300), m_Manor.Errors);
        Assert.True(found.IsDestroyed);
        Assert.True(Host.StepUntil(() => Enabled is HUDMenuViewModel, 300), $"{Enabled?.Name} shown{m_Manor.Errors}");
        Assert.Equal(1f, Time.TimeScale);

        // back through the gallery door: the raid's dialog, then the arrow over the exit
        m_Manor.StandAt(new Vector3(0, 0, 10), 180);
        m_Manor.StandAt(new Vector3(0, 0, 8), 180);
        ReadDialog("merge to complete");
        Assert.True(Host.StepUntil(() => pointers.Contains((TutorialPointer.Level3Teleporter, true)), 300), string.Join(", ", shown));
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(ManorRun.Named<TutorialPointerChecker>("Exit Pointer").m_ActiveSceneObject!.ActiveSelf);

        // the escape: the results store the next state, and the lock goes with the haul
        AssetDatabase.Load<BoolEvent>("Data/Channels/PlayerEscaped.json").RaiseEvent(true);
        m_Manor.LeaveResults();
        Assert.True(Host.StepUntil(() => m_Manor.ServerRun.Stored<Protos.Player>().TutorialState == (int)TutorialState.DoorDiscovered, TimeSpan.FromSeconds(30)), m_Manor.Errors);
        Assert.True(Host.StepUntil(() => m_Manor.ServerRun.Stored<Protos.PlayerBlueprintsResponse>().BlueprintItems.Any(b => b.BlueprintID == "lock_manor_door"), TimeSpan.FromSeconds(30)), m_Manor.Errors);
        Assert.Empty(m_Manor.ErrorLines);
    }

    /// <summary>Holds E on the study's barred door, then closes the found screen and waits for the raid's HUD.</summary>
    private void FindTheStudyDoorsLockAndGoOn()
    {
        var door = ManorRun.Named<InteractableDoor>("Study Door");
        m_Manor.StandAt(new Vector3(7.2f, 0, 15), 90);
        m_Manor.Hold(door.GetDuration(m_Manor.Player) + 0.5);
        ReadTheFoundScreensDialog();
        Assert.True(Host.StepUntil(() => Enabled is HUDMenuViewModel, 300), $"{Enabled?.Name} shown{m_Manor.Errors}");
    }

    /// <summary>
    /// Waits for the found screen to come up and open its dialog over itself (the raid stopped under both), and reads
    /// the dialog: the screen goes with it and the raid runs again.
    /// </summary>
    private UnlockableGameFoundMenuViewModel ReadTheFoundScreensDialog()
    {
        Assert.True(Host.StepUntil(() => Enabled is DialogMenuViewModel { CanvasGroup.Interactable: true }, 300), $"{Enabled?.Name} shown{m_Manor.Errors}");
        var found = EngineObject.FindAllOfType<UnlockableGameFoundMenuViewModel>().Single();
        Assert.Same(AssetDatabase.Load<DialogUIData>("UI/Dialogs/RaidUnlockableFound.json"), ((DialogMenuViewModel)Enabled!).m_TempData);
        Assert.Equal(0f, Time.TimeScale);
        ReadDialog("the found screen's");
        Assert.True(Host.StepUntil(() => found.IsDestroyed && Time.TimeScale == 1f, 300), $"{Enabled?.Name} shown{m_Manor.Errors}");
        return found;
    }

    [Fact]
    public void The_door_discovered_step_survives_a_restart_after_the_third_level()
    {
        m_Manor.ServerRun.TutorialState = TutorialState.FTUELevel3;
        m_Manor.Start();
        FindTheStudyDoorsLockAndGoOn();
        AssetDatabase.Load<BoolEvent>("Data/Channels/PlayerEscaped.json").RaiseEvent(true);
        m_Manor.LeaveResults();

        // back on the main menu the lock's door is the step: the merge board and its dialog
        var tutorial = AssetDatabase.Load<MetagameTutorialCache>("Data/Metagame/TutorialCache.json");
        Assert.True(Host.StepUntil(() =>
        {
            if (Enabled is DeliveryMenuViewModel { CanvasGroup.Interactable: true } delivery) delivery.m_SkipButton?.Press();
            if (Enabled is UnlockableGameFoundMenuViewModel { CanvasGroup.Interactable: true } found) found.m_CloseButton!.Press();
            return Enabled is DialogMenuViewModel { CanvasGroup.Interactable: true };
        }, 1200), $"{Enabled?.Name} shown, {tutorial.FTUEState}{m_Manor.Errors}");
        Assert.Equal(TutorialState.DoorDiscovered, tutorial.FTUEState);
        Assert.True(Host.StepUntil(() => m_Manor.ServerRun.Stored<Protos.Player>().TutorialState == (int)TutorialState.DoorDiscovered, TimeSpan.FromSeconds(30)), m_Manor.Errors);

        // quit and start again: the same step comes back
        TutorialRun.Restart(Host, m_Manor.ServerRun, () => m_Manor.Errors);
        tutorial = AssetDatabase.Load<MetagameTutorialCache>("Data/Metagame/TutorialCache.json");
        Assert.True(Host.StepUntil(() => Enabled is DialogMenuViewModel { CanvasGroup.Interactable: true }, 600), $"{Enabled?.Name} shown, {tutorial.FTUEState}{m_Manor.Errors}");
        Assert.Equal(TutorialState.DoorDiscovered, tutorial.FTUEState);
        Assert.Equal((int)TutorialState.DoorDiscovered, m_Manor.ServerRun.Stored<Protos.Player>().TutorialState);
        Assert.IsType<MergeMenuViewModel>(EngineObject.FindAllOfType<MergeMenuViewModel>().Single(m => m.IsActiveAndEnabled));
    }

    [Fact]
    public void A_lock_found_in_a_raid_that_is_not_escaped_is_not_kept_so_the_step_after_it_is_the_same_before_and_after_a_restart()
    {
        m_Manor.ServerRun.TutorialState = TutorialState.FTUELevel3;
        // the first zone's levels are open on the map, as the first two tutorial raids leave them
        var map = new Protos.PlayerMapLocationsResponse();
        map.PlayerMapLocations.Add(new Protos.PlayerMapLocation { MapLocationId = "zone_manor_grounds", LocationType = Protos.MapLocationType.Zone, IsUnlocked = true, IsRevealed = true });
        foreach (var level in new[] { "level_manor", "level_gatehouse" })
            map.PlayerMapLocations.Add(new Protos.PlayerMapLocation { MapLocationId = level, LocationType = Protos.MapLocationType.Level, IsUnlocked = true, IsRevealed = true });
        m_Manor.ServerRun.Seed(map);
        m_Manor.Start();
        FindTheStudyDoorsLockAndGoOn();
        var blueprints = AssetDatabase.Load<MetagameBlueprintsCache>("Data/Metagame/BlueprintsCache.json");
        Assert.True(blueprints.TryGetBlueprint("lock_manor_door", out _));

        // the player leaves the raid without escaping: nothing of it is brought home, the lock included
        AssetDatabase.Load<VoidEvent>("Data/Channels/PlayerQuit.json").RaiseEvent();
        m_Manor.LeaveResults();
        Assert.False(blueprints.TryGetBlueprint("lock_manor_door", out _));
        var tutorial = AssetDatabase.Load<MetagameTutorialCache>("Data/Metagame/TutorialCache.json");
        var missed = AssetDatabase.Load<TutorialDialogUIData>("UI/Data/TutorialDialogs.json").GetDialog(TutorialState.DoorDiscovered, TutorialStepDialogs.DoorDiscoveredMissed);
        DialogMenuViewModel? dialog = null;
        Assert.True(Host.StepUntil(() => (dialog = Enabled as DialogMenuViewModel) is { CanvasGroup.Interactable: true }, 600), $"{Enabled?.Name} shown, {tutorial.FTUEState}{m_Manor.Errors}");
        Assert.Same(missed, dialog!.m_TempData);
        Assert.True(Host.StepUntil(() => m_Manor.ServerRun.Stored<Protos.Player>().TutorialState == (int)TutorialState.FTUELevel3, TimeSpan.FromSeconds(30)), m_Manor.Errors);

        // after a restart the game says the same
        TutorialRun.Restart(Host, m_Manor.ServerRun, () => m_Manor.Errors);
        tutorial = AssetDatabase.Load<MetagameTutorialCache>("Data/Metagame/TutorialCache.json");
        Assert.True(Host.StepUntil(() => (dialog = Enabled as DialogMenuViewModel) is { CanvasGroup.Interactable: true }, 600), $"{Enabled?.Name} shown, {tutorial.FTUEState}{m_Manor.Errors}");
        Assert.Equal(TutorialState.FTUELevel3, tutorial.FTUEState);
        Assert.Equal(AssetDatabase.Load<TutorialDialogUIData>("UI/Data/TutorialDialogs.json").GetDialog(TutorialState.FTUELevel3, TutorialStepDialogs.Level3MapIntro), dialog!.m_TempData);
    }

    [Fact]
    public void The_marsh_lock_found_in_the_boathouse_and_delivered_completes_the_tutorial_on_the_server()
    {
        m_Manor.ServerRun.TutorialState = TutorialState.SecondDoorDiscovery;
        var closed = new List<Menus>();
        m_Manor.Start(() => AssetDatabase.Load<MenuTypeEvent>("UI/Channels/MenuClosed.json").OnEventRaised += closed.Add,
            "Data/Scenes/Marsh/Boathouse.json");
        var door = ManorRun.Named<InteractableDoor>("Net Store Door");
        m_Manor.StandAt(new Vector3(-1, 0, 5.2f), 0);
        m_Manor.Hold(door.GetDuration(m_Manor.Player) + 0.5);
        Assert.False(door.IsOpen);
        ReadTheFoundScreensDialog();
        Assert.True(Host.StepUntil(() => closed.Contains(Menus.UnlockableFound), 300), m_Manor.Errors);

        // the escape: the lock goes home with the haul and is stored on the server
        AssetDatabase.Load<BoolEvent>("Data/Channels/PlayerEscaped.json").RaiseEvent(true);
        m_Manor.LeaveResults();
        Assert.True(Host.StepUntil(() => m_Manor.ServerRun.Stored<Protos.PlayerBlueprintsResponse>().BlueprintItems.Any(b => b.BlueprintID == "lock_marsh_door"), TimeSpan.FromSeconds(30)), m_Manor.Errors);
        Assert.Equal((int)TutorialState.SecondDoorDiscovery, m_Manor.ServerRun.Stored<Protos.Player>().TutorialState);

        // back on the merge board the delivery plays; the found lock's screen is closed as a player does
        var delivered = 0;
        AssetDatabase.Load<VoidEvent>("UI/Channels/DeliveryCompleted.json").OnEventRaised += () => delivered++;
        Assert.True(Host.StepUntil(() =>
        {
            if (Enabled is DeliveryMenuViewModel { CanvasGroup.Interactable: true } delivery) delivery.m_SkipButton?.Press();
            if (Enabled is UnlockableGameFoundMenuViewModel { CanvasGroup.Interactable: true } found) found.m_CloseButton!.Press();
            // the found lock's screen brings its dialog while the tutorial runs: read as a player does
            if (Enabled is DialogMenuViewModel { CanvasGroup.Interactable: true } dialog) dialog.m_SkipButton!.Press();
            return m_Manor.ServerRun.Stored<Protos.Player>().TutorialState == (int)TutorialState.Completed;
        }, 1200), $"{Enabled?.Name} shown, {AssetDatabase.Load<MetagameTutorialCache>("Data/Metagame/TutorialCache.json").FTUEState}{m_Manor.Errors}");
        Assert.Equal(1, delivered);
        Assert.Equal(TutorialState.Completed, AssetDatabase.Load<MetagameTutorialCache>("Data/Metagame/TutorialCache.json").FTUEState);
        Assert.Empty(m_Manor.ErrorLines);
    }
}
