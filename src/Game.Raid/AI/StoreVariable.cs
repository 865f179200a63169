namespace Game.AI;

/// <summary>
/// An entry of one of a monster's variable stores: a key and a value type; no expiry, no events.
/// Each store's entries derive from it with their own key enumeration (and so their own <see cref="NoType"/>).
/// </summary>
public abstract class StoreVariable<TKey> where TKey : struct, Enum
{
    public sealed class NoType
    {
        public override string ToString() => "0";
    }

    protected TKey m_Item;

    protected StoreVariable(TKey item) => m_Item = item;

    public TKey Item => m_Item;

    public Type VariableType => GetVariableType();

    public virtual Type GetVariableType() => typeof(NoType);
}
