using System.Globalization;
using Engine;
using Engine.UI;
using Game.Foundation.Events;
using Game.MergeGame;
using Game.Player.PlayerLevel;
using Game.UIFramework;

namespace Game.UI.Data.Deliveries;

/// <summary>A counter of one currency in the delivery's currency panel: it counts up as the icons fly in.</summary>
public abstract class DeliveryCurrencyBaseAnimationViewModel : Component
{
    [Required] public Currency Currency = null!;
    [Required] public TextBase? LabelText;

    private bool m_Updated;

    /// <summary>The counter has been given a value of its own currency since it was last cleared.</summary>
    public virtual bool Updated { get => m_Updated; set => m_Updated = value; }

    public abstract void UpdateValue(Currency? currency, int amount);

    protected bool IsMine(Currency? currency) => currency is not null && ReferenceEquals(currency, Currency);

    protected void ShowNumber(int value) => UIText.Show(LabelText, value.ToString(CultureInfo.InvariantCulture));
}

/// <summary>The plain counter: the amount as a number.</summary>
public class DeliveryCurrencyAnimationViewModel : DeliveryCurrencyBaseAnimationViewModel
{
    public override void UpdateValue(Currency? currency, int amount)
    {
        if (!IsMine(currency)) return;
        ShowNumber(amount);
        Updated = true;
    }
}

/// <summary>The energy counter: a bar of the amount against the maximum (its label stays hidden).</summary>
public class DeliveryEnergyAnimationViewModel : DeliveryCurrencyBaseAnimationViewModel
{
    [Required] public ProgressBar m_ProgressBar = null!;

    protected override void Start() => LabelText?.SceneObject.SetActive(false);

    public override void UpdateValue(Currency? currency, int amount)
    {
        if (!IsMine(currency)) return;
        m_ProgressBar.MinValue = 0;
        m_ProgressBar.MaxValue = currency!.MaxBalance;
        m_ProgressBar.Value = Math.Min(amount, currency.MaxBalance);
        Updated = true;
    }
}

/// <summary>
/// The player-level counter: the level (shown from 1) of the experience and a bar between the level's thresholds.
/// The first value after a clear records the level; every later value at another level raises the level-up channel.
/// </summary>
public class DeliveryPlayerLevelAnimationViewModel : DeliveryCurrencyBaseAnimationViewModel
{
    [Required] public ProgressBar m_ProgressBar = null!;
    [Required] public PlayerLevelData m_PlayerLevelUIData = null!;
    [Required] public IntEvent? m_ProgressPlayerLevelUpEvent;

    [RunTime] public int m_CurrentLevel = -1;

    public override bool Updated
    {
        get => base.Updated;
        set
        {
            base.Updated = value;
            if (!value) m_CurrentLevel = -1;
        }
    }

    public override void UpdateValue(Currency? currency, int amount)
    {
        if (!IsMine(currency)) return;
        var level = m_PlayerLevelUIData.ReturnCurrentPlayerLevel(amount);
        ShowNumber(level + 1);
        var min = m_PlayerLevelUIData.ReturnLowerThreshold(level);
        var max = m_PlayerLevelUIData.ReturnNextThreshold(level);
        if (min == max)
        {
            m_ProgressBar.MinValue = 0;
            m_ProgressBar.MaxValue = Math.Max(max, 1);
            m_ProgressBar.Value = m_ProgressBar.MaxValue;
        }
        else
        {
            m_ProgressBar.MinValue = min;
            m_ProgressBar.MaxValue = max;
            m_ProgressBar.Value = amount;
        }
        base.Updated = true;
        if (m_CurrentLevel < 0) m_CurrentLevel = level;
        else if (level != m_CurrentLevel) m_ProgressPlayerLevelUpEvent?.RaiseEvent(level);
    }
}

/// <summary>A delivered currency on show: icon, name and the amount still to fly.</summary>
public class DeliveryCurrencyItemViewModel : DeliveryCountedItemViewModel
{
    [RunTime] public int StartingCurrencyBalance;
    [RunTime] public CommonUI.DeliveryCurrencyInfo? DeliveryCurrencyInfo;

    public void SetUp(CommonUI.DeliveryCurrencyInfo info)
    {
        DeliveryCurrencyInfo = info;
        StartingCurrencyBalance = Math.Max(0, (info.Currency?.Balance ?? 0) - info.Amount);
        m_Image.Sprite = info.Sprite ?? info.Currency?.DeliverSprite;
        UIText.Show(m_Title, TextUtils.GetLocalized(info.Currency?.LocalizationID ?? ""));
        Quantity = info.Amount;
    }
}

