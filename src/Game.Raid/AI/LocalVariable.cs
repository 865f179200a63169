namespace Game.AI;

/// <summary>A store entry: a key and a value type; no expiry, no events.</summary>
public abstract class LocalVariable
{
    public sealed class NoType
    {
        public override string ToString() => "0";
    }

    protected LocalVariableItems m_Item;

    public LocalVariableItems Item => m_Item;

    public Type VariableType => GetVariableType();

    public virtual Type GetVariableType() => typeof(NoType);
}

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
        set => m_Value = value;
    }

    public override Type GetVariableType() => typeof(T);

    public override string ToString() => VariableText.Of(m_Value);
}
