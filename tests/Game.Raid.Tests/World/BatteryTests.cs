/*
 * Tests the player's gadget units, the discharge battery and the station that recharges units
 * faster. GadgetWorld supplies a player with both, and its Step and Seconds methods move game time
 * forward. Units recharge only after StartPhase1, so tests about recharging call it first. Station
 * tests teleport the player in and out of a real trigger and follow the station's state together
 * with the recharge time it sets on the units.
 */
using System.Numerics;
using Engine;
using Game.DataAssets.Gadgets;
using Game.World;
using Game.World.Gadgets;
using Game.World.Loot;

namespace Game.Tests.World;

/// <summary>Battery units, the discharge battery, and the unit charge station with the real trigger contact.</summary>
public sealed class BatteryTests
{
    /// <summary>
    /// The player begins at z = -6, well away from the station at z = 6, with two of at most four
    /// units.
    /// </summary>
    private readonly GadgetWorld m_World = new(new Vector3(0, 0, -6), units: 2);

    private PlayerUnits Units => m_World.Units;

    [Fact]
    public void Units_wait_for_the_match_clock_then_recharge_one_at_a_time_up_to_the_maximum()
    {
        Assert.Equal(2, Units.NumUnits);
        m_World.Seconds(15);
        Assert.Equal(2, Units.NumUnits);
        Assert.Equal(0f, Units.CurrentChargeProgress);

        m_World.StartPhase1();
        // A unit takes ten seconds; the extra 0.01 keeps rounding of the summed frames from
        // leaving it just short.
        m_World.Seconds(10.01);
        Assert.Equal(3, Units.NumUnits);
        // Time enough for two and a half units, but only one fits below the maximum, and the
        // progress returns to zero instead of collecting.
        m_World.Seconds(25);
        Assert.Equal(4, Units.NumUnits);
        Assert.Equal(0f, Units.CurrentChargeProgress);
        Assert.True(Units.HasMaxStandardUnits);
    }

    [Fact]
    public void A_frame_longer_than_the_recharge_time_adds_one_unit_and_the_rest_carries_over()
    {
        m_World.StartPhase1();
        Units.m_RechargeTime = 0.008f; // a 0.02 s frame holds two and a half units
        // 0.02 / 0.008 = 2.5 units of progress: one is added and 1.5 remain. The next step again
        // adds a single unit, which reaches the maximum and drops the rest.
        m_World.Step();
        Assert.Equal(3, Units.NumUnits);
        Assert.True(Units.CurrentChargeProgress > 1f);
        m_World.Step();
        Assert.Equal(4, Units.NumUnits);
        Assert.Equal(0f, Units.CurrentChargeProgress);
    }

    [Theory]
    [InlineData(2, 4)]
    [InlineData(1, 4)] // three plus one also reaches the maximum: progress starts over as well
    [InlineData(0, 3)]
    public void Batteries_found_in_loot_add_units_and_reaching_the_maximum_resets_the_progress(int batteries, int expected)
    {
        m_World.StartPhase1();
        Units.m_CurrentUnits = 3;
        // Four of ten seconds give a progress of about 0.4, so a reset to zero can be told apart
        // from progress that was kept.
        m_World.Seconds(4);
        Assert.True(Units.CurrentChargeProgress > 0.3f);
        m_World.Loot.RaiseEvent(new LootContainer { m_NormalBatteries = batteries, m_LootPoints = 5 }, []);
        // Three plus two would be five, so the count is capped at four.
        Assert.Equal(expected, Units.NumUnits);
        Assert.Equal(expected == 4, Units.CurrentChargeProgress == 0f);
    }

    [Fact]
    public void In_god_mode_units_are_free_and_always_full()
    {
        m_World.Player.Cheats!.GodMode = true;
        // Ten is more than the player owns, yet the call succeeds and takes nothing. The refill to
        // the maximum comes with the next step, not with the call.
        Assert.True(Units.TryConsumeUnits(10));
        Assert.Equal(2, Units.NumUnits);
        m_World.Step();
        Assert.Equal(4, Units.NumUnits);
        m_World.Player.Cheats.GodMode = false;
        // Without god mode a request beyond the stock is refused whole: the four units stay, with
        // no partial payment.
        Assert.False(Units.TryConsumeUnits(5));
        Assert.Equal(4, Units.NumUnits);
        Assert.True(Units.TryConsumeUnits(3));
        Assert.Equal(1, Units.NumUnits);
    }

