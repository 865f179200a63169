using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Metagame.Caches;
using Game.Shell;
using Game.UI.Data.Materials;
using Game.UI.Data.Merge;
using Game.UIFramework;

namespace Game.UI.Data.Deliveries;

/// <summary>
/// A copy of the launcher as the board shows it, drawn with the launcher's own item views: the items already in it,
/// without the ones still to enter. Making space slides the queue one slot on and lets the next pending item in.
/// </summary>
public class DeliveryLauncherAnimationViewModel : Component
{
    [Required] public MergeLauncherItem m_MergeLauncherItem = null!;
    [Required] public Transform m_GridItemContainerContentRoot = null!;
    [Required] public MergeLauncherItem m_MergeLauncherItemPrefab = null!;
    [Required] public MetagameMergeGameCache m_MergeGameCache = null!;
    [Required] public MaterialUIDataCollection m_MaterialList = null!;

    private readonly List<MergeLauncherItem> m_MergeLauncherItems = new();
    private readonly List<MergeGridCacheItem> m_ItemsToAdd = new();
    private Tween? m_Wait;
    private Vector2? m_ActiveHome;

    public IReadOnlyList<MergeLauncherItem> Copies => m_MergeLauncherItems;

    public IReadOnlyList<MergeGridCacheItem> ItemsToAdd => m_ItemsToAdd;

    /// <summary>The material in the active slot, or none.</summary>
    public MaterialUIData? ActiveMaterial => m_MergeLauncherItem.SceneObject.ActiveSelf ? m_MergeLauncherItem.Material : null;

    /// <summary>Takes the items still to enter and shows the launcher without them.</summary>
    public void CreateList(IEnumerable<MergeGridCacheItem> itemsToAdd)
    {
        m_Wait?.Kill();
        m_ItemsToAdd.Clear();
        m_ItemsToAdd.AddRange(itemsToAdd);
        Rebuild();
    }

    public void Show(bool shown) => SceneObject.SetActive(shown);

    /// <summary>The cache's launcher entries without the pending ones (the newest matching entry goes for each).</summary>
    public List<MergeGridCacheItem> ShownEntries()
    {
        var shown = m_MergeGameCache.LauncherGridItems.ToList();
        foreach (var pending in m_ItemsToAdd)
        {
            var at = shown.FindLastIndex(e => e.MaterialID == pending.MaterialID);
            if (at >= 0) shown.RemoveAt(at);
        }
        return shown;
    }

    public void Rebuild()
    {
        MergeLauncherItem.ClearQueue(m_MergeLauncherItem, m_GridItemContainerContentRoot, m_MergeLauncherItems);
        m_MergeLauncherItem.RemoveTween();
        // the active item rests in the slot the layout gives it, where the board's own launcher shows it (the item's
        // reset after leaving the slot puts it elsewhere): the preview covers the board's items, never beside them
        if (RectTransform.Of(m_MergeLauncherItem.SceneObject) is { } active)
        {
            m_ActiveHome ??= active.AnchoredPosition;
            active.Transform.LocalScale = Vector3.One;
            active.AnchoredPosition = m_ActiveHome.Value;
        }
        MergeLauncherItem.ShowQueue(ShownEntries(), m_MaterialList, m_MergeLauncherItem, m_MergeLauncherItemPrefab, m_GridItemContainerContentRoot, m_MergeLauncherItems);
    }

    /// <summary>
    /// The active item moves out of its slot and every copy one slot further; then the first pending item enters
    /// (the preview is rebuilt) and, while items are pending, space is made again.
    /// </summary>
    public void MakeSpace()
    {
        if (m_ItemsToAdd.Count == 0) return;
        foreach (var copy in m_MergeLauncherItems) copy.MoveToPrevPosition();
        if (m_MergeLauncherItem.SceneObject.ActiveSelf) m_MergeLauncherItem.MoveFromActivePosition(AfterSpaceMade, false);
        else
        {
            m_Wait?.Kill();
            m_Wait = Tweens.DelayedCall(CommonUIAnimations.MoveAnimationTime, AfterSpaceMade, false).BindTo(DestroyCancellationToken);
        }
    }

