using Engine;
using Game.Metagame.Caches;
using Game.Shell;
using Game.UI.Data;
using Game.UI.Data.Map;

namespace Game.Tests.Tutorial;

/// <summary>
/// The game started again where the tutorial expects the player back from a raid whose haul the quit took away: the
/// map opens on a stage that has what it shows, never on an empty location.
/// </summary>
public sealed class RestartAfterRaidTests : IDisposable
{
    private readonly TutorialRun m_Run = new();

    public void Dispose() => m_Run.Dispose();

    [Theory]
    // the first grind raid left by closing the game: the tutorial asks for the location of a level nobody names now
    [InlineData(TutorialState.GrindModeFirstTime)]
    [InlineData(TutorialState.GrindModeLoop)]
    public void A_start_after_a_raid_left_by_closing_the_game_opens_the_map_on_a_stage_with_content(TutorialState state)
    {
        m_Run.Boot(state);
        MapViewModel? map = null;
        Assert.True(m_Run.Settle(() => (map = EngineObject.FindAllOfType<MapViewModel>().FirstOrDefault(m => m.IsActiveAndEnabled)) is not null
                                       && TutorialRun.Enabled is not null, 300), $"no map; {TutorialRun.Enabled?.Name}{m_Run.Errors}");
        m_Run.Host.StepFrames(20);
        var resources = map!.m_ResourcesPanel;
        if (map.Stage == MapStage.Location)
        {
            Assert.NotNull(resources.CurrentLocationUIData);
            Assert.NotEqual("", map.m_MapTitlePanel?.m_ZoneText?.Text ?? "");
            Assert.NotEqual(0, map.m_LocationMap.m_Location!.Transform.ChildCount);
        }
        else Assert.Equal(MapStage.Level, map.Stage);
        Assert.Empty(m_Run.ErrorLines);
    }
}
