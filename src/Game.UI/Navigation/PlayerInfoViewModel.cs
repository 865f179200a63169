using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Foundation.Events;
using Game.MergeGame;
using Game.Player.PlayerLevel;
using Game.UI.Data;
using Game.UI.Data.Materials;
using Game.UI.Data.Merge;
using Game.UI.Data.Screens;
using Game.UIFramework;

namespace Game.Navigation;

/// <summary>
/// The main menu's top bar: its market and options buttons, the currency counters that open the shop, the currency and resource slots that delivered rewards fly
/// into (at most five icons a delivery, 0.1 s apart), and its visibility around deliveries and raids.
/// </summary>
public class PlayerInfoViewModel : Component
{
    [Required] public DeliveryCurrencyEvent? m_CurrencyDeliveredEventChannel;
    [Required] public DeliveryResourceEvent? m_DeliveryResourceEventChannel;
    [Required] public BoolEvent? m_ShowCurrencyOnTopEventChannel;
    [Required] public BoolEvent? m_SetVisbilityForDeliveryEvent;
    [Required] public BoolEvent? m_ShowMarketButtonEventChannel;
    [Optional] public VoidEvent? m_StartRaidEvent;
    [Required] public VoidEvent? m_ProgressCheckFeatureStateEvent;
    [Required] public MenuTypeEvent m_MenuTypeEvent = null!;
    [Required] public MenuTypeParamEvent m_MenuTypeParamEvent = null!;
    public List<CommonUI.DeliveryCurrencyData> m_CurrencyDelivery = new();
    [Required] public SceneObject? m_ScrapDelivery;
    [Required] public CommonDeliveryItemViewModel m_CommonDeliveryItemPrefab = null!;
    [Required] public Button? m_MarketButton;
    [Required] public FeatureUnlockedChecker? m_MarketFeatureUnlockedChecker;
    [Required] public Button? m_OptionsButton;
    [Required] public Button? m_SoftCurrencyButton;
    [Required] public Button? m_HardCurrencyButton;
    [Required] public Game.Metagame.Caches.MetagameTutorialCache? m_TutorialCache;
    [Required] public Canvas? m_CurrencyCanvas;
    public int m_DefaultCurrencySortingOrder = 55;
    public int m_ShowCurrencySortingOrder = 75;
    [Required] public MenuManager m_MenuManager = null!;

    /// <summary>At most this many icons fly for one delivery.</summary>
    public const int s_NumSteps = 5;

    private bool m_Bound;

    public Sequence? m_Sequence { get; private set; }

    public Tween? MoveTween { get; private set; }

    public Tween? ScaleTween { get; private set; }

    /// <summary>The icons in flight.</summary>
    public List<CommonDeliveryItemViewModel> Flying { get; } = new();

    protected override void Awake()
    {
        if (m_Bound) return;
        m_Bound = true;
        m_MarketButton?.OnClick.AddListener(OpenMarketMenu);
        m_OptionsButton?.OnClick.AddListener(OpenOptionsMenu);
        m_SoftCurrencyButton?.OnClick.AddListener(OpenShopMenu);
        m_HardCurrencyButton?.OnClick.AddListener(OpenShopMenu);
    }

    protected override void OnEnable()
    {
        m_CurrencyDeliveredEventChannel?.Listen(this, OnDeliverCurrency);
        m_DeliveryResourceEventChannel?.Listen(this, OnDeliverResource);
        m_ShowCurrencyOnTopEventChannel?.Listen(this, OnShowCurrencyOnTop);
        m_SetVisbilityForDeliveryEvent?.Listen(this, OnSetVisibiltyForDelivery);
        m_StartRaidEvent?.Listen(this, OnStartRaid);
        m_ShowMarketButtonEventChannel?.Listen(this, OnShowMarketButton);
        m_ProgressCheckFeatureStateEvent?.Listen(this, CheckMarketButtonState);
        // the bar is built while the log-in is still running: the market's gate looks again once the experience is known
        if (m_MarketFeatureUnlockedChecker?.m_PlayerXP is { } xp) xp.BalancedChanged += OnExperienceChanged;
        CheckMarketButtonState();
    }

    protected override void OnDisable()
    {
        if (m_MarketFeatureUnlockedChecker?.m_PlayerXP is { } xp) xp.BalancedChanged -= OnExperienceChanged;
    }

