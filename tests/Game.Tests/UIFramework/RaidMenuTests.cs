/*
 * Tests the in-raid menus in a small MenuWorld instead of a whole raid, with buttons and event
 * channels made in code. A menu is made with its fields wired, given SetUp, opened, and then
 * driven by pressing its buttons; Settle runs the frames its closing needs. What matters here is
 * mostly order, so the menu's close, the trap door's travel and the finished event all write to
 * the shared m_Order list. Time.TimeScale is set by hand where a stopped raid is needed and put
 * back after each test.
 */
using Engine;
using Engine.UI;
using Game.Foundation.Events;
using Game.HUD;
using Game.Player;
using Game.Player.Interactables;
using Game.UIFramework;
using Game.World;
using Game.World.Travel;

namespace Game.Tests.UIFramework;

/// <summary>The in-raid menus through the real menu manager: pause, giving up, the trap-door picker and the transition room.</summary>
public sealed class RaidMenuTests : IDisposable
{
    private readonly MenuWorld m_World = new();
    /// <summary>
    /// The tests compare the whole list, so an event that comes twice or out of turn fails as
    /// surely as one that is missing.
    /// </summary>
    private readonly List<string> m_Order = new();

    /// <summary>
    /// Subscribes before any test opens a menu, so the first close is recorded as well.
    /// </summary>
    public RaidMenuTests() => m_World.Close.OnEventRaised += () => m_Order.Add("close");

    public void Dispose() => Time.TimeScale = 1f;

    /// <summary>
    /// The tests call Press on the button directly, so its size and place do not matter.
    /// </summary>
    private static Button NewButton(string name, Transform parent)
    {
        var rt = RectTransform.Create(name, parent);
        rt.SceneObject.AddComponent<Image>();
        return rt.SceneObject.AddComponent<Button>();
    }

    /// <summary>
    /// The caller passes the quit event in so that it can listen to it. With destroyOnClose the
    /// menu's death tells a test that closing has finished.
    /// </summary>
    private PauseMenuViewModel Pause(VoidEvent quit) =>
        m_World.Make<PauseMenuViewModel>("Pause", MenuType.Popup, destroyOnClose: true, setUp: m =>
        {
            m.m_BackButton = NewButton("Back", m.Transform);
            m.m_QuitButton = NewButton("Quit", m.Transform);
            m.m_QuitEvent = quit;
        });

