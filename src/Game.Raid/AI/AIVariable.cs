/*
 * Lets a node parameter be read the same way whether its value is fixed or looked up at run time.
 * The source selector decides which one of the four bindings a read uses, and the lookup is
 * repeated on each read, so a changed store entry shows at once. Rebinding through a SetValue
 * overload wipes the previous binding first, then sets selector and key together. The scope given
 * to Init survives rebinding.
 */
using Engine;
using Game.AI.Blackboards;

namespace Game.AI;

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
    public AIVariable.ItemSource m_Source;
    public BlackboardItems m_BlackboardItem;
    public LocalVariableItems m_LocalVariableItem;
    public GlobalVariableItems m_GlobalVariableItem;
    public T m_ConstantValue = default!;
    /// <summary>
    /// Null until Init runs. Constant reads never touch it, but a read from any of the three stores
    /// throws while it is null.
    /// </summary>
    [RunTime] public IVariableScope? m_Node;

    public bool m_ShowConstantValue => m_Source == AIVariable.ItemSource.ConstantValue;
    public bool m_ShowBlackboardItem => m_Source == AIVariable.ItemSource.Blackboard;
    public bool m_ShowLocalVariableItem => m_Source == AIVariable.ItemSource.LocalVariable;
    public bool m_ShowGlobalVariableItem => m_Source == AIVariable.ItemSource.GlobalVariable;

    public AIVariable.ItemSource Source
    {
        get => m_Source;
        // Switches the selector alone; keys and constant keep their old values, unlike SetValue.
        set => m_Source = value;
    }

    public void Init(IVariableScope node) => m_Node = node;

    public T Value => GetValue();

    public T GetValue()
    {
        switch (m_Source)
        {
            case AIVariable.ItemSource.ConstantValue:
                return m_ConstantValue;
            case AIVariable.ItemSource.Blackboard:
                // A key the store cannot supply yields default, so a missing float reads as 0,
                // just like a stored 0.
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
    /// Leaves the selector alone, so callers must set it, and must assign the new binding
    /// afterwards or it would be erased.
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

    /// <summary>
    /// If T is itself BlackboardItems, overload resolution prefers this method, binding a key
    /// instead of storing a constant.
    /// </summary>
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
