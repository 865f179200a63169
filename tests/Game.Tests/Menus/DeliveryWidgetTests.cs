/*
 * Checks the delivery display by driving its pieces directly and reading back lists, labels and
 * progress bars. The data assets and scene objects are created in code, so a test sets every
 * balance, threshold and requirement its numbers depend on. Small static helpers build a bar, a
 * counter or a currency, and a test then feeds values through UpdateValue, Reset or a raised
 * event. Order matters in places: a counter treats the first value after a clear as its starting
 * point, and the monster panel needs its fields set before its object is activated.
 */
using Engine;
using Engine.UI;
using Game.Foundation.Events;
using Game.MergeGame;
using Game.Player.PlayerLevel;
using Game.Tests.UIFramework;
using Game.UI.Data;
using Game.UI.Data.Deliveries;
using Game.UIFramework;

namespace Game.Tests.MenuScreens;

/// <summary>The delivery on plain objects: the split of amounts into flights, the staging of one gain, the currency counters and a monster panel.</summary>
public sealed class DeliveryWidgetTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so the texts are loaded before any label
    /// is read.
    /// </summary>
    public DeliveryWidgetTests() => EnglishTexts.Load();

    /// <summary>
    /// For 12 the remainder 12 % 5 = 2 flies first, followed by five shares of 12 / 5 = 2, which
    /// makes six entries. For 10 there is no remainder and so no leading entry. Below five the
    /// amount is cut into ones instead: 3 gives three flights of 1, not a single flight of 3. Zero
    /// gives an empty array. The second assertion checks that nothing is lost in the split.
    /// </summary>
    [Theory]
    // at most five flights: the remainder over five first, then five equal shares
    [InlineData(12, new[] { 2, 2, 2, 2, 2, 2 })]
    [InlineData(5, new[] { 1, 1, 1, 1, 1 })]
    [InlineData(7, new[] { 2, 1, 1, 1, 1, 1 })]
    [InlineData(10, new[] { 2, 2, 2, 2, 2 })]
    [InlineData(3, new[] { 1, 1, 1 })]
    [InlineData(0, new int[0])]
    public void An_amount_flies_in_at_most_five_even_shares_after_its_remainder(int quantity, int[] flights)
    {
        Assert.Equal(flights, DeliveryFlights.Split(quantity));
        Assert.Equal(quantity, DeliveryFlights.Split(quantity).Sum());
    }

    /// <summary>
    /// The list holds one gain at a time, so both Add calls clear it before they add. The first
    /// must drop a launcher item and the level-up flag, the second the resource and its loot entry.
    /// A caller that wants to stage two gains together cannot do it by calling these methods in
    /// turn.
    /// </summary>
    [Fact]
    public void Staging_one_gain_drops_whatever_the_list_held()
    {
        var list = DataAsset.Create<DeliveryListUIData>();
        list.NewLauncherItems.Add(new Game.Metagame.Caches.MergeGridCacheItem { MaterialID = "tesla_part_1" });
        list.LevelUpTriggered = true;
        var resource = DataAsset.Create<ResourceUIData>();
        list.AddItemToResources(resource, 4);
        Assert.Empty(list.NewLauncherItems);
        Assert.False(list.LevelUpTriggered);
        Assert.Same(resource, Assert.Single(list.Resources));
        Assert.Equal(4, Assert.Single(list.HaulLoot).Quantity);
        var monster = DataAsset.Create<MonsterMaterialUIData>();
        list.AddItemToLauncher(monster);
        Assert.Empty(list.Resources);
        Assert.Empty(list.HaulLoot);
        Assert.Same(monster, Assert.Single(list.NewMonsters));
        Assert.True(list.ItemsToDeliver);
    }

    // the shipped counters' bars jump to their values
    private static ProgressBar Bar()
    {
        var bar = new SceneObject("Bar").AddComponent<ProgressBar>();
        // Without interpolation a test can read the bar's value straight after an update, with no
        // frames to step.
        bar.LerpValue = false;
        return bar;
    }

    private static Game.UI.Data.Blueprints.BlueprintDNAViewModel DnaBar()
    {
        var o = new SceneObject("DnaBar");
        var view = o.AddComponent<Game.UI.Data.Blueprints.BlueprintDNAViewModel>();
        view.m_ProgressBar = Bar();
        // The bar hangs under the view's object, so hiding the view hides its bar as well.
        view.m_ProgressBar.Transform.SetParent(o.Transform);
        return view;
    }

    /// <summary>
    /// Builds a counter of the requested kind, bound to one currency and with a label of its own.
    /// Kinds that also draw a bar get it from the test afterwards, because the base type used here
    /// offers only the currency and the label.
    /// </summary>
    private static T Widget<T>(Currency currency) where T : DeliveryCurrencyBaseAnimationViewModel, new()
    {
        var o = new SceneObject(typeof(T).Name);
        o.AddComponent<RectTransform>();
        var w = o.AddComponent<T>();
        w.Currency = currency;
        w.LabelText = new SceneObject("Label").AddComponent<Text>();
        return w;
    }

    private static Currency Store(int balance, int max = 100000)
    {
        var c = DataAsset.Create<Currency>();
        c.m_MaxBalance = max;
        c.Balance = balance;
        return c;
    }

    /// <summary>
    /// With thresholds 0, 100 and 250 the first value, 0, is recorded as level 1 and raises
    /// nothing, and 52 is still level 1. Then 104, 156 and 208 raise 2 and 260 raises 3. The
    /// repeated 2 shows that values are compared with the recorded first level, not with the
    /// previous value. The label ends at 4, one above the level reached.
    /// </summary>
    [Fact]
    public void The_level_counter_records_its_first_level_and_reports_every_later_value_at_another_level()
    {
        var xp = Store(260);
        var w = Widget<DeliveryPlayerLevelAnimationViewModel>(xp);
        w.m_ProgressBar = Bar();
        w.m_PlayerLevelUIData = DataAsset.Create<PlayerLevelData>();
        w.m_PlayerLevelUIData.m_LevelThresholds.AddRange(new[] { 0, 100, 250 });
        w.m_ProgressPlayerLevelUpEvent = DataAsset.Create<IntEvent>();
        var raised = new List<int>();
        w.m_ProgressPlayerLevelUpEvent.OnEventRaised += raised.Add;
        w.Updated = false;
        // five flights of 52 experience from 0
        foreach (var value in new[] { 0, 52, 104, 156, 208, 260 }) w.UpdateValue(xp, value);
        Assert.Equal(new[] { 2, 2, 2, 3 }, raised);
        Assert.Equal("4", w.LabelText!.Text);
        // the top level: a full bar
        Assert.Equal(w.m_ProgressBar.MaxValue, w.m_ProgressBar.Value);
        // a clear forgets the level: the next value is recorded again
        w.Updated = false;
        w.UpdateValue(xp, 300);
        Assert.Equal(4, raised.Count);
        // another currency's values are not its own
        w.UpdateValue(Store(5), 0);
        Assert.Equal(4, raised.Count);
    }

    [Fact]
    public void The_currency_phase_counts_from_the_balance_before_the_delivery_and_a_counter_without_a_delivery_shows_its_balance()
    {
        // The balances already include the delivery, so a counter has to start at balance minus
        // amount: 250 - 50 = 200 for the soft currency and 80 - 30 = 50 for energy. The hard
        // currency has no delivery and stays at 12.
        var soft = Store(250);
        var hard = Store(12);
        var energy = Store(80, max: 100);
        var root = new SceneObject("Currencies");
        root.AddComponent<RectTransform>();
        var phase = root.AddComponent<DeliveryCurrencyViewModel>();
        var itemTemplate = new SceneObject("CurrencyItem", null, active: false);
        itemTemplate.AddComponent<RectTransform>();
        phase.m_CurrencyItemPrefab = itemTemplate.AddComponent<DeliveryCurrencyItemViewModel>();
        phase.m_CurrencyItemPrefab.m_Image = itemTemplate.AddComponent<Image>();
        var container = new SceneObject("Container");
        container.Transform.SetParent(root.Transform, false);
        phase.m_CurrencyContainer = container.Transform;
        var flightTemplate = new SceneObject("Flight", null, active: false);
        phase.m_CommonDeliveryItemPrefab = flightTemplate.AddComponent<CommonDeliveryItemViewModel>();
        var softCounter = Widget<DeliveryCurrencyAnimationViewModel>(soft);
        var hardCounter = Widget<DeliveryCurrencyAnimationViewModel>(hard);
        var energyCounter = Widget<DeliveryEnergyAnimationViewModel>(energy);
        energyCounter.m_ProgressBar = Bar();
        phase.m_DeliveryCurrencyAnimations.AddRange(new DeliveryCurrencyBaseAnimationViewModel[] { softCounter, hardCounter, energyCounter });
        var list = DataAsset.Create<DeliveryListUIData>();
        // Soft currency is added before energy on purpose for the order check below: Reset sorts
        // the list itself by CurrencyOrder, so the caller's list is changed too.
        list.CurrenciesToDeliver.Add(new CommonUI.DeliveryCurrencyInfo { Currency = soft, Amount = 50, CurrencyOrder = Currency.CurrencyDeliveryOrder.SoftCurrency });
        list.CurrenciesToDeliver.Add(new CommonUI.DeliveryCurrencyInfo { Currency = energy, Amount = 30, CurrencyOrder = Currency.CurrencyDeliveryOrder.Stablizer });
        phase.Reset(null, list);
        Assert.Equal("200", softCounter.LabelText!.Text);
        Assert.Equal("12", hardCounter.LabelText!.Text);
        Assert.Equal(50, energyCounter.m_ProgressBar.Value);
        // shown in delivery order: energy before the soft currency, one item each
        Assert.Same(energy, list.CurrenciesToDeliver[0].Currency);
        Assert.Equal(new[] { 30, 50 }, phase.Items.Select(i => i.Quantity));
    }

    [Fact]
    public void A_monster_panel_fills_its_hatching_bar_from_the_delivered_values_of_its_own_resources_only()
    {
        var dna = DataAsset.Create<Game.World.Loot.Resource>();
        var candy = DataAsset.Create<Game.World.Loot.Resource>();
        var monster = DataAsset.Create<MonsterMaterialUIData>();
        monster.m_UnlockResourceUIData = DataAsset.Create<ResourceUIData>();
        monster.m_UnlockResourceUIData.m_Resource = dna;
        monster.m_ResourceUIData = DataAsset.Create<ResourceUIData>();
        monster.m_ResourceUIData.m_Resource = candy;
        monster.m_MonsterUIData = DataAsset.Create<MonsterUIData>();
        monster.m_MonsterUIData.m_ID = "monster_fixture";
        monster.m_MonsterUIData.m_Crafting.Add(new BlueprintCraftingData { ResourcesRequiredToUnlock = new BlueprintResourceData { ResourceTypeRequired = dna, Amount = 10 } });
        var o = new SceneObject("Panel");
        // The object is inactive while the component is added and its fields are filled. The bars
        // are checked right after activation with no other call, so activation is what sets the
        // panel up, and it needs every field in place by then.
        o.SetActive(false);
        var panel = o.AddComponent<DeliveryMonsterInfoViewModel>();
        panel.m_MaterialUIData = monster;
        panel.m_ResourceBarDNA = DnaBar();
        panel.m_ResourcesTPH = DnaBar();
        panel.m_MetagameBlueprintsCache = DataAsset.Create<Game.Metagame.Caches.MetagameBlueprintsCache>();
        panel.m_ResourcesCache = DataAsset.Create<Game.Metagame.Caches.MetagameResourcesCache>();
        panel.m_DeliveryResourceAnimationEvent = DataAsset.Create<DeliveryResourceAnimationEvent>();
        o.SetActive(true);
        // not hatched: the hatching bar against the first step's need, no candy bar
        Assert.True(panel.Uses(dna) && panel.Uses(candy));
        Assert.True(panel.m_ResourceBarDNA.SceneObject.ActiveSelf);
        Assert.False(panel.m_ResourcesTPH.SceneObject.ActiveSelf);
        Assert.Equal(10, panel.m_ResourceBarDNA.m_ProgressBar!.MaxValue);
        panel.m_DeliveryResourceAnimationEvent.RaiseEvent(new CommonUI.DeliveryResourceAnimationData { Resource = dna, Value = 6 });
        // The foreign resource is raised last, with a larger value. Had the panel accepted it, the
        // bar would no longer read 6.
        panel.m_DeliveryResourceAnimationEvent.RaiseEvent(new CommonUI.DeliveryResourceAnimationData { Resource = DataAsset.Create<Game.World.Loot.Resource>(), Value = 9 });
        Assert.Equal(6, panel.m_ResourceBarDNA.m_ProgressBar!.Value);
    }
}
