using Engine;
using Game.Metagame.Cache.Data;

namespace Game.World.Loot;

/// <summary>What a pickup hands out: a merge material (on the material channel) or a deck item (on the loot channel).</summary>
public enum SimpleLootType
{
    Legacy = 0,
    MaterialData = 1,
}

/// <summary>A single pickup lying in the level; collecting it hands out its material or deck item and removes it.</summary>
public class SimpleLootInteractable : InteractableLootBase, ILootPickup
{
    public SimpleLootType m_LootType = SimpleLootType.MaterialData;
    public LootContainer m_LootContainer;
    [Optional] public Deck? m_DeckSource;
    public DeckItem? m_DeckItem;
    [Optional] public HaulEvent? m_AddLootEvent;
    [Required] public MaterialData? m_MaterialData;
    [Required] public LootMaterialEvent? m_LootMaterialEvent;

    public MaterialData? Material => m_MaterialData;

    /// <summary>The worth of the pickup: its material's value, or its deck item's resource value.</summary>
    public float ResourceValue => m_LootType switch
    {
        SimpleLootType.MaterialData => m_MaterialData?.MaterialValue ?? 0f,
        SimpleLootType.Legacy => m_DeckItem?.Resource?.ResourceValue ?? 0f,
        _ => 0f,
    };

    public void Setup(DeckLoot loot) => m_DeckItem = loot.Item;

    public void SetDeckItem(DeckItem item) => m_DeckItem = item;

    protected override void OnInteractComplete()
    {
        if (m_LootType == SimpleLootType.MaterialData)
        {
            if (m_MaterialData is not null) m_LootMaterialEvent?.RaiseEvent(m_MaterialData);
        }
        else if (m_LootType == SimpleLootType.Legacy)
        {
            var loot = new List<DeckLoot>(1);
            if (m_DeckItem is not null) loot.Add(new DeckLoot(m_DeckItem));
            m_AddLootEvent?.RaiseEvent(m_LootContainer, loot);
        }
        NotifyCompletedInteract();
        SceneObject.SetActive(false);
        if (!AutoResetOnComplete) Destroy(SceneObject);
        base.OnInteractComplete();
    }

    public override string GetState() => SceneObject.ActiveInHierarchy ? ClosedStringCode : OpenStringCode;
}