    [Fact]
    public void Back_resumes_the_raid_when_the_pause_has_closed_and_raises_no_quit()
    {
        // A fresh event per test has no other listeners or senders, so the count comes from this
        // menu alone.
        var quit = DataAsset.Create<VoidEvent>();
        var quits = 0;
        quit.OnEventRaised += () => quits++;
        var pause = Pause(quit);
        pause.SetUp(20);
        Time.TimeScale = 0f;
        m_World.Open(pause);
        pause.m_BackButton!.Press();
        // the close animation runs on unscaled time; time stays stopped until it has ended
        m_World.Host.Step();
        Assert.Equal(0f, Time.TimeScale);
        m_World.Settle(20);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, quits);
        Assert.False(pause.IsAlive());
    }

    [Fact]
    public void Giving_up_starts_time_as_the_pause_closes_and_raises_the_quit_once_when_it_has_closed()
    {
        var quit = DataAsset.Create<VoidEvent>();
        var quitAt = new List<bool>();
        var pause = Pause(quit);
        // Notes, at the moment of the quit, whether the pause is still on screen. IsAlive comes
        // first so that a destroyed menu's scene object is not touched.
        quit.OnEventRaised += () => quitAt.Add(pause.IsAlive() && pause.SceneObject.ActiveSelf);
        pause.SetUp(20);
        Time.TimeScale = 0f;
        m_World.Open(pause);
        pause.m_QuitButton!.Press();
        m_World.Host.Step();
        // Giving up restarts time as closing begins, one frame after the press, whereas going back
        // keeps it at 0 until the menu has closed.
        Assert.Equal(1f, Time.TimeScale);
        Assert.Empty(quitAt);
        m_World.Settle(20);
        // One entry means one quit, and false means the menu was already gone when it came.
        Assert.Equal(new[] { false }, quitAt);
    }

    [Fact]
    public void The_surrender_control_gives_the_raid_up_and_stops_or_restarts_time()
    {
        var quit = DataAsset.Create<VoidEvent>();
        var quits = 0;
        quit.OnEventRaised += () => quits++;
        // Created inactive and switched on only after m_QuitEvent is set, so the component does
        // not come to life without its channel.
        var o = new SceneObject("Surrender", null, active: false);
        var surrender = o.AddComponent<SurrenderMatchViewModel>();
        surrender.m_QuitEvent = quit;
        o.SetActive(true);
        surrender.Pause(true);
        Assert.Equal(0f, Time.TimeScale);
        surrender.Pause(false);
        Assert.Equal(1f, Time.TimeScale);
        surrender.OnSurrenderPressed();
        Assert.Equal(1, quits);
    }

    // ---- the trap-door picker ----

    private sealed class RecordingTrapDoor : InteractableTrapDoor
    {
        /// <summary>
        /// Null until Picker hands over the test's list; the override then skips recording and does
        /// not fail.
        /// </summary>
        public List<string>? Order;

        /// <summary>
        /// Does not call the base method, so choosing a destination is written down and no travel
        /// starts.
        /// </summary>
        public override void OnTrapDoorTargetSelected(InteractableTrapDoor trapDoor) => Order?.Add("travel to " + trapDoor.SceneObject.Name);
    }

    /// <summary>
    /// Wires the sets, the channel and the path creator while the object is inactive, and runs
    /// setUp before switching it on, so the door wakes fully set. Both path points are the door's
    /// own transform, as no path is walked here.
    /// </summary>
    private static InteractableTrapDoor Door<T>(string name, PlayerHandleSet players, InteractableEvent channel, Action<T>? setUp = null) where T : InteractableTrapDoor, new()
    {
        var o = new SceneObject(name, null, active: false);
        var door = o.AddComponent<T>();
        door.m_PlayerHandleSet = players;
        door.m_InteractableEventChannel = channel;
        var creator = o.AddComponent<TrapDoorPathCreator>();
        creator.m_DoorCenter = o.Transform;
        creator.m_InitialPathPoint = o.Transform;
        setUp?.Invoke((T)door);
        o.SetActive(true);
        return door;
    }

    /// <summary>
    /// Builds one entered door with a path to each of the targets, named "Hatch 1" upwards, and
    /// opens the picker for it. The entered door is the recording one, because it is the door that
    /// is told the choice.
    /// </summary>
    private (TrapDoorSelectionMenuViewModel picker, InteractableTrapDoor entered, InteractableTrapDoor[] targets, VoidEvent finished, SceneObjectEvent selected)
        Picker(int destinations)
    {
        var players = DataAsset.Create<PlayerHandleSet>();
        var channel = DataAsset.Create<InteractableEvent>();
        var targets = Enumerable.Range(1, destinations).Select(i => Door<InteractableTrapDoor>($"Hatch {i}", players, channel)).ToArray();
        var entered = Door<RecordingTrapDoor>("Entered", players, channel, d => d.Order = m_Order);
        // Gives the doors a frame to start before paths are added through
        // entered.TrapDoorPathCreator.
        m_World.Host.Step();
        // The paths are added in the order of the targets, which is the order the options must
        // appear in.
        foreach (var t in targets)
        {
            var path = new SceneObject("Path").AddComponent<TrapDoorPath>();
            path.m_TargetTrapDoor = t;
            entered.TrapDoorPathCreator!.m_Paths.Add(path);
        }
        var finished = DataAsset.Create<VoidEvent>();
        finished.OnEventRaised += () => m_Order.Add("finished");
        var selected = DataAsset.Create<SceneObjectEvent>();
        // The option template sits under an inactive parent, so the template itself never becomes
        // an active option.
        var holder = new SceneObject("Templates", null, active: false);
        var option = RectTransform.Create("Option", holder.Transform).SceneObject.AddComponent<TrapDoorSelectionOptionViewModel>();
        var picker = m_World.Make<TrapDoorSelectionMenuViewModel>("Picker", MenuType.Popup, destroyOnClose: true, setUp: m =>
        {
            m.m_ButtonPrefab = option;
            m.m_TrapDoorOptionsContainer = RectTransform.Create("Options", m.Transform).Transform;
            m.m_TeleportButton = NewButton("Teleport", m.Transform);
            m.m_CancelButton = NewButton("Cancel", m.Transform);
            m.m_TrapDoorSelectionFinishedEvent = finished;
            m.m_SelectedTrapDoorEventChannel = selected;
        });
        picker.SetUp(20);
        // Init comes before Open, so the picker knows which door's paths to offer when it appears.
        picker.Init(entered);
        m_World.Open(picker);
        return (picker, entered, targets, finished, selected);
    }

    [Fact]
    public void A_trap_door_with_three_destinations_gives_three_options_in_path_order_and_a_second_choice_replaces_the_first()
    {
        var (picker, _, targets, _, selected) = Picker(3);
        var previews = new List<string>();
        selected.OnEventRaised += o => previews.Add(o.Name);
        var options = picker.m_TrapDoorOptionsContainer!.Children.Select(c => c.SceneObject.GetComponent<TrapDoorSelectionOptionViewModel>()!).ToArray();
        Assert.Equal(targets, options.Select(o => o.TrapDoor));
        // Nothing is chosen yet, so there is nowhere to teleport to.
        Assert.False(picker.m_TeleportButton!.Interactable);
        // Selecting through the event system is what chooses an option. Both choices send a
        // preview, but only the later one, Hatch 1, stays as the destination.
        EventSystem.SetSelectedObject(options[2].SceneObject);
        EventSystem.SetSelectedObject(options[0].SceneObject);
        Assert.True(picker.m_TeleportButton.Interactable);
        Assert.Same(targets[0], picker.SelectedTrapDoor);
        Assert.Equal(new[] { "Hatch 3", "Hatch 1" }, previews);

        picker.m_TeleportButton.Press();
        // teleporting closes first, tells the trap door the destination, then says the selection is over
        Assert.Equal(new[] { "close", "travel to Hatch 1", "finished" }, m_Order);
    }

    [Fact]
    public void Cancelling_the_picker_says_the_selection_is_over_before_the_menu_closes()
    {
        var (picker, _, _, _, _) = Picker(2);
        // No option was selected, so this press must neither close the menu nor report anything.
        picker.m_TeleportButton!.Press();
        Assert.Empty(m_Order);
        picker.m_CancelButton!.Press();
        // The reverse of teleporting, where the menu closes first and the selection ends last.
        Assert.Equal(new[] { "finished", "close" }, m_Order);
        m_World.Settle(20);
        Assert.False(picker.IsAlive());
    }

    // ---- the transition room ----

    [Fact]
    public void The_transition_room_lets_the_raid_go_on_once_though_the_ready_press_and_the_end_of_the_transition_both_come()
    {
        // Both channels are shared by the two rooms of this test, so a first room that still
        // listened after closing would show up in the second half.
        var finished = DataAsset.Create<VoidEvent>();
        var ready = DataAsset.Create<VoidEvent>();
        var readies = 0;
        ready.OnEventRaised += () => readies++;
        TransitionRoomMenuViewModel Room() => m_World.Make<TransitionRoomMenuViewModel>("Transition", MenuType.Popup, destroyOnClose: true, setUp: m =>
        {
            m.m_ReadyButton = NewButton("Ready", m.Transform);
            m.m_ZoneTransitionFinishedEventChannel = finished;
            m.m_PlayerReadyForNextZoneEventChannel = ready;
        });
        var room = Room();
        room.SetUp(20);
        m_World.Open(room);
        // The press and the finished event arrive with no frame between them, and only the first
        // may count: one ready and one close.
        room.m_ReadyButton!.Press();
        finished.RaiseEvent();
        m_World.Settle(20);
        Assert.Equal(1, readies);
        Assert.Equal(new[] { "close" }, m_Order);

        // the next transition opens a fresh room, which goes on once again
        var next = Room();
        next.SetUp(20);
        m_World.Open(next);
        // This time the transition ends before the press, so either order is covered.
        finished.RaiseEvent();
        next.m_ReadyButton!.Press();
        m_World.Settle(20);
        // One from each room. A third would mean that a room answered twice or that the closed one
        // was still listening.
        Assert.Equal(2, readies);
    }
}