    private void AfterSpaceMade()
    {
        if (IsDestroyed || m_ItemsToAdd.Count == 0) return;
        m_ItemsToAdd.RemoveAt(0);
        Rebuild();
        if (m_ItemsToAdd.Count > 0) MakeSpace();
    }
}

/// <summary>A new launcher item on show: its picture and its name with its level.</summary>
public class DeliveryLauncherItemViewModel : DeliveryBaseItemViewModel
{
    [Required] public Image m_Image = null!;
    [Required] public TextBase? m_Title;
    [Required] public Transform? m_TitlePanel;

    [RunTime] public MergeGridCacheItem? MergeGridCacheItem;

    public void SetUp(MaterialUIData material)
    {
        m_Image.Sprite = material is MonsterMaterialUIData { MonsterUIData.MonsterSprites.Count: > 0 } monster ? monster.MonsterUIData!.MonsterSprites[0] : material.Sprite;
        UIText.Show(m_Title, TextUtils.GetMaterialWithLevel(material.LocalizationID, material.Level, material.ChainType));
    }

    public override void HideAnimation() => StaggeredHide(m_TitlePanel);
}

/// <summary>
/// The launcher phase: every new launcher item is shown at once; one after the other they fly into the launcher's
/// preview, which makes room for them; the last one to land ends the phase.
/// </summary>
public class DeliveryLauncherViewModel : DeliveryBaseViewModel
{
    [Required] public DeliveryLauncherItemViewModel m_LauncherItemPrefab = null!;
    [Required] public Transform m_LauncherContainer = null!;
    [Required] public DeliveryLauncherAnimationViewModel m_LauncherAnimation = null!;
    [Required] public MaterialUIDataCollection m_MaterialUIDataCollection = null!;
    [Required] public Transform m_LauncherDelivery = null!;

    private readonly List<DeliveryLauncherItemViewModel> m_Items = new();

    public IReadOnlyList<DeliveryLauncherItemViewModel> Items => m_Items;

    public override void Reset(Action? completed, DeliveryListUIData? deliveryList)
    {
        base.Reset(completed, deliveryList);
        DestroyChildren(m_LauncherContainer);
        m_Items.Clear();
        m_LauncherAnimation.CreateList(deliveryList?.NewLauncherItems ?? new List<MergeGridCacheItem>());
        m_LauncherAnimation.Show(false);
    }

    public override void StartAnimation()
    {
        base.StartAnimation();
        m_LauncherAnimation.Show(true);
        var shown = new List<(MergeGridCacheItem item, MaterialUIData material)>();
        foreach (var item in DeliveryList?.NewLauncherItems ?? new List<MergeGridCacheItem>())
            if (m_MaterialUIDataCollection.TryFindMaterialData(item.MaterialID, out var material) && material is not null)
                shown.Add((item, material));
        if (shown.Count == 0)
        {
            Completed();
            return;
        }
        // the last item that is shown ends the phase, also when later entries had no display data
        for (var i = 0; i < shown.Count; i++)
        {
            var view = Instantiate(m_LauncherItemPrefab, m_LauncherContainer);
            view.Index = i;
            view.Final = i == shown.Count - 1;
            view.MergeGridCacheItem = shown[i].item;
            view.SetUp(shown[i].material);
            view.Setup(() => FlyItem(view), view.Transform.Position);
            m_Items.Add(view);
            view.ShowAnimation();
        }
    }

    private void FlyItem(DeliveryLauncherItemViewModel view)
    {
        if (!Running) return;
        if (view.Index == 0) m_LauncherAnimation.MakeSpace();
        FlightStarted();
        Fly(view.m_Image.Transform, m_LauncherDelivery, () =>
        {
            view.m_Image.SceneObject.SetActive(false);
            FlightLanded(view.Final);
        });
    }

    public override void Completed()
    {
        if (!Running) return;
        m_LauncherAnimation.Show(false);
        base.Completed();
    }
}
