/*
 * Plays the step of a delivery in which resources fly to whatever uses them. StartAnimation pairs
 * the delivery list's resources with its haul quantities by index, makes one item view for each
 * pair and opens the matching monster panels. Each view is handed a callback to MoveToPosition,
 * which asks FindTarget for a destination and launches the icons, raising the running balance as
 * they carry their amounts. Reset has to come before StartAnimation, because item views are looked
 * up by the same index as the resources. Completed hides the panels and empties both lists.
 */
using Engine;
using Engine.Tweening;
using Game.Foundation.Events;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;
using Game.Shell;
using Game.UI.Data.Materials;
using Game.UI.Data.Merge;
using Game.UIFramework;

namespace Game.UI.Data.Deliveries;

/// <summary>A delivered resource on show: icon, name and the quantity still to fly.</summary>
public class DeliveryResourceItemViewModel : DeliveryCountedItemViewModel
{
    /// <summary>
    /// Keeps the full amount, while Quantity is counted down as icons carry their shares away.
    /// </summary>
    [RunTime] public int m_TotalToDeliver;
    /// <summary>
    /// Balance before this delivery; amounts carried so far are added to it to get the value
    /// announced during the flight.
    /// </summary>
    [RunTime] public int StartingBalance;
    [RunTime] public ResourceUIData? ResourceUIData;

    public void SetUp(ResourceUIData resource, int quantity, int startingBalance)
    {
        ResourceUIData = resource;
        StartingBalance = startingBalance;
        m_TotalToDeliver = quantity;
        m_Image.Sprite = resource.Icon;
        UIText.Show(m_Title, TextUtils.GetLocalized(resource.LocalizationID));
        Quantity = quantity;
    }
}

/// <summary>
/// The resource phase: each delivered resource is shown and flies in at most five icons to the board's monster or
/// launcher item that uses it (else to the default point), while the panels of the monsters it feeds fill their bars.
/// At its end the delivered resources leave the list and the board re-checks what its items can use.
/// </summary>
public class DeliveryResourceViewModel : DeliveryBaseViewModel
{
    [Required] public DeliveryResourceItemViewModel m_ResourceItemPrefab = null!;
    [Required] public Transform m_ResourceContainer = null!;
    public List<DeliveryMonsterInfoViewModel> m_Monsters = new();
    [Required] public SceneObject? m_Chigor;
    [RunTime] public MergeGridViewModel? m_MergeGrid;
    [RunTime] public MergeLauncherViewModel? m_MergeLauncherViewModel;
    [Required] public ResourceUIDataCollection? m_ResourcesCollection;
    [Required] public MaterialUIDataCollection? m_MaterialUIDataCollection;
    [Required] public MetagameResourcesRequestor m_MetagameResourcesRequestor = null!;
    [Required] public MetagameBlueprintsCache? m_MetagameBlueprintsCache;
    [Required] public VoidEvent? m_BlueprintListUpdatedMenuEvent;
    [Required] public DeliveryResourceAnimationEvent? m_DeliveryResourceAnimationEvent;
    [Required] public Transform? m_DefaultDelivery;
    [Required] public CommonDeliveryItemViewModel m_CommonDeliveryItemPrefab = null!;

    /// <summary>
    /// Side result of the latest FindTarget call: the board or launcher item chosen, or null when
    /// the resource goes to a fallback point.
    /// </summary>
    [RunTime] public Component? m_CurrentItem;

    public const int s_NumSteps = DeliveryFlights.s_NumSteps;

    private readonly List<DeliveryResourceItemViewModel> m_Items = new();

    public IReadOnlyList<DeliveryResourceItemViewModel> Items => m_Items;

    private MetagameResourcesCache ResourcesCache => m_MetagameResourcesRequestor.m_ResourcesCache;

    public override void Reset(Action? completed, DeliveryListUIData? deliveryList)
    {
        base.Reset(completed, deliveryList);
        DestroyChildren(m_ResourceContainer);
        // Emptied along with the container so that the next run's views start again at index 0.
        m_Items.Clear();
        HidePanels();
    }

    private void HidePanels()
    {
        foreach (var panel in m_Monsters) panel?.SceneObject.SetActive(false);
        m_Chigor?.SetActive(false);
    }

