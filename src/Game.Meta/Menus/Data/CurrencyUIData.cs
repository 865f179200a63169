using Engine;
using Game.MergeGame;

namespace Game.UI.Data;

/// <summary>The player's currency stores, and the all-or-nothing deduction of a price.</summary>
public class CurrencyUIData : DataAsset, IContentCheck
{
    public List<Currency> m_AvailableCurrencyStores = new();

    /// <summary>The currency types a raid's haul can carry: each must have a store (checked as the data loads).</summary>
    public List<CurrencyType> m_HaulCurrencyTypes = new();

    public bool HasCurrencyStore(CurrencyType? type) =>
        type is not null && m_AvailableCurrencyStores.Any(store => store.IsAlive() && ReferenceEquals(store.CurrencyType, type));

    public (string field, string problem)? CheckContent()
    {
        for (var i = 0; i < m_HaulCurrencyTypes.Count; i++)
            if (m_HaulCurrencyTypes[i] is { } type && !HasCurrencyStore(type))
                return ($"m_HaulCurrencyTypes[{i}]", $"no currency store of m_AvailableCurrencyStores is for the currency type '{type.ID}'");
        return null;
    }

    /// <summary>The first store of that currency type; a type without a store is an error of the designer data.</summary>
    public Currency GetCurrencyStore(CurrencyType? type) => MaterialSpawnCost.GetCurrencyStore(m_AvailableCurrencyStores, type);

    /// <summary>
    /// Deducts the amount from the type's store inside a transaction scope (joining the caller's when one is open);
    /// false, with the balance as it was, when there is no store or the balance is too small. Local only.
    /// </summary>
    public bool TryDeductCost(CurrencyType? type, int amount) =>
        CurrencyTransaction.TryAllOrNothing((this, type, amount), static s => new CurrencyTransaction().DeductCostFromBalance(s.Item1.GetCurrencyStore(s.type), s.amount));
}
