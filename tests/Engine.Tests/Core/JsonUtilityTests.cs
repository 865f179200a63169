/*
 * Checks how JsonUtility writes objects to JSON and reads them back, either into a new object or
 * over an existing one. Save gathers the field kinds under test, including some that must stay out
 * of the text, and Sample fills it with values that differ from the defaults. The later tests use
 * the player types to check that one object shared by several fields is still one object after
 * loading. Wrong input must raise a JsonException, and a failed overwrite must leave its target as
 * it was.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine.Tests.Core;

public sealed class JsonUtilityTests
{
    public enum Kind { None, Merge, Spawn }

    public class Inner
    {
        public int m_Level = 1;
        public string m_Id = "";
    }

    public struct Cell
    {
        public int Row;
        public int Column;
    }

    public class Save
    {
        public string m_Name = "";
        public int m_Count;
        public long m_Timestamp;
        public float m_Ratio;
        public double m_Precise;
        public bool m_Flag;
        public Kind m_Kind;
        public Vector3 m_Position;
        public Color m_Tint = Color.White;
        public List<string> m_Tags = new();
        public int[] m_Numbers = Array.Empty<int>();
        public List<Inner> m_Items = new();
        public Dictionary<string, int> m_Counts = new();
        public Cell m_Cell;
        public Inner? m_Nested;
        /// <summary>
        /// The attribute brings a private field into the text; m_Runtime below has none and stays
        /// out.
        /// </summary>
        [Stored] private int m_Secret;
        private int m_Runtime = 5;
        /// <summary>
        /// The initial value matters: a loaded object must show 9 here, not the value the saved one
        /// held.
        /// </summary>
        [NonSerialized] public int m_Skipped = 9;
        [RunTime] public int m_AlsoSkipped = 10;
        public Action? m_Callback;

        public int Secret { get => m_Secret; set => m_Secret = value; }
        public int Runtime => m_Runtime;
    }

    /// <summary>
    /// Values are picked to expose losses: quotes and an accent need correct escaping, the
    /// timestamp is too large for an int, and the skipped fields hold 1 and 2 where a new Save has
    /// 9 and 10.
    /// </summary>
    private static Save Sample() => new()
    {
        m_Name = "board \"one\" é",
        m_Count = 3,
        m_Timestamp = 1_700_000_000_123,
        m_Ratio = 0.1f,
        m_Precise = 1.0 / 3.0,
        m_Flag = true,
        m_Kind = Kind.Spawn,
        m_Position = new Vector3(1.5f, -2, 3),
        m_Tint = new Color(0.25f, 0.5f, 0.75f, 1),
        m_Tags = new() { "a", "b" },
        m_Numbers = new[] { 4, 5 },
        m_Items = new() { new Inner { m_Level = 2, m_Id = "x" } },
        m_Counts = new() { ["gold"] = 7 },
        m_Cell = new Cell { Row = 1, Column = 2 },
        m_Nested = new Inner { m_Level = 9, m_Id = "n" },
        Secret = 42,
        m_Skipped = 1,
        m_AlsoSkipped = 2,
    };

    [Fact]
    public void Stored_fields_round_trip_by_their_declared_names_in_declaration_order()
    {
        var json = JsonUtility.ToJson(Sample());
        using (var doc = JsonDocument.Parse(json))
        {
            var names = doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
            // Compares the whole list, so an extra field, a missing one or a changed order fails.
            // m_Secret comes last because it is declared after the public stored fields.
            Assert.Equal(new[] { "m_Name", "m_Count", "m_Timestamp", "m_Ratio", "m_Precise", "m_Flag", "m_Kind", "m_Position", "m_Tint", "m_Tags", "m_Numbers", "m_Items", "m_Counts", "m_Cell", "m_Nested", "m_Secret" }, names);
            Assert.Equal("Spawn", doc.RootElement.GetProperty("m_Kind").GetString());
            // Compared to six decimals, because 0.1 has no exact float value.
            Assert.Equal(0.1, doc.RootElement.GetProperty("m_Ratio").GetDouble(), 6);
        }
        var back = JsonUtility.FromJson<Save>(json);
        // Writing the loaded object again compares all stored fields at once; the checks below
        // cover single values and the fields that are not stored.
        Assert.Equal(json, JsonUtility.ToJson(back));
        Assert.Equal(42, back.Secret);
        Assert.Equal(5, back.Runtime);
        Assert.Equal(9, back.m_Skipped);
        Assert.Equal(new Vector3(1.5f, -2, 3), back.m_Position);
        Assert.Equal("x", back.m_Items[0].m_Id);
        Assert.Equal(2, back.m_Cell.Column);
        Assert.Equal(7, back.m_Counts["gold"]);
    }

    [Fact]
    public void Overwrite_sets_only_the_fields_the_json_names()
    {
        var target = Sample();
        // m_Unknown matches no field and is passed over without an error. The nested object gives
        // only its id, so its level must stay at the sample's 9 and not fall back to the initial
        // 1.
        JsonUtility.FromJsonOverwrite("{\"m_Count\": 8, \"m_Nested\": {\"m_Id\": \"changed\"}, \"m_Unknown\": 1}", target);
        Assert.Equal(8, target.m_Count);
        Assert.Equal("board \"one\" é", target.m_Name);
        Assert.Equal("changed", target.m_Nested!.m_Id);
        Assert.Equal(9, target.m_Nested.m_Level); // a nested object is overwritten in place
    }

    /// <summary>
    /// The rows cover text for a number, an unknown enum name, a wrong value inside a list, a
    /// number above the int limit of 2147483647, and null for a struct. The expected path includes
    /// the list index.
    /// </summary>
    [Theory]
    [InlineData("{\"m_Count\": \"three\"}", "m_Count")]
    [InlineData("{\"m_Kind\": \"Explode\"}", "m_Kind")]
    [InlineData("{\"m_Items\": [{\"m_Level\": true}]}", "m_Items[0].m_Level")]
    [InlineData("{\"m_Count\": 3000000000}", "m_Count")]
    [InlineData("{\"m_Cell\": null}", "m_Cell")]
    public void A_value_of_the_wrong_kind_names_its_field_and_changes_nothing(string json, string path)
    {
        var target = Sample();
        var before = JsonUtility.ToJson(target);
        // Cutting the opening brace off the row puts a valid m_Name in front of the bad field. The
        // target must keep its old name too, so fields read before the error may not be applied.
        var e = Assert.Throws<JsonException>(() => JsonUtility.FromJsonOverwrite("{\"m_Name\": \"new\", " + json[1..], target));
        Assert.StartsWith(path + ":", e.Message);
        Assert.Equal(before, JsonUtility.ToJson(target));
    }

    /// <summary>
    /// The first text does not parse at all; the second is valid JSON, but its root is an array.
    /// </summary>
    [Theory]
    [InlineData("{ broken")]
    [InlineData("[1, 2]")]
    public void Text_that_is_not_a_json_object_is_refused(string json) =>
        Assert.Throws<JsonException>(() => JsonUtility.FromJson<Save>(json));

    public interface IPlayer
    {
        string Name { get; }
    }

    public class Player : IPlayer
    {
        public string name = "";
        public string privateId = "";
        public string Name => name;
    }

    public struct Install
    {
        /// <summary>
        /// The field's type is an interface, which cannot be created, so the text has to carry the
        /// concrete type.
        /// </summary>
        [StoredByReference] public IPlayer? player;
        public string gameVersion;
    }

    public class Identification
    {
        [StoredByReference] public IPlayer? player;
        public string deviceId = "";
        public Install currentInstall;
        public Install firstInstall;

        /// <summary>
        /// With no parameterless constructor, the tests build the object themselves and load into
        /// it with FromJsonOverwrite.
        /// </summary>
        public Identification(string deviceId) => this.deviceId = deviceId;
    }

    [Fact]
    public void Fields_stored_by_reference_keep_their_type_and_stay_one_object()
    {
        var p = new Player { name = "n", privateId = "p" };
        // The same player sits in three places, two of them inside structs. Writing it out
        // separately for each would load as three objects and fail the Same checks.
        var id = new Identification("dev") { player = p, currentInstall = new Install { player = p, gameVersion = "1.0.3" }, firstInstall = new Install { player = p, gameVersion = "1.0.0" } };
        var json = JsonUtility.ToJson(id, prettyPrint: true);

        var loaded = new Identification("other");
        JsonUtility.FromJsonOverwrite(json, loaded);
        Assert.Equal("dev", loaded.deviceId);
        var lp = Assert.IsType<Player>(loaded.player);
        Assert.Equal("p", lp.privateId);
        Assert.Same(lp, loaded.currentInstall.player);
        Assert.Same(lp, loaded.firstInstall.player);
        Assert.Equal("1.0.0", loaded.firstInstall.gameVersion);
    }

    [Fact]
    public void A_referenced_type_that_does_not_fit_the_field_is_not_created()
    {
        // The reference with id 1 resolves to an entry naming an existing class that does not
        // implement IPlayer. Loading must stop with an error that names the field.
        var json = "{\"player\": {\"$rid\": 1}, \"$references\": [{\"$rid\": 1, \"$type\": \"System.IO.FileInfo, System.Private.CoreLib\", \"data\": {}}]}";
        var e = Assert.Throws<JsonException>(() => JsonUtility.FromJsonOverwrite(json, new Identification("d")));
        Assert.Contains("player", e.Message);
    }
}