    private void OnExperienceChanged(Currency _) => CheckMarketButtonState();

    /// <summary>Opens the market unless it is already the active menu; from the order, storage and ticket menus it keeps the currency order.</summary>
    public void OpenMarketMenu()
    {
        var current = m_MenuManager.CurrentEnabledMenu;
        if (current is not null && m_MenuManager.FindMenu(Menus.Market) is { } market && ReferenceEquals(current, market)) return;
        m_MarketButton?.SceneObject.SetActive(false);
        var keepOrder = current is not null
                        && (IsMenu(current, Menus.Order) || IsMenu(current, Menus.Storage) || IsMenu(current, Menus.PurchaseTickets));
        m_MenuTypeParamEvent.RaiseEvent(Menus.Market, !keepOrder);
    }

    private bool IsMenu(BaseMenuViewModel menu, Menus id) => m_MenuManager.FindMenu(id) is { } found && ReferenceEquals(found, menu);

    public void OpenOptionsMenu()
    {
        if (!m_MenuManager.MenusInTransition) m_MenuTypeEvent.RaiseEvent(Menus.Options);
    }

    /// <summary>
    /// Opens the workshop, where the currency packs are sold, from a currency counter. Ignored while menus move, while it is
    /// already open, and while the new-player tutorial runs (its pointer and dialogs lead the way then).
    /// </summary>
    public void OpenShopMenu()
    {
        if (m_MenuManager.MenusInTransition) return;
        if (m_TutorialCache is not null && !ShopAllowedIn(m_TutorialCache.FTUEState)) return;
        var current = m_MenuManager.CurrentEnabledMenu;
        if (current is not null && IsMenu(current, Menus.Workshop)) return;
        m_MenuTypeParamEvent.RaiseEvent(Menus.Workshop, null);
    }

    // the counters take no clicks while the tutorial runs, so its dialogs and pointer keep every tap
    protected override void Update()
    {
        var open = m_TutorialCache is null || ShopAllowedIn(m_TutorialCache.FTUEState);
        TakeClicks(m_SoftCurrencyButton, open);
        TakeClicks(m_HardCurrencyButton, open);
    }

    private static void TakeClicks(Button? button, bool take)
    {
        if (button?.SceneObject.GetComponent<Image>() is { } image) image.RaycastTarget = take;
    }

    /// <summary>The shop opens from the bar once the tutorial is over or skipped.</summary>
    public static bool ShopAllowedIn(Game.Metagame.Caches.TutorialState state) =>
        state is Game.Metagame.Caches.TutorialState.Completed or Game.Metagame.Caches.TutorialState.Skip;

    public void CheckMarketButtonState() => m_MarketFeatureUnlockedChecker?.CheckState();

    public void OnShowMarketButton(bool show) => m_MarketButton?.SceneObject.SetActive(show);

    public void OnSetVisibiltyForDelivery(bool show)
    {
        m_OptionsButton?.SceneObject.SetActive(show);
        m_MarketButton?.SceneObject.SetActive(show);
    }

    public void OnStartRaid() => SceneObject.SetActive(false);

    public void OnShowCurrencyOnTop(bool onTop)
    {
        if (m_CurrencyCanvas is not null) m_CurrencyCanvas.SortingOrder = onTop ? m_ShowCurrencySortingOrder : m_DefaultCurrencySortingOrder;
    }

    /// <summary>The slot of the currency in the bar, or none.</summary>
    public Transform? GetSceneObjectForCurrency(Currency? currency)
    {
        foreach (var slot in m_CurrencyDelivery)
            if (slot?.Currency is not null && ReferenceEquals(slot.Currency, currency) && slot.Gameobject.IsAlive()) return slot.Gameobject!.Transform;
        return null;
    }

    public void OnDeliverCurrency(CommonUI.DeliveryCurrencyInfo info) => Fly(info.Sprite, info.Amount, info.Transform, GetSceneObjectForCurrency(info.Currency));

    public void OnDeliverResource(CommonUI.DeliveryResourceInfo info) => Fly(info.Sprite, info.Amount, info.Transform, m_ScrapDelivery?.Transform);