    public override void StartAnimation()
    {
        base.StartAnimation();
        var list = DeliveryList;
        if (list is null || list.Resources.Count == 0)
        {
            Completed();
            return;
        }
        // The two lists are matched by index, so entries beyond the shorter one are not shown.
        var count = Math.Min(list.Resources.Count, list.HaulLoot.Count);
        for (var i = 0; i < count; i++)
        {
            var resource = list.Resources[i];
            var quantity = list.HaulLoot[i].Quantity;
            var view = Instantiate(m_ResourceItemPrefab, m_ResourceContainer);
            // The cached balance is taken to include the delivery already, so the quantity is
            // subtracted: 120 in the cache with 20 delivered starts at 100.
            view.SetUp(resource, quantity, (ResourcesCache.GetQuantityForResource(resource.Resource)) - quantity);
            view.Index = i;
            view.Final = i == count - 1;
            // The view is declared inside the loop, so each callback keeps its own item.
            view.Setup(() => MoveToPosition(view), view.Transform.Position);
            m_Items.Add(view);
            view.ShowAnimation();
            m_DeliveryResourceAnimationEvent?.RaiseEvent(new CommonUI.DeliveryResourceAnimationData { Resource = resource.Resource, Value = view.StartingBalance });
        }
        var unmatched = false;
        // A second pass, after every view exists, because it reads the starting balances from
        // m_Items. A panel that uses several of the resources is set up and told a balance for
        // each.
        for (var i = 0; i < count; i++)
        {
            var matched = false;
            foreach (var panel in m_Monsters)
            {
                if (panel is null || !panel.Uses(list.Resources[i].Resource)) continue;
                matched = true;
                panel.SceneObject.SetActive(true);
                panel.SetUp();
                // the panel shows the balance before this delivery
                panel.OnResourceAnimation(new CommonUI.DeliveryResourceAnimationData { Resource = list.Resources[i].Resource, Value = m_Items[i].StartingBalance });
            }
            unmatched |= !matched;
        }
        // One resource without a panel is enough to show this object, even beside open monster
        // panels.
        if (unmatched) m_Chigor?.SetActive(true);
    }

    /// <summary>Where a resource flies: the board's item that uses it, else the launcher's, else the default point, else this view.</summary>
    public Transform FindTarget(Game.World.Loot.Resource? resource)
    {
        // Cleared first so that a fallback destination leaves no item from an earlier search to
        // pulse.
        m_CurrentItem = null;
        if (m_MergeGrid.IsAlive() && m_MergeGrid!.IsActiveAndEnabled && m_MergeGrid.FindMergeGridItemForResource(resource) is { } gridItem)
        {
            m_CurrentItem = gridItem;
            return gridItem.ItemImage.Transform;
        }
        if (m_MergeLauncherViewModel.IsAlive() && m_MergeLauncherViewModel!.IsActiveAndEnabled && m_MergeLauncherViewModel.FindLauncherItemForResource(resource) is { } launcherItem)
        {
            m_CurrentItem = launcherItem;
            return launcherItem.DeliveryPosition ?? launcherItem.Transform;
        }
        return m_DefaultDelivery ?? Transform;
    }

    public void MoveToPosition(DeliveryResourceItemViewModel item)
    {
        if (!Running) return;
        var resource = item.ResourceUIData?.Resource;
        var target = FindTarget(resource);
        // Copied to a local because the next item's FindTarget call overwrites the field while
        // these callbacks may still need it.
        var current = m_CurrentItem;
        var delivered = 0;
        FlyInSteps(item, item.Quantity, item.ResourceUIData?.Icon, m_CommonDeliveryItemPrefab, target, carried =>
        {
            item.Quantity -= carried;
            delivered += carried;
            // With a starting balance of 100, carries of 8 and then 12 announce 108 and 120.
            m_DeliveryResourceAnimationEvent?.RaiseEvent(new CommonUI.DeliveryResourceAnimationData { Resource = resource, Value = item.StartingBalance + delivered });
        }, index =>
        {
            ResourcesUpdatedEvent?.RaiseEvent();
            // Only the icon with index 0 sets off the pulse, and the item may have been destroyed
            // during the flight.
            if (index == 0 && current.IsAlive()) Pulse(current!.Transform);
        });
    }

    /// <summary>The receiving item swells to 1.1 and back, twice.</summary>
    private void Pulse(Transform target)
    {
        // Four yoyo loops run out, back, out, back; an odd number would leave the item enlarged.
        var pulse = target.TweenScale(1.1f, CommonUIAnimations.AnimationTime).SetLoops(4, LoopType.Yoyo).BindTo(DestroyCancellationToken);
        ScaleTween = pulse;
    }

    public override void Completed()
    {
        if (!Running) return;
        HidePanels();
        // Both lists are emptied together to keep their indexes paired, and before the event so
        // that its listeners find nothing left to deliver. The base completion comes last, once
        // this is done.
        DeliveryList?.HaulLoot.Clear();
        DeliveryList?.Resources.Clear();
        m_BlueprintListUpdatedMenuEvent?.RaiseEvent();
        base.Completed();
    }
}
