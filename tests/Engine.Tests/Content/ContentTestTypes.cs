/*
 * Supplies the assets, components, plain records and enums that content tests name in JSON, load,
 * copy and inspect. The types hold data and very little logic, so what matters is each field's
 * type, starting value and attributes, since those are what loading and copying have to deal with.
 * CtChannel and CtLink also record their lifecycle calls in static lists. Those lists outlive a
 * single test, so a test that reads one has to empty it first.
 */
using System.Numerics;

namespace Engine.Tests.Content;

// Types the content fixtures name in "$type". The names are distinct in the test assembly on purpose.

public enum CtKind { Alpha, Beta, Gamma }

/// <summary>
/// Each value is its own bit, so values combine: Scene | Monsters is 5.
/// </summary>
[Flags]
public enum CtFlags { None = 0, Scene = 1, Characters = 2, Monsters = 4 }

public interface ICtSource { }

public sealed class CtChannel : DataAsset, ICtSource
{
    /// <summary>
    /// Static, so entries from all channels land in one list in call order, told apart only by the
    /// asset's name.
    /// </summary>
    public static readonly List<string> Log = new();
    public int m_Value;

    protected internal override void OnEnable() => Log.Add("enable " + Name);

    protected internal override void OnDisable() => Log.Add("disable " + Name);
}

public sealed class CtPair
{
    public string Name = "";
    public CtChannel? Scene;
}

public abstract class CtShape
{
    public float m_Size;
}

/// <summary>
/// CtShape is abstract, so a field of that type, such as CtEverything.m_Shape, can only hold a
/// concrete subclass like this one.
/// </summary>
public sealed class CtCircle : CtShape
{
    public float m_Radius;
}

public struct CtRange
{
    public float m_Min;
    public float m_Max;
}

/// <summary>Every kind of stored field content can write.</summary>
public sealed class CtEverything : DataAsset
{
    public bool m_Bool;
    public int m_Int;
    public long m_Long;
    public float m_Float;
    public double m_Double;
    public string m_Text = "";
    public CtKind m_Kind;
    public CtFlags m_Flags;
    public CtFlags m_FlagsText;
    public Vector2 m_V2;
    public Vector3 m_V3;
    public Vector4 m_V4;
    public Quaternion m_Euler;
    public Quaternion m_Xyzw;
    public Color m_Html;
    public Color m_Array;
    public LayerMask m_Mask;
    public int[] m_Array1 = Array.Empty<int>();
    public List<string> m_List = new();
    public Dictionary<string, int> m_Dict = new();
    public Dictionary<CtKind, float> m_EnumDict = new();
    public int? m_Nullable;
    /// <summary>
    /// Starts at 3, so a null that was really read can be told from a field that was never written.
    /// </summary>
    public int? m_NullableNull = 3;
    public List<CtPair> m_Pairs = new();
    public CtShape? m_Shape;
    public CtRange m_Range;
    public CtChannel? m_Asset;
    public AssetReference m_SceneRef = new();
    public AssetReferenceT<CtChannel> m_TypedRef = new();
    /// <summary>
    /// Private, so tests read it back through the get-only Private property below.
    /// </summary>
    [Stored] private string m_Private = "";
    public string Private => m_Private;
}

/// <summary>A shared plain object loaded from its own file.</summary>
public sealed class CtTable
{
    public List<float> m_Rows = new();
}

public sealed class CtHolder : DataAsset
{
    public Texture2D? m_Icon;
    public Texture? m_AnyTexture;
    public CtTable? m_Table;
    /// <summary>
    /// Typed by an interface that CtChannel implements, so the value has to be matched by what the
    /// asset is and not by an exact field type.
    /// </summary>
    public ICtSource? m_Source;
    public CtChannel? m_Channel;
    public AssetReferenceT<CtChannel> m_Typed = new();
    public SceneReference m_Scene = new();
    public BinaryAsset? m_Blob;
    public TextAsset? m_Text;
    public SceneObject? m_Template;
    public CtLink? m_LinkOnTemplate;
}

public sealed class CtBrain : DataAsset
{
    public float m_Speed;
    public List<int> m_Steps = new();
    public CtChannel? m_Shared;
    public CtBrain? m_Child;
    [Stored] private string m_Secret = "";
    /// <summary>
    /// The starting values 7, 9 and 1 of m_Ticks, m_Other and m_Counter are not zero, so a field
    /// left at its initializer can be told from one that was cleared or overwritten.
    /// </summary>
    [RunTime] public int m_Ticks = 7;
    [NonSerialized] public int m_Other = 9;
    private int m_Counter = 1;

