/*
 * Holds one typed value under a local key, behind a non-generic base so that one store can mix
 * types.
 */
namespace Game.AI;

/// <summary>An entry of the local store.</summary>
public abstract class LocalVariable(LocalVariableItems item) : StoreVariable<LocalVariableItems>(item);

public sealed class LocalVariable<T>(LocalVariableItems item, T value) : LocalVariable(item), IStoreValue<T>
{
    private T m_Value = value;

    public T Value
    {
        get => m_Value;
        set => m_Value = value;
    }

    /// <summary>
    /// Reports the declared T, even when the value is null or of a derived type.
    /// </summary>
    public override Type GetVariableType() => typeof(T);

    public override string ToString() => VariableText.Of(m_Value);
}
