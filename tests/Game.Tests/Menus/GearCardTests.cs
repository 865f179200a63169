/*
 * Presses the activate button of a gear card through the card's own view model and checks what the
 * client, and in places the embedded server, hold afterwards. Each test first sets up the shared
 * caches (balances, resources, board cells, blueprint state), then builds a card, then acts on it
 * or reads its rows. Cards come from two places: Card wires one by hand so that menu requests and
 * queued deliveries can be captured, while ShippedCard copies the real template to check what is
 * drawn. Refusal cases change a cache after the card has been built, so the order of setup, card,
 * change and press matters.
 */
using Engine;
using Game.Foundation.Utilities;
using Game.MergeGame;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;
using Game.Telemetry;
using Game.Tests.Foundation;
using Game.UI.Data;
using Game.UI.Data.Blueprints;
using Game.UI.Data.Materials;
using Game.UI.Data.Screens;
using Game.UIFramework;
using Game.World.Loot;

namespace Game.Tests.MenuScreens;

/// <summary>
/// A gear card on the shipped caches and requestors, logged in to the App's embedded server: a step paid and taken, and a
/// step the requestor refuses because what it consumes went missing after the card was shown.
/// </summary>
public sealed class GearCardTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test case, so each theory row logs in to
    /// its own game and Dispose ends it.
    /// </summary>
    private readonly LoggedInGame m_Game = new(waitForMap: false);
    /// <summary>
    /// A channel made for the test rather than the shipped one: screens asked for by a card from
    /// Card are only noted in m_Menus, in the order they were raised.
    /// </summary>
    private readonly MenuTypeParamEvent m_Opened = DataAsset.Create<MenuTypeParamEvent>();
    private readonly List<(Menus menu, object? parameter)> m_Menus = new();

    public GearCardTests() => m_Opened.OnEventRaised += (m, p) => m_Menus.Add((m, p));

    private HeadlessHost m_Host => m_Game.Host;

    public void Dispose() => m_Game.Dispose();

    private static T Asset<T>(string path) where T : DataAsset => AssetDatabase.Load<T>(path);

    /// <summary>
    /// The tests set a balance through this property and read it back after the press, so they
    /// count on repeated loads of one path giving the same object that the card pays from.
    /// </summary>
    private static Currency Soft => Asset<Currency>("Data/Metagame/Currencies/SoftCurrency.json");

    private static Currency Experience => Asset<Currency>("Data/Metagame/Currencies/Experience.json");

    private static MetagameBlueprintsCache Blueprints => Asset<MetagameBlueprintsCache>("Data/Metagame/BlueprintsCache.json");

    private static MetagameResourcesCache Resources => Asset<MetagameResourcesCache>("Data/Metagame/ResourcesCache.json");

    private static MetagameMergeGameCache Board => Asset<MetagameMergeGameCache>("Data/Metagame/MergeGameCache.json");

    /// <summary>
    /// Builds a card with only the references these tests use, on the shipped caches and
    /// requestors. The message channel is left unset, so a test that expects a message must assign
    /// it before pressing.
    /// </summary>
    private MergeGearCardViewModel Card(BlueprintUIData blueprint)
    {
        // Kept inactive while the components are added and wired. It is switched on once its
        // references are in place, and only then given its blueprint.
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
        // A fresh list, so the experience queued by this card is the only entry a test finds in
        // it.
        card.m_DeliveryListUIData = DataAsset.Create<DeliveryListUIData>();
        card.m_ShowMenuTypeParamEvent = m_Opened;
        o.SetActive(true);
        card.Init(blueprint);
        return card;
    }

    /// <summary>A lock of one level that consumes one board item and gives 12 experience.</summary>
    private static LockUIData Lock(MaterialUIData item)
    {
        // Made in memory under its own ID, so the player has no progress on it until a test sets
        // its state.
        var l = DataAsset.Create<LockUIData>();
        l.m_ID = "test_cellar_lock";
        l.m_MaxLevel = 1;
        // The step costs 30 soft currency and its resource requirement is left empty, so the board
        // item and the price are all it asks for. A player with 50 ends at 20.
        l.m_Crafting.Add(new BlueprintCraftingData
        {
            CurrencyCost = new CurrencyValue { CurrencyType = Soft.CurrencyType, Amount = 30 },
            XPRewarded = new CurrencyValue { CurrencyType = Experience.CurrencyType, Amount = 12 },
            ResourcesRequiredToUnlock = new BlueprintResourceData(),
            CraftingRequirement = { item },
        });
        return l;
    }

    /// <summary>
    /// Steps the host until the task has ended, 400 steps at most, so reading Result does not block
    /// the thread that drives the game. A task that failed throws here, wrapped in an
    /// AggregateException.
    /// </summary>
    private bool Run(Task<bool> task)
    {
        Assert.True(m_Host.StepUntil(() => task.IsCompleted, 400));
        return task.Result;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_first_step_paid_with_a_dna_vial_is_taken_or_refused_when_the_vial_has_gone(bool vialStays)
    {
        // a gadget the new player does not own yet (the decoy is theirs from the start)
        var vacuum = Asset<GadgetUIData>("UI/Gadgets/Vacuum.json");
        // At least one vial is now held whatever the account started with, which the card must see
        // when it is built.
        Resources.AddQuantityToResource("dna_air", 1);
        Soft.Balance = 100;
        var xp = Experience.Balance;
        var card = Card(vacuum);
        Assert.Equal(BlueprintUiState.FirstTime, card.BlueprintState);
        Assert.True(card.MetAllRequirements);
        Assert.True(card.m_ActivateButton!.CanAfford);
        // Runs after the card has reported its requirements as met. The whole holding goes, not
        // just the added vial, so that nothing left over could pay for the step.
        if (!vialStays) Assert.True(Resources.TryRemoveQuantityFromResource(Asset<Resource>("Data/Metagame/Resources/DnaAir.json"), Resources.GetQuantityForResource(Asset<Resource>("Data/Metagame/Resources/DnaAir.json"))));

        var taken = Run(card.ActivateButtonClickedAsync());
        Assert.Equal(vialStays, taken);
        if (vialStays)
        {
            // The step costs 60: 100 before, 40 after.
            Assert.Equal(40, Soft.Balance);
            Assert.Equal(xp + 10, Experience.Balance);
            Assert.Equal(1, Blueprints.GetLevelForBlueprint("vacuum"));
            var (menu, parameter) = Assert.Single(m_Menus);
            Assert.Equal(Menus.ProgressUnlock, menu);
            Assert.Same(vacuum, Assert.Single((List<BlueprintUIData>)parameter!));
            // The 10 experience is both added to the balance and queued for the delivery to show.
            Assert.Equal(10, Assert.Single(card.m_DeliveryListUIData!.CurrenciesToDeliver).Amount);
            // the step's requests carried the experience: the server holds it without a later request
            Assert.True(m_Host.StepUntil(() => m_Game.Run.Stored<Protos.Player>().XpCurrencyBalance == Experience.Balance, TimeSpan.FromSeconds(30)),
                $"the server holds {m_Game.Run.Stored<Protos.Player>().XpCurrencyBalance} experience, the client {Experience.Balance}");
        }
        else
        {
            // A refused step must leave no trace: balance, experience, level, menus and delivery
            // list all stand as before the press.
            Assert.Equal(100, Soft.Balance);
            Assert.Equal(xp, Experience.Balance);
            Assert.Equal(0, Blueprints.GetLevelForBlueprint("vacuum"));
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
        // The board stores material IDs, so this item needs no entry in the shipped material
        // collection.
        var item = DataAsset.Create<MaterialUIData>();
        item.m_ID = "key_fragment_test";
        var lockData = Lock(item);
        Asset<MetagameBlueprintsRequestor>("Data/Metagame/BlueprintsRequestor.json").SetBlueprintState(lockData.ID, BlueprintState.Craftable);
        // Takes the first cell that neither holds a material nor is blocked. A null entry fails
        // both patterns and so counts as free; a board with no free cell makes First throw.
        var cell = Enumerable.Range(0, MetagameMergeGameCache.GetSlotCount(GridType.Merge)).First(i => Board.GetGrid(GridType.Merge)[i] is not { HasMaterial: true } && Board.GetGrid(GridType.Merge)[i] is not { MergeGridState: MergeGridState.Blocked });
        Board.SetMaterialAt(GridType.Merge, cell, "key_fragment_test");
        Soft.Balance = 50;
        var xp = Experience.Balance;
        var card = Card(lockData);
        Assert.Equal(BlueprintUiState.ReadyToComplete, card.BlueprintState);
        // The card has already shown itself ready, so the missing item is only met during the
        // press.
        if (!itemStays) Board.RemoveMaterialAt(GridType.Merge, cell);

        var taken = Run(card.ActivateButtonClickedAsync());
        Assert.Equal(itemStays, taken);
        Assert.Equal(itemStays ? 20 : 50, Soft.Balance);
        Assert.Equal(itemStays ? xp + 12 : xp, Experience.Balance);
        Assert.Equal(itemStays ? 1 : 0, Blueprints.GetLevelForBlueprint(lockData.ID));
        // The lock has a single level, so reaching level 1 completes it; a refused one stays
        // craftable and can be tried again.
        Assert.Equal(itemStays ? BlueprintState.Completed : BlueprintState.Craftable, lockData.GetStateForBlueprint(Blueprints));
        // The cast gives the expected tuple the element type of m_Menus, so the two compare as
        // equal values.
        if (itemStays) Assert.Equal((Menus.BlueprintCompleted, (object?)lockData), Assert.Single(m_Menus));
        else Assert.Empty(m_Menus);
        Assert.True(m_Host.StepUntil(() => m_Game.Run.Stored<Protos.Player>().XpCurrencyBalance == Experience.Balance, TimeSpan.FromSeconds(30)),
            $"the server holds {m_Game.Run.Stored<Protos.Player>().XpCurrencyBalance} experience, the client {Experience.Balance}");
    }

    [Fact]
    public void The_manors_door_lock_found_in_a_raid_is_on_the_workshop_and_is_crafted_from_its_board_item()
    {
        var lockData = Asset<LockUIData>("UI/Locks/ManorDoor.json");
        Assert.Contains(lockData, Asset<BlueprintUIDataCollection>("UI/Data/BlueprintUIDataCollection.json").Blueprints);
        // the raid's door leaves the lock craftable
        Blueprints.SetBlueprintState(lockData.ID, BlueprintState.Craftable);
        // Single also checks that the shipped step asks for exactly one item; the test places just
        // that one.
        var part = lockData.m_Crafting[0].CraftingRequirement.Single();
        var cell = Enumerable.Range(0, MetagameMergeGameCache.GetSlotCount(GridType.Merge)).First(i => Board.GetGrid(GridType.Merge)[i] is not { HasMaterial: true } && Board.GetGrid(GridType.Merge)[i] is not { MergeGridState: MergeGridState.Blocked });
        Board.SetMaterialAt(GridType.Merge, cell, part.ID);
        Soft.Balance = 100;
        var card = Card(lockData);
        Assert.Equal(BlueprintUiState.ReadyToComplete, card.BlueprintState);

        Assert.True(Run(card.ActivateButtonClickedAsync()));
        // The price is read from the asset, so it may change without breaking the test as long as
        // it stays within the 100 given.
        Assert.Equal(100 - lockData.m_Crafting[0].CurrencyCost!.Amount, Soft.Balance);
        Assert.Equal(BlueprintState.Completed, lockData.GetStateForBlueprint(Blueprints));
        // Only the part must be gone; the cell may be empty or hold something else.
        Assert.False(Board.GetGrid(GridType.Merge)[cell] is { HasMaterial: true, MaterialID: var id } && id == part.ID);
        Assert.Equal((Menus.BlueprintCompleted, (object?)lockData), Assert.Single(m_Menus));
    }

    [Fact]
    public void An_unaffordable_step_shows_the_no_money_message_while_the_market_is_closed()
    {
        var messages = DataAsset.Create<PlayerInfoMessageEvent>();
        var shown = new List<MessageType>();
        messages.OnEventRaised += (m, _) => shown.Add(m);
        // One battery is supplied for the resource side of the step, while a balance of 5 falls
        // short of the price.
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

    /// <summary>The shipped card template, showing the blueprint.</summary>
    private static MergeGearCardViewModel ShippedCard(BlueprintUIData blueprint)
    {
        // All references come from the template, so menus this card might ask for do not reach
        // m_Menus.
        var card = EngineObject.Instantiate(AssetDatabase.Load<SceneObject>("UI/Menus/Workshop/GearCard.json")).GetComponent<MergeGearCardViewModel>()!;
        card.SceneObject.SetActive(true);
        card.Init(blueprint);
        return card;
    }

    [Theory]
    [InlineData(0, "Default,Default", false)]
    [InlineData(1, "CanUse,Default", false)]
    [InlineData(2, "UseToComplete,UseToComplete", true)]
    public void A_gear_cards_required_items_are_marked_by_what_the_board_holds_for_them_each_in_its_own_cell(int onBoard, string marks, bool met)
    {
        var item = Asset<MaterialUIDataCollection>("UI/Merge/Data/MaterialCollection.json").TryFindMaterialData("tesla_part_4", out var found) ? found! : throw new InvalidOperationException("no tesla part 4");
        var lockData = Lock(item);
        // The same item is now required twice, which gives the card two cells that compete for
        // what the board holds.
        lockData.m_Crafting[0].CraftingRequirement.Add(item);
        Blueprints.SetBlueprintState(lockData.ID, BlueprintState.Craftable);
        // Clears copies already on the board so that onBoard is the exact count. ToList ends the
        // scan before the first removal.
        foreach (var i in Enumerable.Range(0, MetagameMergeGameCache.GetSlotCount(GridType.Merge)).Where(i => Board.GetGrid(GridType.Merge)[i] is { MaterialID: "tesla_part_4" }).ToList())
            Board.RemoveMaterialAt(GridType.Merge, i);
        var free = Enumerable.Range(0, MetagameMergeGameCache.GetSlotCount(GridType.Merge))
            .Where(i => Board.GetGrid(GridType.Merge)[i] is not { HasMaterial: true } && Board.GetGrid(GridType.Merge)[i] is not { MergeGridState: MergeGridState.Blocked }).Take(onBoard).ToList();
        foreach (var cell in free) Board.SetMaterialAt(GridType.Merge, cell, "tesla_part_4");

        var card = ShippedCard(lockData);
        // One copy on the board marks only the first cell, "CanUse,Default"; it must not be
        // counted for both.
        Assert.Equal(marks, string.Join(",", card.m_RequiredMaterials.Select(v => v.GridUseState)));
        Assert.Equal(met, card.MetAllRequirements);
        // each mark is drawn: the two found ones with the last step's mark, a found one of a pair with the use mark
        foreach (var view in card.m_RequiredMaterials)
        {
            var mark = view.Useable!;
            Assert.Equal(view.GridUseState != GridUseState.Default, mark.m_UseableImage.SceneObject.ActiveSelf);
            if (view.GridUseState == GridUseState.UseToComplete) Assert.Same(mark.m_UseableComplete, mark.m_UseableImage.Sprite);
            if (view.GridUseState == GridUseState.CanUse) Assert.Same(mark.m_Useable, mark.m_UseableImage.Sprite);
        }
    }

    [Theory]
    [InlineData(1, "1/2", GridUseState.Default)]
    [InlineData(2, "2/2", GridUseState.UseToComplete)]
    public void A_gear_cards_resource_row_shows_its_icon_what_is_held_of_what_is_needed_and_its_mark(int held, string reads, GridUseState mark)
    {
        var arc = Asset<GadgetUIData>("UI/Gadgets/ArcThrower.json");
        var battery = Asset<Resource>("Data/Metagame/Resources/Battery.json");
        // The result is ignored because only the end state matters: emptied first, the holding
        // then equals the row's number exactly.
        Resources.TryRemoveQuantityFromResource(battery, Resources.GetQuantityForResource(battery));
        Resources.AddQuantityToResource("battery", held);
        Blueprints.SetBlueprintState(arc.ID, BlueprintState.Craftable);
        // At level 1 the next step is the one at index 1, whose amount is read below.
        Blueprints.SetBlueprintLevel(arc.ID, 1);
        var needed = arc.m_Crafting[1].ResourcesRequiredToUnlock.Amount;
        // Guards the theory rows: their marks for 1 and 2 held are only right while the shipped
        // step needs two.
        Assert.Equal(2, needed);

        var card = ShippedCard(arc);
        var row = Assert.Single(card.m_RequiredMaterialsContentRoot!.SceneObject.GetComponentsInChildren<BlueprintRequiredResourceViewModel>());
        Assert.Equal(LocalizationWrapper.Localize("fraction", held, needed), row.m_TitleText!.Text);
        Assert.Equal("icon_battery", row.m_ResourceImage!.Sprite?.Name);
        Assert.Equal(mark, row.m_Useable!.GridUseState);
    }

    [Theory]
    // a blueprint the player has no entry for, and that is not bought with a resource, is undiscovered
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_gear_card_asks_for_its_progress_screen_only_once_its_blueprint_is_discovered(bool craftable, bool asked)
    {
        var item = Asset<MaterialUIDataCollection>("UI/Merge/Data/MaterialCollection.json").TryFindMaterialData("tesla_part_4", out var found) ? found! : throw new InvalidOperationException("no tesla part 4");
        var lockData = Lock(item);
        // Without this call the lock has no entry in the blueprints cache, which is the
        // undiscovered case.
        if (craftable) Blueprints.SetBlueprintState(lockData.ID, BlueprintState.Craftable);
        var requests = new List<BlueprintUIData>();
        var channel = Asset<BlueprintEvent>("UI/Channels/ProgressInfo.json");
        // A named local function, so that the same handler can be removed again in the finally
        // block; the channel is a loaded asset, not one made for this test.
        void OnRequest(BlueprintUIData b) => requests.Add(b);
        channel.OnEventRaised += OnRequest;
        try
        {
            var card = ShippedCard(lockData);
            Assert.Equal(craftable, card.BlueprintState != BlueprintUiState.Undiscovered);
            card.ShowProgressInfo();
            Assert.Equal(asked ? new[] { (BlueprintUIData)lockData } : Array.Empty<BlueprintUIData>(), requests);
        }
        finally
        {
            channel.OnEventRaised -= OnRequest;
        }
    }
}