    public string Secret { get => m_Secret; set => m_Secret = value; }
    public int Counter { get => m_Counter; set => m_Counter = value; }
}

/// <summary>A component with references of every reference kind.</summary>
public class CtLink : Component
{
    /// <summary>
    /// Shared by all links, CtEarly included. Each entry takes m_Label at the moment of the call,
    /// so a label set after Awake is missing from the Awake entry.
    /// </summary>
    public static readonly List<string> Events = new();
    public string m_Label = "";
    public SceneObject? m_Object;
    public Transform? m_Transform;
    public CtLink? m_Link;
    public CtChannel? m_Channel;
    public List<CtLink> m_Links = new();
    public int[] m_Numbers = Array.Empty<int>();
    public ICtMarker? m_Marker;
    public int m_RunCount;

    protected internal override void Awake() => Events.Add($"Awake {m_Label}");
    protected internal override void OnEnable() => Events.Add($"OnEnable {m_Label}");
    protected internal override void Start() => Events.Add($"Start {m_Label}");
}

/// <summary>
/// Inherits the event recording of CtLink and differs only in its order of -1, which puts its
/// Awake, OnEnable and Start ahead of a plain CtLink on the same object, even one added before it.
/// </summary>
[ExecutionOrder(-1)]
public sealed class CtEarly : CtLink
{
}

public interface ICtMarker { }

public sealed class CtMarker : Component, ICtMarker { }

/// <summary>A target for authored responses.</summary>
public sealed class CtReceiver : Component
{
    /// <summary>
    /// Held per instance, unlike CtLink.Events, so it needs no clearing between tests.
    /// </summary>
    public readonly List<string> Calls = new();
    public void Ping() => Calls.Add("Ping");
    public void Set(int v) => Calls.Add($"Set {v}");
    public void Say(string s) => Calls.Add($"Say {s}");
    public void Pick(CtKind k) => Calls.Add($"Pick {k}");
    public void Fail() => throw new InvalidOperationException("boom");
}

public sealed class CtTableUser : Component
{
    public CtTable? m_Table;
}

public sealed class CtResponder : Component
{
    public ResponseList m_Event = new();
}

/// <summary>A component that cannot work without its channel, nor its entries without their targets.</summary>
public sealed class CtNeeds : Component
{
    [Required] public CtChannel? m_Channel;
    [Required] public SceneReference m_Scene = new();
    public List<CtNeed> m_Entries = new();
    public CtChannel? m_Optional;
}

public sealed class CtNeed
{
    public string m_Name = "";
    [Required] public CtChannel? m_Target;
}

public sealed class CtNeedsAsset : DataAsset
{
    [Required] public CtChannel? m_Channel;
}

/// <summary>A component with a stored field of every kind a copy treats apart.</summary>
public sealed class CtKinds : Component
{
    public int m_Number;
    public float m_Float;
    public string? m_Text;
    public Vector3 m_Point;
    public CtKind m_Kind;
    public Color m_Colour;
    public int? m_Maybe;
    public object? m_Boxed;
    [Stored] private int m_Hidden;
    /// <summary>
    /// The field is readonly, yet a copy must end up with its own list holding the same items;
    /// InstantiateTests checks this through Fixed.
    /// </summary>
    [Stored] private readonly List<int> m_Fixed = new();
    public int[]? m_Plain;
    public SceneObject[]? m_Objects;
    public List<string>? m_Names;
    public List<CtPart>? m_Parts;
    public HashSet<int>? m_Set;
    public Dictionary<string, CtPart>? m_ByName;
    public CtPart? m_Part;
    public CtSpot m_Spot;
    public CtChannel? m_Channel;
    /// <summary>
    /// A copy shows 7 here whatever the original holds, because a [RunTime] value is not carried
    /// over and the initializer's value stays.
    /// </summary>
    [RunTime] public int m_Runs = 7;

    public int Hidden { get => m_Hidden; set => m_Hidden = value; }

    public List<int> Fixed => m_Fixed;
}

/// <summary>
/// A class, so several fields can share one instance, and a copy has to keep that sharing.
/// </summary>
public sealed class CtPart
{
    public string m_Name = "";
    public Transform? m_At;
    [RunTime] public int m_Seen;
}

/// <summary>
/// A struct that mixes a copied and a [RunTime] field: copying X = 1, Y = 2 gives X = 1, Y = 0.
/// </summary>
public struct CtSpot
{
    public int X;
    [RunTime] public int Y;
}
