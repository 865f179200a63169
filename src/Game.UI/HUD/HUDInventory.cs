/*
 * Shows loot gains and losses during a raid and lists the haul in a panel. Event channels call the
 * view model, which turns each find into a name, quantity and icon, spawns a column entry or a
 * thrown icon and adjusts the count behind the bar. Two routines take turns to empty the column:
 * one waits and moves the entries up, the other waits for that move to end. Entries and icons
 * animate and destroy themselves. A completed match freezes all this, while the panel works apart
 * from it, rebuilding its rows from the haul at each showing.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Foundation.Match;
using Game.Metagame.Cache.Data;
using Game.Shell;
using Game.UI.Data;
using Game.UIFramework;
using Game.World.Loot;

namespace Game.HUD;

/// <summary>
/// What the player picks up and loses in a raid: each pick-up flies in from the pick-up point and joins a short column;
/// a few seconds after the last pick-up the top entry flies into the inventory button and the others move up, until
/// the column is empty. Each loss throws an icon out of the button. A bar beside the button counts the loot units,
/// and the button opens a panel of the haul so far.
/// </summary>
public class HUDInventoryViewModel : Component
{
    [Required] public Button m_InventoryButton = null!;
    [Required] public ProgressBar? m_InventoryBar;
    [Required] public SceneObject m_PickUpPoint = null!;
    [Required] public Transform m_ItemContainerContentRoot = null!;
    [Required] public Transform m_ItemContainerDroppedContentRoot = null!;
    [Required] public HUDInventoryPanelViewModel? m_HudInventoryPanel;
    [Required] public HUDInventoryItem m_HudInventoryItemTemplate = null!;
    [Required] public HUDInventoryDroppedItem m_HudInventoryDroppedItemTemplate = null!;
    [Required] public ResourceUIDataCollection m_ResourcesCollection = null!;
    [Required] public CurrencyUIData? m_CurrencyUIData;
    /// <summary>
    /// Seconds of quiet after the last pick-up before the column moves, and again between one
    /// finished move and the next.
    /// </summary>
    public int m_ListUpdateInterval = 3;
    [Required] public HaulEvent? m_AddLootEvent;
    [Optional] public LootMaterialEvent? m_AddMaterialEvent;
    [Optional] public HaulEvent? m_RemoveLootEvent;
    [Required] public LootMaterialEvent? m_RemoveMaterialEvent;
    [Required] public MatchStatusChangedEvent? m_MatchStatusChangedEvent;

    /// <summary>
    /// List position equals each entry's own index, top entry first; PlaceAt, MoveUp and the
    /// removal in CollectAfterWait keep the two in step.
    /// </summary>
    private readonly List<HUDInventoryItem> m_ItemsCollected = new();
    private readonly List<HUDInventoryDroppedItem> m_ItemsDropped = new();
    private Routine? m_CollectLoop;
    private Routine? m_CollectUpdateLoop;
    /// <summary>
    /// The sum of quantities gained minus those lost, where a merge item counts as 1.
    /// </summary>
    private int m_InventoryCount;
    /// <summary>
    /// Set when the match completes and not reset afterwards; it keeps new waits and throws from
    /// starting.
    /// </summary>
    private bool m_Frozen;

    public IReadOnlyList<HUDInventoryItem> ItemsCollected => m_ItemsCollected;

    public IReadOnlyList<HUDInventoryDroppedItem> ItemsDropped => m_ItemsDropped;

    public int InventoryCount => m_InventoryCount;

    protected override void Start()
    {
        m_InventoryButton.OnClick.AddListener(ToggleInventoryPanel);
        DestroyChildren(m_ItemContainerContentRoot);
        DestroyChildren(m_ItemContainerDroppedContentRoot);
    }

    private static void DestroyChildren(Transform? root)
    {
        if (root is null) return;
        foreach (var child in root.Children.ToArray()) Destroy(child.SceneObject);
    }

    protected override void OnEnable()
    {
        m_AddLootEvent?.Listen(this, OnAddLoot);
        m_RemoveLootEvent?.Listen(this, OnRemoveLoot);
        m_AddMaterialEvent?.Listen(this, OnAddMaterial);
        m_RemoveMaterialEvent?.Listen(this, OnRemoveMaterial);
        m_MatchStatusChangedEvent?.Listen(this, OnMatchStatusChanged);
        // Entries may remain from before the component was disabled; a new wait lets them go on
        // leaving without another pick-up.
        if (m_ItemsCollected.Count > 0 && !m_Frozen) RestartCollectWait();
    }

    public void ToggleInventoryPanel()
    {
        if (m_HudInventoryPanel is not null) m_HudInventoryPanel.Hidden = !m_HudInventoryPanel.Hidden;
    }

    // ---- the channels ----

    private void OnAddLoot(LootContainer container, List<DeckLoot> loot)
    {
        foreach (var deck in loot)
        {
            // The flag is written on the loot item itself, and OnRemoveLoot sets it the other way.
            deck.Item.Dropped = false;
            ResourceUIData? data = null;
            m_ResourcesCollection.TryFindResourceData(deck.Item.Resource, out data);
            // Loot without display data still gets an entry, with an empty name and no icon, so
            // the count stays complete.
            AddInventoryItem(data is null ? "" : TextUtils.GetLocalized(data.m_LocalizationID), deck.Item.Quantity, data?.m_Icon, true);
        }
    }

    private void OnRemoveLoot(LootContainer container, List<DeckLoot> loot)
    {
        foreach (var deck in loot)
        {
            deck.Item.Dropped = true;
            ResourceUIData? data = null;
            m_ResourcesCollection.TryFindResourceData(deck.Item.Resource, out data);
            RemoveInventoryItem(deck.Item.Quantity, data?.m_Icon);
        }
    }

    private void OnAddMaterial(MaterialData? material)
    {
        // Unlike loot, a material that can't be shown is dropped here altogether: no entry and no
        // change to the count.
        if (material is null || !TryShowMaterial(material, out var name, out var quantity, out var icon, out var showQuantity)) return;
        AddInventoryItem(name, quantity, icon, showQuantity);
    }

    private void OnRemoveMaterial(MaterialData? material)
    {
        // Losses go through the same mapping as gains, so a merge item that added 1 to the count
        // also takes 1 off.
        if (material is null || !TryShowMaterial(material, out _, out var quantity, out var icon, out _)) return;
        RemoveInventoryItem(quantity, icon);
    }

    /// <summary>
    /// How a gained or lost material shows, by its kind: a typed or single supply by its raid resource's display data
    /// (none: not shown), a merge item by its own sprite, one at a time, a currency by its store's delivery sprite. A
    /// plain raid material shows by the raid resource that stands for it, one at a time like the merge item it becomes.
    /// </summary>
    public bool TryShowMaterial(MaterialData material, out string name, out int quantity, out Sprite? icon, out bool showQuantity)
    {
        name = "";
        icon = null;
        // The starting quantity, which supplies and currencies keep; merge items and plain raid
        // materials replace it with 1 below.
        quantity = (int)material.MaterialValue;
        showQuantity = true;
        switch (material)
        {
            case TypedSupplyData typed:
                if (!m_ResourcesCollection.TryFindResourceData(typed, out var typedData) || typedData is null) return false;
                name = TextUtils.GetMaterialWithSize(typed.LocalizationID, typed.Size);
                icon = typedData.m_Icon;
                return true;
            case SingleSupplyData single:
                if (!m_ResourcesCollection.TryFindResourceData(single, out var singleData) || singleData is null) return false;
                name = TextUtils.GetLocalized(single.LocalizationID);
                icon = singleData.m_Icon;
                return true;
            case CurrencyData currency:
                name = TextUtils.GetMaterialWithSize(currency.LocalizationID, currency.Size);
                // a currency type without a store is broken designer data: the store look-up says which type
                icon = m_CurrencyUIData?.GetCurrencyStore(currency.CurrencyType).DeliverSprite;
                return true;
            case MaterialUIData item:
                name = TextUtils.GetMaterialWithLevel(item.LocalizationID, item.m_Level, item.ChainType);
                quantity = 1;
                icon = item.m_Sprite;
                // Only the label is suppressed: the quantity of 1 still goes into the inventory
                // count.
                showQuantity = false;
                return true;
            default:
                // a raid find that is a merge item once home: one item, as the board and the haul count it
                if (FindMaterialResource(material) is not { } data) return false;
                name = TextUtils.GetLocalized(material.LocalizationID);
                icon = data.m_Icon;
                quantity = 1;
                showQuantity = false;
                return true;
        }
    }

    /// <summary>The display data of the raid resource that stands for a material (none: the material is not shown).</summary>
    public ResourceUIData? FindMaterialResource(MaterialData material)
    {
        // Matches by object reference, not by ID, so the resource must point at this very material
        // object; the first match wins and null entries are passed over.
        foreach (var r in m_ResourcesCollection.Resources)
            if (r?.m_Resource is { } resource && ReferenceEquals(resource.MaterialData, material)) return r;
        return null;
    }

    private void OnMatchStatusChanged(MatchStatusState? previous, MatchStatusState? current)
    {
        if (current is not MatchStatusCompletedState) return;
        m_Frozen = true;
        // The waits are stopped first so that no routine can start a new move after the tweens are
        // killed. The entries and icons themselves are not destroyed here.
        StopWaits();
        foreach (var d in m_ItemsDropped)
            if (d.IsAlive()) d.RemoveAllTweens();
        foreach (var i in m_ItemsCollected)
            if (i.IsAlive()) i.RemoveAllTweens();
    }

    // ---- pick-ups ----

    public void AddInventoryItem(string name, int quantity, Sprite? icon, bool showQuantity)
    {
        var item = Instantiate(m_HudInventoryItemTemplate, m_ItemContainerContentRoot);
        item.SceneObject.SetActive(true);
        // Must come before FlyIn, which reads the pick-up point and the quantity flag stored here.
        item.SetDetails(name, icon, quantity, m_InventoryButton.SceneObject, m_PickUpPoint, showQuantity);
        // The count is taken before the entry is added, so with two entries present the new one
        // gets index 2, the third slot.
        item.PlaceAt(m_ItemsCollected.Count);
        item.FlyIn();
        m_ItemsCollected.Add(item);
        m_InventoryCount += quantity;
        UpdateBar();
        // After the match has completed, a pick-up is still shown and counted, but no countdown to
        // empty the column begins.
        if (m_Frozen) return;
        // Each pick-up cancels the running wait and starts a full one. With an interval of 3,
        // pick-ups at 0 and 2 seconds give the first move at 5 seconds.
        StopWaits();
        RestartCollectWait();
    }

    private void UpdateBar()
    {
        if (m_InventoryBar is null) return;
        m_InventoryBar.LerpValue = false;
        m_InventoryBar.Value = m_InventoryCount;
    }

    private void StopWaits()
    {
        if (m_CollectLoop is not null) StopRoutine(m_CollectLoop);
        if (m_CollectUpdateLoop is not null) StopRoutine(m_CollectUpdateLoop);
        m_CollectLoop = m_CollectUpdateLoop = null;
    }

    private void RestartCollectWait()
    {
        // While the component is inactive no wait is started; OnEnable does it later if the column
        // holds entries.
        if (IsActiveAndEnabled) m_CollectLoop = StartRoutine(CollectAfterWait());
    }

    private IEnumerator CollectAfterWait()
    {
        yield return new WaitForSeconds(m_ListUpdateInterval);
        m_CollectLoop = null;
        foreach (var item in m_ItemsCollected)
            if (item.IsAlive()) item.MoveUp();
        // MoveUp has just lowered every index and sent the top entry to the button, so that entry
        // leaves the list now to keep positions and indices equal. Its object lives on until its
        // flight ends.
        if (m_ItemsCollected.Count > 0) m_ItemsCollected.RemoveAt(0);
        m_CollectUpdateLoop = StartRoutine(AfterMove());
    }

    private IEnumerator AfterMove()
    {
        // Waits as long as the move tweens last, so the next interval counts from a settled
        // column. One full cycle therefore takes the interval plus the move time.
        yield return new WaitForSeconds(CommonUIAnimations.MoveAnimationTime);
        m_CollectUpdateLoop = null;
        // An empty column ends the cycle; the next pick-up starts it again.
        if (m_ItemsCollected.Count > 0) RestartCollectWait();
    }

    // ---- losses ----

    public void RemoveInventoryItem(int quantity, Sprite? icon)
    {
        m_InventoryCount -= quantity;
        UpdateBar();
        var dropped = Instantiate(m_HudInventoryDroppedItemTemplate, m_ItemContainerDroppedContentRoot);
        dropped.SceneObject.SetActive(true);
        dropped.SetDetails(icon);
        m_ItemsDropped.Add(dropped);
        // Takes the icon off the list when its object is destroyed, so the freeze loop doesn't
        // collect finished icons.
        dropped.Gone += () => m_ItemsDropped.Remove(dropped);
        // After the freeze the icon is created and the loss counted, but it isn't thrown, so
        // nothing here destroys it by animation.
        if (!m_Frozen) dropped.StartThrowAnimation();
    }
}

/// <summary>One entry of the HUD's pick-up column.</summary>
public class HUDInventoryItem : Component
{
    [Required] public TextBase m_ResourceName = null!;
    [Required] public Image m_Image = null!;
    [Required] public TextBase m_Quantity = null!;
    public float m_InitPosition = -100f;
    public float m_Spacing = 50f;

    private int m_Index;
    private SceneObject? m_Inventory;
    private SceneObject? m_PickUpPoint;
    private bool m_ShowQuantity;
    private Sequence? m_Sequence;
    private Tween? m_MoveTween;
    private Tween? m_ScaleTween;

    public int Index => m_Index;

    /// <summary>
    /// The setter stores what BindTo returns, tied to this entry's destroy token, so the methods
    /// below set the property and then read the field for the sequence.
    /// </summary>
    public Tween? MoveTween { get => m_MoveTween; set => m_MoveTween = value?.BindTo(DestroyCancellationToken); }

    public Tween? ScaleTween { get => m_ScaleTween; set => m_ScaleTween = value?.BindTo(DestroyCancellationToken); }

    public bool NameShown => m_ResourceName.SceneObject.ActiveSelf;

    public bool QuantityShown => m_Quantity.SceneObject.ActiveSelf;

    public void SetDetails(string name, Sprite? icon, int quantity, SceneObject? inventory, SceneObject? pickUpPoint, bool showQuantity)
    {
        UIText.Show(m_ResourceName, name);
        m_Image.Sprite = icon;
        UIText.Show(m_Quantity, TextUtils.GetMultiple(quantity));
        m_Inventory = inventory;
        m_PickUpPoint = pickUpPoint;
        // Kept for later, because the labels stay hidden until a flight or move has finished.
        m_ShowQuantity = showQuantity;
    }

    /// <summary>
    /// Slots run downwards from the initial position: with -100 and a spacing of 50, indices 0, 1
    /// and 2 lie at -100, -150 and -200.
    /// </summary>
    private float SlotY(int index) => m_InitPosition - m_Spacing * index;

    /// <summary>Puts the entry in its slot at once, its name and quantity hidden until it has flown in.</summary>
    public void PlaceAt(int index)
    {
        m_Index = index;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, SlotY(index), p.Z);
        ShowLabels(false, false);
    }

    private void ShowLabels(bool name, bool quantity)
    {
        m_ResourceName.SceneObject.SetActive(name);
        m_Quantity.SceneObject.SetActive(quantity);
    }

    public void FlyIn()
    {
        var image = m_Image.Transform;
        // Resting position and scale are read before the image is moved to the pick-up point,
        // because the tweens must bring it back to them.
        var home = image.LocalPosition;
        var scale = image.LocalScale;
        // Without a pick-up point the image starts at its resting place, so the tweens only delay
        // the labels.
        if (m_PickUpPoint is not null)
        {
            image.Position = m_PickUpPoint.Transform.Position;
            image.LocalScale = scale * CommonUIAnimations.FindUniformRelativeScale(RectTransform.Of(m_PickUpPoint), m_Image.RectTransform);
        }
        NewSequence();
        MoveTween = image.TweenLocalMove(home, CommonUIAnimations.MoveAnimationTime);
        ScaleTween = image.TweenScale(scale, CommonUIAnimations.MoveAnimationTime);
        // The name appears only in the top slot, while the quantity appears in any slot if the
        // entry allows it.
        m_Sequence!.Append(m_MoveTween!).Join(m_ScaleTween!).OnComplete(() => ShowLabels(m_Index == 0, m_ShowQuantity));
    }

    /// <summary>One slot up; the top entry flies into the inventory button and goes.</summary>
    public void MoveUp()
    {
        // Replaces a sequence that may still be running, so that an older move and its completion
        // step don't compete with this one.
        NewSequence();
        if (m_Index > 0)
        {
            MoveTween = Transform.TweenLocalMoveY(SlotY(m_Index - 1), CommonUIAnimations.MoveAnimationTime);
            // Holds the slot this move leads to, for the completion step: an entry going from 1 to
            // 0 then shows its name, one going from 2 to 1 doesn't.
            var index = m_Index - 1;
            m_Sequence!.Append(m_MoveTween!).OnComplete(() => ShowLabels(index == 0, m_ShowQuantity));
        }
        else
        {
            ShowLabels(false, false);
            var image = m_Image.Transform;
            // World positions are used because the button isn't in the entry's own local space.
            // Without a button the icon shrinks to nothing where it is.
            var target = m_Inventory is null ? image.Position : m_Inventory.Transform.Position;
            // The icon ends at three quarters of the scale computed relative to the button's
            // rectangle.
            var scale = m_Inventory is null ? 0f : 0.75f * CommonUIAnimations.FindUniformRelativeScale(RectTransform.Of(m_Inventory), m_Image.RectTransform);
            MoveTween = image.TweenMove(target, CommonUIAnimations.MoveAnimationTime);
            ScaleTween = image.TweenScale(image.LocalScale * scale, CommonUIAnimations.MoveAnimationTime);
            // Destroys the whole entry, not just the image, once both tweens are done.
            m_Sequence!.Append(m_MoveTween!).Join(m_ScaleTween!).OnComplete(() => Destroy(SceneObject));
        }
        // The departing entry ends at -1, which is harmless to the column because the caller
        // removes it from the list straight after.
        m_Index--;
    }

    private void NewSequence()
    {
        m_Sequence?.Kill();
        // HUD motion runs on game time: it stops while the game is paused
        m_Sequence = CommonUIAnimations.CreateSequence(DestroyCancellationToken, false);
    }

    public void RemoveAllTweens()
    {
        m_MoveTween?.Kill();
        m_ScaleTween?.Kill();
        m_Sequence?.Kill();
    }
}

/// <summary>An icon thrown out of the inventory button for a loss, fading as it falls.</summary>
public class HUDInventoryDroppedItem : Component
{
    [Required] public Image m_Image = null!;
    [Required] public CanvasGroup m_CanvasGroup = null!;

    private Sequence? m_Sequence;
    private Tween? m_MoveTween;
    private Tween? m_FadeTween;
    private static readonly Random s_Random = new();

    /// <summary>
    /// Raised from OnDestroy, so it also fires when the object goes for a reason other than a
    /// finished throw.
    /// </summary>
    public event Action? Gone;

    public Tween? MoveTween { get => m_MoveTween; set => m_MoveTween = value?.BindTo(DestroyCancellationToken); }

    public Tween? FadeTween { get => m_FadeTween; set => m_FadeTween = value?.BindTo(DestroyCancellationToken); }

    public void SetDetails(Sprite? sprite)
    {
        m_Image.Sprite = sprite;
    }

    public void StartThrowAnimation()
    {
        var x = (float)(s_Random.NextDouble() * 100 - 50);
        // The upper bound is exclusive, so y runs from -150 to -80, while x lies between -50 and
        // 50. Both are local to the container, so the icon always ends below its origin.
        var y = s_Random.Next(-150, -79);
        m_Sequence = CommonUIAnimations.CreateSequence(DestroyCancellationToken, false);
        MoveTween = Transform.TweenLocalMove(new Vector3(x, y, 0), CommonUIAnimations.MoveAnimationTime * 2).SetEase(Ease.OutCirc);
        // The fade lasts between 2 and 3 move times and the fall exactly 2, so the icon is
        // destroyed when the fade ends and not while still visible.
        FadeTween = m_CanvasGroup.TweenFade(0f, CommonUIAnimations.MoveAnimationTime * (float)(2 + s_Random.NextDouble()));
        m_Sequence.Append(m_MoveTween!).Join(m_FadeTween!).OnComplete(() => Destroy(SceneObject));
    }

    public void RemoveAllTweens()
    {
        m_MoveTween?.Kill();
        m_FadeTween?.Kill();
        m_Sequence?.Kill();
    }

    protected override void OnDestroy() => Gone?.Invoke();
}

/// <summary>
/// The panel of the haul so far: one row per raid resource (amounts of one resource summed), one per currency store
/// (amounts summed) and one per merge item; it closes itself after a few seconds.
/// </summary>
public class HUDInventoryPanelViewModel : AutoHidePanel
{
    [Required] public MaterialUIDataCollection? m_MaterialUIDataCollection;
    [Required] public ResourceUIDataCollection m_ResourcesCollection = null!;
    [Required] public CurrencyUIData? m_CurrencyUIData;
    [Required] public Haul m_Haul = null!;
    [Required] public Transform m_ItemContainerContentRoot = null!;
    [Required] public HUDInventoryPanelItem m_HudInventoryPanelItemTemplate = null!;

    private readonly List<Loot> m_HaulLoot = new();
    /// <summary>
    /// Runs parallel to m_HaulLoot: the same index gives the display data for that loot, so both
    /// lists must be cleared and extended together.
    /// </summary>
    private readonly List<ResourceUIData> m_Resources = new();
    private readonly List<CommonUI.DeliveryCurrencyInfo> m_Currencies = new();

    public IReadOnlyList<Loot> HaulLoot => m_HaulLoot;

    public IReadOnlyList<CommonUI.DeliveryCurrencyInfo> Currencies => m_Currencies;

    /// <summary>Whether a material is a merge item (not a supply and not a currency).</summary>
    public static bool IsMergeableMaterial(MaterialData material) => material is not (SingleSupplyData or TypedSupplyData or CurrencyData);

    /// <summary>Rebuilds the rows from the haul: resources, then currencies, then merge items.</summary>
    public override void Create()
    {
        foreach (var child in m_ItemContainerContentRoot.Children.ToArray()) Destroy(child.SceneObject);
        m_HaulLoot.Clear();
        m_Resources.Clear();
        foreach (var material in m_Haul.GainedMaterialData)
        {
            ResourceUIData? data = null;
            var found = material switch
            {
                SingleSupplyData single => m_ResourcesCollection.TryFindResourceData(single, out data),
                TypedSupplyData typed => m_ResourcesCollection.TryFindResourceData(typed, out data),
                _ => false,
            };
            // Currencies and merge items leave the switch as not found and are skipped here; their
            // own passes below pick them up.
            if (!found || data?.m_Resource is null) continue;
            // Rows are merged by resource reference: two supplies of 5 and 10 for one resource
            // become a single row of 15. The sum goes into a Loot created here, not into the
            // haul's material.
            var at = m_HaulLoot.FindIndex(l => ReferenceEquals(l.Resource, data.m_Resource));
            if (at >= 0) m_HaulLoot[at].Quantity += (int)material.MaterialValue;
            else
            {
                m_HaulLoot.Add(new Loot { Resource = data.m_Resource, Quantity = (int)material.MaterialValue });
                m_Resources.Add(data);
            }
        }
        // Rows are drawn only after the whole haul has been summed, since a row takes its quantity
        // once.
        for (var i = 0; i < m_HaulLoot.Count; i++) AddRow(m_Resources[i].m_Icon, m_HaulLoot[i].Quantity, true);

        m_Currencies.Clear();
        foreach (var material in m_Haul.GainedMaterialData)
        {
            if (material is not CurrencyData currency || m_CurrencyUIData is null) continue;
            var store = m_CurrencyUIData.GetCurrencyStore(currency.CurrencyType);
            var amount = (int)currency.MaterialValue;
            // Grouped by store object rather than by currency type, so types that resolve to the
            // same store share one row.
            var entry = m_Currencies.Find(c => ReferenceEquals(c.Currency, store));
            if (entry is not null) entry.Amount += amount;
            else m_Currencies.Add(new CommonUI.DeliveryCurrencyInfo { Amount = amount, Currency = store, Sprite = store.DeliverSprite });
        }
        foreach (var currency in m_Currencies) AddRow(currency.Sprite, currency.Amount, true);

        // Merge items come last, so leaving here without their collection costs only their rows.
        if (m_MaterialUIDataCollection is null) return;
        // Merge items are not summed: three equal ones give three rows, each without a quantity.
        // One whose ID has no display data gets no row.
        foreach (var material in m_Haul.GainedMaterialData)
            if (material is not null && IsMergeableMaterial(material) && m_MaterialUIDataCollection.TryFindMaterialData(material.ID, out var item) && item is not null)
                AddRow(item.m_Sprite, 1, false);
    }

    private void AddRow(Sprite? icon, int quantity, bool showQuantity)
    {
        var row = Instantiate(m_HudInventoryPanelItemTemplate, m_ItemContainerContentRoot);
        row.SceneObject.SetActive(true);
        row.SetDetails(icon, quantity, showQuantity);
    }
}

/// <summary>One row of the haul panel: an icon and a quantity.</summary>
public class HUDInventoryPanelItem : Component
{
    [Required] public Image m_Image = null!;
    [Required] public TextBase? m_Quantity;

    public void SetDetails(Sprite? icon, int quantity, bool showQuantity)
    {
        m_Image.Sprite = icon;
        UIText.Show(m_Quantity, TextUtils.GetMultiple(quantity));
        // The text is filled in either way; this only decides whether it is visible.
        m_Quantity?.SceneObject.SetActive(showQuantity);
    }
}
