using Engine;
using Game.Foundation.Events;
using Game.MergeGame;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;

namespace Game.Metagame.Quests;

/// <summary>
/// Feeds three kinds of game events into the quest system while enabled: spending stabilizer (one step per
/// decrease, whatever its size), upgrading a gadget blueprint, and discovering a monster blueprint.
/// </summary>
public class QuestManager : Component
{
    [Required] public QuestSystem m_QuestSystem = null!;
    [Required] public MetagameQuestRequestor? m_MetagameQuestRequestor;
    [Required] public Currency m_StabilizerCurrency = null!;
    [Required] public MetagameBlueprintsCache m_BlueprintCache = null!;

    /// <summary>The gadget blueprints, by the ids the blueprint cache reports.</summary>
    [Required] public BlueprintDataCollection? m_GadgetCollection;

    /// <summary>The monster blueprints, by the ids the blueprint cache reports.</summary>
    [Required] public BlueprintDataCollection? m_MonsterCollection;

    public QuestSystem QuestSystem => m_QuestSystem;

    public MetagameQuestsCache? QuestsCache => m_MetagameQuestRequestor?.QuestsCache;

    protected override void OnEnable()
    {
        m_StabilizerCurrency.BalancedChanged += BalanceChanged;
        m_BlueprintCache.BlueprintLevelChanged += CheckForUpgradedGadget;
        m_BlueprintCache.BlueprintDiscovered += CheckForDiscoveredMonster;
    }

    protected override void OnDisable()
    {
        m_StabilizerCurrency.BalancedChanged -= BalanceChanged;
        m_BlueprintCache.BlueprintLevelChanged -= CheckForUpgradedGadget;
        m_BlueprintCache.BlueprintDiscovered -= CheckForDiscoveredMonster;
    }

    public void BalanceChanged(Currency currency)
    {
        if (currency.Balance - currency.PreviousBalance < 0) m_QuestSystem.ProgressObjectives(QuestObjective.StabilizerUsed, 1);
    }

    public void CheckForUpgradedGadget(string blueprintId, int previousLevel, int currentLevel)
    {
        if (previousLevel < currentLevel && IsPartOfCollection(blueprintId, m_GadgetCollection))
            m_QuestSystem.ProgressObjectives(QuestObjective.GadgetUpgraded, 1);
    }

    public void CheckForDiscoveredMonster(string blueprintId)
    {
        if (IsPartOfCollection(blueprintId, m_MonsterCollection)) m_QuestSystem.ProgressObjectives(QuestObjective.MonsterBlueprintUnlocked, 1);
    }

    /// <summary>Whether a blueprint of the collection has that id (ordinal comparison); no collection holds nothing.</summary>
    public static bool IsPartOfCollection(string? blueprintId, BlueprintDataCollection? collection)
    {
        if (collection is null || blueprintId is null) return false;
        foreach (var blueprint in collection.DataCollection)
            if (blueprint is not null && string.Equals(blueprint.ID, blueprintId, StringComparison.Ordinal)) return true;
        return false;
    }
}
