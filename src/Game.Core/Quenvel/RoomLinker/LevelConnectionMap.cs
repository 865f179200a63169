using System.Numerics;
using System.Text.RegularExpressions;
using Engine;

namespace Quenvel.RoomLinker;

/// <summary>A door of the room-link map.</summary>
public interface IDoor
{
    string Guid { get; }

    string Name { get; }
}

/// <summary>A component carrying a stable GUID text (the base of entry points).</summary>
public class UniqueId : Component
{
    public string _Guid = "";

    public string Guid => _Guid;
}

/// <summary>Which door of which scene leads to which: the connections between the rooms of a level.</summary>
public partial class LevelConnectionMap : DataAsset
{
    public const float ConnectionThickness = 2.0f;
    public const float ConnectionPointRadius = 4.0f;
    public static readonly Color ConnectionColor = new(0f, 0.78f, 1f, 1f);
    public static readonly Color HighlightedConnectionColor = new(1f, 1f, 1f, 1f);
    public static readonly Color SelectedConnectionColor = new(1f, 0.537f, 0f, 1f);
    public static readonly Color SelectedHighlightedConnectionColor = new(1f, 0.92156863f, 0.015686275f, 1f);

    public string LevelPrefix = "";
    public string LevelSuffix = "";
    public SerializedConnection[] mSerializedConnection = Array.Empty<SerializedConnection>();

    /// <summary>One stored connection: a door of one scene and the door of another it leads to.</summary>
    public record struct SerializedConnection
    {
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

    public sealed class LevelConnection
    {
        public string LevelGuid1 = "";
        public string LevelGuid2 = "";
        public string DoorGuid1 = "";
        public string DoorGuid2 = "";
        public List<Vector2> Points = new();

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
            if (c.Door1Guid == doorGuid) return (c.Level2Name ?? "", c.Door2Guid ?? "");
            if (c.Door2Guid == doorGuid) return (c.Level1Name ?? "", c.Door1Guid ?? "");
        }
        return ("", "");
    }

    public virtual bool MustRegisterScene(Scene? scene, string scenePath, string sceneName) =>
        (string.IsNullOrEmpty(LevelPrefix) || sceneName.StartsWith(LevelPrefix, StringComparison.Ordinal))
        && (string.IsNullOrEmpty(LevelSuffix) || sceneName.EndsWith(LevelSuffix, StringComparison.Ordinal));

    public virtual string FormatSceneName(string sceneName)
    {
        var name = sceneName;
        if (!string.IsNullOrEmpty(LevelPrefix) && name.StartsWith(LevelPrefix, StringComparison.Ordinal)) name = name[LevelPrefix.Length..];
        if (!string.IsNullOrEmpty(LevelSuffix) && name.EndsWith(LevelSuffix, StringComparison.Ordinal)) name = name[..^LevelSuffix.Length];
        return MakePrettyName(name);
    }

    public virtual string FormatDoorName(string doorName) => MakePrettyName(doorName);

    [GeneratedRegex(@"(\P{Ll})(\P{Ll}\p{Ll})")]
    private static partial Regex CapitalRun();

    [GeneratedRegex(@"(\p{Ll})(\P{Ll})")]
    private static partial Regex LowerThenOther();

    /// <summary>mainHallDoorA becomes "Main Hall Door A".</summary>
    public static string MakePrettyName(string name)
    {
        var s = name.Replace("_", " ");
        s = CapitalRun().Replace(s, "$1 $2");
        s = LowerThenOther().Replace(s, "$1 $2");
        s = char.ToUpper(s[0]) + s[1..];
        return s.Trim();
    }
}

/// <summary>Editor-map helpers: grid snapping and hit tests.</summary>
public static class MathUtils
{
    public static Vector2 RoundPosition(Vector3 position, Vector2 snap, Vector2 offset) =>
        new(Snap(position.X, snap.X, offset.X), Snap(position.Y, snap.Y, offset.Y));

    public static Vector2 RoundPosition(Vector3 position, Vector2 snap, Vector2 scale, Vector2 offset, Vector2 size)
    {
        var o = offset;
        if ((long)Math.Truncate(size.X / scale.X) % 2 != 0) o.X += scale.X / 2f;
        if ((long)Math.Truncate(size.Y / scale.Y) % 2 != 0) o.Y += scale.Y / 2f;
        return RoundPosition(position, snap, o);
    }

    private static float Snap(float p, float s, float o)
    {
        var v = p - o;
        var approxZero = MathF.Abs(s) < MathF.Max(MathF.Abs(s) * 0.000001f, float.Epsilon * 8f);
        if (!approxZero) v = s * MathF.Round(v / s, MidpointRounding.ToEven);
        return o + v;
    }

    public static bool IsOnSegment2D(Vector2 p1, Vector2 p2, Vector2 position, float thickness, out float segmentLength, out float positionOnSegment)
    {
        var dx = p2.X - p1.X;
        var dy = p2.Y - p1.Y;
        var l = MathF.Sqrt(dx * dx + dy * dy);
        segmentLength = l;
        positionOnSegment = -1f;
        if (l <= 0f) return false;
        var a = dy / l;
        var b = -dx / l;
        var c = (p1.Y * p2.X - p1.X * p2.Y) / l;
        var distance = a * position.X + b * position.Y + c;
        if (MathF.Abs(distance) >= thickness) return false;
        // the projection of the point on the line
        var proj = position - new Vector2(a, b) * distance;
        var t = MathF.Abs(a) > 0.001f ? (proj.Y - p1.Y) / dy * l : (proj.X - p1.X) / dx * l;
        if (t < 0f || t > l) return false;
        positionOnSegment = t;
        return true;
    }

    public static bool PointCircleIntersection(Vector2 point, Vector2 centre, float radius) =>
        Vector2.DistanceSquared(point, centre) <= radius * radius;
}

/// <summary>A '/'-separated path text.</summary>
public readonly struct Path : IEquatable<Path>
{
    public const char Separator = '/';

    private readonly string? mPath;

    public Path(string? text)
    {
        if (string.IsNullOrEmpty(text)) { mPath = null; return; }
        mPath = text.EndsWith(Separator) ? text[..^1] : text;
    }

    public Path(string[] tokens) : this(string.Join(Separator, tokens)) { }

    public Path(string path, string name, string extension) : this($"{path}{Separator}{name}.{extension}") { }

    public bool IsValid => !string.IsNullOrEmpty(mPath);

    public string Name
    {
        get
        {
            var p = mPath ?? "";
            var i = p.LastIndexOf(Separator);
            return i < 0 ? p : p[(i + 1)..];
        }
    }

    public string NameWithoutExtension
    {
        get
        {
            var n = Name;
            var i = n.LastIndexOf('.');
            return i < 0 ? n : n[..i];
        }
    }

    public (Path directory, string name, string extension) Decompose()
    {
        var p = mPath ?? "";
        var slash = p.LastIndexOf(Separator);
        var dir = slash < 0 ? new Path(p) : new Path(p[..slash]);
        var file = slash < 0 ? p : p[(slash + 1)..];
        var dot = file.LastIndexOf('.');
        return (dir, dot < 0 ? file : file[..dot], dot < 0 ? "" : file[(dot + 1)..]);
    }

    public string ToUnix() => mPath ?? "";

    public string ToNative() => mPath ?? "";

    public bool Equals(Path other) => string.Equals(mPath, other.mPath, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is Path p && Equals(p);

    public override int GetHashCode() => mPath is null ? 0 : StringComparer.Ordinal.GetHashCode(mPath);

    public static implicit operator Path(string text) => new(text);

    public override string ToString() => mPath ?? "";
}
