using Game.MergeGame;

namespace Game.Metagame.Cache.Data;

/// <summary>An amount of one kind of currency (a price, a cost or a reward).</summary>
public sealed class CurrencyValue
{
    [Engine.Optional] public CurrencyType? CurrencyType;
    public int Amount;

    public CurrencyValue() { }

    public CurrencyValue(CurrencyType? type, int amount) => (CurrencyType, Amount) = (type, amount);

    public CurrencyValue Copy() => new(CurrencyType, Amount);
}
