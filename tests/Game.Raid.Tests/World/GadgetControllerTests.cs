/*
 * Drives the gadget controller through simulated button presses and stick positions and checks
 * which states a gadget passes through, what it costs and when it cools down. The constructor
 * registers held and released callbacks for ProbeGadget that log into m_Held and m_Released, and
 * Probe equips a gadget with known timings. A test then presses, steps the world so that the
 * controller reads the input, releases, and compares the logs with StatesOf. Input takes effect on
 * a step, so a press or release without one after it changes nothing that can be asserted.
 */
using System.Numerics;
using Engine;
using Game.DataAssets.Gadgets;
using Game.Player;
using Game.World;
using Game.World.Gadgets;
using static Game.World.Gadgets.PlayerGadgets.GadgetState;

namespace Game.Tests.World;

/// <summary>The controller's press, hold and release rules on the stepped loop, with the shipped input description.</summary>
public sealed class GadgetControllerTests
{
    private readonly GadgetWorld m_World = new(units: 3);
    private readonly List<(float x, float y)> m_Held = new();
    private readonly List<bool> m_Released = new();
    /// <summary>
    /// The registered callback looks this field up at each call, so a test can replace it after the
    /// constructor has run and still decide what holding the gadget does and returns.
    /// </summary>
    private Func<PlayerGadgets, Gadget, bool> m_OnHeld = (_, _) => true;

    public GadgetControllerTests()
    {
        m_World.Gadgets.RegisterGadgetHeldCallback<ProbeGadget>((c, g, x, y) =>
        {
            m_Held.Add((x, y));
            return m_OnHeld(c, g);
        });
        m_World.Gadgets.RegisterGadgetReleasedCallback<ProbeGadget>((_, _, _, _, cancelled) =>
        {
            m_Released.Add(cancelled);
            return true;
        });
    }

    private ProbeGadget Probe(Action<ProbeGadget>? setup = null)
    {
        var g = GadgetWorld.Make<ProbeGadget>(p =>
        {
            p.m_Cooldown = 1f;
            p.m_IndicatorQuickUse = GadgetWorld.Indicator(GadgetIndicator.Style.Circle, 1f);
            p.m_IndicatorSkilledUse = GadgetWorld.Indicator(GadgetIndicator.Style.Arc, 5f, 60f, chargeTime: 0.5f, initialRadius: 1f);
            p.m_MovementSpeedScaleWhenAiming = 0.5f;
            // The caller's changes come last and so override the defaults above, before the gadget
            // is equipped.
            setup?.Invoke(p);
        });
        m_World.Equip(g);
        return g;
    }

