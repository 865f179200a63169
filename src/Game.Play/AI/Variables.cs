/*
 * Lets AI nodes read typed parameters from a constant, a blackboard or a per-monster store. A
 * store maps an enum key to an entry object, and the first write under a key fixes that entry's
 * value type until it is removed. LocalVariableValues writes the designer defaults into the local
 * store. A node passes itself to AIVariable.Init, after which each read of Value looks its key up
 * afresh and so sees later writes. A missing key or another type gives the default of T, not an
 * error.
 */
using System.Globalization;
using Engine;
using Game.AI.Blackboards;
using Game.AI.Core;

namespace Game.AI;

public enum LocalVariableItems
{
    /// <summary>
    /// The enum's zero value: key fields start here and ClearSources puts them back to it. The
    /// store does not reject it as a key.
    /// </summary>
    None = 0,
    AttackChargeTime = 1000,
    AttackRecoverTime = 1001,
}

public enum GlobalVariableItems
{
    None = 0,
}

/// <summary>A store entry: a key and a value type; no expiry, no events.</summary>
public abstract class LocalVariable
{
    public sealed class NoType
    {
        public override string ToString() => "0";
    }

    /// <summary>
    /// Set by the derived constructor. SetValue passes the same key to the entry and to the
    /// dictionary, so the two agree.
    /// </summary>
    protected LocalVariableItems m_Item;

    public LocalVariableItems Item => m_Item;

    /// <summary>
    /// Goes through the virtual method, so code holding only the untyped base still learns the real
    /// value type.
    /// </summary>
    public Type VariableType => GetVariableType();

    public virtual Type GetVariableType() => typeof(NoType);
}

/// <summary>
/// The type test in the store needs exactly this T: an entry made for float is not found as int or
/// as object.
/// </summary>
public sealed class LocalVariable<T> : LocalVariable
{
    private T m_Value;

    public LocalVariable(LocalVariableItems item, T value)
    {
        m_Item = item;
        m_Value = value;
    }

    public T Value
    {
        get => m_Value;
        // Changes the entry in place, so code that got the entry from the store earlier sees the
        // new value too.
        set => m_Value = value;
    }

    public override Type GetVariableType() => typeof(T);

    public override string ToString() => VariableText.Of(m_Value);
}

public abstract class GlobalVariable
{
    public sealed class NoType
    {
        public override string ToString() => "0";
    }

    protected GlobalVariableItems m_Item;

    public GlobalVariableItems Item => m_Item;

    public Type VariableType => GetVariableType();

    public virtual Type GetVariableType() => typeof(NoType);
}

/// <summary>
/// The counterpart of LocalVariable&lt;T&gt; for global keys; the separate base type keeps the two
/// kinds of entry from being mixed.
/// </summary>
public sealed class GlobalVariable<T> : GlobalVariable
{
    private T m_Value;

    public GlobalVariable(GlobalVariableItems item, T value)
    {
        m_Item = item;
        m_Value = value;
    }

    public T Value
    {
        get => m_Value;
        set => m_Value = value;
    }

    public override Type GetVariableType() => typeof(T);

    public override string ToString() => VariableText.Of(m_Value);
}

internal static class VariableText
{
    /// <summary>
    /// Float is tested first because it is IFormattable too and would otherwise miss the trimming.
    /// The invariant culture keeps the decimal point on every machine: 0.25f goes into the trim as
    /// "0.25", not "0,25". A null value gives the text "null".
    /// </summary>
    public static string Of<T>(T value) => value is float f
        ? BlackboardVariable.TrimFloatText(f.ToString(CultureInfo.InvariantCulture))
        : value is IFormattable fm ? fm.ToString(null, CultureInfo.InvariantCulture) : value?.ToString() ?? "null";
}

/// <summary>A monster's typed store of local variables, filled at set-up from its <see cref="LocalVariableValues"/>.</summary>
public sealed class LocalVariables
{
    private readonly Dictionary<LocalVariableItems, LocalVariable> m_Variables = new();

    public int Count => m_Variables.Count;

    /// <summary>
    /// A live view, not a snapshot: adding a key while enumerating it makes the enumeration throw.
    /// </summary>
    public IReadOnlyDictionary<LocalVariableItems, LocalVariable> Variables => m_Variables;

    public void Init() { }

    /// <summary>
    /// False covers both a missing key and an entry of another type; use Exists to tell them apart.
    /// On success the caller gets the stored entry itself, so setting its Value changes the store.
    /// </summary>
    public bool GetValue<T>(LocalVariableItems key, out LocalVariable<T>? variable)
    {
        if (m_Variables.TryGetValue(key, out var v) && v is LocalVariable<T> typed)
        {
            variable = typed;
            return true;
        }
        variable = null;
        return false;
    }

    /// <summary>
    /// T comes from the argument, so the literal's type matters. After SetValue(key, 0.25f) has
    /// created a float entry, SetValue(key, 1) asks for int, returns false and leaves 0.25 in
    /// place.
    /// </summary>
    public bool SetValue<T>(LocalVariableItems key, T value)
    {
        if (m_Variables.TryGetValue(key, out var v))
        {
            if (v is not LocalVariable<T> typed) return false;
            typed.Value = value;
            return true;
        }
        m_Variables.Add(key, new LocalVariable<T>(key, value));
        return true;
    }

    public bool Exists(LocalVariableItems key) => m_Variables.ContainsKey(key);

    /// <summary>
    /// Frees the key for a value of any type. An entry fetched before stays usable but no longer
    /// belongs to the store.
    /// </summary>
    public bool Remove(LocalVariableItems key) => m_Variables.Remove(key);
}

/// <summary>A monster's typed store of global variables; the game leaves it empty.</summary>
public sealed class GlobalVariables
{
    private readonly Dictionary<GlobalVariableItems, GlobalVariable> m_Variables = new();

