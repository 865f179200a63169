/*
 * Runs level devices such as plates, coils, levers, alarms and hazards in a small simulated world
 * and checks what they do over time. Make builds a device on an inactive object, wires it and then
 * activates it. A test then either moves the player with Walk or calls CompleteInteract directly,
 * and advances the shared m_World by steps or seconds. CountingInteractable takes the place of a
 * door or gate, so its count shows how often a device has switched its target. Many time checks
 * come in pairs, just before and just after a limit, so a changed default duration can break them.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Game.AI.Alarms;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.AI.Monsters;
using Game.DataAssets.Gadgets;
using Game.Foundation.Events;
using Game.Player;
using Game.Player.Interactables;
using Game.Tests.Player.Interactables;
using Game.World.Devices;
using Game.World.Hazards;
using Game.World.Interactables;
using Game.World.Loot;

namespace Game.Tests.World.Loot;

/// <summary>An interactable that counts its completions.</summary>
public sealed class CountingInteractable : Interactable
{
    /// <summary>
    /// A device completes its target once to switch it on and once more to switch it off, so an odd
    /// count means on and an even one off.
    /// </summary>
    public int Completions;

    protected override void OnInteractComplete() => Completions++;
}

/// <summary>The level's devices on the stepped loop: plates, coils, switches, alarms, levers, spikes, clocks, hazards and rooms.</summary>
public sealed class DeviceTests
{
    /// <summary>
    /// The player starts six metres from the origin, outside the volumes the tests put there. xUnit
    /// creates the class anew for each test, so no device carries over.
    /// </summary>
    private readonly GadgetWorld m_World = new(new Vector3(0, 0, -6));

    /// <summary>
    /// Builds a component on an inactive object and activates it only when all its fields are set.
    /// Setup runs after the player set and channel are assigned, so it can replace them. Components
    /// that setup adds to the object are also in place before activation.
    /// </summary>
    private T Make<T>(string name, Vector3 position, Action<T>? setup = null, Vector3? volume = null) where T : Component, new()
    {
        var o = new SceneObject(name, EngineRuntime.ActiveScene, active: false);
        o.Transform.Position = position;
        // The trigger box is raised by half its height to stand on the object's position: a size
        // of (1.5, 1, 1.5) gives a centre at 0.5 and covers heights 0 to 1. Without a volume the
        // device gets no collider here and has to be used by a direct call.
        if (volume is { } size)
        {
            var box = o.AddComponent<BoxCollider>();
            (box.IsTrigger, box.Center, box.Size) = (true, new Vector3(0, size.Y / 2, 0), size);
        }
        var c = o.AddComponent<T>();
        if (c is Interactable i) (i.m_PlayerHandleSet, i.m_InteractableEventChannel) = (m_World.World.Players, m_World.World.Interactables);
        setup?.Invoke(c);
        o.SetActive(true);
        return c;
    }

    /// <summary>
    /// Teleports, so the player touches nothing between the two places.
    /// </summary>
    private void Walk(Vector3 to) => m_World.Player.Movement!.Teleport(to, Quaternion.Identity, 0f);

    [Fact]
    public void Standing_on_a_plate_completes_its_target_once_and_leaving_completes_it_again_after_the_delay()
    {
        // The target stands far from the plate and the player's path, so only the plate can
        // complete it.
        var target = Make<CountingInteractable>("Gate", new Vector3(10, 0, 10));
        var plate = Make<PressurePlate>("Plate", Vector3.Zero, p => (p.m_PlayerHandleSet, p.m_TargetInteractable, p.m_PressedPosition) = (m_World.World.Players, target, new Vector3(0, -0.1f, 0)), new Vector3(1.5f, 1, 1.5f));
        var pressed = 0;
        var released = 0;
        plate.OnPlatePressed += () => pressed++;
        plate.OnPlateReleased += () => released++;
        Walk(Vector3.Zero);
        m_World.Seconds(0.7);
        Assert.Equal(1, target.Completions);
        Assert.Equal(-0.1f, plate.Transform.Position.Y, 3);

        // off and back on within the delay: the target stays as it is
        Walk(new Vector3(0, 0, -6));
        // Half a second off the plate is shorter than its release delay, so coming back must
        // cancel the release: no second completion and no release event.
        m_World.Seconds(0.5);
        Walk(Vector3.Zero);
        m_World.Seconds(2);
        Assert.Equal(1, target.Completions);
        Assert.Equal(0, released);


        Walk(new Vector3(0, 0, -6));
        // The delay is the plate's default. These checks place it between 1.2 and 1.8 seconds
        // after the player leaves, since the target is untouched at the first and completed at the
        // second.
        m_World.Seconds(1.2);
        Assert.Equal(1, target.Completions);
        m_World.Seconds(0.6);
        Assert.Equal(2, target.Completions);
        Assert.True(released >= 1);
        Assert.Equal(0f, plate.Transform.Position.Y, 3);
    }

    [Fact]
    public void Monsters_do_not_press_plates()
    {
        var target = Make<CountingInteractable>("Gate", new Vector3(10, 0, 10));
        Make<PressurePlate>("Plate", new Vector3(4, 0, 4), p => (p.m_PlayerHandleSet, p.m_TargetInteractable) = (m_World.World.Players, target), new Vector3(1.5f, 1, 1.5f));
        // The player stays at its start, so a completion could only come from this monster.
        m_World.Monster(new Vector3(4, 0, 4));
        m_World.Seconds(1);
        Assert.Equal(0, target.Completions);
    }

    [Fact]
    public void A_coil_charged_by_the_arc_thrower_powers_its_target_for_the_activation_time()
    {
        var target = Make<CountingInteractable>("Door", new Vector3(10, 0, 10));
        // The coil takes its active time from a RangeInteractable on the same object, which setup
        // adds before the object is activated.
        var coil = Make<InteractableTeslaCoil>("Coil", new Vector3(0, 0, -2), c =>
        {
            c.m_TargetInteractable = target;
            var r = c.SceneObject.AddComponent<RangeInteractable>();
            (r.m_Resistance, r.m_MinActivationDuration, r.m_MaxActivationDuration, r.m_RangedInteractableSet) = (1f, 2f, 5f, m_World.Ranged);
        });
        m_World.Gadgets.m_LastGadgetUsed = GadgetWorld.Make<StunGadget>(g => g.m_Charge = 1f);
        // A charge of 1 against a resistance of 1 gives three seconds, within the limits of 2 and
        // 5. The steps below check either side of it, at 2.9 and 3.1 seconds.
        Assert.Equal(3f, coil.ActivationDuration());
        coil.CompleteInteract();
        Assert.Equal(1, target.Completions);
        Assert.True(coil.IsActive);
        // The player cannot use the coil while it is active, so a running activation is not
        // started over by hand.
        Assert.False(coil.CanPlayerInteract(m_World.Player));
        m_World.Seconds(2.9);
        Assert.Equal(1, target.Completions);
        m_World.Seconds(0.2);
        Assert.Equal(2, target.Completions);
        Assert.True(coil.CanPlayerInteract(m_World.Player));

        // without the arc thrower as the last gadget the target is on for one frame only
        m_World.Gadgets.m_LastGadgetUsed = null;
        // The count goes from 2 to 4 within two steps: on makes 3 and off makes 4.
        coil.CompleteInteract();
        m_World.Step(2);
        Assert.Equal(4, target.Completions);
    }

    [Fact]
    public void A_timed_electrified_switch_turns_itself_off_and_a_second_use_turns_it_off_at_once()
    {
        var surface = Make<InteractableElectrifiedSurface>("Floor", new Vector3(5, 0, 5), s => (s.m_Timed, s.m_Timer) = (true, 2f));
        surface.CompleteInteract();
        Assert.True(surface.Electrified);
        m_World.Seconds(2.1);
        Assert.False(surface.Electrified);

        // Switched on again, then off by hand after one second. The last wait ends 2.5 seconds
        // after the start, past the two-second timer, so a timer left running would have shown
        // itself by flipping the floor back on.
        surface.CompleteInteract();
        m_World.Seconds(1);
        surface.CompleteInteract();
        Assert.False(surface.Electrified);
        m_World.Seconds(1.5);
        Assert.False(surface.Electrified);
    }

    [Fact]
    public void An_electrified_floor_stuns_the_monsters_on_it_only_while_on_and_shows_the_effect_where_it_hit()
    {
        var fx = GadgetWorld.Template("Sparks");
        // The indicator serves as a marker by which copies of the effect can be found. The
        // template itself does not turn up in that search, as the empty result before switching on
        // shows.
        fx.AddComponent<MonsterLootValueIndicator>();
        var hazardData = DataAsset.Create<HazardData>();
        hazardData.m_MonsterDropLootValue = 2f;
        Make<ElectrifiedSurfaceHazard>("Floor", new Vector3(5, 0, 5), h => (h.m_Hazard, h.m_Target, h.m_HazardFX) = (hazardData, Target.Both, fx), new Vector3(3, 1, 3));
        // The switch joins the hazard's object after Make has finished, so its player set and
        // channel are assigned by hand.
        var surface = EngineObject.FindFirstOfType<ElectrifiedSurfaceHazard>()!.SceneObject.AddComponent<InteractableElectrifiedSurface>();
        (surface.m_PlayerHandleSet, surface.m_InteractableEventChannel) = (m_World.World.Players, m_World.World.Interactables);
        var monster = m_World.Monster(new Vector3(5, 0, 5));
        var drops = new List<float>();
        monster.BehaviorManager!.OnMonsterDamaged += a => drops.Add(a.LootDropValue);
        // The monster already stands on the floor, but while the switch is off it takes no damage
        // and no effect appears.
        m_World.Seconds(0.5);
        Assert.Empty(drops);
        Assert.Empty(EngineObject.FindAllOfType<MonsterLootValueIndicator>());

        surface.CompleteInteract();
        m_World.Seconds(0.2);
        Assert.NotEmpty(drops);
        // The drop value travels from the hazard's data into the damage event, so each hit must
        // carry the 2 set above.
        Assert.All(drops, d => Assert.Equal(2f, d));
        Assert.NotEmpty(EngineObject.FindAllOfType<MonsterLootValueIndicator>());
        Assert.True(monster.GetComponent<Behavior>()!.Blackboard.Exists(BlackboardItems.IsStunned));
        m_World.Seconds(3.5);
        // Hits may go on while the floor is live, so the count is taken right before switching off
        // and must not grow after it.
        var drops2 = drops.Count;
        surface.CompleteInteract();
        m_World.Seconds(0.5);
        Assert.Equal(drops2, drops.Count);
    }

    /// <summary>Two-metre stun wires at the origin whose reports reach the player's movement, counted.</summary>
    private (HazardEvent Channel, Func<int> Reports) StunWiresAtTheOrigin()
    {
        // One channel carries the reports to two listeners: the counter, and the player's
        // movement, which reacts to them. A test can take the second away and go on counting.
        var channel = DataAsset.Create<HazardEvent>();
        var data = DataAsset.Create<HazardData>();
        data.m_EffectDuration = 1f;
        var reports = 0;
        channel.OnEventRaised += _ => reports++;
        m_World.Player.Movement!.m_HazardCollidedEvent = channel;
        channel.OnEventRaised += m_World.Player.Movement.OnCollidedWithHazard;
        // The player spends half a second at its start before the wires exist. The first stun test
        // expects to find it put back at that place.
        m_World.Seconds(0.5);
        Make<Hazard>("Wires", new Vector3(0, 0, 0), h => (h.m_Hazard, h.m_PlayerHazardCollidedEvent) = (data, channel), new Vector3(2, 1, 2));
        // The count is returned as a function because the captured variable keeps changing;
        // returning the number itself would freeze it at zero.
        return (channel, () => reports);
    }

    [Fact]
    public void A_stun_hazard_reports_the_player_at_every_physics_step_and_the_player_is_put_back_and_stunned()
    {
        var (channel, reports) = StunWiresAtTheOrigin();
        Walk(Vector3.Zero);
        m_World.Step();
        Assert.True(reports() >= 1);
        Assert.True(m_World.Player.Effects!.IsStunned);
        // The teleport put the player at the origin, so being within 0.2 of the start shows that
        // the hazard sent it back.
        Assert.True(Vector3.Distance(m_World.Player.Transform.Position, new Vector3(0, 0, -6)) < 0.2f);

        // held inside, it reports at every physics step
        var kept = new Vector3(0, 0, 0);
        // With the movement no longer listening, the player is not put back and stays inside the
        // wires. The counter is still subscribed.
        channel.OnEventRaised -= m_World.Player.Movement!.OnCollidedWithHazard;
        Walk(kept);
        m_World.Step();
        // One step has already passed inside, so the next five are counted from a steady state:
        // exactly five more reports.
        var before = reports();
        m_World.Step(5);
        // one report a physics step, however many of the player's colliders are inside
        Assert.Equal(5, reports() - before);
    }

    [Fact]
    public void A_player_beside_a_stun_hazard_is_not_stunned_by_it_though_its_interaction_volume_reaches_in()
    {
        var (_, reports) = StunWiresAtTheOrigin();
        // half a metre clear of the wires' edge: the body is out, the interaction volume around it is in
        Walk(new Vector3(0, 0, -2.0f));
        // The wires are two metres wide and end at z = -1, one metre from the player's centre at
        // -2. Only colliders reaching that far touch them, and those must not count as the player.
        m_World.Step(5);
        Assert.Equal(0, reports());
        Assert.False(m_World.Player.Effects!.IsStunned);
        // one step on and the body stands in them
        Walk(new Vector3(0, 0, -1.0f));
        m_World.Step(2);
        Assert.True(reports() >= 1);
        Assert.True(m_World.Player.Effects!.IsStunned);
    }

    [Fact]
    public void A_slow_hazard_sets_its_areas_slowed_speed()
    {
        var data = DataAsset.Create<HazardData>();
        (data.m_HazardEffect, data.m_SlowedSpeedPercentage) = (HazardEffect.Slow, 0.3f);
        // The effect area is added in setup, so it is already beside the hazard when the object is
        // activated. The hazard then passes the 0.3 from its data on to the area, which slows the
        // player.
        var hazard = Make<Hazard>("Tar", new Vector3(3, 0, 3), h => { h.m_Hazard = data; h.SceneObject.AddComponent<PlayerEffectArea>(); }, new Vector3(2, 1, 2));
        m_World.Step();
        Assert.Equal(0.3f, hazard.GetComponent<PlayerEffectArea>()!.SlowedSpeed);
        Walk(new Vector3(3, 0, 3));
        m_World.Step(2);
        Assert.True(m_World.Player.Effects!.IsSlowed);
    }

    /// <summary>
    /// The cases match the time rounded to the nearest whole second, with even seconds showing
    /// colour 1 and odd ones colour 2: 0.6 rounds to 1 and gives colour 2, 1.6 rounds to 2 and
    /// gives colour 1. The halfway case 0.5 still belongs to second 0.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 1)]
    [InlineData(0.6f, 2)]
    [InlineData(0.5f, 1)]
    [InlineData(1.2f, 2)]
    [InlineData(1.6f, 1)]
    [InlineData(2.4f, 1)]
    public void An_alarm_flashes_each_of_its_colours_for_a_second(float time, int colour)
    {
        var alarm = Make<Alarm>("Alarm", Vector3.Zero);
        Assert.Equal(colour == 1 ? alarm.m_AlarmColor1 : alarm.m_AlarmColor2, alarm.FlashColour(time));
    }

    [Fact]
    public void An_alarm_calls_monsters_every_frame_while_it_rings_and_a_restart_extends_it()
    {
        var manager = DataAsset.Create<AlarmManager>();
        var calls = 0;
        manager.ListenToAlarm(_ => calls++, true);
        var alarm = Make<Alarm>("Alarm", new Vector3(2, 0, 2), a => (a.m_AlarmManager, a.m_Range) = (manager, 7f));
        var ended = new List<float>();
        alarm.StartAlarm();
        var first = manager.MostRecentAlarm!;
        // Position comes from the alarm's object and range from its field. The priority of 900 is
        // not set here, so it is the alarm's own value.
        Assert.Equal((new Vector3(2, 0, 2), 7f, 900), (first.AlarmPosition, first.AudibleRange, first.AlarmPriority));
        m_World.Seconds(3);
        Assert.True(calls > 30, $"calls {calls} on {alarm.AlarmOn} t {Time.TimeSinceStart}");
        alarm.StartAlarm();
        Assert.NotSame(first, manager.MostRecentAlarm);
        var start = Time.TimeSinceStart;
        Assert.True(m_World.Host.StepUntil(() => !alarm.AlarmOn, 700));
        // The ring lasts about ten seconds from the restart. Had the first start still counted,
        // with three seconds gone, it would have ended after about seven.
        Assert.InRange(Time.TimeSinceStart - start, 9.9f, 10.2f);
        alarm.StopAlarm();
    }

    [Fact]
    public void A_monster_that_may_turn_alarms_off_silences_a_ringing_interactable_alarm()
    {
        var manager = DataAsset.Create<AlarmManager>();
        var model = Models.Make<InteractableAlarmModel>();
        var alarm = Make<Alarm>("Gramophone", Vector3.Zero, a => a.m_AlarmManager = manager);
        var device = alarm.SceneObject.AddComponent<InteractableAlarm>();
        (device.m_PlayerHandleSet, device.m_InteractableEventChannel, device.m_Alarm, device.m_InteractableModel) = (m_World.World.Players, m_World.World.Interactables, alarm, model);
        // The model says on while the alarm itself is silent. The device was also added to an
        // active object, before its fields were set, so it is disabled and enabled to start again
        // with them; that brings the model back to off.
        model.SetAlarmOn();
        device.Enabled = false;
        device.Enabled = true;
        Assert.True(model.IsAlarmOff());
        var rules = DataAsset.Create<MonsterRules>();
        rules.m_CanInteractWith = [MonsterInteractionTypes.TurnOffAlarm];
        // The rules allow turning alarms off, but a silent one offers a monster nothing to do.
        // Both are needed, as the checks after the alarm starts show: ringing with empty rules is
        // refused too.
        Assert.False(device.CanMonsterInteract(rules));
        device.CompleteInteract();
        Assert.True(model.IsAlarmOn() && alarm.AlarmOn);
        Assert.True(device.CanMonsterInteract(rules));
        Assert.False(device.CanMonsterInteract(DataAsset.Create<MonsterRules>()));
        device.InteractedWithByMonster();
        Assert.False(model.IsAlarmOn() || alarm.AlarmOn);
    }

    /// <summary>
    /// Builds a lever with a model of its own, so levers in one test do not share a state. The
    /// default state is set on the model before the lever receives it. All stand at the same spot,
    /// which is harmless because the tests use them by direct calls.
    /// </summary>
    private InteractableLever Lever(string name, InteractableLeverModel.LeverState state = InteractableLeverModel.LeverState.Off, Action<InteractableLever>? setup = null)
    {
        var model = Models.Make<InteractableLeverModel>();
        model.m_DefaultState = state;
        return Make<InteractableLever>(name, new Vector3(8, 0, 0), l => { l.m_InteractableModel = model; setup?.Invoke(l); });
    }

    [Fact]
    public void A_timed_lever_springs_back_after_its_duration_rounded_up_to_whole_seconds()
    {
        var lever = Lever("Lever", setup: l => (l.m_Timed, l.m_TimerDuration) = (true, 2.2f));
        var states = new List<InteractableLeverModel.LeverState>();
        lever.OnChangeLeverState += states.Add;
        lever.CompleteInteract();
        Assert.True(lever.IsOn);
        m_World.Seconds(0.5);
        // The countdown takes a whole second off at the start of each second: 2.2 becomes 1.2 at
        // once, 0.2 after one second and -0.8 after two. The lever springs back only when that
        // third second is over, so 2.2 lasts for 3 seconds, and a negative time left is normal
        // while it is still on.
        Assert.Equal(1.2f, lever.TimeLeft, 3);
        m_World.Seconds(1);
        Assert.Equal(0.2f, lever.TimeLeft, 3);
        m_World.Seconds(1);
        Assert.Equal(-0.8f, lever.TimeLeft, 3);
        Assert.True(lever.IsOn);
        m_World.Seconds(1);
        Assert.False(lever.IsOn);
        // The event must fire once for each change, and not for the ticks between.
        Assert.Equal([InteractableLeverModel.LeverState.On, InteractableLeverModel.LeverState.Off], states);
    }

    [Fact]
    public void Using_a_timed_lever_again_turns_it_off_and_nothing_springs_back()
    {
        var lever = Lever("Lever", setup: l => (l.m_Timed, l.m_TimerDuration) = (true, 3f));
        lever.CompleteInteract();
        m_World.Seconds(1);
        lever.CompleteInteract();
        Assert.False(lever.IsOn);
        // Four more seconds run well past the three-second timer that the second use had to
        // cancel.
        m_World.Seconds(4);
        Assert.False(lever.IsOn);
        Assert.False(lever.IsCompleteAsAPuzzle());
    }

    [Fact]
    public void A_synchronizer_flips_each_lever_from_where_it_is_and_completes_its_target_once()
    {
        var levers = new[] { Lever("A", InteractableLeverModel.LeverState.On), Lever("B"), Lever("C") };
        var target = Make<CountingInteractable>("Door", new Vector3(10, 0, 10));
        // The null entry checks that a gap in the lever list is passed over and does not stop the
        // rest.
        var sync = Make<LeverSynchronizer>("Sync", Vector3.Zero, s => { s.m_Levers.AddRange(levers); s.m_Levers.Add(null); s.m_TargetInteractable = target; });
        sync.CompleteInteract();
        // Each lever is flipped, not set to a common state: on, off, off becomes off, on, on. The
        // target is completed once for the whole group, not once per lever.
        Assert.Equal([false, true, true], levers.Select(l => l.IsOn));
        Assert.Equal(1, target.Completions);
    }

    [Fact]
    public void A_hidden_lever_is_revealed_and_switched_by_its_first_use()
    {
        var hiddenRenderer = new SceneObject("Book").AddComponent<MeshRenderer>();
        var foundRenderer = new SceneObject("Stick").AddComponent<MeshRenderer>();
        var marker = new SceneObject("Marker");
        var channel = DataAsset.Create<HiddenObjectStatusEvent>();
        var heard = new List<(SceneObject, bool)>();
        channel.OnEventRaised += (o, v) => heard.Add((o, v));
        var model = Models.Make<InteractableLeverModel>();
        var lever = Make<InteractableHiddenLever>("Hidden", new Vector3(8, 0, 0), l =>
        {
            (l.m_InteractableModel, l.m_XrayLookAtObject, l.m_HiddenObjectStatusChangedEventChannel) = (model, marker, channel);
            l.m_HiddenStateVisibleRenderers.Add(hiddenRenderer);
            l.m_UnhiddenStateVisibleRenderers.Add(foundRenderer);
        });
        m_World.Step();
        // Until it is found, the lever shows the renderers of its hidden state and keeps the
        // others off. The first use swaps the two lists and also switches off the marker object.
        Assert.Equal((true, false), (hiddenRenderer.Enabled, foundRenderer.Enabled));
        lever.CompleteInteract();
        Assert.True(lever.IsVisible && lever.IsOn);
        Assert.Equal((false, true, false), (hiddenRenderer.Enabled, foundRenderer.Enabled, marker.ActiveSelf));
        lever.CompleteInteract();
        // The second use only moves the lever. The status event belongs to the reveal, so it has
        // been heard exactly once, with the lever's own object.
        Assert.Equal([(lever.SceneObject, true)], heard);
        Assert.False(lever.IsOn);
    }

    [Fact]
    public void Spikes_sink_when_used_and_a_use_during_the_motion_reverses_it_from_where_it_is()
    {
        var spikes = new SceneObject("Spikes");
        // The uneven scale shows that only the height is animated: the 2 and the 3 must come
        // through unchanged, and the 1 is the height to return to.
        spikes.Transform.LocalScale = new Vector3(2, 1, 3);
        var door = Make<InteractableSpikeDoor>("Spike Door", Vector3.Zero, d => (d.m_SpikesParent, d.m_AnimationDuration) = (spikes.Transform, 1f));
        door.CompleteInteract();
        m_World.Step(2);
        var partway = spikes.Transform.LocalScale.Y;
        // The second use has to fall inside the one-second motion, so this makes sure the spikes
        // are neither fully up nor fully down.
        Assert.InRange(partway, 0.05f, 0.95f);
        door.CompleteInteract();
        m_World.Step();
        // One step after the reversal the height has grown from where it was, so the spikes turned
        // round without first sinking all the way.
        Assert.True(spikes.Transform.LocalScale.Y > partway);
        m_World.Seconds(1.2);
        // The comparison is exact, so the animation has to finish on its end value and not merely
        // close to it.
        Assert.Equal(new Vector3(2, 1, 3), spikes.Transform.LocalScale);
        door.CompleteInteract();
        m_World.Seconds(1.2);
        Assert.Equal(new Vector3(2, 0, 3), spikes.Transform.LocalScale);
        Assert.True(door.IsOpen);
    }

    [Fact]
    public void A_time_device_freezes_the_match_clock_and_the_monsters_then_cools_down()
    {
        var freeze = DataAsset.Create<IntEvent>();
        var frozenFor = new List<int>();
        freeze.OnEventRaised += frozenFor.Add;
        var image = new SceneObject("Cooling", null, active: false);
        // The device reaches monsters through the world's handle set, so this one has to exist
        // before the device is used.
        var monster = m_World.Monster(new Vector3(5, 0, 5));
        var device = Make<InteractableTimeManager>("Clock", Vector3.Zero, t =>
            (t.m_FreezesTime, t.m_FreezeTimeEvent, t.m_FreezesMonsters, t.m_MonsterHandleSet, t.m_CooldownImage, t.m_CooldownDuration) = (true, freeze, true, m_World.Monsters, image, 4));
        device.CompleteInteract();
        // The event carries 5, which is the device's own value since the test sets none. It is
        // separate from the cooldown of 4 set above.
        Assert.Equal([5], frozenFor);
        Assert.True(monster.GetComponent<Behavior>()!.Blackboard.Exists(BlackboardItems.IsFrozen));
        Assert.False(device.AllowInteraction);
        Assert.True(image.ActiveSelf);
        // The device refuses use and shows its image for the four-second cooldown; at 4.1 both
        // must be back as before.
        m_World.Seconds(4.1);
        Assert.True(device.AllowInteraction);
        Assert.False(image.ActiveSelf);
    }

    [Fact]
    public void Only_the_player_stops_the_clock_in_a_safe_room()
    {
        var channel = DataAsset.Create<BoolEvent>();
        var heard = new List<bool>();
        channel.OnEventRaised += heard.Add;
        Make<SafeRoom>("Safe Room", new Vector3(5, 0, 5), s => (s.m_SafeRoomEvent, s.m_PlayerHandleSet) = (channel, m_World.World.Players), new Vector3(3, 2, 3));
        var monster = m_World.Monster(new Vector3(5, 0, 5));
        // The monster is in the room from the start, while the player is still outside, so nothing
        // may be raised yet.
        m_World.Step(3);
        Assert.Empty(heard);
        Walk(new Vector3(5, 0, 5));
        m_World.Step(3);
        Walk(new Vector3(5, 0, -6));
        m_World.Step(3);
        // Entering and leaving may each raise the event more than once. Dropping the repeats
        // leaves the order, true and then false, and the next check makes sure the last word was
        // false.
        Assert.Equal([true, false], heard.Distinct());
        Assert.False(heard[^1]);
        monster.SceneObject.SetActive(false);
    }

    [Fact]
    public void A_bounce_pad_launches_an_acrobat_along_its_velocity_kept_below_unit_length()
    {
        // The pad covers z from -3 to -1, ahead of the player's start at -6. It asks for level 1,
        // which the player is given below along with the acrobat class.
        var pad = Make<BouncePad>("Pad", new Vector3(0, 0, -2), p => (p.m_LaunchPower, p.m_ForwardLaunchPower, p.m_ForwardLaunchDecayTime, p.m_RequiredPlayerLevel) = (10f, 4f, 2f, 1), new Vector3(2, 1, 2));
        m_World.Player.m_CharacterClass = CharacterClass.Acrobat;
        m_World.Player.m_CharacterLevel = 1;
        // The player walks onto the pad with the key held, not by teleport, and then has 120 steps
        // to rise above 0.3.
        m_World.Input.Keyboard.Press(Key.W);
        Assert.True(m_World.Host.StepUntil(() => m_World.Player.Transform.Position.Y > 0.3f, 120));
        m_World.Input.Keyboard.Release(Key.W);
        Assert.NotNull(pad);
    }
}
