/*
 * Checks the shipped campaign data against itself, the server's map file and the scene files. Load
 * gives the zones, levels and rooms, from which the tests derive file paths, expected map entries
 * and moss counts. For placement, MossIn reads the scene JSON directly and the result is matched
 * with each level's moss objects by asset path and ID.
 */
using System.Text.Json;
using Engine;
using Game.Foundation.Scenes;
using Game.Metagame.Map;
using Game.Player.Interactables;
using Server.Store;

namespace Game.Tests.Metagame.WorldState;

/// <summary>The shipped campaign: it loads, the stand-in server's map holds the same locations, and every level's moss is placed.</summary>
public sealed class CampaignContentTests
{
    public const string Campaign = "Data/Map/Campaign.json";

    /// <summary>
    /// Runs before each test, since xUnit builds a new instance every time, and clears engine state
    /// left by other tests. ContentPath must give a usable path again afterwards, because the map
    /// test combines it before loading any asset.
    /// </summary>
    public CampaignContentTests()
    {
        Application.ContentPath = null!;
        EngineRuntime.Reset();
    }

    private static CampaignsData Load() => AssetDatabase.Load<CampaignsData>(Campaign);

    [Fact]
    public void The_campaign_its_scenes_and_the_timers_load()
    {
        var files = new[] { Campaign, "Scenes/PersistentManagers.json", "Data/Metagame/Timers/WeeklyReset.json", "Data/Metagame/Timers/Daily.json" }
            .Concat(Load().Zones.SelectMany(z => z.Levels).SelectMany(l => l.LevelRooms).Select(r => AssetPath(r.GameScene!)))
            .Concat(Load().Zones.SelectMany(z => z.Levels).SelectMany(l => l.LevelRooms).Select(r => ScenePath(r.GameScene!)));
        // Rooms can share files, so duplicates are removed first. Validate returns null for a file
        // without a problem, and anything else is shown in the failure.
        Assert.All(files.Distinct(), f => Assert.Null(ContentValidator.Validate(f)));
    }

    /// <summary>
    /// Resolves the scene file through the GUID held in the GameScene, whereas AssetPath gives the
    /// path of the GameScene asset itself. Both throw with the scene's name when no path is known,
    /// so a broken reference does not drop out of a test unnoticed.
    /// </summary>
    private static string ScenePath(GameScene scene) => AssetDatabase.GetPath(scene.m_Scene.AssetGUID) ?? throw new InvalidOperationException(scene.Name);

    private static string AssetPath(GameScene scene) => AssetDatabase.GetPath((object)scene) ?? throw new InvalidOperationException(scene.Name);

    [Fact]
    public void The_servers_map_has_exactly_the_campaigns_zones_and_levels()
    {
        var map = MapSeed.Load(Path.Combine(Application.ContentPath, "Server", "MapLocations.json"));
        var campaign = Load();
        var expected = campaign.Zones.Select(z => (z.Name, Protos.MapLocationType.Zone))
            .Concat(campaign.Zones.SelectMany(z => z.Levels).Select(l => (l.Name, Protos.MapLocationType.Level)))
            .OrderBy(x => x.Name, StringComparer.Ordinal).ToList();
        // Both sides are sorted by ordinal name and compared in full, so a missing, extra or
        // wrongly typed location fails.
        Assert.Equal(expected, map.Locations.Select(kv => (kv.Key, kv.Value)).OrderBy(x => x.Key, StringComparer.Ordinal));
        Assert.True(campaign.Zones.Count >= 2);
        Assert.All(campaign.Zones, z => Assert.True(z.Levels.Count >= 2, z.Name));
    }

    [Fact]
    public void Every_level_opens_from_its_first_room_and_asks_no_more_moss_than_it_has()
    {
        foreach (var level in Load().Zones.SelectMany(z => z.Levels))
        {
            // Together with the next line this keeps 0 < pass <= reward <= total. With 10 moss,
            // pass 6 and reward 8 hold, while pass 6 and reward 5 fail.
            Assert.True(level.MossDestroyedToPass is > 0 && level.MossDestroyedToPass <= level.ReturnTotalMoss(), level.Name);
            Assert.True(level.MossDestroyedForReward >= level.MossDestroyedToPass && level.MossDestroyedForReward <= level.ReturnTotalMoss(), level.Name);
            Assert.Contains(level.StartScene, level.LevelRooms.Select(r => r.GameScene));
            // The level's own moss list and the lists of its rooms must have the same length, so a
            // moss added to one needs adding to the other.
            Assert.Equal(level.MossObjects.Count, level.LevelRooms.Sum(r => r.RoomFeatures.RoomMosses.Count));
        }
    }

    [Fact]
    public void Each_moss_of_a_level_is_placed_once_in_its_rooms_under_its_own_persistence_id()
    {
        foreach (var level in Load().Zones.SelectMany(z => z.Levels))
        {
            var placed = level.LevelRooms
                .SelectMany(r => new[] { ScenePath(r.GameScene!) }.Concat(r.GameScene!.m_AdditionalScenes.Select(ScenePath)))
                .Distinct()
                .SelectMany(MossIn)
                .ToList();
            foreach (var moss in level.MossObjects)
            {
                // Matches on the path of the moss data asset. None found means the moss is not
                // placed, two mean it is placed twice.
                var at = placed.Where(p => p.Moss == AssetDatabase.GetPath((object)moss)).ToList();
                var one = Assert.Single(at);
                var model = AssetDatabase.Load<MOSSInteractableModel>(one.Model);
                // The moss data, its interactable model and the placed object's Guid component
                // must all carry the same ID.
                Assert.Equal(moss.ID, model.ModelGUID);
                Assert.Equal(moss.ID, one.Guid);
            }
        }
    }

    /// <summary>The moss objects of a scene file: their moss data, model and key, as written.</summary>
    private static IEnumerable<(string Moss, string Model, string Guid)> MossIn(string scenePath)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Application.ContentPath, scenePath)));
        var found = new List<(string, string, string)>();
        // Visits an object and then its children, so moss nested at any depth is found.
        void Walk(JsonElement o)
        {
            if (o.TryGetProperty("components", out var components))
            {
                // Collected over all components and recorded after the loop, so it does not matter
                // whether the Guid component comes before or after the moss.
                string? moss = null, model = null, guid = null;
                foreach (var c in components.EnumerateArray())
                {
                    var type = c.GetProperty("$type").GetString();
                    if (type == nameof(Game.World.Devices.MOSSInteractable))
                        (moss, model) = (c.GetProperty("m_MossData").GetProperty("$ref").GetString(), c.GetProperty("m_InteractableModel").GetProperty("$ref").GetString());
                    if (type == nameof(Game.Player.Interactables.Guid)) guid = c.GetProperty("m_Guid").GetString();
                }
                // A moss without a Guid component is kept with an empty key, so it fails the ID
                // comparison instead of vanishing from the list.
                if (moss is not null) found.Add((moss, model!, guid ?? ""));
            }
            if (o.TryGetProperty("children", out var children))
                foreach (var child in children.EnumerateArray()) Walk(child);
        }
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray()) Walk(o);
        // The list is complete and holds plain strings, so nothing refers to the JSON document
        // once it is disposed.
        return found;
    }
}
