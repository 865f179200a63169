/*
 * Pairs a global key with a value of type T, behind a non-generic base that lets entries of
 * different types share one store.
 */
namespace Game.AI;

/// <summary>An entry of the global store.</summary>
public abstract class GlobalVariable(GlobalVariableItems item) : StoreVariable<GlobalVariableItems>(item);

public sealed class GlobalVariable<T>(GlobalVariableItems item, T value) : GlobalVariable(item), IStoreValue<T>
{
    private T m_Value = value;

    public T Value
    {
        get => m_Value;
        set => m_Value = value;
    }

    public override Type GetVariableType() => typeof(T);

    public override string ToString() => VariableText.Of(m_Value);
}
