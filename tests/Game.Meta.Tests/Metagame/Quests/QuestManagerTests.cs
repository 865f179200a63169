/*
 * Drives a QuestManager through the stabilizer currency and the blueprint cache it listens to, and
 * reads the outcome as progress in the kit's quests cache. The constructor logs in first, so that
 * the quests have items to progress, then fills the manager's fields and finally activates its
 * owner. Three quests with different objectives share one list, so a test can also show which of
 * them must not move.
 */
using Engine;
using Game.Foundation.Events;
using Game.MergeGame;
using Game.Metagame;
using Game.Metagame.Caches;
using Game.Metagame.Quests;
using static Game.Tests.Metagame.Quests.QuestKit;

namespace Game.Tests.Metagame.Quests;

/// <summary>The quest manager turns stabilizer spending and blueprint changes into quest progress while it is enabled.</summary>
public sealed class QuestManagerTests : IDisposable
{
    /// <summary>
    /// Holds blueprints in a plain list, so a test decides which ids count as gadgets and which as
    /// monsters.
    /// </summary>
    private sealed class Collection : BlueprintDataCollection
    {
        public List<BlueprintData> Items { get; } = new();

        public override IEnumerable<BlueprintData> DataCollection => Items;
    }

    private readonly QuestKit m_Kit = new();
    private readonly SceneObject m_Owner = new("Quests", null, false);
    private readonly QuestManager m_Manager;
    private readonly Currency m_Stabilizer = DataAsset.Create<Currency>();
    private readonly MetagameBlueprintsCache m_Blueprints = DataAsset.Create<MetagameBlueprintsCache>();
    /// <summary>
    /// The targets of 10 lie well above the few steps a test makes, so no quest completes and stops
    /// gaining progress.
    /// </summary>
    private readonly QuestData m_Spend = Quest("spend", QuestObjective.StabilizerUsed, 10);
    private readonly QuestData m_Gadget = Quest("gadget", QuestObjective.GadgetUpgraded, 10);
    private readonly QuestData m_Monster = Quest("monster", QuestObjective.MonsterBlueprintUnlocked, 10);

    public QuestManagerTests()
    {
        m_Stabilizer.m_MaxBalance = 100;
        m_Stabilizer.Balance = 50;
        m_Kit.System.QuestLists.Add(List("list", RewardMode.Direct, m_Spend, m_Gadget, m_Monster));
        m_Kit.LogIn();
        m_Manager = m_Owner.AddComponent<QuestManager>();
        m_Manager.m_QuestSystem = m_Kit.System;
        m_Manager.m_StabilizerCurrency = m_Stabilizer;
        m_Manager.m_BlueprintCache = m_Blueprints;
        m_Manager.m_GadgetCollection = Of("arc_thrower", "goop_shot");
        m_Manager.m_MonsterCollection = Of("brute", "sniffer");
        // Activated last, so the manager has its quest system, currency, cache and collections by
        // the time it is enabled.
        m_Owner.SetActive(true);
    }

    public void Dispose() => m_Kit.Dispose();

    private static Collection Of(params string[] ids)
    {
        var collection = DataAsset.Create<Collection>();
        foreach (var id in ids)
        {
            var blueprint = DataAsset.Create<BlueprintData>();
            blueprint.m_ID = id;
            collection.Items.Add(blueprint);
        }
        return collection;
    }

    private int Progress(QuestData quest) => m_Kit.Item(quest).CurrentProgress;

    [Fact]
    public void Each_drop_of_the_stabilizer_is_one_step_whatever_its_size_and_a_rise_is_none()
    {
        // From 50, the falls to 20 and to 19 are one step each. Assigning 19 again still raises
        // the currency's event, but the balance has not dropped, so it adds nothing.
        m_Stabilizer.Balance = 20;
        m_Stabilizer.Balance = 19;
        m_Stabilizer.Balance = 19;
        m_Stabilizer.Balance = 60;
        Assert.Equal(2, Progress(m_Spend));

        m_Owner.SetActive(false);
        // A drop from 60 to 10 would be a third step if the manager were still listening while its
        // owner is inactive.
        m_Stabilizer.Balance = 10;
        Assert.Equal(2, Progress(m_Spend));
    }

    [Fact]
    public void A_gadget_blueprint_going_up_a_level_is_one_step_and_a_monster_blueprint_found_is_one()
    {
        // The gadget's two steps are its discovery at level 2 and the rise to 3; the fall to 1
        // adds none. The monster's single step is the discovery of "brute", whatever its level.
        m_Blueprints.SetBlueprintLevel("arc_thrower", 2);  // found at level 2: an upgrade, and no monster
        m_Blueprints.SetBlueprintLevel("arc_thrower", 3);
        m_Blueprints.SetBlueprintLevel("arc_thrower", 1);
        m_Blueprints.SetBlueprintLevel("brute", 2);        // a monster going up is no gadget upgrade
        Assert.Equal(2, Progress(m_Gadget));
        Assert.Equal(1, Progress(m_Monster));

        m_Blueprints.GetOrAddBlueprint("goop_shot");       // a gadget found is no monster
        m_Blueprints.GetOrAddBlueprint("sniffer");
        m_Blueprints.GetOrAddBlueprint("sniffer");         // already known: not found again
        // One step from "brute" and one from the first request for "sniffer".
        Assert.Equal(2, Progress(m_Monster));
        Assert.Equal(0, Progress(m_Spend));
    }
}
