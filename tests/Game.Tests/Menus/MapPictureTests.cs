using Engine.UI;
using Game.Shell;
using Game.Tests.Foundation;
using Game.UI.Data;
using Game.UI.Data.Map;

namespace Game.Tests.MenuScreens;

/// <summary>The shipped campaign map of a new player, headless against the App's embedded server: which picture each card shows.</summary>
public sealed class MapPictureTests : IDisposable
{
    private readonly LoggedInGame m_Game = new(headlessInput: true);

    public void Dispose() => m_Game.Dispose();

    private static MapViewModel Stages => MapDriver.Map!.m_MapViewModel!;

    [Fact]
    public void Each_level_shows_a_picture_of_its_own_on_its_zones_card_and_on_its_level_card()
    {
        var pointer = new Pointer(m_Game.Host, m_Game.Input!.Mouse);
        Stages.UpdateMapStage(MapStage.Zone);
        m_Game.Host.StepSeconds(0.5);
        var zones = Stages.m_ZoneMap!.m_Zones;
        Assert.Equal(2, zones.Count);
        var pictures = new List<(string level, string? sprite)>();
        foreach (var zone in zones)
        {
            var holder = zone.m_ZoneImageHolder!;
            var shown = Enumerable.Range(0, holder.ChildCount).Select(i => holder.GetChild(i).SceneObject.GetComponent<Image>()!.Sprite?.Name).ToList();
            // the zone card shows one picture for each of its levels
            Assert.Equal(zone.m_ZonesData!.Levels.Count, shown.Count);
            pictures.AddRange(zone.m_ZonesData.Levels.Select((l, i) => (l.Name, shown[i])));
        }
        Assert.All(pictures, p => Assert.False(string.IsNullOrEmpty(p.sprite), p.level));
        var shared = pictures.GroupBy(p => p.sprite).Where(g => g.Count() > 1).Select(g => $"{g.Key}: {string.Join(", ", g.Select(p => p.level))}").ToList();
        Assert.True(shared.Count == 0, "levels sharing a picture: " + string.Join("; ", shared));

        // the first zone's card, tapped, shows its level cards with the same pictures
        pointer.Click(zones[0].m_Button!);
        Assert.True(m_Game.Host.StepUntil(() => Stages.Stage == MapStage.Level && Stages.m_LevelMap!.m_Levels.Count > 1, 60), "the zone's levels did not show");
        m_Game.Host.StepSeconds(0.5);
        foreach (var level in Stages.m_LevelMap!.m_Levels)
            Assert.Equal(pictures.Single(p => p.level == level.m_LevelsData!.Name).sprite, level.m_Image!.Sprite?.Name);
    }
}