/// <summary>
/// The currency phase: experience, energy, soft and hard currency (in that order) are shown together and fly in at most
/// five icons each to their counters, which count up from the balance before the delivery; the experience counter
/// reports a level-up.
/// </summary>
public class DeliveryCurrencyViewModel : DeliveryBaseViewModel
{
    [Required] public DeliveryCurrencyItemViewModel m_CurrencyItemPrefab = null!;
    [Required] public Transform m_CurrencyContainer = null!;
    [Required] public SceneObject? m_Currencies;
    public List<DeliveryCurrencyBaseAnimationViewModel> m_DeliveryCurrencyAnimations = new();
    public List<CommonUI.DeliveryCurrencyData> m_Delivery = new();
    [Required] public Transform? m_DefaultDelivery;
    [Required] public CommonDeliveryItemViewModel m_CommonDeliveryItemPrefab = null!;

    public const int s_NumSteps = DeliveryFlights.s_NumSteps;

    private readonly List<DeliveryCurrencyItemViewModel> m_Items = new();

    public IReadOnlyList<DeliveryCurrencyItemViewModel> Items => m_Items;

    public override void Reset(Action? completed, DeliveryListUIData? deliveryList)
    {
        base.Reset(completed, deliveryList);
        m_Currencies?.SetActive(true);
        DestroyChildren(m_CurrencyContainer);
        m_Items.Clear();
        var entries = deliveryList?.CurrenciesToDeliver ?? new List<CommonUI.DeliveryCurrencyInfo>();
        // a stable sort: entries of one order keep the order they were queued in
        var sorted = entries.Select((e, i) => (e, i)).OrderBy(x => x.e.CurrencyOrder).ThenBy(x => x.i).Select(x => x.e).ToList();
        entries.Clear();
        entries.AddRange(sorted);
        foreach (var widget in m_DeliveryCurrencyAnimations)
            if (widget is not null) widget.Updated = false;
        for (var i = 0; i < entries.Count; i++)
        {
            var starting = Math.Max(0, (entries[i].Currency?.Balance ?? 0) - entries[i].Amount);
            var view = Instantiate(m_CurrencyItemPrefab, m_CurrencyContainer);
            view.SetUp(entries[i]);
            view.Index = i;
            view.Final = i == entries.Count - 1;
            view.Setup(() => MoveToPosition(view), view.Transform.Position);
            m_Items.Add(view);
            foreach (var widget in m_DeliveryCurrencyAnimations) widget?.UpdateValue(entries[i].Currency, starting);
        }
        foreach (var widget in m_DeliveryCurrencyAnimations)
            if (widget is { Updated: false, Currency: { } currency }) widget.UpdateValue(currency, currency.Balance);
    }

    public override void StartAnimation()
    {
        base.StartAnimation();
        if (m_Items.Count == 0)
        {
            Completed();
            return;
        }
        foreach (var item in m_Items) item.ShowAnimation();
    }

    /// <summary>The first target configured for the currency, else the default point, else this view.</summary>
    public Transform FindTarget(Currency? currency)
    {
        foreach (var slot in m_Delivery)
            if (slot?.Currency is not null && ReferenceEquals(slot.Currency, currency) && slot.Gameobject.IsAlive()) return slot.Gameobject!.Transform;
        return m_DefaultDelivery ?? Transform;
    }

    public void MoveToPosition(DeliveryCurrencyItemViewModel item)
    {
        if (!Running) return;
        var info = item.DeliveryCurrencyInfo;
        var currency = info?.Currency;
        var amount = info?.Amount ?? 0;
        FlyInSteps(item, item.Quantity, info?.Sprite ?? currency?.DeliverSprite, m_CommonDeliveryItemPrefab, FindTarget(currency), carried =>
        {
            item.Quantity -= carried;
            foreach (var widget in m_DeliveryCurrencyAnimations) widget?.UpdateValue(currency, item.StartingCurrencyBalance + amount - item.Quantity);
        });
    }

    public override void Completed()
    {
        if (!Running) return;
        DeliveryList?.CurrenciesToDeliver.Clear();
        m_Currencies?.SetActive(false);
        base.Completed();
    }
}