    [Fact]
    public void A_drain_falls_linearly_and_tells_its_end_once_whether_it_runs_out_or_is_dissipated()
    {
        var battery = m_World.Battery;
        var ends = new List<Gadget?>();
        battery.BatteryDischarged += (_, g) => ends.Add(g);
        var gadget = GadgetWorld.Make<TimeDilationGadget>();

        battery.DissipateDischarge(); // nothing runs: nothing is told
        Assert.Empty(ends);

        battery.StartDischarge(1f, gadget);
        Assert.True(battery.IsDischarging);
        m_World.Seconds(0.5);
        Assert.Equal(0.5f, battery.CurrentCharge, 1);
        // Together with the half second before, this passes the one second duration, so the
        // battery empties by itself and reports the gadget once.
        m_World.Seconds(0.55);
        Assert.Equal([gadget], ends);
        Assert.False(battery.HasDischarge);
        Assert.False(battery.IsDischarging);

        battery.StartDischarge(1f, gadget);
        m_World.Seconds(0.2);
        battery.DissipateDischarge();
        battery.DissipateDischarge();
        // Runs past the time at which the drain would have ended, to show that neither the second
        // dissipate nor the old end time reports again.
        m_World.Seconds(1.5);
        Assert.Equal([gadget, gadget], ends);
        Assert.Equal(0f, battery.CurrentCharge);
    }

    /// <summary>
    /// The trigger covers z from 5 to 7, so a player at z = 6 stands in its middle. The fields are
    /// assigned before activation, so the station wakes with its player set and both indicator
    /// objects.
    /// </summary>
    private UnitChargeStation Station()
    {
        var o = new SceneObject("Station", EngineRuntime.ActiveScene, active: false);
        o.Transform.Position = new Vector3(0, 0, 6);
        var trigger = o.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0, 1, 0);
        trigger.Size = new Vector3(2, 2, 2);
        var station = o.AddComponent<UnitChargeStation>();
        station.m_PlayerHandleSet = m_World.World.Players;
        station.m_ActiveObject = new SceneObject("Ready");
        station.m_CooldownObject = new SceneObject("Cooling", null, active: false);
        o.SetActive(true);
        return station;
    }

    /// <summary>
    /// Two steps follow the teleport so that the trigger contact is noticed before the test reads
    /// the station. They use up 0.04 seconds of game time.
    /// </summary>
    private void StandAt(float z)
    {
        m_World.Player.Movement!.Teleport(new Vector3(0, 0, z), Quaternion.Identity, 0f);
        m_World.Step(2);
    }

    [Fact]
    public void A_station_speeds_units_up_for_one_charging_period_then_cools_down()
    {
        var station = Station();
        m_World.StartPhase1();
        Units.m_CurrentUnits = 0;
        StandAt(6);
        Assert.True(station.Occupied);
        Assert.Equal(2f, Units.RechargeTime);
        // Just short of the six second charging period. At two seconds per unit, the third is not
        // due yet.
        m_World.Seconds(5.9);
        Assert.Equal(2, Units.NumUnits); // one every two seconds
        m_World.Seconds(0.2);
        Assert.Equal(UnitChargeStation.State.Cooldown, station.CurrentState);
        Assert.Equal(10f, Units.RechargeTime);
        Assert.True(station.m_CooldownObject!.ActiveSelf);
        Assert.False(station.m_ActiveObject!.ActiveSelf);
        // The cooldown lasts about five seconds. The player never left, so charging must resume
        // without a new trigger entry.
        m_World.Seconds(5.1);
        // cooled down, it serves the player who is still standing in it again
        Assert.Equal(UnitChargeStation.State.Charge, station.CurrentState);
        Assert.Equal(2f, Units.RechargeTime);
        Assert.True(station.m_ActiveObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0.5, UnitChargeStation.State.Charge)]
    [InlineData(1.5, UnitChargeStation.State.Cooldown)]
    public void Leaving_a_station_keeps_its_period_for_a_moment_at_the_normal_rate(double away, UnitChargeStation.State after)
    {
        var station = Station();
        m_World.StartPhase1();
        Units.m_CurrentUnits = 0;
        StandAt(6);
        m_World.Seconds(3);
        // Leaving after three seconds starts the delay and at once restores the normal ten seconds
        // per unit.
        StandAt(-6);
        Assert.Equal(UnitChargeStation.State.ChargeDelay, station.CurrentState);
        Assert.Equal(10f, Units.RechargeTime);
        // Subtracts the two steps that StandAt takes, so the player is away for about the given
        // time. After 0.5 seconds the charging period goes on; after 1.5 the delay has run out and
        // the station is cooling down.
        m_World.Seconds(away - 0.04);
        StandAt(6);
        Assert.Equal(after, station.CurrentState);
        // coming back does not bring the faster rate back
        Assert.Equal(10f, Units.RechargeTime);
    }

    [Fact]
    public void A_station_serves_nobody_whose_units_are_full()
    {
        var station = Station();
        m_World.StartPhase1();
        Units.m_CurrentUnits = 4;
        StandAt(6);
        m_World.Seconds(1);
        Assert.True(station.Occupied);
        // The station notices the player but spends no charging period, so it stays ready for when
        // units are missing.
        Assert.Equal(UnitChargeStation.State.Ready, station.CurrentState);
        Assert.Equal(10f, Units.RechargeTime);
    }
}
