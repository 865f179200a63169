using Engine;
using Game.Metagame.Cache.Data;

namespace Game.UI.Data;

/// <summary>The price of unlocking each storage slot, by slot index.</summary>
public class StorageUIData : DataAsset
{
    public List<CurrencyValue> UnlockCosts = new();

    public CurrencyValue? CostAt(int index) => index >= 0 && index < UnlockCosts.Count ? UnlockCosts[index] : null;
}
