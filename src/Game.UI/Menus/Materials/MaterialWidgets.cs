/*
 * Shows currencies and materials: balance counters, sell values, material pictures, and the popup
 * with a material's chain. Counters follow their currency through its change event while enabled.
 * The popup takes a material in Init and hands it to the level panel, whose UpdateMaterials
 * destroys the old entries and builds new ones from the material collection. For a backpack the
 * panel also lists the materials in its spawn table, using the same picture widget that elsewhere
 * plays the fly-away animation.
 */
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Foundation.Events;
using Game.MergeGame;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;
using Game.Shell;
using Game.UI.Data.Merge;
using Game.UIFramework;

namespace Game.UI.Data.Materials;

/// <summary>A currency counter: its balance as a number and, when it has one, as a bar against its maximum.</summary>
public class CurrencyViewModel : Component
{
    [Required] public Currency m_Currency = null!;
    [Optional] public ProgressBar? m_ProgressBar;
    [Optional] public TextBase? m_Text;
    [Optional] public MetagamePlayerRequestor? m_MetagamePlayerRequestor;
    [Optional] public Button? m_CheatButton;
    [Optional] public VoidEvent? m_ResourcesUpdatedEvent;

    protected override void Awake() => RefreshBar();

    protected override void OnEnable()
    {
        // Refreshing on enable picks up balance changes that happened while the counter was
        // disabled and not subscribed.
        Refresh();
        m_Currency.BalancedChanged += OnBalanceChanged;
    }

    protected override void OnDisable()
    {
        m_Currency.BalancedChanged -= OnBalanceChanged;
    }

    private void OnBalanceChanged(Currency _) => Refresh();

    private void RefreshBar()
    {
        if (m_ProgressBar is null) return;
        // The maximum is set first, so the new value is not placed against an old maximum.
        m_ProgressBar.MaxValue = m_Currency.MaxBalance;
        m_ProgressBar.Value = m_Currency.Balance;
    }

