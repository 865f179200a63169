using System.Numerics;
using Engine;
using Engine.UI;
using Game.Foundation;
using Game.Metagame;
using Game.UI.Data;
using Game.UIFramework;
using Game.World;

namespace Journey;

/// <summary>The rest of the tutorial's chain, the game after it, and the game started again.</summary>
public static partial class JourneySteps
{
    /// <summary>
    /// The game after the tutorial on its own: an account that starts where the tutorial ends, then the journey's last
    /// steps, played by the same scripted player.
    /// </summary>
    public static IReadOnlyList<JourneyStep> AfterTutorial => new List<JourneyStep>
    {
        new("Boot, log in as a player past the tutorial and land in the main menu", BootIntoTheMenus),
    }.Concat(All.SkipWhile(s => s.Name != "A grind raid from the map's grind panel")).ToList();

    /// <summary>New accounts start as a player who has just finished the tutorial.</summary>
    public static void PastTheTutorial(Server.GameServer server)
    {
        var seed = server.Options.NewPlayerSeed ?? throw new InvalidOperationException("the server has no new player seed");
        seed.Messages.OfType<Protos.Player>().First().TutorialState = (int)TutorialState.Completed;
    }

    private static void BootIntoTheMenus(JourneyContext c)
    {
        var p = c.Player;
        p.Require(() => SceneManager.LoadedSceneNames.Contains("MainMenu") && ScriptedPlayer.TopMenu is { } m && ScriptedPlayer.TakesInput(m)
                        && ScriptedPlayer.Shown<PlayerInfoViewModel>() is not null, 120,
            "the main menu", () => p.ReadDialogs());
        p.Until(() => false, 2);
        p.ReadDialogs();
        p.Log.Saw($"the main menu: top bar [{TopBar()}], tutorial at {Tutorial}; " + ScriptedPlayer.DescribeScreen());
        if (Tutorial != TutorialState.Completed) throw p.Fail($"the account starts with the tutorial at {Tutorial}, not Completed");
    }

    /// <summary>What the top bar shows: the soft and hard currencies and the player's level.</summary>
    private static string TopBar()
    {
        var bar = ScriptedPlayer.Shown<PlayerInfoViewModel>();
        return bar is null ? "(no top bar)" : string.Join(" | ", ScriptedPlayer.TextsUnder(bar.SceneObject));
    }

    private static string AccountId(JourneyContext c)
    {
        var path = Directory.GetFiles(c.DataFolder, "account.json", SearchOption.AllDirectories).FirstOrDefault();
        if (path is null) return "(no stored account)";
        return System.Text.Json.JsonDocument.Parse(File.ReadAllText(path)).RootElement.GetProperty("Id").GetString() ?? "";
    }

    /// <summary>Notes what must come back after a restart: the account, the top bar, the tutorial's place, the board.</summary>
    private static void NoteTheAccount(JourneyContext c, string when)
    {
        c.Noted["account"] = AccountId(c);
        c.Noted["top bar"] = TopBar();
        c.Noted["tutorial"] = Tutorial.ToString();
        c.Noted["board items"] = BoardItemsByKind();
        c.Log.Saw($"{when}: account {c.Noted["account"]}, top bar [{c.Noted["top bar"]}], tutorial at {c.Noted["tutorial"]}");
    }

    private static string BoardItemsByKind() =>
        AssetDatabase.Load<MetagameMergeGameCache>("Data/Metagame/MergeGameCache.json") is { } cache
            ? string.Join(",", cache.MergeGridItems.Where(i => i is { HasMaterial: true }).Select(i => i!.MaterialID).Order())
            : "";

