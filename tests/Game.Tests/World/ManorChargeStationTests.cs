using Game.Tests.Player.Rooms;
using Game.World.Gadgets;

namespace Game.Tests.World;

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
