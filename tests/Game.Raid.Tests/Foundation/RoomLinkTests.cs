/*
 * Checks the room linker's lookups and helpers: door destinations in a connection map, a map
 * loaded from JSON, name formatting, grid snapping, segment and circle hits, and path splitting.
 * Most tests call plain functions or a map built in memory; only the JSON test resets the engine
 * and loads through the asset database.
 */
using System.Numerics;
using Engine;
using Quenvel.RoomLinker;
using Path = Quenvel.RoomLinker.Path;

namespace Game.Tests.Foundation;

public sealed class RoomLinkTests
{
    [Fact]
    public void Destinations_come_from_the_first_record_naming_the_door()
    {
        var map = DataAsset.Create<LevelConnectionMap>();
        map.mSerializedConnection = new[]
        {
            new LevelConnectionMap.SerializedConnection("a", "b", "Hall", "Kitchen", "", ""),
            new LevelConnectionMap.SerializedConnection("b", "c", "Kitchen", "Cellar", "", ""),
        };
        Assert.Equal(("Kitchen", "b"), map.GetDestination("a"));
        // Door b is in both records, so Cellar would also be a possible answer. A door may sit on
        // either side of a record; the result is the other side.
        Assert.Equal(("Hall", "a"), map.GetDestination("b")); // the earlier record wins
        Assert.Equal(("Kitchen", "b"), map.GetDestination("c"));
        // An unknown door gives two empty strings, not null or an exception.
        Assert.Equal(("", ""), map.GetDestination("nope"));
    }

    [Fact]
    public void A_map_made_by_the_designers_loads_its_connections()
    {
        EngineRuntime.Reset();
        using var content = new Engine.Tests.Content.ContentFolder();
        content.Write("Data/Manor.json", """
            { "$type": "CustomLevelMap", "LevelPrefix": "Manor_", "mSerializedConnection": [
              { "Door1Guid": "d1", "Door2Guid": "d2", "Level1Name": "Manor_Hall", "Level2Name": "Manor_Cellar",
                "Door1Name": "stairsDown", "Door2Name": "stairsUp" } ] }
            """);
        var map = AssetDatabase.Load<Game.Foundation.Scenes.CustomLevelMap>("Data/Manor.json");
        Assert.Equal(("Manor_Cellar", "d2"), map.GetDestination("d1"));
        Assert.Equal(("Manor_Hall", "d1"), map.GetDestination("d2"));
        Assert.Equal("Stairs Up", map.FormatDoorName(map.mSerializedConnection[0].Door2Name));
    }

    /// <summary>
    /// A run of capitals stays together until the one that starts the next word, and a digit
    /// becomes a word of its own. An underscore turns into two spaces and leaves the next letter in
    /// lower case.
    /// </summary>
    [Theory]
    [InlineData("mainHallDoorA", "Main Hall Door A")]
    [InlineData("LOBBYEntrance", "LOBBY Entrance")]
    [InlineData("level2Door", "Level 2 Door")]
    [InlineData("main_hall", "Main  hall")]
    public void Pretty_names(string name, string pretty) => Assert.Equal(pretty, LevelConnectionMap.MakePrettyName(name));

    [Fact]
    public void Scene_names_register_and_format_by_prefix_and_suffix()
    {
        var map = DataAsset.Create<LevelConnectionMap>();
        map.LevelPrefix = "LV_";
        map.LevelSuffix = "_Room";
        Assert.True(map.MustRegisterScene(null, "", "LV_darkCellar_Room"));
        // The suffix alone is not enough; the missing prefix makes the map turn the scene down.
        Assert.False(map.MustRegisterScene(null, "", "darkCellar_Room"));
        Assert.Equal("Dark Cellar", map.FormatSceneName("LV_darkCellar_Room"));
    }

    /// <summary>
    /// Rounding halves upwards would give 3 for 2.5; rounding to even gives 2, while 3.5 goes to 4.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2f)]
    [InlineData(3.5f, 4f)]
    [InlineData(0.2f, 0f)]
    public void Snapping_rounds_halves_to_even(float x, float expected) =>
        Assert.Equal(expected, MathUtils.RoundPosition(new Vector3(x, 0, 0), Vector2.One, Vector2.Zero).X);

    [Fact]
    public void Segment_hits_and_paths()
    {
        // The point lies 0.5 off the segment, within the tolerance of 1. The outputs are the
        // segment's length, 10, and the distance along it, 4.
        Assert.True(MathUtils.IsOnSegment2D(new(0, 0), new(10, 0), new(4, 0.5f), 1f, out var len, out var at));
        Assert.Equal(10f, len);
        Assert.Equal(4f, at, 3);
        // On the same line but 2 beyond the end, so it misses and the distance is -1.
        Assert.False(MathUtils.IsOnSegment2D(new(0, 0), new(10, 0), new(12, 0), 1f, out _, out at));
        Assert.Equal(-1f, at);
        // The point (3, 4) is exactly 5 from the centre, so the edge of the circle counts as a
        // hit.
        Assert.True(MathUtils.PointCircleIntersection(new(3, 4), Vector2.Zero, 5));

        // The trailing slash is ignored, so the last name is still room.scene. Decompose returns
        // the extension without its dot.
        var p = new Path("levels/cellar/room.scene/");
        Assert.Equal("room.scene", p.Name);
        Assert.Equal("room", p.NameWithoutExtension);
        var (dir, name, ext) = p.Decompose();
        Assert.Equal(("levels/cellar", "room", "scene"), (dir.ToUnix(), name, ext));
        Assert.False(new Path("").IsValid);
        Assert.Equal(new Path("a/b"), (Path)"a/b/");
    }
}