    public int Count => m_Variables.Count;

    public IReadOnlyDictionary<GlobalVariableItems, GlobalVariable> Variables => m_Variables;

    public void Init() { }

    public bool GetValue<T>(GlobalVariableItems key, out GlobalVariable<T>? variable)
    {
        if (m_Variables.TryGetValue(key, out var v) && v is GlobalVariable<T> typed)
        {
            variable = typed;
            return true;
        }
        variable = null;
        return false;
    }

    /// <summary>
    /// Same rule as in the local store: a new key is added, a matching type is overwritten in
    /// place, another type is refused with false.
    /// </summary>
    public bool SetValue<T>(GlobalVariableItems key, T value)
    {
        if (m_Variables.TryGetValue(key, out var v))
        {
            if (v is not GlobalVariable<T> typed) return false;
            typed.Value = value;
            return true;
        }
        m_Variables.Add(key, new GlobalVariable<T>(key, value));
        return true;
    }

    public bool Exists(GlobalVariableItems key) => m_Variables.ContainsKey(key);

    public bool Remove(GlobalVariableItems key) => m_Variables.Remove(key);
}

/// <summary>Designer defaults of a monster kind's local variables.</summary>
public sealed class LocalVariableValues : DataAsset
{
    public float m_AttackChargeTime = 0.25f;
    public float m_AttackRecoverTime = 0.5f;

    /// <summary>
    /// Both fields are float, so these keys become float entries and only an
    /// AIVariable&lt;float&gt; reads them. Applying again overwrites float values changed since.
    /// </summary>
    public void Apply(LocalVariables variables)
    {
        variables.SetValue(LocalVariableItems.AttackChargeTime, m_AttackChargeTime);
        variables.SetValue(LocalVariableItems.AttackRecoverTime, m_AttackRecoverTime);
    }
}

/// <summary>Designer defaults of the global variables: none, and nothing applies them.</summary>
public sealed class GlobalVariableValues : DataAsset
{
    public void Apply(GlobalVariables variables) { }
}

/// <summary>Where an <see cref="AIVariable{T}"/> takes its value from.</summary>
public static class AIVariable
{
    public enum ItemSource
    {
        ConstantValue = 0,
        Blackboard = 1,
        LocalVariable = 2,
        GlobalVariable = 3,
    }
}

/// <summary>
/// A node parameter bound by designers to a constant or to a key of the blackboard or a variable store.
/// The owning node calls <see cref="Init"/> before reading from a store.
/// </summary>
public sealed class AIVariable<T>
{
    /// <summary>
    /// Decides which one of the fields below counts; the others are ignored on reading.
    /// </summary>
    public AIVariable.ItemSource m_Source;
    public BlackboardItems m_BlackboardItem;
    public LocalVariableItems m_LocalVariableItem;
    public GlobalVariableItems m_GlobalVariableItem;
    public T m_ConstantValue = default!;
    /// <summary>
    /// Gives access to the stores. It may stay null for a constant, but a read from a store
    /// dereferences it.
    /// </summary>
    [RunTime] public AiNode? m_Node;

    public bool m_ShowConstantValue => m_Source == AIVariable.ItemSource.ConstantValue;
    public bool m_ShowBlackboardItem => m_Source == AIVariable.ItemSource.Blackboard;
    public bool m_ShowLocalVariableItem => m_Source == AIVariable.ItemSource.LocalVariable;
    public bool m_ShowGlobalVariableItem => m_Source == AIVariable.ItemSource.GlobalVariable;

    public AIVariable.ItemSource Source
    {
        get => m_Source;
        set => m_Source = value;
    }

    public void Init(AiNode node) => m_Node = node;

    public T Value => GetValue();

    public T GetValue()
    {
        switch (m_Source)
        {
            case AIVariable.ItemSource.ConstantValue:
                return m_ConstantValue;
            case AIVariable.ItemSource.Blackboard:
                // A failed look-up falls back to the default, so a float parameter reads 0 when
                // its key is absent.
                return m_Node!.Blackboard.GetValue<T>(m_BlackboardItem, out var b) ? b!.Value : default!;
            case AIVariable.ItemSource.LocalVariable:
                return m_Node!.LocalVariables.GetValue<T>(m_LocalVariableItem, out var l) ? l!.Value : default!;
            case AIVariable.ItemSource.GlobalVariable:
                return m_Node!.GlobalVariables.GetValue<T>(m_GlobalVariableItem, out var g) ? g!.Value : default!;
            default:
                return default!;
        }
    }

    /// <summary>
    /// Must run before the new binding is written, since it wipes the constant and all three keys.
    /// Each SetValue thus leaves no stale key from an earlier source.
    /// </summary>
    private void ClearSources()
    {
        m_BlackboardItem = BlackboardItems.None;
        m_LocalVariableItem = LocalVariableItems.None;
        m_GlobalVariableItem = GlobalVariableItems.None;
        m_ConstantValue = default!;
    }

    public void SetValue(T constant)
    {
        ClearSources();
        m_Source = AIVariable.ItemSource.ConstantValue;
        m_ConstantValue = constant;
    }

    public void SetValue(BlackboardItems key)
    {
        ClearSources();
        m_Source = AIVariable.ItemSource.Blackboard;
        m_BlackboardItem = key;
    }

    public void SetValue(LocalVariableItems key)
    {
        ClearSources();
        m_Source = AIVariable.ItemSource.LocalVariable;
        m_LocalVariableItem = key;
    }

    public void SetValue(GlobalVariableItems key)
    {
        ClearSources();
        m_Source = AIVariable.ItemSource.GlobalVariable;
        m_GlobalVariableItem = key;
    }
}
