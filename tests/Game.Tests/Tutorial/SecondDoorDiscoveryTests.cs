using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Metagame;
using Game.Tests.Player.Rooms;
using Game.Tutorial;
using Game.UI.Data;
using Game.UIFramework;
using Game.World;

namespace Game.Tests.Tutorial;

/// <summary>
/// The tutorial's last step on the shipped boathouse against the App's server: the net store's locked door is found,
/// the escape brings the lock home with the haul, and its delivery on the merge board completes the tutorial.
/// </summary>
public sealed class SecondDoorDiscoveryTests : IDisposable
{
    private readonly ManorRun m_Run = new(0.05);

    public void Dispose()
    {
        m_Run.Dispose();
        Time.TimeScale = 1f;
    }

    private HeadlessHost Host => m_Run.Host;

    private static BaseMenuViewModel? Enabled => TutorialRun.Enabled;

    [Fact]
    public void The_marsh_lock_found_in_the_boathouse_and_delivered_completes_the_tutorial_on_the_server()
    {
        m_Run.ServerRun.TutorialState = TutorialState.SecondDoorDiscovery;
        var closed = new List<Menus>();
        m_Run.Start(() => AssetDatabase.Load<MenuTypeEvent>("UI/Channels/MenuClosed.json").OnEventRaised += closed.Add,
            "Data/Scenes/Marsh/Boathouse.json");
        var door = ManorRun.Named<InteractableDoor>("Net Store Door");
        m_Run.StandAt(new Vector3(-1, 0, 5.2f), 0);
        m_Run.Hold(door.GetDuration(m_Run.Player) + 0.5);
        Assert.False(door.IsOpen);
        Assert.True(Host.StepUntil(() => Enabled is UnlockableGameFoundMenuViewModel { CanvasGroup.Interactable: true }, 300), $"{Enabled?.Name} shown{m_Run.Errors}");
        ((UnlockableGameFoundMenuViewModel)Enabled!).m_CloseButton!.Press();
        Assert.True(Host.StepUntil(() => closed.Contains(Menus.UnlockableFound), 300), m_Run.Errors);

        // the escape: the lock goes home with the haul and is stored on the server
        AssetDatabase.Load<BoolEvent>("Data/Channels/PlayerEscaped.json").RaiseEvent(true);
        m_Run.LeaveResults();
        Assert.True(Host.StepUntil(() => m_Run.ServerRun.Stored<Protos.PlayerBlueprintsResponse>().BlueprintItems.Any(b => b.BlueprintID == "lock_marsh_door"), 300), m_Run.Errors);
        Assert.Equal((int)TutorialState.SecondDoorDiscovery, m_Run.ServerRun.Stored<Protos.Player>().TutorialState);

        // back on the merge board the delivery plays; the found lock's screen is closed as a player does
        var delivered = 0;
        AssetDatabase.Load<VoidEvent>("UI/Channels/DeliveryCompleted.json").OnEventRaised += () => delivered++;
        Assert.True(Host.StepUntil(() =>
        {
            if (Enabled is DeliveryMenuViewModel { CanvasGroup.Interactable: true } delivery) delivery.m_SkipButton?.Press();
            if (Enabled is UnlockableGameFoundMenuViewModel { CanvasGroup.Interactable: true } found) found.m_CloseButton!.Press();
            return m_Run.ServerRun.Stored<Protos.Player>().TutorialState == (int)TutorialState.Completed;
        }, 1200), $"{Enabled?.Name} shown, {AssetDatabase.Load<MetagameTutorialCache>("Data/Metagame/TutorialCache.json").FTUEState}{m_Run.Errors}");
        Assert.Equal(1, delivered);
        Assert.Equal(TutorialState.Completed, AssetDatabase.Load<MetagameTutorialCache>("Data/Metagame/TutorialCache.json").FTUEState);
        Assert.Empty(m_Run.ErrorLines);
    }
}