    /// <summary>Quits the game (its quit steps, then the server), starts it again on the same data folder and waits for the menus.</summary>
    private static void QuitAndStartAgain(JourneyContext c)
    {
        var p = c.Player;
        p.Require(() => ScriptedPlayer.TopMenu is { } m && ScriptedPlayer.TakesInput(m) && ScriptedPlayer.Dialog is null, 30, "a quiet moment in the menus to quit");
        NoteTheAccount(c, "before quitting");
        c.Log.Did("quit the game (as closing the window does)");
        c.Session.Dispose();
        c.Log.Did("start the game again on the same data folder");
        c.Start();
        p = c.Player;
        p.Require(() => SceneManager.LoadedSceneNames.Contains("MainMenu") && ScriptedPlayer.TopMenu is { } m && ScriptedPlayer.TakesInput(m)
                        && ScriptedPlayer.Shown<PlayerInfoViewModel>() is not null, 120, "the main menu after the restart", () => p.ReadDialogs());
        p.Until(() => false, 2);
        p.ReadDialogs();
        var account = AccountId(c);
        var bar = TopBar();
        var tutorial = Tutorial.ToString();
        c.Log.Saw($"after the restart: account {account}, top bar [{bar}], tutorial at {tutorial}");
        if (account != c.Noted["account"]) throw p.Fail($"another account came back: {account}, not {c.Noted["account"]}");
        if (tutorial != c.Noted["tutorial"]) throw p.Fail($"the tutorial came back at {tutorial}, not {c.Noted["tutorial"]}");
        if (bar != c.Noted["top bar"]) throw p.Fail($"the top bar came back as [{bar}], not [{c.Noted["top bar"]}]");
        var board = BoardItemsByKind();
        if (board != c.Noted["board items"]) throw p.Fail($"the board came back as [{board}], not [{c.Noted["board items"]}]");
    }

    /// <summary>A raid played by looking around: the loot in reach, then the exit once it opens, then the results.</summary>
    private static void PlayARaid(ScriptedPlayer p, string raid)
    {
        WaitForTheMatch(p);
        p.ReadDialogs();
        LootAround(p, 9f);
        var exit = EngineObject.FindAllOfType<InteractableExit>().Where(e => e.SceneObject.ActiveInHierarchy)
            .OrderBy(e => Vector3.Distance(e.Transform.Position, ScriptedPlayer.MyPosition)).FirstOrDefault() ?? throw p.Fail("no exit in the level");
        Escape(p, exit);
        LeaveResults(p, raid);
        // what the raid brought is on the board now
        s_OutOfMaterials = false;
    }

    private static void OpenTab(ScriptedPlayer p, string tab)
    {
        if (ScriptedPlayer.ButtonsReading(tab).FirstOrDefault(b => b.SceneObject.GetComponentInParent<MainTabButtonViewModel>() is not null && ScriptedPlayer.Reaches(b, out _, out _)) is { } button)
            p.Click(button, $"the {tab} tab");
        else p.Log.Note($"no {tab} tab to click");
    }

    private static void DoorAndGrindLessons(JourneyContext c)
    {
        var p = c.Player;
        p.FollowTheTutorial(() => Reached(TutorialState.GrindMode), 180, "the door's lesson to end (the tutorial at grind mode)", () => DoWhatTheTutorialAsks(p) || MergeSomething(p));
    }

    private static void GrindRaidOfTheTutorial(JourneyContext c)
    {
        var p = c.Player;
        p.FollowTheTutorial(() => InRaid, 90, "the grind raid to load", () => DoWhatTheTutorialAsks(p) || TapTheGrindPanel(p));
        PlayARaid(p, "the tutorial's grind raid");
    }

    private static void GrindLoopUntilTheDoorUnlocks(JourneyContext c)
    {
        var p = c.Player;
        p.FollowTheTutorial(() => Reached(TutorialState.FTUELevel3DoorOpened), 900, "the door's lock unlocked (the tutorial at the door opened)", () =>
        {
            if (InRaid)
            {
                PlayARaid(p, "a grind raid for more");
                return true;
            }
            return DoWhatTheTutorialAsks(p) || TapTheGrindPanel(p) || KeepMerging(p) || MergeSomething(p);
        });
    }