    private void Fly(Sprite? sprite, int amount, Transform? source, Transform? target)
    {
        if (target is null) return;
        for (var i = 0; i < Math.Min(amount, s_NumSteps); i++)
        {
            var icon = Instantiate(m_CommonDeliveryItemPrefab, Transform);
            icon.SceneObject.SetActive(true);
            icon.SetUp(sprite, false);
            Flying.Add(icon);
            var seq = CommonUIAnimations.CreateSequence(DestroyCancellationToken, true);
            if (source is not null && source.SceneObject.IsAlive()) icon.Transform.Position = source.Position;
            var scale = RectTransform.Of(target.SceneObject) is { } to && RectTransform.Of(icon.SceneObject) is { } from
                ? CommonUIAnimations.FindUniformRelativeScale(to, from) : 1f;
            MoveTween = icon.Transform.TweenMove(target.Position, CommonUIAnimations.AnimationTime).SetUpdate(true);
            ScaleTween = icon.Transform.TweenScale(scale, CommonUIAnimations.AnimationTime).SetUpdate(true);
            seq.AppendInterval(i * 0.1f).AppendCallback(() => icon.Show(true)).Append(MoveTween).Join(ScaleTween);
            seq.OnComplete(() => RemoveItem(icon));
            m_Sequence = seq;
        }
    }

    public void RemoveItem(CommonDeliveryItemViewModel icon)
    {
        Flying.Remove(icon);
        if (icon.IsAlive()) Destroy(icon.SceneObject);
    }
}

/// <summary>A view of one balance: redrawn when it is enabled and on every change of the balance.</summary>
public abstract class PlayerInfoCurrencyViewBase : Component
{
    [Required] public Currency m_Currency = null!;

    protected override void OnEnable()
    {
        m_Currency.BalancedChanged += OnBalancedChanged;
        OnBalancedChanged(m_Currency);
    }

    protected override void OnDisable()
    {
        m_Currency.BalancedChanged -= OnBalancedChanged;
    }

    public abstract void OnBalancedChanged(Currency currency);
}

/// <summary>The energy in the top bar: a bar of its balance against its maximum and the time until it is full.</summary>
public class PlayerInfoEnergyViewModel : PlayerInfoCurrencyViewBase
{
    [Required] public ProgressBar m_ProgressBar = null!;
    [Required] public TextBase? m_TimeForFull;

    public override void OnBalancedChanged(Currency currency)
    {
        m_ProgressBar.MaxValue = currency.MaxBalance;
        m_ProgressBar.OverrrideValue(currency.Balance);
        var seconds = (long)currency.Interval * ((int)m_ProgressBar.MaxValue - (int)m_ProgressBar.Value);
        var shown = seconds > 0;
        m_TimeForFull?.SceneObject.SetActive(shown);
        if (shown) UIText.Show(m_TimeForFull, TextUtils.CreateTimeFromSecs((int)Math.Min(seconds, int.MaxValue)));
    }
}

/// <summary>The player's level in the top bar (shown from 1) and a bar of the experience between its two thresholds.</summary>
public class PlayerInfoLevelViewModel : PlayerInfoCurrencyViewBase
{
    [Required] public ProgressBar m_ProgressBar = null!;
    [Required] public TextBase? m_PlayerLevel;
    [Required] public PlayerLevelData m_PlayerLevelUIData = null!;

    public override void OnBalancedChanged(Currency currency)
    {
        var level = m_PlayerLevelUIData.ReturnCurrentPlayerLevel(currency.Balance);
        UIText.Show(m_PlayerLevel, (level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        var min = m_PlayerLevelUIData.ReturnLowerThreshold(level);
        var max = m_PlayerLevelUIData.ReturnNextThreshold(level);
        if (min == max)
        {
            // the top level: a full bar
            m_ProgressBar.MinValue = 0;
            m_ProgressBar.MaxValue = max;
            m_ProgressBar.OverrrideValue(max);
            return;
        }
        m_ProgressBar.MinValue = min;
        m_ProgressBar.MaxValue = max;
        m_ProgressBar.OverrrideValue(currency.Balance);
    }
}

/// <summary>One balance of the top bar: its amount, redrawn on every change.</summary>
public class PlayerInfoCurrencyViewModel : PlayerInfoCurrencyViewBase
{
    [Required] public TextBase m_Amount = null!;

    public override void OnBalancedChanged(Currency currency) => UIText.Show(m_Amount, currency.Balance.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