    /// <summary>
    /// Each row gives the stick's x positions between press and release, whether the gadget should
    /// fire, and the exact states expected up to the release.
    /// </summary>
    public static TheoryData<string, float[], bool, PlayerGadgets.GadgetState[]> Releases => new()
    {
        // a tap that never moves the stick fires as a quick use, with direction (0, 0)
        { "tap", [], true, [Aiming, Cooldown, Executed, Cooldown] },
        // pushed past the threshold and back to the centre: cancelled, nothing paid, but the cooldown still starts
        { "cancel", [0.5f, 0.05f], false, [Aiming, Idle, Cooldown] },
        // still out on release: fired along the last aim
        { "fire", [0.5f, 0.3f], true, [Aiming, Cooldown, Executed, Cooldown] },
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void An_on_release_gadget_fires_a_tap_or_an_aim_and_a_stick_brought_back_to_the_centre_cancels(string _, float[] stick, bool fires, PlayerGadgets.GadgetState[] states)
    {
        var g = Probe();
        m_World.Press();
        m_World.Step();
        foreach (var x in stick)
        {
            m_World.Aim(x, 0f);
            m_World.Step();
        }
        m_World.Release();
        m_World.Step();
        Assert.Equal(states, m_World.StatesOf(g));
        // (the pad's dead zone rescales the stick: what was aimed is what the aim step last read)
        Assert.Equal(fires ? [(m_World.Gadgets.GadgetAimDirection.X, 0f)] : [], m_Held);
        if (stick.Length > 0 && fires) Assert.True(m_World.Gadgets.GadgetAimDirection.X > 0.1f);
        // The world starts with 3 units and firing costs 1; a cancelled aim costs nothing.
        Assert.Equal(fires ? 2 : 3, m_World.Units.NumUnits);
        Assert.True(g.IsOnCooldown);
        Assert.Null(m_World.Gadgets.GadgetInUse);
        Assert.False(m_World.Gadgets.IsGadgetAimVisible);

        m_World.Seconds(1.05);
        // Skipping the states already checked leaves those added once the 1 s cooldown ran out. A
        // fired gadget lists Cooldown twice and returns to Idle twice, a cancelled one does each
        // once; the Idle inside the cancelled row's own list is not counted.
        Assert.Equal(fires ? 2 : 1, m_World.StatesOf(g).Skip(states.Length).Count(s => s == Idle));
        Assert.False(g.IsOnCooldown);
    }

    [Fact]
    public void The_quick_indicator_shows_at_the_press_and_the_skilled_one_once_the_stick_is_pushed_far_enough()
    {
        var g = Probe();
        m_World.Press();
        m_World.Step();
        Assert.Same(g.IndicatorQuickUse, m_World.Gadgets.CurrentIndicator);
        Assert.True(m_World.Gadgets.IsPerformingAction);
        // Aiming halves the speed through the probe's scale of 0.5: 4 becomes 2, and the end of
        // the test sees 4 again after the release.
        Assert.Equal(2f, m_World.Player.Movement!.SpeedBeforeInput(), 3);

        // 0.15 + 0.15 passes the threshold as a magnitude, but its squared length (0.045) does not switch
        m_World.Aim(0.15f, 0.15f);
        m_World.Step();
        Assert.Same(g.IndicatorQuickUse, m_World.Gadgets.CurrentIndicator);
        // The time is kept to show that switching indicators restarts it, rather than carrying on
        // from the press.
        var shownAt = m_World.Gadgets.GadgetIndicatorVisibleAt;

        m_World.Aim(0f, 0.5f);
        m_World.Step();
        Assert.Same(g.IndicatorSkilledUse, m_World.Gadgets.CurrentIndicator);
        Assert.True(m_World.Gadgets.GadgetIndicatorVisibleAt > shownAt);
        // the camera looks along +z: the stick's up is the world's +z
        Assert.Equal(Vector3.UnitZ, m_World.Gadgets.GetAimingDirection());

        m_World.Release();
        m_World.Step();
        Assert.False(m_World.Gadgets.IsPerformingAction);
        Assert.Equal(4f, m_World.Player.Movement.SpeedBeforeInput(), 3);
    }

    /// <summary>
    /// Each row changes one condition just before the press. The last two set a cost of 4 against 3
    /// units: it is refused by itself, but accepted once the battery holds a charge.
    /// </summary>
    public static TheoryData<string, Action<GadgetWorld, ProbeGadget>, bool> Refusals => new()
    {
        { "cooling down", (w, g) => g.TriggerCooldown(), false },
        { "stunned", (w, g) => w.Player.Effects!.StunPlayer(10f, true), false },
        { "stunned, allowed", (w, g) => { w.Player.Effects!.StunPlayer(10f, true); g.m_CanUseWhileStunned = true; }, true },
        { "slowed", (w, g) => { g.m_CanUseWhileSlowed = false; w.Player.Effects!.m_IsSlowed = true; }, false },
        { "too few units", (w, g) => g.m_UnitCost = 4, false },
        { "battery charged", (w, g) => { g.m_UnitCost = 4; w.Battery.FillDischarge(); }, true },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_press_is_refused_on_cooldown_stunned_slowed_or_unpaid_and_then_only_waits(string _, Action<GadgetWorld, ProbeGadget> setup, bool accepted)
    {
        var g = Probe();
        m_World.Seconds(1.1);
        setup(m_World, g);
        m_World.Press();
        m_World.Step();
        // A refusal records no state at all. That holds for the cooling-down row too, since
        // calling TriggerCooldown on the gadget itself adds nothing to this list.
        Assert.Equal(accepted ? [Aiming] : [], m_World.StatesOf(g));
        Assert.Equal(accepted ? g : null, m_World.Gadgets.GadgetInUse);
        // The flag is wider than its name: it is set for a press refused by a stun, a slow or a
        // cooldown, not just for missing units.
        Assert.Equal(!accepted, m_World.Gadgets.m_AwaitingBatteriesForUse);
        Assert.Equal(accepted, m_World.Gadgets.IsGadgetAimVisible);
        Assert.Empty(m_Held);
    }

    /// <summary>
    /// Both obstacles pass without further input, the stun after 0.5 s and the cooldown after 1 s,
    /// while the test keeps the button down.
    /// </summary>
    public static TheoryData<string, Action<GadgetWorld, ProbeGadget>> Waits => new()
    {
        { "stunned", (w, g) => w.Player.Effects!.StunPlayer(0.5f, true) },
        { "cooling down", (w, g) => g.TriggerCooldown() },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_refused_press_still_held_when_the_gadget_can_be_used_again_starts_the_aim_and_letting_go_fires_it(string _, Action<GadgetWorld, ProbeGadget> setup)
    {
        var g = Probe();
        m_World.Seconds(1.1);
        setup(m_World, g);
        m_World.Press();
        m_World.Aim(0.8f, 0f);
        m_World.Step();
        Assert.Null(m_World.Gadgets.GadgetInUse);
        Assert.Empty(m_World.StatesOf(g));
        // still held, still aimed, as the stun or the cooldown runs out
        Assert.True(m_World.Host.StepUntil(() => m_World.Gadgets.GadgetInUse == g, 400));
        Assert.Equal([Aiming], m_World.StatesOf(g));
        // The aim began on the step that StepUntil stopped at; one more step lets the controller
        // show the indicator for the stick that is already pushed out.
        m_World.Step();
        Assert.True(m_World.Gadgets.IsGadgetAimVisible);
        Assert.Same(g.IndicatorSkilledUse, m_World.Gadgets.CurrentIndicator);
        m_World.Release();
        m_World.Step();
        // An on-release gadget gets its held callback once, when it fires, so the waiting and
        // aiming frames must have left nothing in the list.
        var aimed = Assert.Single(m_Held);
        Assert.True(aimed.x > 0.5f);
        Assert.Contains(Executed, m_World.StatesOf(g));
        Assert.Equal(2, m_World.Units.NumUnits);
        Assert.False(m_World.Gadgets.m_AwaitingBatteriesForUse);
    }

    [Fact]
    public void A_refused_press_let_go_of_before_the_gadget_can_be_used_leaves_nothing_waiting()
    {
        var g = Probe();
        m_World.Seconds(1.1);
        m_World.Player.Effects!.StunPlayer(0.5f, true);
        m_World.Press();
        m_World.Step();
        m_World.Release();
        m_World.Step();
        Assert.False(m_World.Gadgets.m_AwaitingBatteriesForUse);
        // The wait runs well past the 0.5 s stun. A press that was still remembered would start an
        // aim or fire in that time.
        m_World.Seconds(1.5);
        Assert.Null(m_World.Gadgets.GadgetInUse);
        Assert.Empty(m_World.StatesOf(g));
        Assert.Empty(m_Held);
    }

    [Fact]
    public void A_held_gadget_pays_every_interval_and_is_let_go_of_as_soon_as_the_units_run_out()
    {
        var g = Probe(p => (p.m_UseType, p.m_UnitConsumptionInterval, p.m_Cooldown) = (UseType.Hold, 0.5f, 0.2f));
        // Two units pay for two intervals: one at the press and one 0.5 s later, which leaves the
        // third payment, due at about 1 s, without cover.
        m_World.Units.m_CurrentUnits = 2;
        m_World.Press();
        m_World.Step();
        Assert.Equal(1, m_World.Units.NumUnits);
        Assert.True(m_World.Gadgets.HasConsumedUnitsThisGadgetUse);
        m_World.Seconds(0.5);
        Assert.Equal(0, m_World.Units.NumUnits);
        var heldFrames = m_Held.Count;
        Assert.True(heldFrames >= 25, $"the held callback runs every frame ({heldFrames})");

        // the next interval cannot be paid: the use ends while the button is still down
        m_World.Seconds(0.6);
        // The forced end reaches the released callback with cancelled set to true. Letting go of
        // the button afterwards must not call it a second time.
        Assert.Equal([true], m_Released);
        Assert.Null(m_World.Gadgets.GadgetInUse);
        Assert.Contains(Cooldown, m_World.StatesOf(g));
        m_World.Release();
        m_World.Step();
        Assert.Equal([true], m_Released);
    }

    /// <summary>
    /// The two state lists are what is recorded by the release and what the end of the drain adds
    /// to it. An empty second list means that the drain's end brings no cooldown of its own.
    /// </summary>
    public static TheoryData<string, UseType, bool, PlayerGadgets.GadgetState[], PlayerGadgets.GadgetState[]> Discharges => new()
    {
        // fired: its cooldown waits for the battery to run out
        { "on release", UseType.OnRelease, true, [Aiming, Executed, Disabled], [Cooldown] },
        // let go of while draining: the drain is dissipated at once, so the cooldown comes first
        { "held, draining", UseType.Hold, true, [Aiming, Cooldown, Disabled], [] },
        // let go of without a drain: disabled, and no cooldown starts
        { "held, no drain", UseType.Hold, false, [Aiming, Disabled], [] },
    };

    [Theory]
    [MemberData(nameof(Discharges))]
    public void A_battery_gadget_cooling_down_at_its_effect_end_waits_for_the_drain(string _, UseType use, bool drains,
        PlayerGadgets.GadgetState[] atRelease, PlayerGadgets.GadgetState[] atDrainEnd)
    {
        var g = Probe(p => (p.m_UseType, p.m_DischargeBased, p.m_CooldownType, p.m_ConsumeUnitsWhileAiming) = (use, true, CooldownType.OnEffectEnd, false));
        // Set after Probe has equipped the gadget but before the press, so the first call already
        // uses it. It starts the drain from inside the held callback, as the rows with drains set
        // to true require.
        m_OnHeld = (c, gadget) =>
        {
            if (drains) c.TryStartDischarge(1f, gadget);
            return true;
        };
        m_World.Press();
        m_World.Step();
        Assert.Equal(1f, m_World.Battery.CurrentCharge);
        m_World.Aim(0f, 1f);
        m_World.Step(3);
        m_World.Release();
        m_World.Step();
        Assert.Equal(atRelease, m_World.StatesOf(g));
        // Of the three rows, just the held, draining one is cooling down at this point. The fired
        // one is Disabled until its battery is empty, and the one without a drain gets no
        // cooldown.
        Assert.Equal(use == UseType.Hold && drains, g.IsOnCooldown);

        m_World.Seconds(1.1);
        // Take limits the comparison to the expected entries, because the held, draining row has
        // had 1.1 s to finish its 1 s cooldown and may already have moved on to Idle.
        Assert.Equal(atRelease.Concat(atDrainEnd), m_World.StatesOf(g).Take(atRelease.Length + atDrainEnd.Length));
        Assert.Equal(0f, m_World.Battery.CurrentCharge);
        // The fired row needs this second wait: its 1 s cooldown starts when the drain ends, about
        // 1 s after the release, so both have run out by 2.2 s.
        m_World.Seconds(1.1);
        Assert.Equal(drains ? Idle : Disabled, m_World.StatesOf(g)[^1]);
    }

    [Fact]
    public void Both_slots_holding_one_gadget_share_its_cooldown()
    {
        var g = Probe();
        // Equipping again puts the same object in both slots, in place of the single slot that
        // Probe filled.
        m_World.Equip(g, g);
        m_World.Press(1);
        m_World.Step();
        m_World.Release(1);
        m_World.Step();
        m_World.Press(2);
        m_World.Step();
        // Slot 1's use started the cooldown, so the press on slot 2 is refused and left waiting. A
        // cooldown kept per slot would have let it start aiming.
        Assert.True(m_World.Gadgets.m_AwaitingBatteriesForUse);
        Assert.Single(m_Held);
    }
}