    private static void ManorWithTheDoorOpen(JourneyContext c)
    {
        var p = c.Player;
        p.Require(() => InRaid, 60, "the third level to load again from the board");
        WaitForTheMatch(p);
        p.ReadDialogs();
        var gate = Named<InteractableDoor>("Gallery Door");
        if (!gate.IsOpen) p.HoldOn(gate, "the gallery gate", () => gate.IsOpen, holdSeconds: 30);
        var door = Named<InteractableDoor>("Study Door");
        p.Log.Saw($"the study door is {(door.IsOpen ? "open" : "shut")}");
        bool FoundAgain() => ScriptedPlayer.ShownMenus.Any(m => m is UnlockableGameFoundMenuViewModel or UnlockableFoundMenuViewModel);
        if (!door.IsOpen) p.HoldOn(door, "the study door", () => door.IsOpen || FoundAgain(), holdSeconds: 30);
        if (FoundAgain())
        {
            var found = ScriptedPlayer.ShownMenus.First(m => m is UnlockableGameFoundMenuViewModel or UnlockableFoundMenuViewModel);
            throw p.Fail($"the study door, its lock unlocked on the board, shows its recipe again ({string.Join(" | ", ScriptedPlayer.TextsUnder(found.SceneObject))}) and stays shut");
        }
        var before = p.DialogsRead;
        p.RequireWalk(door.Transform.Position + new Vector3(2.5f, 0, 0), "the study behind the door", within: 1f, seconds: 60, until: () => p.DialogsRead > before);
        p.ReadDialogs();
        var exit = EngineObject.FindAllOfType<InteractableExit>().Where(e => e.SceneObject.ActiveInHierarchy)
            .OrderBy(e => Vector3.Distance(e.Transform.Position, ScriptedPlayer.MyPosition)).First();
        Escape(p, exit);
        LeaveResults(p, "the third level again, the door open");
        if (!Reached(TutorialState.FTUELevel3Stage2)) throw p.Fail($"the tutorial is at {Tutorial} after the door's raid, not at its second stage");
    }

    private static void TutorialToTheEnd(JourneyContext c)
    {
        var p = c.Player;
        p.FollowTheTutorial(() => Tutorial == TutorialState.Completed, 600, "the tutorial's end (Completed)", () =>
        {
            if (InRaid)
            {
                PlayARaid(p, "a raid the tutorial asks for");
                return true;
            }
            return DoWhatTheTutorialAsks(p) || TapTheNewLevel(p) || TapTheGrindPanel(p) || KeepMerging(p) || MergeSomething(p);
        });
        p.Log.Saw("the tutorial is over: " + ScriptedPlayer.DescribeScreen());
    }

    private static void GrindRaid(JourneyContext c)
    {
        var p = c.Player;
        OpenTab(p, "Map");
        p.Require(() => ScriptedPlayer.TopMenu is MapMenuViewModel m && ScriptedPlayer.TakesInput(m), 20, "the map");
        var grind = ScriptedPlayer.Shown<MapGrindPanelViewModel>() ?? throw p.Fail("the map shows no grind panel");
        p.Click(grind.GetComponent<Button>()!, "the grind panel");
        p.Require(() => ScriptedPlayer.Shown<MapMenuViewModel>() is { } m && ScriptedPlayer.TextsUnder(m.SceneObject).Contains("Grind run"), 10, "the grind run's panel");
        p.Log.Saw("the grind run: " + string.Join(" | ", ScriptedPlayer.TextsUnder(ScriptedPlayer.Shown<MapMenuViewModel>()!.SceneObject)));
        p.ClickButtonReading("Raid", "the grind run's Raid");
        p.Require(() => InRaid, 60, "the grind raid to load");
        PlayARaid(p, "a grind raid");
    }

    private static string Offers(Protos.PlayerMarketOffersResponse m) =>
        string.Join(",", m.DailyMarketOffers.Concat(m.FlashMarketOffers).Select(o => $"{o.PurchaseableMaterialID}x{o.RemainingPurchasesCount}"));

    private static string Balances(Protos.Player p) =>
        $"soft {p.SoftCurrencyBalance}, hard {p.HardCurrencyBalance}, xp {p.XpCurrencyBalance}, tickets {p.TicketCurrencyBalance}";

