/*
 * Rebuilds the gadget cards each time the panel is enabled, through
 * CollectionMenuViewModel.Rebuild, which skips gadgets without a blueprint in the cache and calls
 * Setup on each new card.
 */
using Engine;
using Game.Metagame.Caches;
using Game.UI.Data;

namespace Game.Loadout;

/// <summary>Lays out the owned gadgets' cards when it is shown.</summary>
public class GadgetPanelViewModel : Component
{
    [Required] public GadgetUIDataCollection m_GadgetUIDataCollection = null!;
    [Required] public MetagameBlueprintsCache m_BlueprintsCache = null!;
    [Required] public Transform m_ContentRoot = null!;
    [Required] public GadgetItemViewModel m_GadgetPrefab = null!;

    /// <summary>
    /// Cleared and refilled by each rebuild, which destroys the cards it held before.
    /// </summary>
    public List<GadgetItemViewModel> Items { get; } = new();

    protected override void OnEnable() => CreateGadgets();

    public void CreateGadgets()
    {
        CollectionMenuViewModel.Rebuild(m_ContentRoot, m_GadgetPrefab, m_GadgetUIDataCollection.Gadgets, m_BlueprintsCache, Items, static (item, gadget) => item.Setup(gadget));
    }
}
