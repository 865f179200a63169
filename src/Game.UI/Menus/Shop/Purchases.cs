namespace Game.UI.Data.Shop;

/// <summary>The twelve currency packs of the shop, each a row of the price table.</summary>
public enum PurchaseId
{
    Id_2_99_Hard = 0,
    Id_4_99_Hard = 1,
    Id_9_99_Hard = 2,
    Id_19_99_Hard = 3,
    Id_49_99_Hard = 4,
    Id_99_99_Hard = 5,
    Id_2_99_Soft = 6,
    Id_4_99_Soft = 7,
    Id_9_99_Soft = 8,
    Id_19_99_Soft = 9,
    Id_49_99_Soft = 10,
    Id_99_99_Soft = 11,
}

/// <summary>A price shown on a tile, as it stands in the table.</summary>
public sealed record TempPurchase(string Price, string CurrencyCode, string SKU);

/// <summary>
/// The shop's fixed price table and its stand-in purchase: no payment platform is in the game, so a purchase is a
/// two-second wait that always succeeds.
/// </summary>
public static class Purchases
{
    public const int FakePurchaseMilliseconds = 2000;

    public static readonly IReadOnlyDictionary<PurchaseId, TempPurchase> s_Items = new Dictionary<PurchaseId, TempPurchase>
    {
        [PurchaseId.Id_2_99_Hard] = new("$2.99", "AUD", "3_Hard"),
        [PurchaseId.Id_4_99_Hard] = new("$4.99", "USD", "5_Hard"),
        [PurchaseId.Id_9_99_Hard] = new("€9.99", "EUR", "10_Hard"),
        [PurchaseId.Id_19_99_Hard] = new("19.99", "USD", "20_Hard"),
        [PurchaseId.Id_49_99_Hard] = new("$49.99", "USD", "50_Hard"),
        [PurchaseId.Id_99_99_Hard] = new("$99.99", "USD", "100_Hard"),
        [PurchaseId.Id_2_99_Soft] = new("$2.99", "AUD", "3_Soft"),
        [PurchaseId.Id_4_99_Soft] = new("$4.99", "USD", "5_Soft"),
        [PurchaseId.Id_9_99_Soft] = new("€9.99", "EUR", "10_Soft"),
        [PurchaseId.Id_19_99_Soft] = new("$19.99", "USD", "20_Soft"),
        [PurchaseId.Id_49_99_Soft] = new("$49.99", "USD", "50_Soft"),
        [PurchaseId.Id_99_99_Soft] = new("$99.99", "USD", "100_Soft"),
    };

    public static TempPurchase GetProductFromSku(PurchaseId id) => s_Items[id];

    /// <summary>Waits two seconds of real time (the main thread keeps running), then succeeds.</summary>
    public static async Task<bool> FakePurchaseItemAsync()
    {
        await Task.Delay(FakePurchaseMilliseconds);
        return true;
    }
}