    private static void MarketPurchase(JourneyContext c)
    {
        var p = c.Player;
        OpenTab(p, "Merge");
        var coins = TopBar();
        p.ClickButtonReading("Market", "the Market");
        p.Require(() => ScriptedPlayer.Shown<MarketMenuViewModel>() is { } m && ScriptedPlayer.TakesInput(m), 20, "the market");
        // the day's offers are dealt when the market first opens
        p.Until(() => Offers(c.Stored<Protos.PlayerMarketOffersResponse>()) != "", 5);
        var offersBefore = Offers(c.Stored<Protos.PlayerMarketOffersResponse>());
        var balancesBefore = Balances(c.Stored<Protos.Player>());
        var market = ScriptedPlayer.Shown<MarketMenuViewModel>()!;
        p.Log.Saw("the market shows: " + string.Join(" | ", ScriptedPlayer.TextsUnder(market.SceneObject)));
        // a priced offer the player can afford, as a player spends what the raids brought; the free one otherwise
        var items = market.SceneObject.GetComponentsInChildren<MarketPanelItem>();
        var priced = items.FirstOrDefault(i => i.CostButton is { } b && b.SceneObject.ActiveInHierarchy && b.CanAfford && b.Button is { } button && ScriptedPlayer.Reaches(button, out _, out _));
        var offer = priced ?? items.FirstOrDefault(i => i.FreeButton is { } b && b.SceneObject.ActiveInHierarchy && b.IsInteractable() && ScriptedPlayer.Reaches(b, out _, out _))
                    ?? throw p.Fail("the market offers nothing that takes a click");
        var what = offer.MaterialUIData?.ID ?? "?";
        var quantity = offer.m_Quantity is { } q ? string.Join(" ", ScriptedPlayer.TextsUnder(q.SceneObject)) : "";
        p.Click(priced is not null ? priced.CostButton!.Button! : offer.FreeButton!, $"{(priced is not null ? "buy" : "take the free")} {what} ({quantity}) in the market");
        p.ReadDialogs();
        if (!p.Until(() => Offers(c.Stored<Protos.PlayerMarketOffersResponse>()) != offersBefore, 10))
            throw p.Fail($"the purchase of {what} did not reach the server: its offers stay [{offersBefore}]");
        var balancesAfter = Balances(c.Stored<Protos.Player>());
        p.Log.Saw($"the server's offers: [{offersBefore}] before, [{Offers(c.Stored<Protos.PlayerMarketOffersResponse>())}] now; balances [{balancesBefore}] before, [{balancesAfter}] now");
        if (priced is not null && balancesAfter == balancesBefore) throw p.Fail($"{what} was bought and nothing was paid: the balances stay [{balancesBefore}]");
        var quantityNow = offer.m_Quantity is { } q2 && q2.SceneObject.ActiveInHierarchy ? string.Join(" ", ScriptedPlayer.TextsUnder(q2.SceneObject)) : "(none left)";
        p.Log.Saw($"the offer on screen: {quantity} before, {quantityNow} now; the top bar: [{coins}] before, [{TopBar()}] now");
        if (quantityNow == quantity) throw p.Fail($"the market still shows {quantity} of {what} after the purchase");
        if (priced is not null && TopBar() == coins) throw p.Fail($"the top bar still reads [{coins}] after paying for {what}");
        c.Noted["bought"] = what;
        p.Click(market.m_BackButton!, "the market's close");
        p.Require(() => ScriptedPlayer.Shown<MarketMenuViewModel>() is null && ScriptedPlayer.TopMenu is { } m && ScriptedPlayer.TakesInput(m), 10, "the market to close");
    }

    private static string Orders(Protos.PlayerOrderBoardResponse o) =>
        string.Join(",", o.DailyOrderBoardItems.Select(i => $"{i.GameItemId}{(i.IsClaimed ? "(done)" : "")}"));

