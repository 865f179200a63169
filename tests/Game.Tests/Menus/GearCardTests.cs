using Engine;
using Game.MergeGame;
using Game.Metagame;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;
using Game.Telemetry;
using Game.Tests.Foundation;
using Game.UI.Data;
using Game.UI.Data.Blueprints;
using Game.UI.Data.Deliveries;
using Game.UI.Data.Merge;
using Game.UI.Data.Screens;
using Game.UIFramework;
using Game.World;
using Game.World.Loot;

namespace Game.Tests.MenuScreens;

/// <summary>
/// A gear card on the shipped caches and requestors, logged in to the App's embedded server: a step paid and taken, and a
/// step the requestor refuses because what it consumes went missing after the card was shown.
/// </summary>
public sealed class GearCardTests : IDisposable
{
    private readonly LoggedInGame m_Game = new(waitForMap: false);
    private readonly MenuTypeParamEvent m_Opened = DataAsset.Create<MenuTypeParamEvent>();
    private readonly List<(Menus menu, object? parameter)> m_Menus = new();

    public GearCardTests() => m_Opened.OnEventRaised += (m, p) => m_Menus.Add((m, p));

    private HeadlessHost m_Host => m_Game.Host;

    public void Dispose() => m_Game.Dispose();

    private static T Asset<T>(string path) where T : DataAsset => AssetDatabase.Load<T>(path);

    private static Currency Soft => Asset<Currency>("Data/Metagame/Currencies/SoftCurrency.json");

    private static Currency Experience => Asset<Currency>("Data/Metagame/Currencies/Experience.json");

    private static MetagameBlueprintsCache Blueprints => Asset<MetagameBlueprintsCache>("Data/Metagame/BlueprintsCache.json");

    private static MetagameResourcesCache Resources => Asset<MetagameResourcesCache>("Data/Metagame/ResourcesCache.json");

    private static MetagameMergeGameCache Board => Asset<MetagameMergeGameCache>("Data/Metagame/MergeGameCache.json");

    private MergeGearCardViewModel Card(BlueprintUIData blueprint)
    {
        var o = new SceneObject("Card", null, active: false);
        var button = new SceneObject("Activate");
        button.Transform.SetParent(o.Transform);
        var currency = button.AddComponent<CommonCurrencyButtonViewModel>();
        currency.m_Button = button.AddComponent<Engine.UI.Button>();
        currency.m_ButtonImage = button.AddComponent<Engine.UI.Image>();
        currency.m_CurrencyUIData = Asset<CurrencyUIData>("UI/Merge/Data/CurrencyUIData.json");
        var card = o.AddComponent<MergeGearCardViewModel>();
        card.m_ActivateButton = currency;
        card.m_MetagameMergeGameCache = Board;
        card.m_MetagameBlueprintsRequestor = Asset<MetagameBlueprintsRequestor>("Data/Metagame/BlueprintsRequestor.json");
        card.m_MetagameResourcesRequestor = Asset<MetagameResourcesRequestor>("Data/Metagame/ResourcesRequestor.json");
        card.m_CurrencyUIData = currency.m_CurrencyUIData;
        card.m_PlayerLevelUIData = Asset<PlayerLevelUIData>("UI/Merge/Data/PlayerLevelUIData.json");
        card.m_PlayerLevel = Experience;
        card.m_DeliveryListUIData = DataAsset.Create<DeliveryListUIData>();
        card.m_ShowMenuTypeParamEvent = m_Opened;
        o.SetActive(true);
        card.Init(blueprint);
        return card;
    }

    /// <summary>A lock of one level that consumes one board item and gives 12 experience.</summary>
    private static LockUIData Lock(MaterialUIData item)
    {
        var l = DataAsset.Create<LockUIData>();
        l.m_ID = "test_cellar_lock";
        l.m_MaxLevel = 1;
        l.m_Crafting.Add(new BlueprintCraftingData
        {
            CurrencyCost = new CurrencyValue { CurrencyType = Soft.CurrencyType, Amount = 30 },
            XPRewarded = new CurrencyValue { CurrencyType = Experience.CurrencyType, Amount = 12 },
            ResourcesRequiredToUnlock = new BlueprintResourceData(),
            CraftingRequirement = { item },
        });
        return l;
    }

