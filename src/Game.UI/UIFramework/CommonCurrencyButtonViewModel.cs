/*
 * Shows a price and turns its state into a button sprite and clickability. The SetValue overloads
 * store the value and fill in the icon and amount; the currency one also works out m_CanAfford,
 * which SetInteractable later reads to pick the sprite. A value therefore has to be set before the
 * repaint, and the two sell methods and the warm-up method run those steps in that order. Currency
 * icons and balances are reached through StoreOf.
 */
using Engine;
using Engine.UI;
using Game.MergeGame;
using Game.Metagame.Cache.Data;
using Game.Shell;
using Game.UI.Data;

namespace Game.UIFramework;

/// <summary>A price button: an amount of a currency or a resource with its icon, green when affordable, red when not, grey when the requirements are not met.</summary>
public class CommonCurrencyButtonViewModel : Component
{
    [Required] public CurrencyUIData? m_CurrencyUIData;
    [Optional] public ResourceUIDataCollection? m_ResourcesCollection;
    [Required] public Button m_Button = null!;
    [Required] public Image m_ButtonImage = null!;
    [Required] public Image? m_Image;
    [Required] public TextBase? m_SellValue;
    [Optional] public TextBase? m_Label;
    public Sprite? m_RedButtonSprite;
    public Sprite? m_GreenButtonSprite;
    public Sprite? m_GreyButtonSprite;
    [RunTime] public CurrencyValue m_CurrencyValue = new();
    [RunTime] public ResourceValue m_ResourceValue = new();
    [RunTime] public bool m_CanAfford;
    public bool m_SellAllowed = true;

    public Button Button => m_Button;

    public CurrencyValue CurrencyValue => m_CurrencyValue;

    public ResourceValue ResourceVale => m_ResourceValue;

    public bool CanAfford { get => m_CanAfford; set => m_CanAfford = value; }

    public bool SellAllowed { get => m_SellAllowed; set => m_SellAllowed = value; }

    public void SetInteractable(bool requirementsMet)
    {
        // Affordability does not block the press: with requirements met, selling allowed and 30
        // held against a price of 50, the button is red but still interactable.
        m_Button.Interactable = requirementsMet && m_SellAllowed;
        m_ButtonImage.Sprite = !requirementsMet ? m_GreyButtonSprite : m_CanAfford ? m_GreenButtonSprite : m_RedButtonSprite;
    }

    public void SetActive(bool active, bool requirementsMet, string label)
    {
        SceneObject.SetActive(active);
        SetInteractable(requirementsMet);
        // An empty label leaves the caption already shown in place.
        if (label != "") SetLabel(label);
    }

    public void SetLabel(string label) => UIText.Show(m_Label, label);

    public void SetValue(ResourceValue value)
    {
        m_ResourceValue = value;
        // When the resource is not found, the new value stays stored but the icon and amount text
        // keep what they showed before.
        if (m_ResourcesCollection is null || !m_ResourcesCollection.TryFindResourceData(value.Resource, out var data) || data is null) return;
        if (m_Image is not null) m_Image.Sprite = data.m_Icon;
        if (m_SellValue is not null) m_SellValue.Text = value.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void SetValue(CurrencyValue value, int amountAvailable)
    {
        m_CurrencyValue = value;
        var store = StoreOf(value);
        if (m_Image is not null) m_Image.Sprite = store.DeliverSprite;
        if (m_SellValue is not null) m_SellValue.Text = value.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Holding exactly the price is enough: 50 against 50 gives true. The sprite follows only
        // at the next SetInteractable.
        m_CanAfford = amountAvailable >= value.Amount;
    }

    public bool CheckEnoughCurrency(CurrencyValue value) => StoreOf(value).Balance >= value.Amount;

    public void SetActiveToSellResource(bool active, string label, ResourceValue value)
    {
        SceneObject.SetActive(active);
        SetValue(value);
        SetLabel(label);
        m_CanAfford = true;
        SetInteractable(true);
    }

    public void SetActiveToSellCurrency(bool active, string label, CurrencyValue value)
    {
        SceneObject.SetActive(active);
        // The -1 stands for no real balance: the m_CanAfford computed from it is overwritten by
        // the next line, which must stay after this call and before SetInteractable.
        SetValue(value, -1);
        m_CanAfford = active;
        SetInteractable(true);
        SetLabel(label);
    }

    public void UpdateButtonForWarmUp(CurrencyValue value, string label)
    {
        SceneObject.SetActive(true);
        SetLabel(label);
        SetValue(value, StoreOf(value).Balance);
        SetInteractable(true);
    }

    /// <summary>
    /// Ignores m_CanAfford and m_SellAllowed, so the button turns green or grey here, never red.
    /// </summary>
    public void SetInteractableClaim(bool requirementsMet)
    {
        m_ButtonImage.Sprite = requirementsMet ? m_GreenButtonSprite : m_GreyButtonSprite;
        m_Button.Interactable = requirementsMet;
    }

    public void SetButtonActive(bool active) => m_Button.SceneObject.SetActive(active);

    /// <summary>
    /// Throws when m_CurrencyUIData is null, so the currency methods need that asset while the
    /// resource ones do not.
    /// </summary>
    private Currency StoreOf(CurrencyValue value) =>
        (m_CurrencyUIData ?? throw new InvalidOperationException("Cannot find a currency store for the CurrencyType " + value.CurrencyType?.ID)).GetCurrencyStore(value.CurrencyType);
}
