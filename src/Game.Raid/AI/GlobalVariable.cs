namespace Game.AI;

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
