using Engine;
using Game.Foundation.Events;
using Game.World.Gadgets;

namespace Game.World.Loot;

/// <summary>
/// What one loot opening hands out besides its drawn loot: loot points, battery and serum units, and the deck table
/// it draws from. A value type: a copy keeps its counts when the loot object's own container changes.
/// </summary>
public struct LootContainer
{
    public int m_LootPoints;
    public int m_NormalBatteries;
    public int m_OverchargeBatteries;
    public int m_NormalSerums;
    public int m_OverchargeSerums;
    [Optional] public LootDeckDropTable? m_LootDeckTable;

    public readonly int LootPoints => m_LootPoints;
    public readonly int NormalBatteryUnits => m_NormalBatteries;
    public readonly int OverchargeBatteryUnits => m_OverchargeBatteries;
    public readonly int NormalSerumUnits => m_NormalSerums;
    public readonly int OverchargeSerumUnits => m_OverchargeSerums;

    public LootDeckDropTable? LootDeckTable
    {
        readonly get => m_LootDeckTable;
        set => m_LootDeckTable = value;
    }

    /// <summary>Adds the other container's five counts to these; the deck table stays.</summary>
    public void Append(LootContainer other)
    {
        m_LootPoints += other.m_LootPoints;
        m_NormalBatteries += other.m_NormalBatteries;
        m_OverchargeBatteries += other.m_OverchargeBatteries;
        m_NormalSerums += other.m_NormalSerums;
        m_OverchargeSerums += other.m_OverchargeSerums;
    }

    /// <summary>Subtracts the other container's five counts from these (they may go negative); the deck table stays.</summary>
    public void Remove(LootContainer other)
    {
        m_LootPoints -= other.m_LootPoints;
        m_NormalBatteries -= other.m_NormalBatteries;
        m_OverchargeBatteries -= other.m_OverchargeBatteries;
        m_NormalSerums -= other.m_NormalSerums;
        m_OverchargeSerums -= other.m_OverchargeSerums;
    }
}

/// <summary>The loot channel: a loot opening's container and the loot drawn from its table.</summary>
public sealed class HaulEvent : GenericEvent<LootContainer, List<DeckLoot>>, IBatteryHaul
{
    public void ListenForBatteries(Component owner, Action<int> onBatteries) =>
        Listen(owner, (container, _) => onBatteries(container.NormalBatteryUnits));
}
