/*
 * Stores which door leads to which between scenes, and turns scene and door names into readable
 * labels. GetDestination searches the stored connections from either end, so one row serves both
 * directions of travel. The level prefix and suffix have two uses: MustRegisterScene accepts
 * scenes by them, and FormatSceneName strips them before MakePrettyName splits the rest into
 * words. The virtual methods let a subclass change these rules.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Engine;

namespace Quenvel.RoomLinker;

/// <summary>Which door of which scene leads to which: the connections between the rooms of a level.</summary>
public partial class LevelConnectionMap : DataAsset
{
    public const float ConnectionThickness = 2.0f;
    public const float ConnectionPointRadius = 4.0f;
    public static readonly Color ConnectionColor = new(0f, 0.78f, 1f, 1f);
    public static readonly Color HighlightedConnectionColor = new(1f, 1f, 1f, 1f);
    public static readonly Color SelectedConnectionColor = new(1f, 0.537f, 0f, 1f);
    public static readonly Color SelectedHighlightedConnectionColor = new(1f, 0.92156863f, 0.015686275f, 1f);

    /// <summary>
    /// An empty prefix or suffix switches off its part of both the scene test and the stripping.
    /// </summary>
    public string LevelPrefix = "";
    public string LevelSuffix = "";
    /// <summary>
    /// Order matters when a door occurs in several rows, because GetDestination returns the first
    /// match.
    /// </summary>
    public SerializedConnection[] mSerializedConnection = Array.Empty<SerializedConnection>();

    /// <summary>One stored connection: a door of one scene and the door of another it leads to.</summary>
    public record struct SerializedConnection
    {
        /// <summary>
        /// A default struct skips the constructor and leaves these texts null, which is why
        /// GetDestination replaces null with an empty text.
        /// </summary>
        public string Door1Guid;
        public string Door2Guid;
        public string Level1Name;
        public string Level2Name;
        public string Door1Name;
        public string Door2Name;

        public SerializedConnection(string door1Guid, string door2Guid, string level1Name, string level2Name, string door1Name, string door2Name)
        {
            Door1Guid = door1Guid;
            Door2Guid = door2Guid;
            Level1Name = level1Name;
            Level2Name = level2Name;
            Door1Name = door1Name;
            Door2Name = door2Name;
        }
    }

    public sealed class LevelDeclaration
    {
        public string Guid = "";
        public string Name = "";
        public Vector2 PositionOnMap;
        public LevelDoorDeclaration[] Doors = Array.Empty<LevelDoorDeclaration>();
    }

    public sealed class LevelDoorDeclaration
    {
        public string Guid = "";
        public string Name = "";
        public bool LeftSide;
    }

    /// <summary>
    /// Identifies its levels by GUID, where SerializedConnection identifies them by name.
    /// </summary>
    public sealed class LevelConnection
    {
        public string LevelGuid1 = "";
        public string LevelGuid2 = "";
        public string DoorGuid1 = "";
        public string DoorGuid2 = "";
        public List<Vector2> Points = new();

        /// <summary>
        /// Copies the points into the existing list, so holders of the list see the new points and
        /// later changes to the array have no effect.
        /// </summary>
        public void SetAllPoints(Vector2[] points)
        {
            Points.Clear();
            Points.AddRange(points);
        }
    }

    public delegate void MapChangeEvent(LevelConnectionMap map);

    public delegate void ChangeEvent();

    public virtual void OnBeforeSerialize() { }

    public virtual void OnAfterDeserialize() { }

    /// <summary>The other end of a door: (scene name, door GUID); two empty texts for an unknown door.</summary>
    public (string sceneName, string doorGuid) GetDestination(string doorGuid)
    {
        foreach (var c in mSerializedConnection)
        {
            // A match on one end returns the opposite end: for a row linking door a in Hall to
            // door b in Cellar, a gives (Cellar, b) and b gives (Hall, a).
            if (c.Door1Guid == doorGuid) return (c.Level2Name ?? "", c.Door2Guid ?? "");
            if (c.Door2Guid == doorGuid) return (c.Level1Name ?? "", c.Door1Guid ?? "");
        }
        return ("", "");
    }

    /// <summary>
    /// Decides by the scene name alone, with case-sensitive comparison; the scene and its path are
    /// there for overrides to use.
    /// </summary>
    public virtual bool MustRegisterScene(Scene? scene, string scenePath, string sceneName) =>
        (string.IsNullOrEmpty(LevelPrefix) || sceneName.StartsWith(LevelPrefix, StringComparison.Ordinal))
        && (string.IsNullOrEmpty(LevelSuffix) || sceneName.EndsWith(LevelSuffix, StringComparison.Ordinal));

    /// <summary>
    /// With prefix "Lvl_" and suffix "_Main", "Lvl_mainHall_Main" is cut to "mainHall" and becomes
    /// "Main Hall". The suffix is tested on what remains after the prefix is gone.
    /// </summary>
    public virtual string FormatSceneName(string sceneName)
    {
        var name = sceneName;
        if (!string.IsNullOrEmpty(LevelPrefix) && name.StartsWith(LevelPrefix, StringComparison.Ordinal)) name = name[LevelPrefix.Length..];
        if (!string.IsNullOrEmpty(LevelSuffix) && name.EndsWith(LevelSuffix, StringComparison.Ordinal)) name = name[..^LevelSuffix.Length];
        return MakePrettyName(name);
    }

    public virtual string FormatDoorName(string doorName) => MakePrettyName(doorName);

    /// <summary>
    /// Finds where a run of capitals meets a capitalised word, so "UIDoor" splits into "UI Door"
    /// and the run itself stays whole.
    /// </summary>
    [GeneratedRegex(@"(\P{Ll})(\P{Ll}\p{Ll})")]
    private static partial Regex CapitalRun();

    /// <summary>
    /// Digits also count as not lowercase, so "Room12" becomes "Room 12".
    /// </summary>
    [GeneratedRegex(@"(\p{Ll})(\P{Ll})")]
    private static partial Regex LowerThenOther();

    /// <summary>mainHallDoorA becomes "Main Hall Door A".</summary>
    public static string MakePrettyName(string name)
    {
        var s = name.Replace("_", " ");
        s = CapitalRun().Replace(s, "$1 $2");
        s = LowerThenOther().Replace(s, "$1 $2");
        s = char.ToUpper(s[0]) + s[1..];
        // Drops the spaces left by an underscore at either end of the name.
        return s.Trim();
    }
}
