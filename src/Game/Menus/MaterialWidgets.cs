/*
 * Copies currency data into optional text, bar and image widgets. CurrencyViewModel reads its
 * Currency when enabled and again on each BalancedChanged, so the counter follows the store.
 * MergeCurrencyValueViewModel subscribes to nothing and shows what the last SetCurrencyValue call
 * passed.
 */
using Engine;
using Engine.UI;
using Game.Foundation;
using Game.MergeGame;
using Game.Metagame.Cache.Data;
using Game.Metagame;
using Game.UIFramework;

namespace Game.UI.Data;

/// <summary>A currency counter: its balance as a number and, when it has one, as a bar against its maximum.</summary>
public class CurrencyViewModel : Component
{
    [Required] public Currency? m_Currency;
    public ProgressBar? m_ProgressBar;
    public TextBase? m_Text;
    public MetagamePlayerRequestor? m_MetagamePlayerRequestor;
    public Button? m_CheatButton;
    public VoidEvent? m_ResourcesUpdatedEvent;

    protected override void Awake() => RefreshBar();

    protected override void OnEnable()
    {
        // The handler is detached while the component is disabled, so this refresh catches up on
        // balance changes raised in that time.
        Refresh();
        if (m_Currency is not null) m_Currency.BalancedChanged += OnBalanceChanged;
    }

    protected override void OnDisable()
    {
        if (m_Currency is not null) m_Currency.BalancedChanged -= OnBalanceChanged;
    }

    private void OnBalanceChanged(Currency _) => Refresh();

    private void RefreshBar()
    {
        if (m_ProgressBar is null || m_Currency is null) return;
        m_ProgressBar.MaxValue = m_Currency.MaxBalance;
        m_ProgressBar.Value = m_Currency.Balance;
    }

    public void Refresh()
    {
        RefreshBar();
        if (m_Text is not null && m_Currency is not null) m_Text.Text = m_Currency.Balance.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>A sell value: the currency's picture and the amount.</summary>
public class MergeCurrencyValueViewModel : Component
{
    [Required] public CurrencyUIData? m_CurrencyUIData;
    public Image? m_Image;
    public TextBase? m_SellValue;

    public void SetCurrencyValue(CurrencyValue value)
    {
        if (m_CurrencyUIData is null) return;
        // GetCurrencyStore throws InvalidOperationException for a type without a store, and then
        // the amount below keeps its old text. Without an image the look-up is skipped and the
        // amount is still written.
        if (m_Image is not null) m_Image.Sprite = m_CurrencyUIData.GetCurrencyStore(value.CurrencyType).DeliverSprite;
        if (m_SellValue is not null) m_SellValue.Text = value.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