    private static void OrderCompleted(JourneyContext c)
    {
        var p = c.Player;
        OpenTab(p, "Merge");
        p.ClickButtonReading("Orders", "the Orders");
        p.Require(() => ScriptedPlayer.Shown<OrderMenuViewModel>() is { } m && ScriptedPlayer.TakesInput(m), 20, "the order board");
        var menu = ScriptedPlayer.Shown<OrderMenuViewModel>()!;
        p.Until(() => Orders(c.Stored<Protos.PlayerOrderBoardResponse>()) != "", 5);
        var ordersBefore = Orders(c.Stored<Protos.PlayerOrderBoardResponse>());
        var balancesBefore = Balances(c.Stored<Protos.Player>());
        var boardBefore = BoardItemsByKind();
        p.Log.Saw("the order board shows: " + string.Join(" | ", ScriptedPlayer.TextsUnder(menu.SceneObject)));
        p.Log.Saw($"the server's daily orders: [{ordersBefore}]; the board holds [{boardBefore}]");
        var order = menu.SceneObject.GetComponentsInChildren<OrderPanelItem>()
                        .FirstOrDefault(i => !i.Completed && i.m_RewardButton?.Button is { } b && b.IsInteractable() && ScriptedPlayer.Reaches(b, out _, out _))
                    ?? throw p.Fail("no order can be delivered: no Claim on the board takes a click");
        p.Click(order.m_RewardButton!.Button!, $"Claim on order {order.Index + 1}, its material on the {order.GridType} board");
        p.ReadDialogs();
        if (!p.Until(() => Orders(c.Stored<Protos.PlayerOrderBoardResponse>()) != ordersBefore, 10))
            throw p.Fail($"the delivered order did not reach the server: its orders stay [{ordersBefore}]");
        var balancesAfter = Balances(c.Stored<Protos.Player>());
        p.Log.Saw($"the server's daily orders now [{Orders(c.Stored<Protos.PlayerOrderBoardResponse>())}]; balances [{balancesBefore}] before, [{balancesAfter}] now; the board [{BoardItemsByKind()}]");
        if (!c.Stored<Protos.PlayerOrderBoardResponse>().DailyOrderBoardItems[order.Index].IsClaimed) throw p.Fail($"order {order.Index + 1} is not stored as delivered");
        if (balancesAfter == balancesBefore) throw p.Fail("the order was delivered and paid nothing");
        p.Require(() => order.Completed && order.m_Tick is { ActiveInHierarchy: true }, 5, "the delivered order's tick on screen");
        p.Log.Saw("the order board shows: " + string.Join(" | ", ScriptedPlayer.TextsUnder(menu.SceneObject)));
        p.Click(menu.m_BackButton ?? throw p.Fail("the order board has no close button"), "the order board's close");
        p.Require(() => ScriptedPlayer.Shown<OrderMenuViewModel>() is null, 10, "the order board to close");
    }

    private static void QuestClaimed(JourneyContext c)
    {
        var p = c.Player;
        p.ClickButtonReading("Quests", "the Quests");
        p.Require(() => ScriptedPlayer.Shown<QuestsMenuViewModel>() is { } m && ScriptedPlayer.TakesInput(m), 20, "the quests");
        p.Log.Saw("the quests show: " + string.Join(" | ", ScriptedPlayer.TextsUnder(ScriptedPlayer.Shown<QuestsMenuViewModel>()!.SceneObject)));
        p.ClickButtonReading("Claim", "Claim on a finished quest");
        p.ReadDialogs();
    }

    private static void BlueprintCrafted(JourneyContext c)
    {
        var p = c.Player;
        OpenTab(p, "Merge");
        p.ClickButtonReading("Blueprints", "the Blueprints");
        var before = TopBar();
        var craft = ScriptedPlayer.ButtonsReading("Upgrade").Concat(ScriptedPlayer.ButtonsReading("Unlock")).FirstOrDefault(b => ScriptedPlayer.Reaches(b, out _, out _))
                    ?? throw p.Fail("no blueprint can be crafted");
        p.Click(craft, "craft a blueprint: " + string.Join(" ", ScriptedPlayer.TextsUnder(craft.SceneObject)));
        p.ReadDialogs();
        p.Log.Saw($"the top bar: [{before}] before, [{TopBar()}] now");
    }

    private static void LoadoutChangeUsedInTheNextRaid(JourneyContext c)
    {
        var p = c.Player;
        OpenTab(p, "Map");
        p.ClickButtonReading("Loadout", "the Loadout");
        p.ClickButtonReading("Gadgets", "the Gadgets");
        var choice = ScriptedPlayer.ButtonsReading("Equip").FirstOrDefault(b => ScriptedPlayer.Reaches(b, out _, out _)) ?? throw p.Fail("no gadget to equip");
        p.Click(choice, "equip another gadget");
        c.Noted["loadout"] = string.Join(" ", ScriptedPlayer.TextsUnder(choice.SceneObject.Transform.Parent!.SceneObject));
        p.ClickButtonReading("Back", "Back");
        p.ClickButtonReading("Back", "Back");
        p.ClickButtonReading("The Manor", "The Manor");
        p.ClickButtonReading("Invade", "Invade");
        p.Require(() => InRaid, 60, "the raid to load");
        WaitForTheMatch(p);
        var hud = ScriptedPlayer.Shown<HUDMenuViewModel>()!;
        p.Log.Saw("the HUD's gadgets: " + string.Join(" | ", hud.SceneObject.GetComponentsInChildren<GadgetButtonViewModel>().Select(g => g.SceneObject.Name)));
        PlayARaid(p, "the raid with the new loadout");
    }
}
