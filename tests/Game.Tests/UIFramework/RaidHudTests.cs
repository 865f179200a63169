/*
 * Plays a whole raid in a headless host by setting mouse, keyboard and gamepad state, stepping
 * frames, and then reading the live view models, the player and the match. A test starts the raid
 * through m_Manor, usually switches the monsters off, puts the player at a known spot, changes
 * input and steps, since most results show only after a frame has run. The helpers at the top wrap
 * those input-and-step pairs so that a press or release is seen by at least one frame. Loot and
 * quit signals are raised or counted on channel assets loaded from the AssetDatabase, the same
 * ones the running raid uses. Time.TimeScale is static, so it outlives a test and is reset on
 * disposal.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;
using Game.AI.Blackboards;
using Game.AI.Handles;
using Game.Foundation.Events;
using Game.Foundation.Match;
using Game.Foundation.Scenes;
using Game.HUD;
using Game.Player;
using Game.Tests.Player.Rooms;
using Game.UIFramework.HUD;
using Game.World;
using Game.World.Interactables;
using Game.World.Loot;

namespace Game.Tests.UIFramework;

/// <summary>The shipped HUD over the shipped raid of the manor, headless: played with the mouse, the keyboard and a gamepad.</summary>
public sealed class RaidHudTests : IDisposable
{
    /// <summary>
    /// The 0.05 matches the divisor used below to turn seconds into a StepUntil frame budget, as in
    /// duration / 0.05f. Change the two together, or those budgets no longer cover the time they
    /// stand for.
    /// </summary>
    private readonly ManorRun m_Manor = new(0.05);

    // the two aimed gadgets, one in each slot
    public RaidHudTests() => m_Manor.ServerRun.Loadout("arc_thrower", "goop_shot");

    public void Dispose()
    {
        // A test that fails while paused would otherwise leave the static time scale at 0, and the
        // next test's raid would stand still.
        Time.TimeScale = 1f;
        m_Manor.Dispose();
    }

    private HeadlessHost Host => m_Manor.Host;

    private HeadlessInput Input => m_Manor.Input;

    private PlayerHandle Player => m_Manor.Player;

    /// <summary>
    /// Looked up afresh on each access, so it follows the scene that is loaded now. Before the HUD
    /// exists the lookup gives null despite the "!", which is why the countdown test matches it
    /// against a pattern inside its wait.
    /// </summary>
    private static HUDMenuViewModel Hud => EngineObject.FindFirstOfType<HUDMenuViewModel>()!;

    /// <summary>
    /// Found by search each time too, and null until the raid's scene has created it; read it only
    /// once the raid is up.
    /// </summary>
    private static MatchStatus Match => EngineObject.FindFirstOfType<MatchStatus>()!;

    /// <summary>
    /// Drops Z and takes X and Y as pixels, which holds for HUD elements. Things in the world, such
    /// as doors and monsters, go through Camera.Main.WorldToScreenPoint instead.
    /// </summary>
    private static Vector2 ScreenOf(Component c) => new(c.Transform.Position.X, c.Transform.Position.Y);

    /// <summary>
    /// Moves first and steps, then presses and steps, so the pointer already rests on the control
    /// when the button goes down. Costs two frames and leaves the button held for MouseTo and
    /// MouseUp.
    /// </summary>
    private void MouseDown(Vector2 at)
    {
        Input.Mouse.Position = at;
        Host.Step();
        Input.Mouse.Press();
        Host.Step();
    }

    /// <summary>
    /// With the button held by MouseDown this is a drag, which is how the on-screen sticks are
    /// pushed.
    /// </summary>
    private void MouseTo(Vector2 at)
    {
        Input.Mouse.Position = at;
        Host.Step();
    }

    /// <summary>
    /// Releases wherever the pointer last was. For a gadget's aim stick this is the moment of
    /// firing.
    /// </summary>
    private void MouseUp()
    {
        Input.Mouse.Release();
        Host.Step();
    }

    /// <summary>
    /// The step between press and release gives the key a frame in which it is down; without it
    /// both changes would fall between the same two frames.
    /// </summary>
    private void Tap(Key key)
    {
        Input.Keyboard.Press(key);
        Host.Step();
        Input.Keyboard.Release(key);
        Host.Step();
    }

    /// <summary>No monster hits the player (a hit takes loot): the haul is what the test gives.</summary>
    private static void SendMonstersAway()
    {
        // Works on the handles that exist at the time of the call, so it has to follow the start
        // of the raid. The alert meter test leaves it out because it needs the monsters active.
        foreach (var m in EngineObject.FindAllOfType<MonsterHandle>()) m.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Slot 1 gives the first gadget and any other number the second. Inactive children are
    /// searched too, because a button is switched off while the other gadget is aimed and the tests
    /// still ask for it then.
    /// </summary>
    private GadgetButtonViewModel Button(int slot) =>
        (slot == 1 ? Hud.m_Gadget1 : Hud.m_Gadget2)!.GetComponentInChildren<GadgetButtonViewModel>(true)!;

    [Fact]
    public void The_HUD_opens_at_the_countdown_with_the_kits_controls_and_offers_pause_and_the_map_only_from_phase_1()
    {
        // Boot is used here because after Start the match is already in phase 1, as the cast in
        // the pause test shows, and the countdown would be missed.
        m_Manor.Boot();
        // Parks the pointer outside the screen so that it hovers over no control while the HUD
        // opens.
        Input.Mouse.Position = new Vector2(-100, -100);
        // Matches on the property pattern, so a HUD that is still null simply keeps the wait
        // going. The error text is the failure message, which tells a raid that broke while
        // loading from one that is only slow.
        Assert.True(Host.StepUntil(() => Match.ActiveState is MatchStatusCountdownState && Hud is { IsActiveAndEnabled: true }, 600), m_Manor.Errors);
        Host.StepFrames(3);
        var hud = Hud;
        Assert.True(hud.m_JoyStick!.SceneObject.ActiveSelf);
        Assert.True(hud.m_Gadget1!.ActiveSelf && hud.m_Gadget2!.ActiveSelf && hud.m_Interact!.ActiveSelf);
        Assert.True(hud.m_HudEnergyBar!.SceneObject.ActiveSelf);
        Assert.False(hud.m_QuitButton!.SceneObject.ActiveSelf);
        Assert.False(hud.m_MapButton!.SceneObject.ActiveSelf);
        // the back key does nothing yet
        Tap(Key.Escape);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Null(EngineObject.FindFirstOfType<PauseMenuViewModel>());

        // The same hud instance is read again after the phase change: its buttons are switched on
        // in place, not by a new HUD.
        Assert.True(Host.StepUntil(() => Match.ActiveState is MatchStatusGameStatePhase1, 400), m_Manor.Errors);
        Assert.True(hud.m_QuitButton.SceneObject.ActiveSelf);
        Assert.True(hud.m_MapButton.SceneObject.ActiveSelf);
        // the energy bar has one section per battery unit, the charged ones full
        var sections = hud.m_HudEnergyBar.Sections;
        Assert.Equal(Player.Units!.m_MaxUnits, sections.Count);
        Assert.Equal(1000f, sections[0].Progress);
        Assert.Equal(1f, sections[0].Alpha);
        // A charged section is opaque and an uncharged one half faded, so this also requires the
        // raid to begin with fewer charged units than m_MaxUnits.
        Assert.Equal(0.5f, sections[^1].Alpha);
    }

    [Fact]
    public void The_mouse_on_the_stick_walks_the_player_and_the_keyboard_walks_it_while_the_mouse_aims_and_fires_a_gadget()
    {
        m_Manor.Start();
        SendMonstersAway();
        m_Manor.StandAt(new Vector3(0, 0, 0));
        var stick = Hud.m_JoyStick!;
        var start = Player.Transform.Position;
        var centre = ScreenOf(stick.m_Background!);
        MouseDown(centre);
        // The drag goes 90 pixels to the right of the stick's centre, and the player is then
        // expected to move along positive X.
        MouseTo(centre + new Vector2(90, 0));
        Host.StepSeconds(0.6);
        Assert.True(Player.Transform.Position.X - start.X > 0.5f, $"the player did not walk right: {start} -> {Player.Transform.Position}");
        MouseUp();
        Host.StepFrames(3);
        // The on-screen stick feeds the virtual gamepad's left stick, so letting go must bring
        // that back to zero or the player would walk on.
        Assert.Equal(Vector2.Zero, InputSystem.VirtualGamepad.GetStick(GamepadStick.LeftStick));

        // walking with the keyboard while the mouse holds gadget 1's aim stick
        var units = Player.Units!.NumUnits;
        var states = new List<string>();
        // Keeps each state with its frame number, such as "Disabled@120". The later check looks
        // only at the start of the text, and the full list goes into a failure message to show the
        // order of changes.
        Player.Gadgets!.GadgetStateChanged += (_, e) => states.Add($"{e.State}@{Time.FrameCount}");
        var gadget1 = Button(1);
        var gadget2 = Button(2);
        Assert.NotNull(gadget1.m_Joystick);
        var before = Player.Transform.Position;
        // W goes down before the mouse presses and comes up after it is released, so walking and
        // aiming overlap for the whole half second.
        Input.Keyboard.Press(Key.W);
        MouseDown(ScreenOf(gadget1));
        MouseTo(ScreenOf(gadget1) + new Vector2(60, 20));
        Host.StepSeconds(0.5);
        // Dragging the button's stick already puts the gadget in use; the unit is spent on
        // release.
        Assert.Same(Player.Gadgets!.CurrentKit!.Gadget1, Player.Gadgets.GadgetInUse);
        Assert.True(gadget1.IsJoystickPressed);
        // While one gadget is aimed the other button and the interact button are taken off the
        // screen. They are expected back once nothing is in use.
        Assert.False(gadget2.SceneObject.ActiveSelf);
        Assert.False(Hud.m_Interact!.ActiveSelf);
        // aiming runs no cooldown: the button shows the pressed colour of a gadget it can pay for
        Assert.Equal(GadgetButtonViewModel.SelectionState.Normal, gadget1.VisualState);
        Assert.Equal(gadget1.m_PressedStateColor, gadget1.m_Handle!.Color);
        MouseUp();
        Input.Keyboard.Release(Key.W);
        Host.StepFrames(3);
        Assert.True(Vector3.Distance(before, Player.Transform.Position) > 0.5f, "the keyboard did not walk the player while aiming");
        Assert.Null(Player.Gadgets.GadgetInUse);
        Assert.Equal(units - 1, Player.Units.NumUnits);
        // the arc thrower cools down when its discharge ends; let go of with nothing hit, no discharge began, so the
        // controls come back at once and the button is ready on the next frame
        Assert.Contains(states, st => st.StartsWith("Disabled"));
        Assert.True(gadget2.SceneObject.ActiveSelf && Hud.m_Interact.ActiveSelf, string.Join(" ", states));
        Host.Step();
        Assert.Equal(GadgetButtonViewModel.SelectionState.Normal, gadget1.VisualState);
        Assert.True(gadget1.m_Joystick!.Enabled);
        Assert.False(gadget1.m_CooldownOverlay!.SceneObject.ActiveSelf);
        Assert.Empty(m_Manor.ErrorLines);
    }

    [Fact]
    public void A_gamepad_walks_with_the_left_stick_while_it_aims_with_the_right_and_fires_on_the_trigger_then_the_overlay_drains()
    {
        m_Manor.Start();
        SendMonstersAway();
        m_Manor.StandAt(new Vector3(0, 0, 0));
        // a pickup the treasure draw laid in reach of the spot is taken by walking onto it: let that finish first
        Host.StepSeconds(0.5);
        var pad = Input.Gamepad;
        var start = Player.Transform.Position;
        var kit = Player.Gadgets!.CurrentKit!;
        pad.SetStick(GamepadStick.LeftStick, new Vector2(0, 1));
        // The right trigger stands for slot 2. It is held while the right stick gives the
        // direction, so the gadget is in use but not yet fired.
        pad.SetButton(GamepadButton.RightTrigger, 1f);
        pad.SetStick(GamepadStick.RightStick, new Vector2(1, 0));
        Host.StepSeconds(0.5);
        Assert.Same(kit.Gadget2, Player.Gadgets.GadgetInUse);
        Assert.False(Button(1).SceneObject.ActiveSelf);
        // Read while still aiming, because the unit goes only when the trigger is released.
        var units = Player.Units!.NumUnits;
        pad.SetButton(GamepadButton.RightTrigger, 0f);
        // The trigger's release gets a frame of its own while the right stick is still pushed, so
        // the shot goes off with a direction. Centring the stick in the same frame would mix the
        // two changes.
        Host.Step();
        pad.SetStick(GamepadStick.RightStick, Vector2.Zero);
        pad.SetStick(GamepadStick.LeftStick, Vector2.Zero);
        Host.StepFrames(2);
        Assert.True(Vector3.Distance(start, Player.Transform.Position) > 0.5f);
        Assert.Equal(units - 1, Player.Units.NumUnits);
        // a use shows the full overlay, half of it half-way through the cooldown, and the button is normal when it ends
        var button = Button(2);
        Assert.True(Button(1).SceneObject.ActiveSelf);
        Assert.Equal(GadgetButtonViewModel.SelectionState.Cooldown, button.VisualState);
        // Taken from the gadget itself, so the waits below follow its data when the cooldown is
        // retuned.
        var duration = kit.Gadget2!.CooldownDuration;
        Assert.InRange(button.m_CooldownOverlay!.FillAmount, 0.9f, 1f);
        // Three frames have run since the trigger was let go, one Step and two from StepFrames,
        // and at 0.05 s each that is the 0.15 taken off. The check below therefore lands at half
        // the cooldown.
        Host.StepSeconds(duration / 2 - 0.15);
        // Compared to one decimal, which leaves room for the cooldown starting a frame early or
        // late.
        Assert.Equal(0.5f, button.m_CooldownOverlay.FillAmount, 1);
        // The budget is the whole cooldown in frames, though about half has passed, so there is
        // slack without letting a cooldown that never ends go through.
        Assert.True(Host.StepUntil(() => button.VisualState == GadgetButtonViewModel.SelectionState.Normal, (int)(duration / 0.05f)));
        Assert.False(button.m_CooldownOverlay.SceneObject.ActiveSelf);
    }

    [Fact]
    public void With_fewer_units_than_the_cost_the_idle_button_is_faint_and_turns_red_while_its_aim_stick_is_held()
    {
        m_Manor.Start();
        SendMonstersAway();
        Player.Units!.m_CurrentUnits = 0;
        // The charge progress is cleared along with the units, so that a nearly finished charge
        // cannot hand back a unit within the few frames of this test.
        Player.Units.m_CurrentChargeProgress = 0f;
        Host.StepFrames(2);
        var button = Button(2);
        // The colour is read from the handle: alpha 0.25 when idle and unaffordable, opaque red
        // while held, and 0.25 again after release.
        Assert.Equal(0.25f, button.m_Handle!.Color.A, 2);
        MouseDown(ScreenOf(button));
        MouseTo(ScreenOf(button) + new Vector2(50, 0));
        Host.StepFrames(2);
        Assert.Equal(new Color(1, 0, 0, 1), button.m_Handle.Color);
        MouseUp();
        Host.StepFrames(2);
        Assert.Equal(0.25f, button.m_Handle.Color.A, 2);
    }

    [Fact]
    public void Escape_stops_the_raid_in_the_pause_menu_back_resumes_it_and_giving_up_ends_it_as_quit_once()
    {
        m_Manor.Start();
        SendMonstersAway();
        var quits = 0;
        // Loading by path gives the channel the raid itself raises, so the counter hears the real
        // quit.
        AssetDatabase.Load<VoidEvent>("Data/Channels/PlayerQuit.json").OnEventRaised += () => quits++;
        Tap(Key.Escape);
        Assert.Equal(0f, Time.TimeScale);
        PauseMenuViewModel? pause = null;
        // Waits for an interactable canvas group and not just for the menu to exist, since a menu
        // that is still opening does not take presses yet. The lambda also stores the menu it
        // found in pause for the code below.
        Assert.True(Host.StepUntil(() => (pause = EngineObject.FindFirstOfType<PauseMenuViewModel>()) is { CanvasGroup.Interactable: true }, 60));
        // the raid stands still: the clock does not run and the player does not walk
        var left = ((MatchStatusGameStatePhase1)Match.ActiveState!).TimeRemaining;
        var at = Player.Transform.Position;
        Input.Keyboard.Press(Key.W);
        // The host goes on stepping frames while the time scale is 0, so a key held for a second
        // would show any code that ignores the pause.
        Host.StepSeconds(1.0);
        Input.Keyboard.Release(Key.W);
        // Exact equality is intended: with time stopped not even a fraction may be taken off the
        // clock or added to the position.
        Assert.Equal(left, ((MatchStatusGameStatePhase1)Match.ActiveState!).TimeRemaining);
        Assert.Equal(at, Player.Transform.Position);
        // The HUD stays on screen behind the pause menu but must not take input there.
        Assert.False(Hud.CanvasGroup!.Interactable);

        pause!.m_BackButton!.Press();
        Assert.True(Host.StepUntil(() => Time.TimeScale == 1f, 60));
        // Going back closes the same menu that giving up does, so this shows that closing alone
        // raises no quit.
        Assert.Equal(0, quits);
        Host.StepSeconds(0.5);
        Assert.True(((MatchStatusGameStatePhase1)Match.ActiveState!).TimeRemaining < left);

        // the HUD's pause button opens it again; giving up raises the quit once, after the close
        Hud.m_QuitButton!.Press();
        Assert.True(Host.StepUntil(() => (pause = EngineObject.FindFirstOfType<PauseMenuViewModel>()) is { CanvasGroup.Interactable: true }, 60));
        pause!.m_QuitButton!.Press();
        Assert.True(Host.StepUntil(() => Match.ActiveState is MatchStatusCompletedState, 100), m_Manor.Errors);
        Assert.True(((MatchStatusCompletedState)Match.ActiveState!).PlayerQuit);
        Assert.Equal(1, quits);
        // The raid must not end with time stopped, as the completed state and what follows it run
        // on the same clock.
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void At_a_door_the_interact_button_lights_the_ring_fills_above_it_and_its_hints_show_until_the_player_leaves()
    {
        m_Manor.Start();
        SendMonstersAway();
        // the raid's loot lies about at random: none of it stands in the way here
        foreach (var pickup in EngineObject.FindAllOfType<SimpleLootInteractable>()) EngineObject.Destroy(pickup.SceneObject);
        // Gives the HUD a frame to drop whatever pickup was in reach before its idle look is read.
        Host.Step();
        var hud = Hud;
        var tint = hud.m_Interact!.GetComponent<InteractButtonViewModel>()!;
        var ring = hud.GetComponentInChildren<InteractableViewModel>()!;
        var hints = hud.GetComponentInChildren<InteractableHUD>()!;
        // With nothing in reach the interact button's background is faded to alpha 0.4; at a door
        // it is plain white.
        Assert.Equal(0.4f, tint.m_InteractButtonBackground!.Color.A, 2);
        Assert.False(ring.RingShown);

        // the library door wants the arc thrower: one hint icon scales in
        var library = ManorRun.Named<InteractableDoor>("Library Door");
        m_Manor.StandAt(new Vector3(6.5f, 0, 0), 90);
        // Long enough for the hint's scaling, in this spot and again after leaving, where the
        // hints must be gone from the list and not merely invisible.
        Host.StepSeconds(0.6);
        Assert.True(hints.IsShowing);
        Assert.Single(hints.ExistingHints);
        m_Manor.StandAt(new Vector3(-3, 0, -3));
        Host.StepSeconds(0.6);
        Assert.False(hints.IsShowing);
        Assert.Empty(hints.ExistingHints);

        // the gallery door: full colour, the ring over the door, filling as the player holds
        var door = ManorRun.Named<InteractableDoor>("Gallery Door");
        m_Manor.StandAt(new Vector3(0, 0, 6.5f));
        Assert.Same(door, ring.CurrentInteractable);
        Assert.Equal(Color.White, tint.m_InteractButtonBackground.Color);
        Assert.True(ring.RingShown);
        // Door and ring are compared after a fresh frame, so that the ring has been placed with
        // the camera where it is now.
        Host.Step();
        // Projects the door's anchor point just as the ring should, so the test does not depend on
        // where the camera stands or on the screen's size.
        var expected = Camera.Main!.WorldToScreenPoint(InteractableViewModel.AnchorPoint(door.SceneObject));
        var placed = ring.m_ProgressBar!.Transform.Position;
        Assert.Equal(expected.X, placed.X, 1);
        Assert.Equal(expected.Y, placed.Y, 1);
        m_Manor.Hold(1.0);
        // A second of holding must leave the ring partly filled. The wide range accepts a change
        // in the door's opening time as long as the door neither opens nor stays near zero.
        Assert.InRange(ring.m_ProgressBar.Progress, 0.2f, 0.8f);
        // Compares the drawn fill with the door's own progress to three decimals, so the ring
        // cannot run on a timer of its own.
        Assert.Equal(door.InteractProgress, ring.m_ProgressBar.m_FillImage!.FillAmount, 3);
        // away from the door: the ring leaves it (the raid's loot lies about at random: the ring may move to a pickup)
        m_Manor.StandAt(new Vector3(-3, 0, -3));
        // Only the door is ruled out. The idle look is checked just when nothing else has become
        // the current interactable.
        Assert.NotSame(door, ring.CurrentInteractable);
        if (ring.CurrentInteractable is null)
        {
            Assert.False(ring.RingShown);
            Assert.Equal(0.4f, tint.m_InteractButtonBackground.Color.A, 2);
        }
        _ = library;
    }

    /// <summary>
    /// Reads the key as the player sees it: the badge must be visible and its text must parse,
    /// ignoring case, as a Key name, so "e" gives Key.E. The caller then presses that key, which
    /// makes a label that disagrees with the real binding fail.
    /// </summary>
    private static Key KeyOf(KeyBindingLabel badge)
    {
        Assert.True(badge.SceneObject.ActiveInHierarchy && badge.m_Text.Enabled, $"the badge of {badge.m_ActionName} is hidden");
        Assert.False(string.IsNullOrEmpty(badge.m_Text.Text));
        Assert.True(Enum.TryParse<Key>(badge.m_Text.Text, true, out var key), $"the badge reads '{badge.m_Text.Text}', no key");
        return key;
    }

    [Fact]
    public void Each_gadget_button_and_the_interact_button_name_the_key_that_fires_them()
    {
        m_Manor.Start();
        SendMonstersAway();
        foreach (var pickup in EngineObject.FindAllOfType<SimpleLootInteractable>()) EngineObject.Destroy(pickup.SceneObject);
        m_Manor.StandAt(new Vector3(0, 0, 0));
        var kit = Player.Gadgets!.CurrentKit!;
        var read = new List<string>();
        foreach (var (slot, gadget) in new[] { (1, kit.Gadget1), (2, kit.Gadget2) })
        {
            var key = KeyOf(Button(slot).GetComponentInChildren<KeyBindingLabel>(true)!);
            read.Add(key.ToString());
            Input.Keyboard.Press(key);
            Host.StepFrames(3);
            Assert.Same(gadget, Player.Gadgets.GadgetInUse);
            Input.Keyboard.Release(key);
            // The gadget being free is not enough: both buttons must be back on screen, because
            // the next round reads its badge and KeyOf fails on a hidden one.
            Assert.True(Host.StepUntil(() => Player.Gadgets.GadgetInUse is null && Button(1).SceneObject.ActiveSelf && Button(2).SceneObject.ActiveSelf, 200));
            Host.StepSeconds(3);
        }
        // Two distinct names rule out both badges showing one key.
        Assert.Equal(2, read.Distinct().Count());

        // the interact button's key opens the gallery door when held
        var interactKey = KeyOf(Hud.m_Interact!.GetComponentInChildren<KeyBindingLabel>(true)!);
        var door = ManorRun.Named<InteractableDoor>("Gallery Door");
        m_Manor.StandAt(new Vector3(0, 0, 6.5f));
        Input.Keyboard.Press(interactKey);
        // A single press stays down for the whole wait, since the door opens by holding. At 0.05 s
        // a frame, 200 frames allow ten seconds.
        Assert.True(Host.StepUntil(() => door.IsOpen, 200), $"holding {interactKey} did not open the door");
        Input.Keyboard.Release(interactKey);
        Assert.Empty(m_Manor.ErrorLines);
    }

    [Fact]
    public void From_the_middle_of_the_foyer_the_exit_in_the_lower_right_lies_clear_of_the_HUDs_buttons()
    {
        m_Manor.Start();
        SendMonstersAway();
        m_Manor.StandAt(new Vector3(0, 0, 0));
        Host.StepSeconds(1);
        var exit = ManorRun.Named<InteractableExit>("Exit Hatch");
        var at = Camera.Main!.WorldToScreenPoint(exit.Transform.Position);
        // Screen Y grows upwards here, so the lower half is the one with Y below half the height.
        Assert.True(at.X > Screen.Width / 2f && at.Y < Screen.Height / 2f, $"the exit is not in the lower right: {at}");
        // Asks the event system what a pointer at the exit would hit; a valid hit means a HUD
        // element covers it and would catch the pointer.
        var hit = EventSystem.Raycast(new Vector2(at.X, at.Y));
        Assert.False(hit.IsValid, $"the pointer at the exit {at} hits {hit.SceneObject?.Name}");
    }

    [Fact]
    public void The_map_button_shows_the_manors_rooms_with_the_hall_marked_and_the_map_hides_itself()
    {
        m_Manor.Start();
        SendMonstersAway();
        // the map tab's raid start names the level; here the raid was loaded directly
        AssetDatabase.Load<Haul>("Data/Loot/Haul.json").CurrentLevelsData = AssetDatabase.Load<Game.Metagame.Map.LevelsData>("Data/Map/Levels/Manor.json");
        var map = Hud.m_GameMap!;
        Assert.False(map.Hidden);
        Hud.m_MapButton!.Press();
        Host.Step();
        // Hidden is false before the button is pressed, true while the map is up, and false again
        // once it has gone. Read it that way round in the wait below too.
        Assert.True(map.Hidden);
        var rooms = map.m_GameMapsRooms!.Rooms;
        Assert.Equal(3, rooms.Count);
        // The rooms keep a fixed order with the hall first, and exactly one is current. The
        // message adds the scene's name, since the mark depends on where the player is.
        Assert.True(new[] { true, false, false }.SequenceEqual(rooms.Select(r => r.IsCurrent)),
            $"current {EngineObject.FindFirstOfType<GameStateManager>()?.CurrentSceneName}: {string.Join(",", rooms.Select(r => r.IsCurrent))}");
        // Turns the map's own hide time into frames and adds ten for opening and closing. With a
        // hide time of 5 s that would be 110 frames.
        Assert.True(Host.StepUntil(() => !map.Hidden, (int)(map.m_AutoHideTime / 0.05f) + 10));
        Assert.False(map.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Every_monster_gets_an_alert_meter_and_a_stunned_notice_that_blinks_at_the_end_of_the_stun_and_both_go_out_of_reach()
    {
        m_Manor.Start();
        var alerts = EngineObject.FindFirstOfType<AlertViewModel>()!;
        var monsters = AssetDatabase.Load<MonsterHandleSet>("AI/Sets/MonsterHandleSet.json");
        Assert.Equal(monsters.Count, alerts.Monsters.Count);
        // The test needs a monster with both parts: BehaviorManager to stun it and Behavior for
        // its position and blackboard.
        var handle = alerts.Monsters.Keys.First(m => m.BehaviorManager is not null && m.Behavior is not null);
        var brute = handle.Behavior!;
        var icons = alerts.Monsters[handle];
        // Six units away keeps the monster within the default visibility distance, and beyond the
        // 4 set at the end.
        m_Manor.StandAt(brute.Transform.Position + new Vector3(0, 0, -6));
        Assert.True(icons.AlertIcon!.SceneObject.ActiveSelf);
        Assert.True(icons.StunnedIcon!.SceneObject.ActiveSelf);
        // the icons sit over the monster on the screen (it walks on after they were placed this frame)
        var above = Camera.Main!.WorldToScreenPoint(alerts.GetPositionAboveMonster(handle));
        var feet = Camera.Main.WorldToScreenPoint(brute.Transform.Position);
        // The 15 pixels either way allow for the monster's step between placing the icon and this
        // reading.
        Assert.InRange(icons.AlertIcon.Transform.Position.Y, above.Y + alerts.m_ScreenSpaceOffset.Y - 15, above.Y + alerts.m_ScreenSpaceOffset.Y + 15);
        Assert.True(above.Y > feet.Y + 20);

        // stunned: no alert segments, the notice steady, then blinking in the last 1.2 s, then gone
        handle.BehaviorManager!.Stun(2.5f, false);
        Host.Step();
        Assert.Equal(0, icons.AlertIcon.Lit);
        Assert.True(icons.StunnedIcon.Shown);
        // With the step before it, 0.85 s of the 2.5 s stun have gone and 1.65 s are left, so the
        // notice must still be steady.
        Host.StepSeconds(0.8);
        Assert.True(icons.StunnedIcon.Shown);
        var blinks = new HashSet<bool>();
        // Brings the stun to 1.45 s, leaving 1.05 s, which is inside the blinking stretch. The ten
        // frames that follow take another 0.5 s and end with about 0.55 s left.
        Host.StepSeconds(0.6);
        for (var i = 0; i < 10; i++)
        {
            Host.Step();
            blinks.Add(icons.StunnedIcon.Shown);
        }
        // The set holds at most true and false, so a count of 2 means the notice was seen both
        // shown and hidden.
        Assert.Equal(2, blinks.Count);
        Assert.True(Host.StepUntil(() => !brute.Blackboard.Exists(BlackboardItems.IsStunned), 40));
        Host.Step();
        Assert.False(icons.StunnedIcon.Shown);

        // beyond the visibility distance the icons go
        alerts.m_VisibilityDistance = 4f;
        Host.Step();
        Assert.False(icons.AlertIcon.SceneObject.ActiveSelf);
        Assert.False(icons.StunnedIcon.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Pick_ups_join_the_column_leave_it_one_by_one_after_the_wait_and_the_bag_panel_sums_the_haul()
    {
        m_Manor.Start();
        SendMonstersAway();
        var inventory = Hud.GetComponentInChildren<HUDInventoryViewModel>()!;
        // Raising this channel stands in for walking onto loot, which lets the test choose the
        // material and the moment.
        var found = AssetDatabase.Load<LootMaterialEvent>("Data/Loot/Channels/LootMaterialFound.json");
        var lost = AssetDatabase.Load<LootMaterialEvent>("Data/Loot/Channels/LootMaterialRemoved.json");
        var gem = AssetDatabase.Load<Game.Metagame.Cache.Data.MaterialData>("Data/Loot/Materials/Gem.json");
        var gear = AssetDatabase.Load<Game.Metagame.Cache.Data.MaterialData>("Data/Loot/Materials/Gear.json");
        // three pick-ups a second apart, each one item on the count, as on the board it goes to (whatever its value)
        Assert.True(gem.MaterialValue > 1);
        // No frame runs between the event and the check, so the count has to change within the
        // event itself.
        void Found(Game.Metagame.Cache.Data.MaterialData material)
        {
            var before = inventory.InventoryCount;
            found.RaiseEvent(material);
            Assert.Equal(before + 1, inventory.InventoryCount);
        }
        Found(gem);
        Host.StepSeconds(1);
        Found(gear);
        Host.StepSeconds(1);
        Found(gem);
        Assert.Equal(new[] { 0, 1, 2 }, inventory.ItemsCollected.Select(i => i.Index));
        Host.StepSeconds(0.5);
        // Held on to, because the list loses this entry later and the test then asks whether the
        // object itself is gone.
        var first = inventory.ItemsCollected[0];
        // a merge item shows its name, not a quantity
        Assert.True(first.NameShown && !first.QuantityShown);
        Assert.False(inventory.ItemsCollected[1].NameShown);
        // the first leaves three seconds after the last pick-up, the next a move time plus three seconds later
        Host.StepSeconds(2.3);
        Assert.Equal(3, inventory.ItemsCollected.Count);
        Host.StepSeconds(0.4);
        Assert.Equal(2, inventory.ItemsCollected.Count);
        // At 3.8 s the first entry is destroyed and the next has moved up to show its name. The
        // 3.1 s after that reach 6.9 s, past the second departure but before the third.
        Host.StepSeconds(0.6);
        Assert.False(first.IsAlive());
        Assert.True(inventory.ItemsCollected[0].NameShown);
        Host.StepSeconds(3.1);
        Assert.Single(inventory.ItemsCollected);

        // the bag's panel lists the haul: the rubies and the gear are merge items, a row each
        inventory.m_InventoryButton!.Press();
        Host.Step();
        var panel = inventory.m_HudInventoryPanel!;
        Assert.True(panel.Hidden);
        // Shows that the found event also filled the haul, which is where the panel gets its rows;
        // the column has already let entries go by now.
        var gems = AssetDatabase.Load<Haul>("Data/Loot/Haul.json").GainedMaterialData.Count(m => m == gem);
        Assert.Equal(2, gems);
        Assert.Empty(panel.HaulLoot);
        // Two gems and one gear give three rows, so equal merge items are not stacked.
        Assert.Equal(3, PanelRows(panel).Count);
        Assert.True(Host.StepUntil(() => !panel.Hidden, 200));

        // a loss throws an icon out and takes from the count, which may go below zero
        var before = inventory.InventoryCount;
        lost.RaiseEvent(gem);
        // The count runs on its own and is not the column's length: entries that left did not
        // lower it, while a loss does so at once.
        Assert.Equal(before - 1, inventory.InventoryCount);
        Assert.Single(inventory.ItemsDropped);
        Assert.True(Host.StepUntil(() => inventory.ItemsDropped.Count == 0, 80));
    }

    /// <summary>
    /// Keeps just the rows active in the hierarchy, so hidden ones do not count. Call it while the
    /// panel is open, as a closed panel's rows are inactive.
    /// </summary>
    private static List<HUDInventoryPanelItem> PanelRows(HUDInventoryPanelViewModel panel) =>
        panel.m_ItemContainerContentRoot.SceneObject.GetComponentsInChildren<HUDInventoryPanelItem>().Where(r => r.SceneObject.ActiveInHierarchy).ToList();

    /// <summary>
    /// The quantity is what one pick-up adds to the bag's count and what the panel lists, for
    /// example 20 for SoftCoinsSmall. A merge item counts as 1 and shows no number.
    /// </summary>
    public static TheoryData<string, string, int, bool> MaterialKinds => new()
    {
        // material, how it shows (its panel row), quantity, quantity shown
        { "Data/Loot/Materials/Vial.json", "resource", 2, true },
        { "Data/Metagame/Materials/Supplies/Intel.json", "resource", 1, true },
        { "Data/Metagame/Materials/Supplies/CandyTeslaSmall.json", "resource", 5, true },
        { "Data/Metagame/Materials/Currencies/SoftCoinsSmall.json", "currency", 20, true },
        { "Data/Metagame/Materials/Tesla/TeslaPart1.json", "merge item", 1, false },
        { "Data/Loot/Materials/Gem.json", "merge item", 1, false },
    };

    /// <summary>Each kind of material a pickup hands the haul joins the column with its icon and amount, and the bag's panel lists it in its own kind of row.</summary>
    [Theory]
    [MemberData(nameof(MaterialKinds))]
    public void A_pick_up_of_each_kind_joins_the_column_with_its_icon_and_the_panel_lists_it_as_its_kind(string path, string row, int quantity, bool shown)
    {
        m_Manor.Start();
        SendMonstersAway();
        var inventory = Hud.GetComponentInChildren<HUDInventoryViewModel>()!;
        var material = AssetDatabase.Load<Game.Metagame.Cache.Data.MaterialData>(path);
        AssetDatabase.Load<LootMaterialEvent>("Data/Loot/Channels/LootMaterialFound.json").RaiseEvent(material);
        var entry = Assert.Single(inventory.ItemsCollected);
        Assert.NotNull(entry.m_Image.Sprite);
        // The raid has only just started, so the count begins at zero and equals this one pick-up.
        Assert.Equal(quantity, inventory.InventoryCount);
        // The entry is in the list at once, but its texts are read only after it has had time to
        // arrive.
        Host.StepSeconds(0.5);
        Assert.Equal(shown, entry.QuantityShown);
        Assert.NotEqual("", entry.m_ResourceName.Text);

        inventory.m_InventoryButton!.Press();
        Host.Step();
        var panel = inventory.m_HudInventoryPanel!;
        Assert.True(panel.Hidden);
        var rows = PanelRows(panel);
        var only = Assert.Single(rows);
        Assert.NotNull(only.m_Image.Sprite);
        // The kind decides which of the panel's lists must hold the material and which must stay
        // empty. Merge items, the default, are in neither list and are seen only as a row.
        switch (row)
        {
            case "resource":
                Assert.Equal(quantity, Assert.Single(panel.HaulLoot).Quantity);
                Assert.Empty(panel.Currencies);
                break;
            case "currency":
                Assert.Empty(panel.HaulLoot);
                var currency = Assert.Single(panel.Currencies);
                Assert.Equal(quantity, currency.Amount);
                // A currency row draws the currency's own sprite, so it is compared with the
                // currency and not with the material picked up.
                Assert.Same(currency.Sprite, only.m_Image.Sprite);
                break;
            default:
                Assert.Empty(panel.HaulLoot);
                Assert.Empty(panel.Currencies);
                Assert.False(only.m_Quantity!.SceneObject.ActiveSelf);
                break;
        }
        Assert.Empty(m_Manor.ErrorLines);
    }

    [Fact]
    public void Pausing_halts_the_column_and_the_end_of_the_match_freezes_it()
    {
        m_Manor.Start();
        SendMonstersAway();
        var inventory = Hud.GetComponentInChildren<HUDInventoryViewModel>()!;
        var found = AssetDatabase.Load<LootMaterialEvent>("Data/Loot/Channels/LootMaterialFound.json");
        found.RaiseEvent(AssetDatabase.Load<Game.Metagame.Cache.Data.MaterialData>("Data/Loot/Materials/Vial.json"));
        // Sets the time scale directly, so that the column is tested without the pause menu in the
        // way.
        Time.TimeScale = 0f;
        // Five seconds is longer than the three-second wait, so an entry timed on unscaled time
        // would have left by now.
        Host.StepSeconds(5);
        Assert.Single(inventory.ItemsCollected);
        Time.TimeScale = 1f;
        found.RaiseEvent(AssetDatabase.Load<Game.Metagame.Cache.Data.MaterialData>("Data/Loot/Materials/Coins.json"));
        // Ends the match by the same channel that giving up uses, with two entries in the column.
        AssetDatabase.Load<VoidEvent>("Data/Channels/PlayerQuit.json").RaiseEvent();
        Assert.True(Host.StepUntil(() => Match.ActiveState is MatchStatusCompletedState, 40));
        // the column's wait would have moved the first entry by now; the settled raid leaves it where it stands
        Host.StepSeconds(2.5);
        Assert.True(inventory.IsAlive());
        Assert.Equal(2, inventory.ItemsCollected.Count);
    }
}
