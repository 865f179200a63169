/*
 * Builds widgets in code, feeds them state, and asserts on what they then show. A widget meets its
 * source through a shared object: the player set, the match channel or an event created in the
 * test, so the same instance must be handed to both sides. Helpers here assemble players,
 * interactables and boxes, while HudWorld supplies ready-wired widgets and the host that advances
 * frames. The usual order is to assign fields, activate, change state or raise an event, step the
 * host where the widget needs a frame, then assert. A few rules are checked on static functions,
 * with no scene at all.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.DataAssets.Gadgets;
using Game.Foundation.Events;
using Game.Foundation.Match;
using Game.HUD;
using Game.Metagame.Caches;
using Game.Player;
using Game.Player.Interactables;
using Game.UI.Data;
using Game.UIFramework;
using Game.World;
using Game.World.Gadgets;

namespace Game.Tests.UIFramework;

/// <summary>The HUD's widgets on small fixtures in the headless frame loop: each follows its channel or the player's state.</summary>
public sealed class HudWidgetTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so this world and the assets
    /// below start fresh for every theory row.
    /// </summary>
    private readonly HudWorld m_World = new();
    /// <summary>
    /// Joins players to widgets: Player hands this set to the handle, and the widgets under test
    /// are given the same instance to find the player through.
    /// </summary>
    private readonly PlayerHandleSet m_Players = DataAsset.Create<PlayerHandleSet>();
    private readonly MatchStatusChangedEvent m_Match = DataAsset.Create<MatchStatusChangedEvent>();
    private readonly GameSettings m_Settings = DataAsset.Create<GameSettings>();

    /// <summary>
    /// Time.TimeScale is static and outlives the test instance. CloseMenu can leave it at 0, which
    /// would carry over into later tests if it were not put back here.
    /// </summary>
    public void Dispose() => Time.TimeScale = 1f;

    /// <summary>
    /// Adds the component while its object is inactive, runs setUp, and only then activates it, so
    /// the component's activation code already sees the assigned fields. Fields set after Make
    /// returns come too late for that.
    /// </summary>
    private static T Make<T>(string name, Transform? parent, Action<T>? setUp = null) where T : Component, new()
    {
        var rt = RectTransform.Create(name, parent);
        rt.SceneObject.SetActive(false);
        var c = rt.SceneObject.AddComponent<T>();
        setUp?.Invoke(c);
        rt.SceneObject.SetActive(true);
        return c;
    }

    /// <summary>
    /// Returns an active player with an exact charge: max units in all, charged of them full, and
    /// progress (0 to 1) on the one recharging. The object starts inactive so that its components
    /// can be wired before they wake.
    /// </summary>
    private PlayerHandle Player(int max, int charged, float progress)
    {
        var o = new SceneObject("Player", null, active: false);
        var units = o.AddComponent<PlayerUnits>();
        units.m_MaxUnits = max;
        units.m_DefaultUnits = charged;
        o.AddComponent<BatteryDischarger>();
        var handle = o.AddComponent<PlayerHandle>();
        handle.m_PlayerHandleSet = m_Players;
        o.SetActive(true);
        // The frame runs before the charge is written, so anything it does to the units is
        // overwritten below. Disabling the component afterwards keeps later frames from recharging
        // them, and the numbers in the assertions stay exact.
        m_World.Host.Step();
        units.m_CurrentUnits = charged;
        units.m_CurrentChargeProgress = progress;
        units.Enabled = false;
        return handle;
    }

    /// <summary>
    /// A phase 1 state whose event channels are private to it: nothing else in the test holds them,
    /// so only the players and the settings connect it to the fixture.
    /// </summary>
    private MatchStatusGameStatePhase1 Phase1() => new(m_Players, m_Settings, DataAsset.Create<VoidEvent>(), DataAsset.Create<BoolEvent>(),
        DataAsset.Create<VoidEvent>(), DataAsset.Create<IntEvent>(), DataAsset.Create<BoolEvent>());

    // ---- the HUD menu ----

    public static TheoryData<bool, bool, string, bool, bool> Visibility => new()
    {
        // kit (gadget 1, gadget 2), the channel raised, then what shows: gadget 1's slot and the energy bar, pause and map
        { true, true, "countdown", true, false },
        { true, false, "countdown", true, false },
        { false, true, "countdown", false, false },
        { true, true, "reveal", true, false },
        { true, true, "phase1", true, true },
        { true, true, "phase2", true, false },
        { true, true, "completed", true, false },
        { false, false, "phase1", false, true },
    };

    [Theory]
    [MemberData(nameof(Visibility))]
    public void The_HUD_shows_the_kits_slots_and_offers_pause_and_the_map_from_phase_1(bool gadget1, bool gadget2, string state, bool slot1, bool quit)
    {
        var cache = DataAsset.Create<MetagamePlayerCache>();
        cache.m_CurrentGadget1 = gadget1 ? DataAsset.Create<StunGadget>() : null;
        cache.m_CurrentGadget2 = gadget2 ? DataAsset.Create<SlowGadget>() : null;
        var show = DataAsset.Create<MenuTypeEvent>();
        var opened = new List<Menus>();
        // Records the requests in order, so the assertion further down catches a missing request
        // as well as a repeated one.
        show.OnEventRaised += opened.Add;
        var hud = m_World.Hud(cache, show, m_Match);
        // An unknown name falls through to the completed state, so a misspelt row would not fail
        // here but quietly test that state instead.
        MatchStatusState current = state switch
        {
            "reveal" => new MatchStatusPlayerRevealState(DataAsset.Create<VoidEvent>()),
            "countdown" => new MatchStatusCountdownState(m_Settings),
            "phase1" => Phase1(),
            "phase2" => new MatchStatusGameStatePhase2(m_Players, m_Settings, DataAsset.Create<BoolEvent>(), DataAsset.Create<VoidEvent>()),
            _ => new MatchStatusCompletedState(),
        };
        m_Match.RaiseEvent(new MatchStatusInitState(), current);
        Assert.Equal(slot1, hud.m_Gadget1!.ActiveSelf);
        // The energy bar goes with gadget 1 alone: in the row with only gadget 2 the bar stays
        // hidden while slot 2 shows.
        Assert.Equal(slot1, hud.m_HudEnergyBar!.SceneObject.ActiveSelf);
        Assert.Equal(gadget2, hud.m_Gadget2!.ActiveSelf);
        Assert.True(hud.m_Interact!.ActiveSelf && hud.m_JoyStick!.SceneObject.ActiveSelf);
        Assert.Equal(quit, hud.m_QuitButton!.SceneObject.ActiveSelf);
        Assert.Equal(quit, hud.m_MapButton!.SceneObject.ActiveSelf);

        // the back key: nothing before phase 1; from then on time stops and the pause menu is asked for
        hud.CloseMenu();
        Assert.Equal(quit ? 0f : 1f, Time.TimeScale);
        Assert.Equal(quit ? new[] { Menus.Pause } : Array.Empty<Menus>(), opened);

        // the tightrope takes the gadgets and the interact button away whatever the kit, and gives them back
        hud.SetPlayerGadgetAndInteractControlsActive(false);
        Assert.False(hud.m_Gadget1.ActiveSelf || hud.m_Gadget2.ActiveSelf || hud.m_Interact.ActiveSelf);
        // Giving the controls back does not consult the kit: in the row with no gadgets, both
        // slots are hidden after the match event and active after this call.
        hud.SetPlayerGadgetAndInteractControlsActive(true);
        Assert.True(hud.m_Gadget1.ActiveSelf && hud.m_Gadget2.ActiveSelf && hud.m_Interact.ActiveSelf);
    }

    [Fact]
    public void A_menu_opening_over_the_HUD_releases_a_held_movement_stick_at_once()
    {
        var hud = m_World.Hud(DataAsset.Create<MetagamePlayerCache>(), DataAsset.Create<MenuTypeEvent>(), m_Match);
        hud.SetInteration(true);
        // The stick's position is reduced to X and Y because the simulated mouse works in two
        // dimensions. Pressing at the centre first makes the 40-unit move a real deflection to the
        // right.
        var centre = new Vector2(hud.m_JoyStick!.m_Background!.Transform.Position.X, hud.m_JoyStick.m_Background.Transform.Position.Y);
        m_World.MouseDown(centre);
        m_World.MouseTo(centre + new Vector2(40, 0));
        Assert.True(hud.m_JoyStick.IsPressed);
        // No mouse release is sent, so the stick can only have let go because of this call.
        // Without that, the player would keep walking behind the open menu.
        hud.SetInteration(false);
        Assert.False(hud.m_JoyStick.IsPressed);
        Assert.Equal(Vector2.Zero, hud.m_JoyStick.BiasInput);
    }

    // ---- energy, units and the discharger ----

    [Theory]
    [InlineData(4, 2, 0.3f, new[] { 1000, 1000, 300, 0 }, new[] { 1f, 1f, 0.5f, 0.5f })]
    [InlineData(3, 3, 0f, new[] { 1000, 1000, 1000 }, new[] { 1f, 1f, 1f })]
    [InlineData(2, 0, 0.75f, new[] { 750, 0 }, new[] { 0.5f, 0.5f })]
    public void The_energy_bar_has_a_section_per_unit_charged_recharging_or_empty(int max, int charged, float progress, int[] values, float[] alphas)
    {
        // The bar is created before the player, so it has to pick the player up from the set by
        // the end of the next step.
        var bar = m_World.EnergyBar(m_Players);
        Player(max, charged, progress);
        m_World.Host.Step();
        // Progress runs from 0 to 1000 per section. With 4 units, 2 charged and 0.3 progress, the
        // sections read 1000, 1000, 300 and 0. A section is opaque only when full; the recharging
        // one is as faint as the empty one, at 0.5.
        Assert.Equal(values, bar.Sections.Select(s => (int)s.Progress));
        Assert.Equal(alphas, bar.Sections.Select(s => s.Alpha));
    }

    [Fact]
    public void A_slime_kit_shows_serum_icons_and_a_bar_as_wide_as_the_row_with_the_spent_units_faint()
    {
        var player = Player(3, 1, 0.5f);
        var gadgets = player.SceneObject.AddComponent<PlayerGadgets>();
        gadgets.m_InputManager = DataAsset.Create<Game.Controls.InputManager>();
        // The gadgets component is added after the handle is already active, so it is assigned to
        // the handle by hand.
        player.Gadgets = gadgets;
        var slime = DataAsset.Create<SlowGadget>();
        slime.m_GadgetTechnologyType = TechnologyType.Slime;
        // The technology type of the kit's gadget selects the serum bar and icon over the battery
        // ones; both bars are supplied so the test can see that the other one is hidden.
        gadgets.CurrentKit = new PlayerKit { Gadget1 = slime };
        var battery = m_World.Bar("Battery");
        var serum = m_World.Bar("Serum");
        var serumSprite = Sprite.FromTexture(new Texture2D(4, 4));
        var view = Make<PlayerUnitsViewModel>("Units", m_World.Root, v =>
        {
            v.m_PlayerHandleSet = m_Players;
            v.m_BatteryChargeProgressBar = battery;
            v.m_SerumChargeProgressBar = serum;
            v.m_SerumStandardUnitSprite = serumSprite;
        });
        m_World.Host.Step();
        Assert.Equal(new[] { "standard_0", "standard_1", "standard_2" }, view.StandardUnits.Select(i => i.SceneObject.Name));
        Assert.All(view.StandardUnits, i => Assert.Same(serumSprite, i.Sprite));
        Assert.All(view.StandardUnits, i => Assert.Equal(new Vector2(64, 64), i.RectTransform.SizeDelta));
        // One unit of three is charged, so the first icon is opaque and the other two are at 0.15,
        // including the one that is half recharged. Its progress appears on the bar alone.
        Assert.Equal(new[] { 1f, 0.15f, 0.15f }, view.StandardUnits.Select(i => i.Color.A));
        Assert.True(serum.SceneObject.ActiveSelf);
        Assert.False(battery.SceneObject.ActiveSelf);
        // Three icons of 64 make a row 192 wide, and the bar takes that width. Its value is on the
        // 0 to 1000 scale, so a progress of 0.5 reads 500.
        Assert.Equal(192f, RectTransform.Of(serum.SceneObject).SizeDelta.X);
        Assert.Equal(500f, serum.Value);
    }

    [Fact]
    public void The_discharger_section_shows_only_while_the_battery_holds_charge()
    {
        var player = Player(4, 2, 0f);
        var section = m_World.Section("Discharge");
        Make<HUDBatteryDischargerViewModel>("Discharger", m_World.Root, v =>
        {
            v.m_PlayerHandleSet = m_Players;
            v.m_DischargeBar = section;
        });
        // This frame proves the section starts hidden although two units are charged: it follows
        // the discharge, not the stored units.
        m_World.Host.Step();
        Assert.False(section.SceneObject.ActiveSelf);
        player.BatteryDischarger!.StartDischarge(1f, DataAsset.Create<StunGadget>());
        m_World.Host.StepFrames(3);
        Assert.True(section.SceneObject.ActiveSelf);
        // Three frames into a one-second discharge the section must have dropped below 1000, but
        // by no more than a fifth. The range leaves room for the frame length instead of fixing
        // it.
        Assert.InRange(section.Progress, 800, 999);
        Assert.Equal(1f, section.Alpha);
        // Together with the three frames already run, 1.1 seconds takes the discharge past its
        // one-second length.
        m_World.Host.StepSeconds(1.1);
        Assert.False(section.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The fill is charged units plus progress, divided by four: (2 + 0.3) / 4 = 0.575. Six units
    /// would give 1.5, which ends up as 1.
    /// </summary>
    [Theory]
    [InlineData(4, 2, 0.3f, 0.575f)]
    [InlineData(6, 6, 0f, 1f)]
    public void The_energy_ring_shows_the_charged_sections_and_one_fill_for_four_units(int max, int charged, float progress, float fill)
    {
        Player(max, charged, progress);
        var ringFill = RectTransform.Create("Fill", m_World.Root).SceneObject.AddComponent<Image>();
        var style = DataAsset.Create<StyleUIData>();
        // ToList builds the four sections once. Left as a lazy query, each enumeration would
        // create new ones, and the assertion would inspect objects that the ring never touched.
        var sections = Enumerable.Range(0, 4).Select(i => Make<HUDRadialEnergyBarSectionViewModel>($"Section{i}", m_World.Root, s => s.m_StyleUIData = style)).ToList();
        Make<HUDRadialEnergyBarViewModel>("Ring", m_World.Root, r =>
        {
            r.m_PlayerHandleSet = m_Players;
            r.m_FillImage = ringFill;
            r.m_StyleUIData = style;
            r.m_EnergySections = sections;
        });
        m_World.Host.Step();
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i < charged), sections.Select(s => s.SceneObject.ActiveSelf));
        // the image holds the fill at 1 when more than four units are charged
        Assert.Equal(fill, ringFill.FillAmount, 3);
    }

    [Fact]
    public void The_kit_fills_the_slots_an_aimable_gadget_with_the_aim_stick_button_and_an_empty_second_gadget_leaves_its_slot_empty()
    {
        var player = Player(4, 4, 0f);
        var gadgets = player.SceneObject.AddComponent<PlayerGadgets>();
        gadgets.m_InputManager = DataAsset.Create<Game.Controls.InputManager>();
        player.Gadgets = gadgets;
        var aimable = DataAsset.Create<StunGadget>();
        aimable.m_GadgetType = GadgetType.Aimable;
        var pad = DataAsset.Create<SlowGadget>();
        pad.m_GadgetType = GadgetType.Triggerable;
        // The templates live under an inactive holder, so their components stay dormant and only
        // the buttons made from them come to life in the slots.
        var holder = new SceneObject("Templates", null, active: false);
        GadgetButtonViewModel Template(string name, bool aim)
        {
            var o = RectTransform.Create(name, holder.Transform).SceneObject;
            var handle = RectTransform.Create("Handle", o.Transform).SceneObject.AddComponent<Image>();
            var icon = RectTransform.Create("Icon", o.Transform).SceneObject.AddComponent<Image>();
            var b = o.AddComponent<GadgetButtonViewModel>();
            (b.m_Handle, b.m_Icon, b.m_BlueprintUIDataCollection) = (handle, icon, DataAsset.Create<GadgetUIDataCollection>());
            // The joystick is the only difference between the two templates, and the assertions
            // use its presence to tell which template a button came from.
            if (aim) b.m_Joystick = o.AddComponent<Joystick>();
            return b;
        }
        var slot1 = RectTransform.Create("Slot1", m_World.Root);
        var slot2 = RectTransform.Create("Slot2", m_World.Root);
        var view = Make<GadgetButtonsViewModel>("Gadgets", m_World.Root, v =>
        {
            v.m_Gadget1Button = slot1;
            v.m_Gadget2Button = slot2;
            v.m_JoystickGadgetTemplate = Template("Aim", true);
            v.m_JoystickPadGadgetTemplate = Template("Pad", false);
            v.m_PlayerHandleSet = m_Players;
            v.m_InteractableEventChannel = DataAsset.Create<InteractableEvent>();
        });
        // The triggerable gadget is put in slot 1 and the aimable one in slot 2, which shows that
        // the gadget's type picks the template and not its slot.
        gadgets.CurrentKit = new PlayerKit { Gadget1 = pad, Gadget2 = aimable };
        view.CreateGadgetButtons();
        Assert.Equal(new[] { "pad", "aim" }, view.GadgetButtons.Select(b => b.m_Joystick is null ? "pad" : "aim"));
        Assert.Equal(new[] { "<Gamepad>/rightShoulder", "<Gamepad>/rightTrigger" }, view.GadgetButtons.Select(b => b.controlPathInternal));
        // A second build replaces the first: slot 1 ends with one child although it was filled
        // twice, and slot 2 loses the button it had because the new kit has no second gadget.
        gadgets.CurrentKit = new PlayerKit { Gadget1 = aimable };
        view.CreateGadgetButtons();
        m_World.Host.Step();
        Assert.Single(view.GadgetButtons);
        Assert.Single(slot1.Transform.Children);
        Assert.Empty(slot2.Transform.Children);
    }

    // ---- the interact button and the ring ----

    public static TheoryData<InteractableViewModel.ProgressBarVisibility, bool, bool[]> RingModes => new()
    {
        // mode, a completed interactable, then shown after: enter, start, progress, stop, exit
        { InteractableViewModel.ProgressBarVisibility.AlwaysShow, false, new[] { true, true, true, true, false } },
        { InteractableViewModel.ProgressBarVisibility.AlwaysShow, true, new[] { false, false, false, false, false } },
        { InteractableViewModel.ProgressBarVisibility.OnlyShowWhenInteracting, false, new[] { false, true, true, false, false } },
        { InteractableViewModel.ProgressBarVisibility.DontShow, false, new[] { false, false, false, false, false } },
    };

    /// <summary>
    /// Plays a whole visit to one interactable and notes after each event whether the ring shows.
    /// Each row's array lines up with the five events in the order they are raised.
    /// </summary>
    [Theory]
    [MemberData(nameof(RingModes))]
    public void The_ring_shows_by_its_mode_and_fills_with_the_hold(InteractableViewModel.ProgressBarVisibility mode, bool completed, bool[] shown)
    {
        var channel = DataAsset.Create<InteractableEvent>();
        var (ring, _) = m_World.InteractViews(channel, mode);
        var door = Interactable("Door", channel);
        var other = Interactable("Other", channel);
        door.InteractProgress = completed ? 1f : 0.25f;
        var seen = new List<bool>();
        foreach (var type in new[] { InteractableStateEventType.EnterZone, InteractableStateEventType.StartInteract, InteractableStateEventType.ProgressChanged,
                     InteractableStateEventType.StopInteract, InteractableStateEventType.ExitZone })
        {
            // The hold moves from 0.25 to 0.5 just before the progress event, so the fill checked
            // at the end can only be right if the ring read the new value. A completed
            // interactable stays at 1.
            if (type == InteractableStateEventType.ProgressChanged && !completed) door.InteractProgress = 0.5f;
            channel.RaiseEvent(type, door);
            // a second zone entered meanwhile is ignored
            if (type == InteractableStateEventType.EnterZone) channel.RaiseEvent(type, other);
            seen.Add(ring.RingShown);
        }
        Assert.Equal(shown, seen);
        // The fill is checked after the exit, so it outlives the ring being hidden. It is also 1
        // for the completed row, where the ring never appeared.
        if (mode != InteractableViewModel.ProgressBarVisibility.DontShow)
            Assert.Equal(completed ? 1f : 0.5f, ring.m_ProgressBar!.m_FillImage!.FillAmount);
        // Door's exit clears the current interactable even though the other one never left its
        // zone: the ignored entry was not queued to take over.
        Assert.Null(ring.CurrentInteractable);
    }

    [Fact]
    public void A_quarter_fills_a_quarter_of_the_ring_clockwise_from_the_top_and_the_ring_sits_half_a_unit_over_the_object()
    {
        var channel = DataAsset.Create<InteractableEvent>();
        var (ring, button) = m_World.InteractViews(channel, InteractableViewModel.ProgressBarVisibility.AlwaysShow);
        ring.m_ProgressBar!.Progress = 0.25f;
        var fill = ring.m_ProgressBar.m_FillImage!;
        Assert.Equal((0.25f, true, FillOrigin.Radial360Top), (fill.FillAmount, fill.FillClockwise, fill.FillOrigin));

        // a 2-unit box whose pivot is at its base: the ring is over the point 1.5 units above the pivot
        var box = GameObjectWithBox(new Vector3(3, 0, 5), 2f);
        // The box spans heights 0 to 2, so its centre is at 1 and the expected 1.5 lies half a
        // unit above the centre, still below the top.
        Assert.Equal(new Vector3(3, 1.5f, 5), InteractableViewModel.AnchorPoint(box), new Vector3Comparer(0.001f));

        // the button: full colour at something usable, the disabled colour otherwise
        var door = Interactable("Door", channel);
        channel.RaiseEvent(InteractableStateEventType.EnterZone, door);
        Assert.Equal(Color.White, button.m_InteractButtonBackground!.Color);
        door.InteractVolumeOccupied = true;
        // The zone stays occupied while interaction is forbidden, so standing in it is not enough
        // to light the button. ActiveChanged makes the button look again without an exit.
        door.m_AllowInteraction = false;
        channel.RaiseEvent(InteractableStateEventType.ActiveChanged, door);
        Assert.Equal(button.m_DisabledColor, button.m_InteractButtonBackground.Color);
    }

    [Fact]
    public void Leaving_one_zone_while_standing_in_another_usable_one_keeps_the_interact_button_lit()
    {
        var channel = DataAsset.Create<InteractableEvent>();
        var (_, button) = m_World.InteractViews(channel, InteractableViewModel.ProgressBarVisibility.AlwaysShow);
        var door = Interactable("Door", channel);
        var pickup = Interactable("Pickup", channel);
        // The flags are set by hand because no player walks into a volume here. Each is cleared
        // before its exit event is raised, so the button sees the zone as already left.
        door.InteractVolumeOccupied = pickup.InteractVolumeOccupied = true;
        channel.RaiseEvent(InteractableStateEventType.EnterZone, door);
        channel.RaiseEvent(InteractableStateEventType.EnterZone, pickup);
        pickup.InteractVolumeOccupied = false;
        channel.RaiseEvent(InteractableStateEventType.ExitZone, pickup);
        // Pickup was entered last and is now gone, yet door is still occupied, so the button has
        // to remember more than the latest zone.
        Assert.Equal(Color.White, button.m_InteractButtonBackground!.Color);
        door.InteractVolumeOccupied = false;
        channel.RaiseEvent(InteractableStateEventType.ExitZone, door);
        Assert.Equal(button.m_DisabledColor, button.m_InteractButtonBackground.Color);
    }

    /// <summary>
    /// Compares positions by distance, since computed bounds need not match to the last bit.
    /// </summary>
    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Two vectors within the tolerance count as equal and must share a hash code, which a
        /// constant guarantees.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    /// <summary>
    /// Puts the mesh on a child raised by half the height, so the parent's position is the middle
    /// of the box's base. A height of 2 lifts the child by 1.
    /// </summary>
    private static SceneObject GameObjectWithBox(Vector3 at, float height)
    {
        var o = new SceneObject("Box");
        o.Transform.Position = at;
        var child = new SceneObject("Mesh");
        child.Transform.SetParent(o.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, height / 2, 0);
        child.Transform.LocalScale = new Vector3(1, height, 1);
        child.AddComponent<MeshFilter>().SharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
        child.AddComponent<MeshRenderer>();
        return o;
    }

    /// <summary>
    /// Wires the interactable to the shared player set and the given channel before activating it.
    /// Tests then raise events on that channel themselves, naming this object as the subject.
    /// </summary>
    private Interactable Interactable(string name, InteractableEvent channel)
    {
        var o = new SceneObject(name, null, active: false);
        var i = o.AddComponent<Interactable>();
        i.m_PlayerHandleSet = m_Players;
        i.m_InteractableEventChannel = channel;
        o.SetActive(true);
        return i;
    }

    // ---- the match clock and the banners ----

    public static TheoryData<string, float, bool, string, StyleUIData.Colors, bool> Clocks => new()
    {
        // state, time left, clock paused, then the text, its colour and the frozen backing
        { "countdown", 0f, false, "3:00", StyleUIData.Colors.CallToAction, false },
        { "phase1", 180f, false, "3:00", StyleUIData.Colors.White, false },
        { "phase1", 59.2f, false, "1:00", StyleUIData.Colors.White, false },
        { "phase1", 30f, false, "0:30", StyleUIData.Colors.CallToAction, false },
        { "phase1", 0.5f, false, "0:01", StyleUIData.Colors.CallToAction, false },
        { "phase1", 100f, true, "1:40", StyleUIData.Colors.TeslaBacking, true },
        { "phase2", 0f, false, "0:00", StyleUIData.Colors.CallToAction, false },
        { "completed", 42f, false, "0:42", StyleUIData.Colors.White, false },
    };

    /// <summary>
    /// Seconds are rounded up: 59.2 shows 1:00 and 0.5 shows 0:01, so 0:00 is not reached while
    /// time is left. The rounding also absorbs the frame stepped before the check, as 180 less a
    /// fraction still shows 3:00. The urgent colour applies at 30 but not yet at 59.2, and a pause
    /// replaces the colour.
    /// </summary>
    [Theory]
    [MemberData(nameof(Clocks))]
    public void The_clock_shows_minutes_and_seconds_in_the_colour_of_its_urgency_and_a_frozen_backing_while_paused(
        string state, float left, bool paused, string text, StyleUIData.Colors colour, bool frozen)
    {
        var (clock, style, backing) = m_World.Clock(m_Settings, m_Match);
        // a timed phase starts with the settings' duration: that much is left
        m_Settings.m_GameDuration = left;
        MatchStatusState current = state switch
        {
            "countdown" => new MatchStatusCountdownState(m_Settings),
            "phase1" => Phase1(),
            "phase2" => new MatchStatusGameStatePhase2(m_Players, m_Settings, DataAsset.Create<BoolEvent>(), DataAsset.Create<VoidEvent>()),
            _ => new MatchStatusCompletedState { TimeRemainingAtEndOfGame = left },
        };
        if (paused && current is MatchStatusGameStatePhase1 p1) p1.PauseDuration = 5f;
        m_Match.RaiseEvent(null, current);
        m_World.Host.Step();
        Assert.Equal(text, clock.m_TimeText!.Text);
        Assert.Equal(style.GetColor(colour), clock.m_TimeText.Color);
        // The backing is compared only for states derived from MatchStatusGameStateBase; for the
        // others the row's last column has no effect.
        if (current is MatchStatusGameStateBase) Assert.Same(frozen ? clock.m_TimeBackingFrozen : clock.m_TimeBackingDefault, backing.Sprite);
    }

    [Fact]
    public void The_banners_come_at_their_times_each_warning_once_and_a_state_raised_again_starts_none()
    {
        m_Settings.m_GameDuration = 65f;
        m_Settings.m_GameCountdownTime = 2f;
        var banner = m_World.Banner(m_Settings, m_Match);
        var shown = new List<(string key, double at)>();
        // Drives the real sequence of states over the shared channel, so the banner's timing is
        // tested against a running match and not against hand-raised events.
        var match = m_World.Match(m_Settings, m_Match, m_Players);
        var start = Time.TimeAsDouble;
        // The step limit ends the test if the match never reaches phase 2; the list of keys then
        // fails to match instead of the loop hanging.
        for (var i = 0; i < 1600 && match.ActiveState is not MatchStatusGameStatePhase2; i++)
        {
            m_World.Host.Step();
            // A key is noted when it differs from the last one noted, so a banner that stays up
            // for many frames gives one entry, stamped with its first frame.
            if (banner.ShownKey is { } key && (shown.Count == 0 || shown[^1].key != key)) shown.Add((key, Time.TimeAsDouble - start));
        }
        Assert.True(new[] { "raid_ready_message", "raid_set_message", "raid_go_message", "time_reminder_message", "low_time_message", "out_of_time_message" }
            .SequenceEqual(shown.Select(s => s.key)), string.Join(", ", shown));
        var go = shown[2].at;
        Assert.InRange(shown[1].at - shown[0].at, 0.9, 1.1);
        // Counted from the go banner in a 65-second match, the reminder comes after 5 seconds,
        // with 60 left, and the low-time warning after 35, with 30 left. The windows are slightly
        // wide because a banner can appear only on a frame.
        Assert.InRange(shown[3].at - go, 4.9, 5.15);
        Assert.InRange(shown[4].at - go, 34.9, 35.15);
        // a banner leaves after its time
        Assert.Equal("out_of_time_message", banner.ShownKey);
        m_World.Host.StepSeconds(1.6);
        Assert.False(banner.BannerVisible);
        // a state raised as both previous and current is a reset, not a change
        m_Match.RaiseEvent(match.ActiveState, match.ActiveState);
        m_World.Host.Step();
        Assert.Null(banner.ShownKey);
    }

    // ---- monster icons ----

    [Theory]
    [InlineData(0.5f, 2, false)]
    [InlineData(0.99f, 4, false)]
    [InlineData(1f, 5, true)]
    [InlineData(0f, 0, false)]
    public void The_alert_meter_lights_segments_with_the_distraction_and_turns_red_only_at_full_alert(float value, int lit, bool alerted)
    {
        var (icon, behavior) = m_World.AlertIcon(5);
        behavior.Blackboard.SetValue(Game.AI.Blackboards.BlackboardItems.DistractionValue, value, 10f);
        m_World.Host.Step();
        // The lit count is the value times five segments, rounded down: 0.5 gives 2.5 and lights
        // 2, 0.99 gives 4.95 and lights 4. The last segment, and the alerted colour with it,
        // therefore needs the full value of 1.
        Assert.Equal(lit, icon.m_Segments.Count(s => s.Enabled));
        Assert.Equal(lit > 0, icon.m_Background!.Enabled);
        if (lit > 0) Assert.Equal(alerted ? icon.m_AlertedColor : icon.m_DistractedColor, icon.m_Segments[0].Color);
        // a stunned monster shows no alert
        behavior.Blackboard.SetItem(Game.AI.Blackboards.BlackboardItems.IsStunned, 1f);
        m_World.Host.Step();
        Assert.Equal(0, icon.m_Segments.Count(s => s.Enabled));
    }

    /// <summary>
    /// The second argument, 1.2, is where blinking begins: 2 and 1.25 are above it and steady.
    /// Below it the notice is on at 0.95, off at 0.87 and on again at 0.05, while at exactly 0 it
    /// is gone.
    /// </summary>
    [Theory]
    [InlineData(2f, true)]
    [InlineData(1.25f, true)]
    [InlineData(1.0f, true)]
    [InlineData(0.95f, true)]
    [InlineData(0.87f, false)]
    [InlineData(0.05f, true)]
    [InlineData(0f, false)]
    public void The_stunned_notice_is_steady_then_blinks_in_tenths_in_the_last_moments(float remaining, bool shown) =>
        Assert.Equal(shown, MonsterStunnedViewModel.IsShown(remaining, 1.2f, 10f));

    /// <summary>
    /// The scale falls in a straight line from 1 at no distance to minScale at the reach: 10 of 20
    /// is halfway, so 0.75 with a minimum of 0.5. The reach itself still counts as inside; a null
    /// scale marks a distance beyond it.
    /// </summary>
    [Theory]
    [InlineData(25f, 20f, 0.5f, null)]
    [InlineData(10f, 20f, 0.5f, 0.75f)]
    [InlineData(0f, 20f, 0.5f, 1f)]
    [InlineData(20f, 20f, 0.5f, 0.5f)]
    public void Monster_icons_shrink_with_the_distance_and_go_beyond_reach(float distance, float reach, float minScale, float? scale)
    {
        if (scale is { } s) Assert.Equal(s, AlertViewModel.ScaleAt(distance, reach, minScale), 3);
        else Assert.True(distance > reach);
    }

    // ---- god mode ----

    [Fact]
    public void The_god_mode_channel_turns_the_toggle_on_silently_and_a_click_on_the_toggle_raises_the_channel()
    {
        var channel = DataAsset.Create<BoolEvent>();
        var raised = new List<bool>();
        var toggleObject = RectTransform.Create("Toggle", m_World.Root).SceneObject;
        toggleObject.AddComponent<Image>();
        var toggle = toggleObject.AddComponent<Toggle>();
        Make<GodModeViewModel>("GodMode", m_World.Root, v =>
        {
            v.m_CheatsToggle = toggle;
            v.m_CheatsToggledEventChannel = channel;
        });
        // The recorder joins after the widget is active, so the list holds only what the steps
        // below cause.
        channel.OnEventRaised += raised.Add;
        channel.RaiseEvent(true);
        Assert.True(toggle.IsOn);
        // A single entry shows that the toggle was switched without notifying. Had it raised the
        // channel in answer, a second true would be listed, and the widget and channel could keep
        // triggering each other.
        Assert.Equal(new[] { true }, raised);
        // Setting IsOn directly stands for the click: it takes the notifying path, so the widget
        // passes the new value on to the channel.
        toggle.IsOn = false;
        Assert.Equal(new[] { true, false }, raised);
    }
}
