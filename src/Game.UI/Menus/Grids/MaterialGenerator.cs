using Engine;
using Game.Foundation.Events;
using Game.MergeGame;
using Game.Metagame.Caches;
using Game.World.Loot;

namespace Game.UI.Data.Grids;

/// <summary>
/// Raises spawn requests for a board item or the launcher: the table it draws from, the stores a spawn cost may be
/// charged to, and the resource one spawn uses up (a monster's candy).
/// </summary>
public class MaterialGenerator : Component
{
    [Optional] public MaterialSpawnChance? m_SpawnTable;
    public List<Currency> m_AvailableCurrencyStores = new();
    [Optional] public Resource? m_AvailableResource;
    [Required] public MaterialGeneratorEvent m_SpawnMergeGridItem = null!;

    /// <summary>Where the last generation came from.</summary>
    [RunTime] public Transform? Origin;

    public MaterialSpawnChance? SpawnTable { get => m_SpawnTable; set => m_SpawnTable = value; }

    public List<Currency> AvailableCurrencyStores => m_AvailableCurrencyStores;

    public Resource? Resource { get => m_AvailableResource; set => m_AvailableResource = value; }

    /// <summary>The source of this generator's draws, a value in [0, 1] (the engine's random numbers unless replaced).</summary>
    public Func<float> RandomValue { get; set; } = static () => Rand.Value;

    public void GenerateMaterial(Transform origin, MaterialGenerationType type)
    {
        Origin = origin;
        m_SpawnMergeGridItem.RaiseEvent(this, type);
    }

    /// <summary>Blocked when a draw falls under the table's chance of a blocked spawn.</summary>
    public MergeGridState CheckForBlocked() =>
        m_SpawnTable is not null && RandomValue() < m_SpawnTable.ProbBlocked ? MergeGridState.Blocked : MergeGridState.Default;

    /// <summary>A draw falls under the table's chance of a wish-list spawn.</summary>
    public bool ChooseWishListItem() => m_SpawnTable is not null && RandomValue() < m_SpawnTable.ProbWishListItem;

    public MaterialSpawnChanceItem? DrawItem() => m_SpawnTable?.GetRandomItem(RandomValue());
}

/// <summary>A generator asks for a spawn.</summary>
public sealed class MaterialGeneratorEvent : GenericEvent<MaterialGenerator, MaterialGenerationType> { }
