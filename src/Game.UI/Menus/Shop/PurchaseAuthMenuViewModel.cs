/*
 * Carries out the purchase of the tile handed to Init. Once the menu is open, ShowEnd starts
 * BuyItemAsync, which waits, announces the delivery, starts the credit and asks for the menu to
 * close.
 */
using Engine;
using Game.Metagame.Requestors;
using Game.Shell;
using Game.UI.Data.Materials;
using Game.UI.Data.Merge;
using Game.UIFramework;

namespace Game.UI.Data.Shop;

/// <summary>The purchase confirmation: waits out the stand-in purchase, flies the currency to the top bar, credits it and closes.</summary>
public class PurchaseAuthMenuViewModel : BaseMenuViewModel
{
    [Required] public DeliveryCurrencyEvent? m_CurrencyDeliveredEventChannel;
    [Required] public MetagamePlayerRequestor m_MetagamePlayerRequestor = null!;
    [RunTime] public PurchasePanelItem? m_PurchasePanelItem;

    /// <summary>The purchase under way (tests wait for it).</summary>
    public Task Purchase { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// Data of another type gives null, which also clears a tile kept from an earlier opening.
    /// </summary>
    public override void Init(object? data) => m_PurchasePanelItem = data as PurchasePanelItem;

    public override void PlayOpenAnimation() => AnimateMenuOpen(AnimationOpenComplete);

    public override void PlayCloseAnimation() => AnimateMenuClosed(AnimationClosedComplete);

    public override void ShowEnd()
    {
        base.ShowEnd();
        // The task is kept, not awaited, so ShowEnd returns while the purchase is still waiting.
        Purchase = BuyItemAsync(m_PurchasePanelItem);
    }

    public async Task BuyItemAsync(PurchasePanelItem? tile)
    {
        await Purchases.FakePurchaseItemAsync();
        // A missing tile, product or currency skips delivery and credit, but the menu still
        // closes.
        if (tile is not null && tile.Product is { } product && tile.Currency is { } store)
        {
            var amount = product.ItemToPurchase.Amount;
            m_CurrencyDeliveredEventChannel?.RaiseEvent(new CommonUI.DeliveryCurrencyInfo { Amount = amount, Currency = store, Sprite = store.DeliverSprite, Transform = tile.Transform });
            // The credit isn't awaited, so closing doesn't depend on when it finishes.
            _ = m_MetagamePlayerRequestor.AddCurrencyAmountAsync(store, amount);
        }
        CloseMenuEvent.RaiseEvent();
    }
}
