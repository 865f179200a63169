using System.Numerics;
using Engine;
using Game.World.Gadgets;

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
