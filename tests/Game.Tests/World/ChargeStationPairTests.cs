using System.Numerics;
using Engine;
using Game.Tests.Player.Rooms;
using Game.World;

namespace Game.Tests.World;

/// <summary>
/// Two charge stations in one level: the one the player stands in gives the faster rate, and the other, empty one
/// leaves that rate alone (it takes back only a rate it gave itself).
/// </summary>
public sealed class ChargeStationPairTests
{
    private readonly GadgetWorld m_World = new(new Vector3(0, 0, -6), units: 2);

    private PlayerUnits Units => m_World.Units;

    private UnitChargeStation Station(string name, float z)
    {
        var o = new SceneObject(name, EngineRuntime.ActiveScene, active: false);
        o.Transform.Position = new Vector3(0, 0, z);
        var trigger = o.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0, 1, 0);
        trigger.Size = new Vector3(2, 2, 2);
        var station = o.AddComponent<UnitChargeStation>();
        station.m_PlayerHandleSet = m_World.World.Players;
        o.SetActive(true);
        return station;
    }

    private void StandAt(float z)
    {
        m_World.Player.Movement!.Teleport(new Vector3(0, 0, z), Quaternion.Identity, 0f);
        m_World.Step(2);
    }

    [Theory]
    // the empty station made before the one stood in, and after it: either way it runs its frame on its own
    [InlineData(true)]
    [InlineData(false)]
    public void The_station_stood_in_speeds_the_units_up_while_the_other_stands_empty(bool emptyFirst)
    {
        var empty = emptyFirst ? Station("Far", 20) : null;
        var near = Station("Near", 6);
        empty ??= Station("Far", 20);
        m_World.StartPhase1();
        Units.m_CurrentUnits = 0;
        StandAt(6);
        m_World.Seconds(4.1);
        Assert.Equal(UnitChargeStation.State.Charge, near.CurrentState);
        Assert.Equal(UnitChargeStation.State.Ready, empty.CurrentState);
        Assert.Equal(2f, Units.RechargeTime);
        Assert.Equal(2, Units.NumUnits);
        // leaving takes the faster rate back, and the empty station never touched it
        StandAt(-6);
        Assert.Equal(10f, Units.RechargeTime);
    }
}

/// <summary>The manor hall's two charge stations: standing in the foyer's recharges at its rate, the gallery's notwithstanding.</summary>
public sealed class ManorChargeStationTests : IDisposable
{
    private readonly ManorRun m_Manor = new(0.05);

    public void Dispose() => m_Manor.Dispose();

    [Fact]
    public void The_foyer_station_recharges_at_its_rate_while_the_gallery_station_stands_empty()
    {
        m_Manor.Start();
        var foyer = ManorRun.Named<UnitChargeStation>("Foyer Charge Station");
        var gallery = ManorRun.Named<UnitChargeStation>("Gallery Charge Station");
        var units = m_Manor.Player.Units!;
        units.m_CurrentUnits = 0;
        units.m_CurrentChargeProgress = 0f;
        m_Manor.Player.Effects!.GraceMode = true;
        m_Manor.StandAt(foyer.Transform.Position);
        Assert.True(foyer.Occupied);
        Assert.False(gallery.Occupied);
        Assert.Equal(foyer.m_RechargeUnitTime, units.RechargeTime);
        // a unit every station period: two in a little over two periods, where the normal rate brings none
        m_Manor.Host.StepSeconds(foyer.m_RechargeUnitTime * 2 + 0.3);
        Assert.Equal(2, units.NumUnits);
        Assert.Equal(UnitChargeStation.State.Ready, gallery.CurrentState);
        Assert.Empty(m_Manor.ErrorLines);
    }
}
