using Engine;
using Engine.UI;
using Game.Metagame.Caches;
using Game.Shell;
using Game.UI.Data;
using Game.UIFramework;

namespace Game.Loadout;

/// <summary>A collection popup (gadgets, characters): its back button closes it.</summary>
public abstract class CollectionMenuViewModel : PopupMenuViewModel
{
    [Required] public Button m_BackButton = null!;

    private bool m_Bound;

    public override void SetUp(int sortingLayer)
    {
        base.SetUp(sortingLayer);
        if (m_Bound) return;
        m_Bound = true;
        m_BackButton.OnClick.AddListener(CloseMenu);
    }

    /// <summary>
    /// Lays a collection's entries out afresh under the root: every child goes, then an item from the template for each
    /// entry, in order, whose blueprint the player has.
    /// </summary>
    public static void Rebuild<TData, TItem>(Transform root, TItem template, IEnumerable<TData?> entries, MetagameBlueprintsCache blueprints, List<TItem> items, Action<TItem, TData> setup)
        where TData : BlueprintUIData where TItem : Component
    {
        foreach (var child in root.Children.ToList()) Destroy(child.SceneObject);
        items.Clear();
        foreach (var entry in entries)
        {
            if (entry is null || !blueprints.TryGetBlueprint(entry.ID, out _)) continue;
            var item = Instantiate(template, root);
            item.SceneObject.SetActive(true);
            setup(item, entry);
            items.Add(item);
        }
    }
}