    private bool Run(Task<bool> task)
    {
        Assert.True(m_Host.StepUntil(() => task.IsCompleted, 400));
        return task.Result;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_first_step_paid_with_a_battery_is_taken_or_refused_when_the_battery_has_gone(bool batteryStays)
    {
        var decoy = Asset<GadgetUIData>("UI/Gadgets/Decoy.json");
        Resources.AddQuantityToResource("battery", 1);
        Soft.Balance = 100;
        var xp = Experience.Balance;
        var card = Card(decoy);
        Assert.Equal(BlueprintUiState.FirstTime, card.BlueprintState);
        Assert.True(card.MetAllRequirements);
        Assert.True(card.m_ActivateButton!.CanAfford);
        if (!batteryStays) Assert.True(Resources.TryRemoveQuantityFromResource(Asset<Resource>("Data/Metagame/Resources/Battery.json"), Resources.GetQuantityForResource(Asset<Resource>("Data/Metagame/Resources/Battery.json"))));

        var taken = Run(card.ActivateButtonClickedAsync());
        Assert.Equal(batteryStays, taken);
        if (batteryStays)
        {
            Assert.Equal(50, Soft.Balance);
            Assert.Equal(xp + 8, Experience.Balance);
            Assert.Equal(1, Blueprints.GetLevelForBlueprint("decoy"));
            var (menu, parameter) = Assert.Single(m_Menus);
            Assert.Equal(Menus.ProgressUnlock, menu);
            Assert.Same(decoy, Assert.Single((List<BlueprintUIData>)parameter!));
            Assert.Equal(8, Assert.Single(card.m_DeliveryListUIData!.CurrenciesToDeliver).Amount);
            // the step's requests carried the experience: the server holds it without a later request
            Assert.True(m_Host.StepUntil(() => m_Game.Run.Stored<Protos.Player>().XpCurrencyBalance == Experience.Balance, 100),
                $"the server holds {m_Game.Run.Stored<Protos.Player>().XpCurrencyBalance} experience, the client {Experience.Balance}");
        }
        else
        {
            Assert.Equal(100, Soft.Balance);
            Assert.Equal(xp, Experience.Balance);
            Assert.Equal(0, Blueprints.GetLevelForBlueprint("decoy"));
            Assert.Empty(m_Menus);
            Assert.Empty(card.m_DeliveryListUIData!.CurrenciesToDeliver);
            Assert.True(card.m_ActivateButton!.Button!.SceneObject.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Completing_a_lock_takes_its_board_item_or_gives_the_price_back_when_the_item_has_gone(bool itemStays)
    {
        var item = DataAsset.Create<MaterialUIData>();
        item.m_ID = "key_fragment_test";
        var lockData = Lock(item);
        Asset<MetagameBlueprintsRequestor>("Data/Metagame/BlueprintsRequestor.json").SetBlueprintState(lockData.ID, BlueprintState.Craftable);
        var cell = Enumerable.Range(0, MetagameMergeGameCache.GetSlotCount(GridType.Merge)).First(i => Board.GetGrid(GridType.Merge)[i] is not { HasMaterial: true } && Board.GetGrid(GridType.Merge)[i] is not { MergeGridState: MergeGridState.Blocked });
        Board.SetMaterialAt(GridType.Merge, cell, "key_fragment_test");
        Soft.Balance = 50;
        var xp = Experience.Balance;
        var card = Card(lockData);
        Assert.Equal(BlueprintUiState.ReadyToComplete, card.BlueprintState);
        if (!itemStays) Board.RemoveMaterialAt(GridType.Merge, cell);

        var taken = Run(card.ActivateButtonClickedAsync());
        Assert.Equal(itemStays, taken);
        Assert.Equal(itemStays ? 20 : 50, Soft.Balance);
        Assert.Equal(itemStays ? xp + 12 : xp, Experience.Balance);
        Assert.Equal(itemStays ? 1 : 0, Blueprints.GetLevelForBlueprint(lockData.ID));
        Assert.Equal(itemStays ? BlueprintState.Completed : BlueprintState.Craftable, lockData.GetStateForBlueprint(Blueprints));
        if (itemStays) Assert.Equal((Menus.BlueprintCompleted, (object?)lockData), Assert.Single(m_Menus));
        else Assert.Empty(m_Menus);
        Assert.True(m_Host.StepUntil(() => m_Game.Run.Stored<Protos.Player>().XpCurrencyBalance == Experience.Balance, 100),
            $"the server holds {m_Game.Run.Stored<Protos.Player>().XpCurrencyBalance} experience, the client {Experience.Balance}");
    }

    [Fact]
    public void The_manors_door_lock_found_in_a_raid_is_on_the_workshop_and_is_crafted_from_its_board_item()
    {
        var lockData = Asset<LockUIData>("UI/Locks/ManorDoor.json");
        Assert.Contains(lockData, Asset<BlueprintUIDataCollection>("UI/Data/BlueprintUIDataCollection.json").Blueprints);
        // the raid's door leaves the lock craftable
        Blueprints.SetBlueprintState(lockData.ID, BlueprintState.Craftable);
        var part = lockData.m_Crafting[0].CraftingRequirement.Single();
        var cell = Enumerable.Range(0, MetagameMergeGameCache.GetSlotCount(GridType.Merge)).First(i => Board.GetGrid(GridType.Merge)[i] is not { HasMaterial: true } && Board.GetGrid(GridType.Merge)[i] is not { MergeGridState: MergeGridState.Blocked });
        Board.SetMaterialAt(GridType.Merge, cell, part.ID);
        Soft.Balance = 100;
        var card = Card(lockData);
        Assert.Equal(BlueprintUiState.ReadyToComplete, card.BlueprintState);

        Assert.True(Run(card.ActivateButtonClickedAsync()));
        Assert.Equal(100 - lockData.m_Crafting[0].CurrencyCost!.Amount, Soft.Balance);
        Assert.Equal(BlueprintState.Completed, lockData.GetStateForBlueprint(Blueprints));
        Assert.False(Board.GetGrid(GridType.Merge)[cell] is { HasMaterial: true, MaterialID: var id } && id == part.ID);
        Assert.Equal((Menus.BlueprintCompleted, (object?)lockData), Assert.Single(m_Menus));
    }

    [Fact]
    public void An_unaffordable_step_shows_the_no_money_message_while_the_market_is_closed()
    {
        var messages = DataAsset.Create<PlayerInfoMessageEvent>();
        var shown = new List<MessageType>();
        messages.OnEventRaised += (m, _) => shown.Add(m);
        Resources.AddQuantityToResource("battery", 1);
        Soft.Balance = 5;
        Experience.Balance = 0;
        var card = Card(Asset<GadgetUIData>("UI/Gadgets/ArcThrower.json"));
        card.m_PlayerInfoMessageEvent = messages;
        Assert.False(card.m_ActivateButton!.CanAfford);
        Assert.False(Run(card.ActivateButtonClickedAsync()));
        Assert.Equal(new[] { MessageType.NoMoney }, shown);
        Assert.Equal(5, Soft.Balance);
        Assert.Empty(m_Menus);
    }
}