    public void Refresh()
    {
        RefreshBar();
        if (m_Text is not null) m_Text.Text = m_Currency.Balance.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>A sell value: the currency's picture and the amount.</summary>
public class MergeCurrencyValueViewModel : Component
{
    [Required] public CurrencyUIData m_CurrencyUIData = null!;
    [Optional] public Image? m_Image;
    [Optional] public TextBase? m_SellValue;

    public void SetCurrencyValue(CurrencyValue value)
    {
        // Picture and amount are independent: a widget with only one of the two parts still shows
        // that one.
        if (m_Image is not null) m_Image.Sprite = m_CurrencyUIData.GetCurrencyStore(value.CurrencyType).DeliverSprite;
        if (m_SellValue is not null) m_SellValue.Text = value.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>A material's picture as a button that opens its information, with its use mark.</summary>
public class MaterialItemViewModel : Component
{
    [Required] public Image? m_ItemImage;
    [Optional] public Button? m_Button;
    [Required] public MaterialUseableViewModel? Useable;
    [Optional] public StyleUIData? m_StyleUIData;
    [Required] public MaterialUIDataEvent? m_MaterialInfoEvent;

    [RunTime] public MaterialUIData? m_Material;
    /// <summary>
    /// Kept so that a new animation can stop one that is still running.
    /// </summary>
    private Sequence? m_Sequence;

    public MaterialUIData? Material => m_Material;
    public Tween? ScaleTween1 { get; private set; }
    public Tween? ScaleTween2 { get; private set; }
    public Tween? MoveTween { get; private set; }

    /// <summary>
    /// The material is read at the moment of the click, so the listener can be added before Init
    /// and follows later Init calls. A click before the first Init does nothing.
    /// </summary>
    protected override void Awake() => m_Button?.OnClick.AddListener(() => { if (m_Material is not null) m_MaterialInfoEvent?.RaiseEvent(m_Material); });

    public void Init(MaterialUIData material, bool interactable)
    {
        m_Material = material;
        if (m_ItemImage is not null) m_ItemImage.Sprite = material.Sprite;
        if (m_Button is not null) m_Button.Interactable = interactable;
    }

    public GridUseState GridUseState
    {
        // Without a mark, reading gives Default and setting has no effect.
        get => Useable?.GridUseState ?? GridUseState.Default;
        set { if (Useable is not null) Useable.GridUseState = value; }
    }

    /// <summary>Grows, holds, then flies to a place while shrinking away (consumed materials flying into a blueprint).</summary>
    public void SetUpMaterialAnimation(System.Numerics.Vector3 target, float delay)
    {
        // Two sequences would otherwise work on the same scale and position at once.
        m_Sequence?.Kill();
        // Tied to this component's life, so the tweens do not go on with a destroyed transform.
        var seq = Tweens.Sequence().BindTo(DestroyCancellationToken);
        // The order is delay, growth to 1.3, a hold of 0.5, then the flight. With a delay of 0.2
        // the growth starts at 0.2 and the flight at 0.7 plus AnimationTime.
        seq.AppendInterval(delay);
        ScaleTween1 = Transform.TweenScale(1.3f, CommonUIAnimations.AnimationTime);
        seq.Append(ScaleTween1);
        seq.AppendInterval(0.5f);
        MoveTween = Transform.TweenMove(target, CommonUIAnimations.MoveAnimationTime);
        ScaleTween2 = Transform.TweenScale(0f, CommonUIAnimations.AnimationTime);
        // Join starts the shrinking together with the move instead of after it. The scale ends at
        // 0, and Init does not restore it.
        seq.Append(MoveTween).Join(ScaleTween2);
        m_Sequence = seq;
    }
}

/// <summary>The popup of a material's whole chain, opened with the material whose information was asked for.</summary>
public class MaterialLevelMenuViewModel : BaseMenuViewModel
{
    [Required] public Button? m_BackButton;
    [Required] public MaterialLevelPanelViewModel m_MaterialLevelPanel = null!;
    [Required] public RectTransform? m_Transform;

    public override void SetUp(int sortingLayer)
    {
        base.SetUp(sortingLayer);
        m_BackButton?.OnClick.AddListener(CloseMenu);
    }

    public override void Init(object? data)
    {
        // The market's ShowInfo sends its material this way. Data of another type leaves the panel
        // with what it showed before.
        if (data is MaterialUIData material) m_MaterialLevelPanel.UpdateMaterials(material);
    }

    public override void PlayOpenAnimation()
    {
        if (CanvasGroup is not null) CanvasGroup.Alpha = 1f;
        AnimateMenuOpenPopup(m_Transform, AnimationOpenComplete);
    }

    public override void PlayCloseAnimation() => AnimateMenuClosedPopup(m_Transform, AnimationClosedComplete);
}

/// <summary>A material's chain, level by level, the shown level marked; for a backpack what it can produce.</summary>
public class MaterialLevelPanelViewModel : Component
{
    [Required] public Transform m_ContentRoot = null!;
    [Required] public MaterialLevelItemViewModel m_MaterialPrefab = null!;
    [Required] public MaterialUIDataCollection m_MaterialCollection = null!;
    [Required] public MetagameMergeGameCache? m_MergeGameCache;
    [Required] public TextBase? m_TitleText;
    [Required] public TextBase? m_LevelText;
    [Required] public Image? m_MaterialImage;
    [Required] public SceneObject? m_Stockpile;
    [Required] public Transform? m_StockpileContentRoot;
    [Required] public MaterialItemViewModel? m_StockPilePrefab;
    [RunTime] public MaterialUIData? m_MaterialUIData;

    protected override void OnEnable()
    {
        // Builds the chain again for the last material, so levels discovered while the panel was
        // disabled get their picture. Before the first material there is nothing to build.
        if (m_MaterialUIData is not null) UpdateMaterials(m_MaterialUIData);
    }

    private static void DestroyChildren(Transform? root)
    {
        if (root is null) return;
        // Backwards, so that removing a child cannot shift the ones still to be visited.
        for (var i = root.ChildCount - 1; i >= 0; i--) Destroy(root.GetChild(i).SceneObject);
    }

    public void UpdateMaterials(MaterialUIData material)
    {
        // Remembered for OnEnable, which rebuilds from it.
        m_MaterialUIData = material;
        DestroyChildren(m_ContentRoot);
        foreach (var m in m_MaterialCollection.Materials)
        {
            // A chain is identified by all three values together; one that differs puts the
            // material in another chain. Entries appear in the collection's order, as nothing
            // sorts them by level.
            if (m is null || m.ChainType != material.ChainType || m.TechnologyType != material.TechnologyType || m.TechnologyChainIndex != material.TechnologyChainIndex) continue;
            var item = Instantiate(m_MaterialPrefab, m_ContentRoot);
            // The level equal to the requested one is highlighted, and a material that merges into
            // nothing ends the chain and gets no arrow.
            item.Init(m, m.Level == material.Level, m.MergesInto is null);
        }
        UIText.Show(m_LevelText, TextUtils.GetLevel(material.Level));
        UIText.Show(m_TitleText, TextUtils.GetLocalized(material.LocalizationID));
        if (m_MaterialImage is not null) m_MaterialImage.Sprite = material.Sprite;
        // Cleared before the backpack check, so entries from a backpack shown earlier do not
        // remain for another material.
        DestroyChildren(m_StockpileContentRoot);
        var backpack = material.ChainType == MaterialChainType.TypeBackpack;
        m_Stockpile?.SetActive(backpack);
        // A backpack without a spawn table keeps its stockpile area visible but empty.
        if (!backpack || material.SpawnTable is not { } table || m_StockPilePrefab is null || m_StockpileContentRoot is null) return;
        foreach (var entry in table.Items)
        {
            if (entry?.Material is null) continue;
            var view = Instantiate(m_StockPilePrefab, m_StockpileContentRoot);
            // Passed as not interactable, so these pictures are for viewing and do not open
            // another chain.
            view.Init(entry.Material, false);
            view.GridUseState = GridUseState.Default;
        }
    }
}

/// <summary>One level of a chain: its picture once discovered, its level, the current-level highlight and the arrow on.</summary>
public class MaterialLevelItemViewModel : Component
{
    [Required] public Image? m_NewImage;
    [Required] public SceneObject? m_ArrowImage;
    [Required] public SceneObject? m_Background;
    [Optional] public SceneObject? m_WishList;
    [Optional] public Button? m_WishListButton;
    [Required] public TextBase? m_LevelText;
    [Required] public MetagameMergeGameRequestor? m_MetagameMergeGameRequestor;
    [Required] public MenuTypeParamEvent? m_ShowMenuTypeParamEvent;
    [RunTime] public MaterialUIData? m_MaterialUIData;

    protected override void Awake() => m_WishListButton?.OnClick.AddListener(AddToWishList);

    public void Init(MaterialUIData material, bool current, bool final)
    {
        m_MaterialUIData = material;
        // The level being shown counts as discovered without asking the cache. For the others, a
        // missing requestor or cache counts as not discovered.
        var discovered = current || (m_MetagameMergeGameRequestor?.MergeGameCache?.CheckifDiscovered(material.ID) ?? false);
        // An undiscovered level keeps the picture the prefab came with.
        if (discovered && m_NewImage is not null) m_NewImage.Sprite = material.Sprite;
        m_Background?.SetActive(current);
        m_ArrowImage?.SetActive(!final);
        UIText.Show(m_LevelText, TextUtils.GetLevel(material.Level));
    }

    public void AddToWishList()
    {
        // Stores nothing itself; it opens the wish list menu with this level's material as its
        // data.
        if (m_MaterialUIData is not null) m_ShowMenuTypeParamEvent?.RaiseEvent(Menus.Wishlist, m_MaterialUIData);
    }
}
