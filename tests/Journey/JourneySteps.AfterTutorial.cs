/*
 * Plays the journey's later part: the end of the tutorial, a grind raid, the market, orders,
 * quests, blueprints, the loadout and a restart on the same data folder. A typical step takes text
 * snapshots of the screen and of the server's stored messages, acts through the scripted player,
 * waits until the server's snapshot changes, then compares and fails through the player's Fail.
 * Steps share the JourneyContext: its Noted dictionary carries values forward, such as the grind
 * raid's xp for the locked-market step and the chosen loadout for the restart check. Steps begin
 * and end in menus that take input, so their order and their closing waits matter. AfterTutorial
 * reuses the tail of the full list for an account seeded by PastTheTutorial.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.HUD;
using Game.Loadout;
using Game.Metagame.Caches;
using Game.Navigation;
using Game.Results;
using Game.UI.Data;
using Game.UI.Data.Blueprints;
using Game.UI.Data.Deliveries;
using Game.UI.Data.Map;
using Game.UI.Data.Market;
using Game.UI.Data.Merge;
using Game.UI.Data.Orders;
using Game.UI.Data.Quests;
using Game.UI.Data.Screens;
using Game.UIFramework;
using Game.World;
using Game.World.Interactables;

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
    }.Concat(All.SkipWhile(s => s.Name != "A grind raid from the map's grind panel")
        .Select(s => s.Name == MarketLockedStep ? new JourneyStep("Market: a purchase, at the level that opens it", MarketPurchase) : s)).ToList();

    /// <summary>
    /// This string is the key by which AfterTutorial finds the step to swap for MarketPurchase. The
    /// comparison is exact, so a step in the full list that carried any other text would stay the
    /// locked-market check, without an error.
    /// </summary>
    private const string MarketLockedStep = "Market: locked at the tutorial's end level (the grind raids to its level counted)";

    /// <summary>New accounts start as a player who has just finished the tutorial, with the blueprints it gave.</summary>
    public static void PastTheTutorial(Server.GameServer server)
    {
        // The seed's messages are edited in place, so this has to run before the server creates an
        // account from them. A server without a seed stops the run here rather than starting an
        // account in the wrong state.
        var seed = server.Options.NewPlayerSeed ?? throw new InvalidOperationException("the server has no new player seed");
        // First throws when the seed holds no Player message, and the same goes for the blueprints
        // message below. Both must already be in the seed, since nothing here creates them.
        var player = seed.Messages.OfType<Protos.Player>().First();
        // The state is stored as the enum's number. BootIntoTheMenus later checks that the game
        // itself reads Completed, which proves that the seed reached the client.
        player.TutorialState = (int)TutorialState.Completed;
        // past the tutorial and a few raids on: at the level that opens the market (the tutorial ends a level below it)
        player.XpCurrencyBalance = Math.Max(player.XpCurrencyBalance, 260);
        // the blueprints the tutorial hands out on its way (the whole journey's account holds these at its end)
        var blueprints = seed.Messages.OfType<Protos.PlayerBlueprintsResponse>().First();
        // A blueprint is added only when its id is absent, so one the seed already holds keeps its
        // level and a second call adds no duplicate. With only "seer" present, just
        // "time_dilation" is added.
        foreach (var id in new[] { "seer", "time_dilation" })
            if (blueprints.BlueprintItems.All(b => b.BlueprintID != id))
                blueprints.BlueprintItems.Add(new Protos.PlayerBlueprintsResponse.Types.BlueprintItem { BlueprintID = id, Level = 1, State = 1 });
    }

    /// <summary>
    /// Stands in for the whole tutorial when the journey starts past it. It waits for the main
    /// menu, then fails unless the tutorial reads Completed, because the steps after it assume open
    /// menus with no lesson in the way.
    /// </summary>
    private static void BootIntoTheMenus(JourneyContext c)
    {
        // Being in the scene is not enough: the top menu must take input and the top bar must be
        // shown, as later steps click and read both. Dialogs are read while waiting because they
        // could otherwise keep the menu from taking input.
        var p = c.Player;
        p.Require(() => SceneManager.LoadedSceneNames.Contains("MainMenu") && ScriptedPlayer.TopMenu is { } m && ScriptedPlayer.TakesInput(m)
                        && ScriptedPlayer.Shown<PlayerInfoViewModel>() is not null, 120,
            "the main menu", () => p.ReadDialogs());
        // The condition is never true, so this simply lets the game run for the whole limit. A
        // dialog that opens shortly after the menu is then up in time for the next call to read
        // it.
        p.Until(() => false, 2);
        p.ReadDialogs();
        p.Log.Saw($"the main menu: top bar [{TopBar()}], tutorial at {Tutorial}; " + ScriptedPlayer.DescribeScreen());
        if (Tutorial != TutorialState.Completed) throw p.Fail($"the account starts with the tutorial at {Tutorial}, not Completed");
    }

    /// <summary>What the top bar shows: the soft and hard currencies and the player's level.</summary>
    private static string TopBar()
    {
        // The texts are joined into one string so that steps can compare the bar before and after
        // a payment. While the bar is hidden the result is a fixed placeholder, which also counts
        // as a difference from a real reading.
        var bar = ScriptedPlayer.Shown<PlayerInfoViewModel>();
        return bar is null ? "(no top bar)" : string.Join(" | ", ScriptedPlayer.TextsUnder(bar.SceneObject));
    }

    private static string AccountId(JourneyContext c)
    {
        // Takes the first account.json found at any depth under the data folder, as
        // JourneyContext.Stored does. Unlike Stored it returns a placeholder when there is none,
        // so a missing account shows up in the log and in the restart comparison instead of
        // throwing.
        var path = Directory.GetFiles(c.DataFolder, "account.json", SearchOption.AllDirectories).FirstOrDefault();
        if (path is null) return "(no stored account)";
        return System.Text.Json.JsonDocument.Parse(File.ReadAllText(path)).RootElement.GetProperty("Id").GetString() ?? "";
    }

    /// <summary>Notes what must come back after a restart: the account, the top bar, the tutorial's place, the board.</summary>
    private static void NoteTheAccount(JourneyContext c, string when)
    {
        // The keys are a contract with QuitAndStartAgain, which looks the same strings up after
        // the restart. Calling this again overwrites the earlier notes. The stored values come
        // from the running server, so it must be called while the session is still alive.
        c.Noted["account"] = AccountId(c);
        c.Noted["top bar"] = TopBar();
        c.Noted["tutorial"] = Tutorial.ToString();
        c.Noted["board items"] = BoardItemsByKind();
        c.Noted["stored balances"] = Balances(c.Stored<Protos.Player>());
        c.Noted["stored blueprints"] = Blueprints(c.Stored<Protos.PlayerBlueprintsResponse>());
        c.Noted["stored orders"] = Orders(c.Stored<Protos.PlayerOrderBoardResponse>());
        c.Log.Saw($"{when}: account {c.Noted["account"]}, top bar [{c.Noted["top bar"]}], tutorial at {c.Noted["tutorial"]}");
    }

    /// <summary>
    /// Ids are sorted before joining, so the result tells which items are on the board but not
    /// where they lie: b, a, a reads "a,a,b" in whatever cells they sit. Empty cells are left out,
    /// and a cache that does not load gives an empty string.
    /// </summary>
    private static string BoardItemsByKind() =>
        AssetDatabase.Load<MetagameMergeGameCache>("Data/Metagame/MergeGameCache.json") is { } cache
            ? string.Join(",", cache.MergeGridItems.Where(i => i is { HasMaterial: true }).Select(i => i!.MaterialID).Order())
            : "";

    /// <summary>Quits the game (its quit steps, then the server), starts it again on the same data folder and waits for the menus.</summary>
    private static void QuitAndStartAgain(JourneyContext c)
    {
        var p = c.Player;
        // Quitting waits until no dialog is open and the top menu takes input, so that the notes
        // describe a settled state and not one halfway through a menu change.
        p.Require(() => ScriptedPlayer.TopMenu is { } m && ScriptedPlayer.TakesInput(m) && ScriptedPlayer.Dialog is null, 30, "a quiet moment in the menus to quit");
        // The notes are taken before the session is disposed, because they read both the live
        // screen and the session's server.
        NoteTheAccount(c, "before quitting");
        c.Log.Did("quit the game (as closing the window does)");
        // The old session has to be gone before Start opens the same data folder again. Its quit
        // steps and the server's stop run in here, so what the checks below find is what survived
        // them.
        c.Session.Dispose();
        c.Log.Did("start the game again on the same data folder");
        c.Start();
        // Start puts a new session and a new player in the context. The old player still holds the
        // loop and input of the disposed session, so the variable must be read again before
        // anything else is played.
        p = c.Player;
        p.Require(() => SceneManager.LoadedSceneNames.Contains("MainMenu") && ScriptedPlayer.TopMenu is { } m && ScriptedPlayer.TakesInput(m)
                        && ScriptedPlayer.Shown<PlayerInfoViewModel>() is not null, 120, "the main menu after the restart", () => p.ReadDialogs());
        // the top bar and the board fill as the login's replies come in: a person looks until they settle
        p.Until(() => TopBar() == c.Noted["top bar"] && BoardItemsByKind() == c.Noted["board items"], 5, () => p.ReadDialogs());
        // The wait above may run out without failing. The checks below then report exactly which
        // value differs, which says more than a timeout would.
        p.ReadDialogs();
        var account = AccountId(c);
        var bar = TopBar();
        var tutorial = Tutorial.ToString();
        c.Log.Saw($"after the restart: account {account}, top bar [{bar}], tutorial at {tutorial}");
        // The account is compared first: if the game had logged in as somebody new, the other
        // values would probably differ too, and those messages would hide the cause.
        if (account != c.Noted["account"]) throw p.Fail($"another account came back: {account}, not {c.Noted["account"]}");
        if (tutorial != c.Noted["tutorial"]) throw p.Fail($"the tutorial came back at {tutorial}, not {c.Noted["tutorial"]}");
        if (bar != c.Noted["top bar"]) throw p.Fail($"the top bar came back as [{bar}], not [{c.Noted["top bar"]}]");
        var board = BoardItemsByKind();
        if (board != c.Noted["board items"]) throw p.Fail($"the board came back as [{board}], not [{c.Noted["board items"]}]");
        // The first part of each pair is both the key in Noted and the words of the failure
        // message, so it must match the key NoteTheAccount used. These values come from the new
        // server's store, while the checks above mostly read the screen.
        foreach (var (what, now) in new[]
                 {
                     ("stored balances", Balances(c.Stored<Protos.Player>())),
                     ("stored blueprints", Blueprints(c.Stored<Protos.PlayerBlueprintsResponse>())),
                     ("stored orders", Orders(c.Stored<Protos.PlayerOrderBoardResponse>())),
                 })
            if (now != c.Noted[what]) throw p.Fail($"the {what} came back as [{now}], not [{c.Noted[what]}]");
        // The loadout is noted only by LoadoutChangeUsedInTheNextRaid, so a run that skipped that
        // step skips this check. That step sets "stored loadout" together with "loadout", which is
        // why the second key is read without a test.
        if (c.Noted.TryGetValue("loadout", out var loadout))
        {
            // The server's gadget ids are checked before the screen's names, so a failure tells
            // whether the choice was lost in storage or only in what the menu shows.
            var stored = c.Stored<Protos.Player>();
            if ($"{stored.CurrentGadget1}, {stored.CurrentGadget2}" != c.Noted["stored loadout"])
                throw p.Fail($"the server's loadout came back as {stored.CurrentGadget1}, {stored.CurrentGadget2}, not {c.Noted["stored loadout"]}");
            // OpenTheLoadout leaves the menu open for its caller, so Done has to be clicked
            // afterwards to leave it.
            var shown = string.Join(", ", OpenTheLoadout(c).Select(GadgetName));
            if (shown != loadout) throw p.Fail($"the loadout came back showing [{shown}], not [{loadout}]");
            p.ClickButtonReading("Done", "Done on the loadout");
            p.Log.Saw($"the loadout came back as [{shown}]");
        }
    }

    /// <summary>A raid played by looking around: the loot in reach, then the exit once it opens, then the results.</summary>
    private static void PlayARaid(ScriptedPlayer p, string raid)
    {
        // Looting has to wait for the match to run, and dialogs are read first so that they do not
        // stand in the way of the player's moves.
        WaitForTheMatch(p);
        p.ReadDialogs();
        LootAround(p, 9f);
        // The exit is picked after looting, by straight-line distance from where the player then
        // stands, and only among active ones. A level without an active exit fails here, with a
        // clearer message than a failed escape would give.
        var exit = EngineObject.FindAllOfType<InteractableExit>().Where(e => e.SceneObject.ActiveInHierarchy)
            .OrderBy(e => Vector3.Distance(e.Transform.Position, ScriptedPlayer.MyPosition)).FirstOrDefault() ?? throw p.Fail("no exit in the level");
        Escape(p, exit);
        LeaveResults(p, raid);
        // The deliveries come after the results are left. Skipping them here hands the caller a
        // menu that takes input, which the next tab click needs.
        GoThroughTheDeliveries(p);
        // what the raid brought is on the board now
        s_OutOfMaterials = false;
    }

    /// <summary>Goes on through what the game delivers after a raid (its Skip), until the menus take input again.</summary>
    private static void GoThroughTheDeliveries(ScriptedPlayer p)
    {
        // Gives the delivery menu a short while to appear, and its result is ignored because a
        // raid may deliver nothing. Without this pause the wait below could succeed at once,
        // before the delivery had opened over the menus.
        p.Until(() => ScriptedPlayer.Shown<DeliveryMenuViewModel>() is not null, 1);
        p.Require(() => ScriptedPlayer.Shown<DeliveryMenuViewModel>() is null && ScriptedPlayer.TopMenu is { } m && ScriptedPlayer.TakesInput(m) && ScriptedPlayer.Dialog is null,
            60, "the menus to take input after the raid's deliveries", () =>
            {
                // This runs repeatedly while the menus are not ready, so several deliveries in a
                // row are skipped one after the other. The skip button is clicked only when it is
                // active and really reachable, and otherwise the next pass tries again.
                p.ReadDialogs();
                if (ScriptedPlayer.Shown<DeliveryMenuViewModel>() is { } delivery && ScriptedPlayer.TakesInput(delivery)
                    && delivery.m_SkipButton is { } skip && skip.SceneObject.ActiveInHierarchy && ScriptedPlayer.Reaches(skip, out _, out _))
                {
                    p.Log.Saw("the delivery shows: " + string.Join(" | ", ScriptedPlayer.TextsUnder(delivery.SceneObject)));
                    p.Click(skip, "the delivery, to go on");
                }
            });
    }

    /// <summary>What the menu manager holds (its stacks, its queue, whether a change is under way), for the log.</summary>
    private static string MenusState()
    {
        if (EngineObject.FindFirstOfType<MenuManager>() is not { } m) return "(no menu manager)";
        // A menu in a stack may already be destroyed, and a bare name lookup on it could fail. The
        // check prints "(gone)" instead, so the description still works in the broken states it is
        // meant to explain.
        static string Names(IReadOnlyList<BaseMenuViewModel> l) => "[" + string.Join(", ", l.Select(x => x.IsAlive() ? x.SceneObject.Name : "(gone)")) + "]";
        return $"in transition {m.MenusInTransition}, enabled {m.CurrentEnabledMenu?.SceneObject.Name}, menus {Names(m.MenuStack)}, popups {Names(m.PopupStack)}, "
               + $"level 2 {Names(m.PopupLevel2Stack)}, level 3 {Names(m.PopupLevel3Stack)}, system {Names(m.SystemStack)}, queue {Names(m.MenuQueue)}";
    }

    private static void OpenTab(ScriptedPlayer p, string tab)
    {
        // The lambda below fills this in while waiting. It accepts only a reachable button that
        // sits under a MainTabButtonViewModel, so another button with the same text elsewhere on
        // the screen is not clicked by mistake. Finding none only writes a note, so callers must
        // check for themselves that the menu they need is there.
        Button? button = null;
        // the tab shown already has no button; another one takes a click once what covers the screen has gone
        if (p.Until(() => (button = ScriptedPlayer.ButtonsReading(tab).FirstOrDefault(b => b.SceneObject.GetComponentInParent<MainTabButtonViewModel>() is not null && ScriptedPlayer.Reaches(b, out _, out _))) is not null, 3))
            p.Click(button!, $"the {tab} tab");
        else p.Log.Note($"no {tab} tab to click; the buttons reading {tab}: " + string.Join("; ", ScriptedPlayer.ButtonsReading(tab).Select(b => ScriptedPlayer.DescribeElement(b) + " under " + ScriptedPlayer.WhatIsUnder(ScriptedPlayer.ScreenCentre(b)))));
    }

    private static void DoorAndGrindLessons(JourneyContext c)
    {
        // The callback tries the tutorial's own request first. Because of the short circuit, a
        // merge is attempted only when that call did nothing, so free play does not get ahead of
        // the lesson.
        var p = c.Player;
        p.FollowTheTutorial(() => Reached(TutorialState.GrindMode), 180, "the door's lesson to end (the tutorial at grind mode)", () => DoWhatTheTutorialAsks(p) || MergeSomething(p));
    }

    private static void GrindRaidOfTheTutorial(JourneyContext c)
    {
        // The grind panel is tapped only when the tutorial asked for nothing the player could do.
        // The loop ends as soon as a raid is under way, and PlayARaid then brings the player back
        // to the menus.
        var p = c.Player;
        p.FollowTheTutorial(() => InRaid, 90, "the grind raid to load", () => DoWhatTheTutorialAsks(p) || TapTheGrindPanel(p));
        PlayARaid(p, "the tutorial's grind raid");
    }

    private static void GrindLoopUntilTheDoorUnlocks(JourneyContext c)
    {
        // Repeats raids and merging until the tutorial reaches the opened door, since the number
        // of raids needed is not fixed. The larger limit of 900 covers whole raids played inside
        // the callback.
        var p = c.Player;
        p.FollowTheTutorial(() => Reached(TutorialState.FTUELevel3DoorOpened), 900, "the door's lock unlocked (the tutorial at the door opened)", () =>
        {
            // A raid started by an earlier pass is played to its end within this single call,
            // including results and deliveries. Returning true tells the loop that the player did
            // something.
            if (InRaid)
            {
                PlayARaid(p, "a grind raid for more");
                return true;
            }
            // The order is a priority: first the tutorial's request, then another raid, then
            // merging. The short circuit lets at most one of them succeed per pass, so the game
            // can react before the next choice.
            return DoWhatTheTutorialAsks(p) || TapTheGrindPanel(p) || KeepMerging(p) || MergeSomething(p);
        });
    }

    /// <summary>
    /// Follows one raid's haul from the bag through the results to the server's store. Unlike
    /// PlayARaid it takes readings before and after, so it can fail when loot is lost on the way.
    /// </summary>
    private static void GrindRaid(JourneyContext c)
    {
        var p = c.Player;
        OpenTab(p, "Map");
        p.Require(() => ScriptedPlayer.TopMenu is MapMenuViewModel m && ScriptedPlayer.TakesInput(m), 20, "the map");
        // The grind panel must be shown on the map itself. Its click opens the run's panel, and
        // the wait below looks for a text that is exactly "Grind run" before the Raid button is
        // used.
        var grind = ScriptedPlayer.Shown<MapGrindPanelViewModel>() ?? throw p.Fail("the map shows no grind panel");
        p.Click(grind.GetComponent<Button>()!, "the grind panel");
        p.Require(() => ScriptedPlayer.Shown<MapMenuViewModel>() is { } m && ScriptedPlayer.TextsUnder(m.SceneObject).Contains("Grind run"), 10, "the grind run's panel");
        p.Log.Saw("the grind run: " + string.Join(" | ", ScriptedPlayer.TextsUnder(ScriptedPlayer.Shown<MapMenuViewModel>()!.SceneObject)));
        // The readings from here to the Raid click are the baseline and must stay before it, since
        // starting the raid already changes what the server holds. Those put in Noted outlive this
        // method's locals.
        var held = Holdings(c);
        c.Noted["holdings before"] = held;
        c.Noted["launcher before"] = string.Join(",", c.Stored<Protos.PlayerMergeBoardResponse>().LauncherItemsIDs);
        c.Noted["resources before"] = string.Join(",", c.Stored<Protos.PlayerResourcesResponse>().Resources.Select(r => $"{r.ResourceId}={r.Balance}"));
        var haulBefore = WhereAHaulLands(c);
        var xpBefore = c.Stored<Protos.Player>().XpCurrencyBalance;
        // Blows is a running count on the player, so only its difference from this value belongs
        // to this raid.
        var blowsBefore = p.Blows;
        p.ClickButtonReading("Raid", "the grind run's Raid");
        p.Require(() => InRaid, 60, "the grind raid to load");
        WaitForTheMatch(p);
        p.ReadDialogs();
        LootAround(p, 9f);
        LootFurther(p, 30f);
        // what the bag holds up to the escape (blows knock loot out of it on the way)
        var bag = Bag;
        // ToList takes a snapshot. The haul can still change during the escape, and a plain
        // reference to its list would follow those changes instead of keeping the last reading.
        var heldMaterials = TheHaul.GainedMaterialData.ToList();
        void WatchTheBag()
        {
            // Once the inventory display is gone or the match is completed, the reading is left as
            // it was. The last values taken during play are the ones the results are compared
            // with.
            if (ScriptedPlayer.Shown<HUDInventoryViewModel>() is null || Match?.ActiveState is Game.Foundation.Match.MatchStatusCompletedState) return;
            bag = Bag;
            heldMaterials = TheHaul.GainedMaterialData.ToList();
        }
        var exit = EngineObject.FindAllOfType<InteractableExit>().Where(e => e.SceneObject.ActiveInHierarchy)
            .OrderBy(e => Vector3.Distance(e.Transform.Position, ScriptedPlayer.MyPosition)).FirstOrDefault() ?? throw p.Fail("no exit in the level");
        // The watch is attached for the escape only, so the bag is read again as the player moves
        // and loot lost to blows is not counted as carried.
        p.Stepped += WatchTheBag;
        try
        {
            // the player waits beside the exit, where no watch or round sees it, as the tutorial taught
            Escape(p, exit);
        }
        finally
        {
            // Detached even when the escape throws. Otherwise the handler would stay on the player
            // and go on reading the bag during later play.
            p.Stepped -= WatchTheBag;
        }
        p.Require(() => ScriptedPlayer.Shown<MatchResultsMenuViewModel>() is { CanContinue: true }, 90, "the grind raid's results");
        // Only items that are alive and active are counted, so entries of the list that are hidden
        // or already destroyed do not pass for loot.
        var gained = ScriptedPlayer.Shown<MatchResultsMenuViewModel>()!.m_MatchResultsPanelGained!.Items.Count(i => i.IsAlive() && i.SceneObject.ActiveInHierarchy);
        p.Log.Saw($"the results list {gained} things gained; the bag showed {bag} at the escape, the haul [{Carried(heldMaterials)}]");
        // Takes the number before the first space: a bag reading "7 / 20" gives 7. An empty text,
        // or one that does not start with a separate number, gives -1, which the check below
        // treats like an empty bag.
        var carried = bag.Split(' ').FirstOrDefault() is { } first && int.TryParse(first, out var count) ? count : -1;
        // a raid that brings nothing home has not closed the game's loop, whatever the reason
        if (carried <= 0 || heldMaterials.Count == 0)
            throw p.Fail($"the grind raid brought nothing home: the bag showed {bag} at the escape, after {p.Blows - blowsBefore} blows");
        // what the bag held, followed into the results, the server, the launcher and the board
        s_Carried = heldMaterials;
        TheHaulArrives(c);
        s_OutOfMaterials = false;
        var now = Holdings(c);
        p.Log.Saw($"what the player holds on the server: [{held}] before the raid, [{now}] after");
        var xpGained = c.Stored<Protos.Player>().XpCurrencyBalance - xpBefore;
        // Written in the invariant culture because MarketLockedAtTheTutorialsEnd parses it the
        // same way to work out how many raids are still needed.
        c.Noted["grind raid xp"] = xpGained.ToString(System.Globalization.CultureInfo.InvariantCulture);
        p.Log.Saw($"the raid brought {xpGained} xp; the character took {p.Blows - blowsBefore} blows in it");
        // The results may list fewer things than the bag showed, but not none and not more. With 5
        // in the bag, 1 to 5 pass, while 0 or 6 fail.
        if (gained == 0 || gained > carried) throw p.Fail($"the results list {gained} things gained, though the bag showed {bag} at the escape");
        // the ticket the raid cost changes the balances whatever the haul: what must change is where the haul lands
        var haulAfter = WhereAHaulLands(c);
        p.Log.Saw($"where a haul lands on the server: [{haulBefore}] before the raid, [{haulAfter}] after");
        // Equal readings mean that neither items, resources, coins nor gems changed in the store,
        // so the haul shown on screen never arrived.
        if (haulAfter == haulBefore) throw p.Fail($"the raid's haul (the bag showed {bag} at the escape) reached nothing the server stores");
    }

    /// <summary>What the server holds for the player that a raid's haul adds to: the balances, the launcher, the board, the resources.</summary>
    private static string Holdings(JourneyContext c) =>
        $"{Balances(c.Stored<Protos.Player>())}; launcher {c.Stored<Protos.PlayerLauncherResponse>().Items.Count}; "
        + $"board {c.Stored<Protos.PlayerMergeBoardResponse>().CalculateSize()} bytes; resources {string.Join(",", c.Stored<Protos.PlayerResourcesResponse>().Resources.Select(r => r.ToString()))}";

    /// <summary>What the server stores that a raid's haul adds to: the board's and the launcher's items, the resources, the coins and the gems.</summary>
    private static string WhereAHaulLands(JourneyContext c)
    {
        var board = c.Stored<Protos.PlayerMergeBoardResponse>();
        // Items of the board and the launcher go into one ordinally sorted list, so an item that
        // merely moves from the launcher to the board leaves the text unchanged. Only gained or
        // lost items make it differ.
        var items = board.BoardItems.Select(i => i.ItemID).Concat(board.LauncherItemsIDs).Concat(c.Stored<Protos.PlayerLauncherResponse>().Items)
            .Order(StringComparer.Ordinal);
        var player = c.Stored<Protos.Player>();
        // Tickets and xp are left out on purpose, as a raid can change them without bringing any
        // loot. Resources at zero are skipped, so a new entry without a balance does not look like
        // a gain.
        return $"soft {player.SoftCurrencyBalance}, hard {player.HardCurrencyBalance}; items {string.Join(",", items)}; "
               + $"resources {string.Join(",", c.Stored<Protos.PlayerResourcesResponse>().Resources.Where(r => r.Balance != 0).Select(r => $"{r.ResourceId}x{r.Balance}"))}";
    }

    /// <summary>
    /// Each offer reads as its material and the purchases left, such as "wood x2" without the
    /// space. A purchase lowers the count and so changes the text, which is how MarketPurchase sees
    /// that it arrived. Empty text means that no offers are stored yet.
    /// </summary>
    private static string Offers(Protos.PlayerMarketOffersResponse m) =>
        string.Join(",", m.DailyMarketOffers.Concat(m.FlashMarketOffers).Select(o => $"{o.PurchaseableMaterialID}x{o.RemainingPurchasesCount}"));

    /// <summary>
    /// One comparable line of the four balances. Payment checks only ask whether it changed, so a
    /// change of any one currency satisfies them.
    /// </summary>
    private static string Balances(Protos.Player p) =>
        $"soft {p.SoftCurrencyBalance}, hard {p.HardCurrencyBalance}, xp {p.XpCurrencyBalance}, tickets {p.TicketCurrencyBalance}";

    /// <summary>The market's button on the top bar, while it shows.</summary>
    private static Button? MarketButton() => ScriptedPlayer.Shown<PlayerInfoViewModel>()?.m_MarketButton is { } mb && mb.SceneObject.ActiveInHierarchy ? mb : null;

    /// <summary>
    /// At the tutorial's end the player is below the market's level: its button on the top bar opens nothing. The log
    /// says how far the player is from it and how many grind raids like the last one it takes; the purchase itself is
    /// played by the run that starts past the tutorial at that level.
    /// </summary>
    private static void MarketLockedAtTheTutorialsEnd(JourneyContext c)
    {
        var p = c.Player;
        OpenTab(p, "Merge");
        p.Until(() => MarketButton() is not null, 3, () => p.ReadDialogs());
        var button = MarketButton() ?? throw p.Fail("the top bar shows no market button");
        var info = ScriptedPlayer.Shown<PlayerInfoViewModel>()!;
        var gate = info.m_MarketFeatureUnlockedChecker ?? throw p.Fail("the top bar's market button has no level check");
        var levels = gate.m_PlayerLevelUIData;
        var xp = c.Stored<Protos.Player>().XpCurrencyBalance;
        // IsUnlocked is given this value plus one, here and in the search below, so the two calls
        // must change together. The search tries 0 and then each threshold, and yields -1 when
        // none of them opens the feature.
        var level = levels.ReturnCurrentPlayerLevel(xp);
        // the first experience at which the button opens: the level thresholds, in order
        var opensAt = levels.m_LevelThresholds.Prepend(0).FirstOrDefault(t => levels.IsUnlocked(gate.m_Feature, levels.ReturnCurrentPlayerLevel(t) + 1), -1);
        // The button and the level rule are both asked, and either one being open fails the step.
        // This keeps the locked-market check from passing quietly if the tutorial comes to end at
        // a higher level.
        if (button.Interactable || levels.IsUnlocked(gate.m_Feature, level + 1))
            throw p.Fail($"the market is open at the tutorial's end (xp {xp}, level {level}): the step that buys there belongs here now");
        // The press goes to the button's place on the screen because the button is expected not to
        // be interactable. What is tested is that a person pressing there gets nothing.
        p.ClickAt(ScriptedPlayer.ScreenCentre(button), "the top bar's locked market button");
        // The market gets a short time to open before its absence is believed. An immediate look
        // could miss a menu that opens a few frames later.
        p.Until(() => ScriptedPlayer.Shown<MarketMenuViewModel>() is not null, 1);
        if (ScriptedPlayer.Shown<MarketMenuViewModel>() is not null) throw p.Fail($"the market opened below its level (xp {xp}, level {level})");
        // Falls back to 0 when no grind raid was played before this step. The next statement
        // handles 0 separately, which also keeps it from dividing by zero.
        var perRaid = c.Noted.TryGetValue("grind raid xp", out var raidXp) ? int.Parse(raidXp, System.Globalization.CultureInfo.InvariantCulture) : 0;
        // The last case rounds up by adding perRaid - 1 before dividing. With the market opening
        // at 260 xp, 200 xp held and 25 xp per raid, (60 + 24) / 25 gives 3 raids, whereas plain
        // division would give 2 and fall short.
        var raids = opensAt < 0 ? "no number of raids: no level opens it"
            : perRaid <= 0 ? $"no number of raids at this rate: the last grind raid brought {perRaid} xp"
            : $"{(opensAt - xp + perRaid - 1) / perRaid} more grind raids like the last one ({perRaid} xp each)";
        p.Log.Saw($"the market stays locked at level {level} (xp {xp}; it opens at {opensAt} xp): it takes {raids}; the purchase is played past the tutorial");
    }

    private static void MarketPurchase(JourneyContext c)
    {
        var p = c.Player;
        OpenTab(p, "Merge");
        // The top bar as it reads before buying. It is compared again after a paid purchase, so it
        // must be taken before any click in the market.
        var coins = TopBar();
        // the market opens from the top bar once the player's level opens it (the merge tab has no market button of its own)
        if (ScriptedPlayer.Shown<MergeMenuViewModel>() is { } merge && ScriptedPlayer.ButtonsReading("Market").Any(b => b.Transform.IsChildOf(merge.Transform)))
            throw p.Fail("the merge tab shows a market button of its own");
        // The result is ignored: the lines below tell a missing button from a locked one and fail
        // with different messages.
        p.Until(() => MarketButton() is { Interactable: true }, 3, () => p.ReadDialogs());
        var marketButton = MarketButton() ?? throw p.Fail("the top bar shows no market button");
        if (!marketButton.Interactable)
        {
            var level = ScriptedPlayer.Shown<PlayerInfoViewModel>()!.m_MarketFeatureUnlockedChecker is { } gate
                ? gate.m_PlayerLevelUIData.ReturnCurrentPlayerLevel(gate.m_PlayerXP.Balance) : -1;
            throw p.Fail($"the market is locked at the player's level {level} (top bar [{TopBar()}]): nothing to buy");
        }
        p.Click(MarketButton()!, "the top bar's market button");
        p.Require(() => ScriptedPlayer.Shown<MarketMenuViewModel>() is { } m && ScriptedPlayer.TakesInput(m), 20, "the market");
        // the day's offers are dealt when the market first opens
        p.Until(() => Offers(c.Stored<Protos.PlayerMarketOffersResponse>()) != "", 5);
        // Taken after the wait for the day's offers, so that dealing them is not mistaken for the
        // purchase. These are the server's values, read before the click.
        var offersBefore = Offers(c.Stored<Protos.PlayerMarketOffersResponse>());
        var balancesBefore = Balances(c.Stored<Protos.Player>());
        var market = ScriptedPlayer.Shown<MarketMenuViewModel>()!;
        p.Log.Saw("the market shows: " + string.Join(" | ", ScriptedPlayer.TextsUnder(market.SceneObject)));
        // a priced offer the player can afford, as a player spends what the raids brought; the free one otherwise
        var items = market.SceneObject.GetComponentsInChildren<MarketPanelItem>();
        // An offer counts only if its price button is active, affordable and reachable. The
        // variable stays null when there is none, and the later checks use that to tell a purchase
        // from a free offer.
        var priced = items.FirstOrDefault(i => i.CostButton is { } b && b.SceneObject.ActiveInHierarchy && b.CanAfford && b.Button is { } button && ScriptedPlayer.Reaches(button, out _, out _));
        var offer = priced ?? items.FirstOrDefault(i => i.FreeButton is { } b && b.SceneObject.ActiveInHierarchy && b.IsInteractable() && ScriptedPlayer.Reaches(b, out _, out _))
                    ?? throw p.Fail("the market offers nothing that takes a click");
        var what = offer.MaterialUIData?.ID ?? "?";
        var quantity = offer.m_Quantity is { } q ? string.Join(" ", ScriptedPlayer.TextsUnder(q.SceneObject)) : "";
        p.Click(priced is not null ? priced.CostButton!.Button! : offer.FreeButton!, $"{(priced is not null ? "buy" : "take the free")} {what} ({quantity}) in the market");
        p.ReadDialogs();
        // The server's store is polled until the offers differ, so a purchase that only changed
        // the screen fails here.
        if (!p.Until(() => Offers(c.Stored<Protos.PlayerMarketOffersResponse>()) != offersBefore, 10))
            throw p.Fail($"the purchase of {what} did not reach the server: its offers stay [{offersBefore}]");
        var balancesAfter = Balances(c.Stored<Protos.Player>());
        p.Log.Saw($"the server's offers: [{offersBefore}] before, [{Offers(c.Stored<Protos.PlayerMarketOffersResponse>())}] now; balances [{balancesBefore}] before, [{balancesAfter}] now");
        // Payment is demanded only for a priced offer, since taking the free one rightly leaves
        // the balances alone.
        if (priced is not null && balancesAfter == balancesBefore) throw p.Fail($"{what} was bought and nothing was paid: the balances stay [{balancesBefore}]");
        // A hidden quantity reads as "(none left)", so buying the last piece counts as a change on
        // screen just as a lower number does.
        var quantityNow = offer.m_Quantity is { } q2 && q2.SceneObject.ActiveInHierarchy ? string.Join(" ", ScriptedPlayer.TextsUnder(q2.SceneObject)) : "(none left)";
        p.Log.Saw($"the offer on screen: {quantity} before, {quantityNow} now; the top bar: [{coins}] before, [{TopBar()}] now");
        if (quantityNow == quantity) throw p.Fail($"the market still shows {quantity} of {what} after the purchase");
        if (priced is not null && TopBar() == coins) throw p.Fail($"the top bar still reads [{coins}] after paying for {what}");
        c.Noted["bought"] = what;
        p.Click(market.m_BackButton!, "the market's close");
        // Waits for the menu beneath to take input again, because the next step starts by clicking
        // a tab.
        p.Require(() => ScriptedPlayer.Shown<MarketMenuViewModel>() is null && ScriptedPlayer.TopMenu is { } m && ScriptedPlayer.TakesInput(m), 10, "the market to close");
    }

    /// <summary>
    /// A claimed order gets "(done)" after its item id, so "a,b" becomes "a(done),b" when the first
    /// is delivered. The order of the list is kept, as OrderCompleted relies on positions.
    /// </summary>
    private static string Orders(Protos.PlayerOrderBoardResponse o) =>
        string.Join(",", o.DailyOrderBoardItems.Select(i => $"{i.GameItemId}{(i.IsClaimed ? "(done)" : "")}"));

    private static void OrderCompleted(JourneyContext c)
    {
        var p = c.Player;
        OpenTab(p, "Merge");
        p.ClickButtonReading("Orders", "the Orders");
        p.Require(() => ScriptedPlayer.Shown<OrderMenuViewModel>() is { } m && ScriptedPlayer.TakesInput(m), 20, "the order board");
        var menu = ScriptedPlayer.Shown<OrderMenuViewModel>()!;
        // Gives the server time to store the day's orders, so that their arrival is not taken for
        // a delivery later.
        p.Until(() => Orders(c.Stored<Protos.PlayerOrderBoardResponse>()) != "", 5);
        var ordersBefore = Orders(c.Stored<Protos.PlayerOrderBoardResponse>());
        var balancesBefore = Balances(c.Stored<Protos.Player>());
        var boardBefore = BoardItemsByKind();
        p.Log.Saw("the order board shows: " + string.Join(" | ", ScriptedPlayer.TextsUnder(menu.SceneObject)));
        p.Log.Saw($"the server's daily orders: [{ordersBefore}]; the board holds [{boardBefore}]");
        // Looks up the shown menu afresh on each call, because the loop below closes and reopens
        // the order board. It returns null both when the menu is not shown and when no open order
        // has a button that can be clicked.
        OrderPanelItem? Claimable() => ScriptedPlayer.Shown<OrderMenuViewModel>()?.SceneObject.GetComponentsInChildren<OrderPanelItem>()
            .FirstOrDefault(i => !i.Completed && i.m_RewardButton?.Button is { } b && b.IsInteractable() && ScriptedPlayer.Reaches(b, out _, out _));
        // no order the board can fill yet: the player closes the orders, merges what lies three of a kind (the orders
        // ask for higher levels too), and looks again, as long as merging gives something new
        for (var round = 0; Claimable() is null && round < 3; round++)
        {
            p.Log.Note("no Claim on the order board takes a click: the player goes merging for an order");
            p.Click(menu.m_BackButton ?? throw p.Fail("the order board has no close button"), "the order board's close");
            p.Require(() => ScriptedPlayer.Shown<OrderMenuViewModel>() is null && ScriptedPlayer.TopMenu is MergeMenuViewModel m && ScriptedPlayer.TakesInput(m), 10, "the merge board");
            // At most 12 merges per round, and the count stops at the first wait in which nothing
            // could be merged. With at most three rounds, that makes 36 merges before the step
            // gives up.
            var merges = 0;
            while (merges < 12 && p.Until(() => MergeSomething(p), 3)) merges++;
            p.Log.Saw($"{merges} merges; the board holds [{BoardItemsByKind()}]");
            p.ClickButtonReading("Orders", "the Orders");
            p.Require(() => ScriptedPlayer.Shown<OrderMenuViewModel>() is { } m && ScriptedPlayer.TakesInput(m), 20, "the order board");
            // The variable is replaced after reopening, so the later texts and the click on the
            // close button use the menu now on screen.
            menu = ScriptedPlayer.Shown<OrderMenuViewModel>()!;
            // Without a merge the board is as it was, and another round would only repeat the same
            // failure. The check after the loop still looks for a claim once more.
            if (merges == 0) break;
        }
        var order = Claimable() ?? throw p.Fail("no order can be delivered: no Claim on the board takes a click");
        boardBefore = BoardItemsByKind();
        // Index counts from zero and is shown plus one for the reader of the log.
        p.Click(order.m_RewardButton!.Button!, $"Claim on order {order.Index + 1}, its material on the {order.GridType} board");
        p.ReadDialogs();
        if (!p.Until(() => Orders(c.Stored<Protos.PlayerOrderBoardResponse>()) != ordersBefore, 10))
            throw p.Fail($"the delivered order did not reach the server: its orders stay [{ordersBefore}]");
        var balancesAfter = Balances(c.Stored<Protos.Player>());
        p.Log.Saw($"the server's daily orders now [{Orders(c.Stored<Protos.PlayerOrderBoardResponse>())}]; balances [{balancesBefore}] before, [{balancesAfter}] now; the board [{BoardItemsByKind()}]");
        // The position on screen is used directly as the position in the server's daily list. Any
        // change to the text above ends the wait, so this check makes sure that it was the clicked
        // order that was stored as claimed.
        if (!c.Stored<Protos.PlayerOrderBoardResponse>().DailyOrderBoardItems[order.Index].IsClaimed) throw p.Fail($"order {order.Index + 1} is not stored as delivered");
        if (balancesAfter == balancesBefore) throw p.Fail("the order was delivered and paid nothing");
        // The screen is checked after the server, with a wait, because the tick may appear only
        // once the reply has been handled.
        p.Require(() => order.Completed && order.m_Tick is { ActiveInHierarchy: true }, 5, "the delivered order's tick on screen");
        p.Log.Saw("the order board shows: " + string.Join(" | ", ScriptedPlayer.TextsUnder(menu.SceneObject)));
        p.Click(menu.m_BackButton ?? throw p.Fail("the order board has no close button"), "the order board's close");
        p.Require(() => ScriptedPlayer.Shown<OrderMenuViewModel>() is null, 10, "the order board to close");
    }

    /// <summary>
    /// Progress is part of the text, so it changes on any step towards a quest and not only on a
    /// claim. Snapshots meant to show a claim must therefore be taken right before the click.
    /// </summary>
    private static string Quests(Protos.PlayerQuestsResponse q) => string.Join(",", q.Quests.Select(x => $"{x.QuestId}:{x.Progress}:{x.State}"));

    /// <summary>
    /// Null means either that the quests menu is closed or that the tab now open shows no claim
    /// that can be clicked. Quests on other tabs are not seen, which is why LookForAClaim walks
    /// through the tabs.
    /// </summary>
    private static QuestItemViewModel? ClaimableQuest() =>
        ScriptedPlayer.Shown<QuestsMenuViewModel>() is { } menu
            ? menu.SceneObject.GetComponentsInChildren<QuestItemViewModel>().FirstOrDefault(q => q.SceneObject.ActiveInHierarchy && q.CanBeClaimed && q.m_Button is { } b && ScriptedPlayer.Reaches(b, out _, out _))
            : null;

    /// <summary>Looks through the quest lists' tabs for a quest that can be claimed; stays on the tab that shows one.</summary>
    private static QuestItemViewModel? LookForAClaim(ScriptedPlayer p)
    {
        // The open tab is tried before any click. A second call after a successful one therefore
        // returns at once and leaves the tab alone.
        if (ClaimableQuest() is { } here) return here;
        foreach (var tab in new[] { "Daily", "Weekly", "Milestones" })
        {
            // Only buttons inside the quests menu are considered, since the same words may appear
            // elsewhere. The menu must be open when this is called. A tab without a reachable
            // button is passed over.
            var button = ScriptedPlayer.ButtonsReading(tab).FirstOrDefault(b => b.Transform.IsChildOf(ScriptedPlayer.Shown<QuestsMenuViewModel>()!.Transform) && ScriptedPlayer.Reaches(b, out _, out _));
            if (button is null) continue;
            p.Click(button, $"the quests' {tab} tab");
            // the tab's quests are laid out as it opens: one to claim shows then, or none does
            p.Until(() => ClaimableQuest() is not null, 1);
            p.Log.Saw($"the {tab} quests: " + string.Join(" | ", ScriptedPlayer.TextsUnder(ScriptedPlayer.Shown<QuestsMenuViewModel>()!.SceneObject)));
            if (ClaimableQuest() is { } found) return found;
        }
        return null;
    }

    private static void QuestClaimed(JourneyContext c)
    {
        var p = c.Player;
        OpenTab(p, "Merge");
        p.ClickButtonReading("Quests", "the Quests");
        p.Require(() => ScriptedPlayer.Shown<QuestsMenuViewModel>() is { } m && ScriptedPlayer.TakesInput(m), 20, "the quests");
        p.Log.Saw("the quests show: " + string.Join(" | ", ScriptedPlayer.TextsUnder(ScriptedPlayer.Shown<QuestsMenuViewModel>()!.SceneObject)));
        if (LookForAClaim(p) is null)
        {
            // nothing to claim yet: the player goes and does what a quest asks (merging on the board), then looks again
            p.Click(ScriptedPlayer.Shown<QuestsMenuViewModel>()!.m_BackButton!, "the quests' close");
            p.Require(() => ScriptedPlayer.Shown<QuestsMenuViewModel>() is null && ScriptedPlayer.TopMenu is MergeMenuViewModel m && ScriptedPlayer.TakesInput(m), 10, "the merge board");
            var merges = 0;
            // Counts quests that are completed but not yet claimed. The wait below needs the count
            // to rise above its starting value, so a quest already completed beforehand does not
            // end it.
            int Done() => c.Stored<Protos.PlayerQuestsResponse>().Quests.Count(q => q.State == "Completed");
            var done = Done();
            p.Require(() => Done() > done, 240, "a quest completed by merging on the board", () =>
            {
                // A pass that finds nothing to merge is not an error. The wait goes on until a
                // quest completes or the limit runs out.
                if (MergeSomething(p)) merges++;
            });
            p.Log.Saw($"after {merges} merges the server's quests read [{Quests(c.Stored<Protos.PlayerQuestsResponse>())}]");
            p.ClickButtonReading("Quests", "the Quests");
            p.Require(() => ScriptedPlayer.Shown<QuestsMenuViewModel>() is { } m && ScriptedPlayer.TakesInput(m), 20, "the quests");
            p.Log.Saw("the quests show: " + string.Join(" | ", ScriptedPlayer.TextsUnder(ScriptedPlayer.Shown<QuestsMenuViewModel>()!.SceneObject)));
        }
        var quest = LookForAClaim(p) ?? throw p.Fail("no quest's button reads Claim");
        // Read only after any merging is over, so progress made on the board cannot pass for the
        // claim.
        var questsBefore = Quests(c.Stored<Protos.PlayerQuestsResponse>());
        var balancesBefore = Balances(c.Stored<Protos.Player>());
        var id = quest!.QuestData?.Id ?? "?";
        p.Click(quest.m_Button!, $"Claim on the quest {string.Join(" ", ScriptedPlayer.TextsUnder(quest.SceneObject))}");
        p.ReadDialogs();
        if (!p.Until(() => Quests(c.Stored<Protos.PlayerQuestsResponse>()) != questsBefore, 10))
            throw p.Fail($"the claim did not reach the server: its quests stay [{questsBefore}]");
        // Lets the game run on for a moment, so that a dialog opened by the reward can be read
        // before the lists are checked.
        p.Until(() => false, 1);
        p.ReadDialogs();
        // The wait above ends on any change in the quests, so the claimed one is now looked up by
        // its id. A quest that is gone gives null and is reported as missing.
        var stored = c.Stored<Protos.PlayerQuestsResponse>().Quests.FirstOrDefault(q => q.QuestId == id);
        p.Log.Saw($"the server's quests: [{questsBefore}] before, [{Quests(c.Stored<Protos.PlayerQuestsResponse>())}] now; balances [{balancesBefore}] before, [{Balances(c.Stored<Protos.Player>())}] now");
        if (stored?.State != "Claimed") throw p.Fail($"the quest {id} is stored as {stored?.State ?? "missing"}, not Claimed");
        // The menu may no longer be shown at this point. Its texts and its close button are used
        // only if it is, and the final wait covers both cases.
        if (ScriptedPlayer.Shown<QuestsMenuViewModel>() is { } shown)
        {
            p.Log.Saw("the quests show: " + string.Join(" | ", ScriptedPlayer.TextsUnder(shown.SceneObject)));
            if (shown.SceneObject.GetComponentsInChildren<QuestItemViewModel>().Any(q => q.QuestData?.Id == id && q.SceneObject.ActiveInHierarchy && q.CanBeClaimed))
                throw p.Fail($"the quest {id} still offers its claim on screen");
            p.Click(shown.m_BackButton!, "the quests' close");
        }
        p.Require(() => ScriptedPlayer.Shown<QuestsMenuViewModel>() is null && ScriptedPlayer.TopMenu is { } m && ScriptedPlayer.TakesInput(m), 10, "the quests to close");
    }

    /// <summary>
    /// Sorted, so the order in which the server lists blueprints does not matter. Crafting shows as
    /// a new level, for example "seer:1,time_dilation:1" turning into "seer:2,time_dilation:1".
    /// </summary>
    private static string Blueprints(Protos.PlayerBlueprintsResponse b) =>
        string.Join(",", b.BlueprintItems.Select(i => $"{i.BlueprintID}:{i.Level}").Order());

    private static void BlueprintCrafted(JourneyContext c)
    {
        var p = c.Player;
        OpenTab(p, "Merge");
        p.ClickButtonReading("Blueprints", "the Blueprints");
        var before = TopBar();
        var blueprintsBefore = Blueprints(c.Stored<Protos.PlayerBlueprintsResponse>());
        var balancesBefore = Balances(c.Stored<Protos.Player>());
        // Filled by the lambda during the wait. A card qualifies only if it is active and its
        // button can be paid, is interactable and is reachable, so the click below should not be
        // refused for lack of coins.
        MergeGearCardViewModel? card = null;
        p.Require(() => (card = EngineObject.FindAllOfType<MergeGearCardViewModel>().FirstOrDefault(k => k.SceneObject.ActiveInHierarchy
                         && k.m_ActivateButton?.Button is { } b && b.IsInteractable() && k.m_ActivateButton.CanAfford && ScriptedPlayer.Reaches(b, out _, out _))) is not null,
            10, "a blueprint card whose button can be paid and takes a click");
        var shown = string.Join(" ", ScriptedPlayer.TextsUnder(card!.SceneObject));
        // The card's first text serves as its name for finding it again later, because the cards
        // are laid out anew and this object may not be the one shown then.
        var name = ScriptedPlayer.TextsUnder(card.SceneObject).FirstOrDefault() ?? "";
        p.Click(card.m_ActivateButton!.Button!, "craft a blueprint: " + shown);
        if (!p.Until(() => Blueprints(c.Stored<Protos.PlayerBlueprintsResponse>()) != blueprintsBefore, 10))
            throw p.Fail($"the crafted blueprint did not reach the server: its blueprints stay [{blueprintsBefore}]");
        var balancesAfter = Balances(c.Stored<Protos.Player>());
        p.Log.Saw($"the server's blueprints: [{blueprintsBefore}] before, [{Blueprints(c.Stored<Protos.PlayerBlueprintsResponse>())}] now; balances [{balancesBefore}] before, [{balancesAfter}] now");
        if (balancesAfter == balancesBefore) throw p.Fail("the blueprint was crafted and nothing was paid");
        // the celebration of the new level plays, then closes by itself
        if (p.Until(() => ScriptedPlayer.Shown<UpgradeMenuViewModel>() is not null, 5))
        {
            p.Log.Saw("the celebration shows: " + string.Join(" | ", ScriptedPlayer.TextsUnder(ScriptedPlayer.Shown<UpgradeMenuViewModel>()!.SceneObject)));
            // Dialogs are read while waiting, as one opening during the celebration would keep the
            // menu below from taking input.
            p.Require(() => ScriptedPlayer.Shown<UpgradeMenuViewModel>() is null && ScriptedPlayer.TopMenu is { } m && ScriptedPlayer.TakesInput(m), 30, "the celebration to end", () => p.ReadDialogs());
        }
        else p.Log.Note("no celebration of the new level showed");
        GoThroughTheDeliveries(p);
        // the cards are laid out again after the crafting
        var again = EngineObject.FindAllOfType<MergeGearCardViewModel>().FirstOrDefault(k => k.SceneObject.ActiveInHierarchy && ScriptedPlayer.TextsUnder(k.SceneObject).FirstOrDefault() == name);
        // A card that is no longer shown also counts as changed, so the step does not fail just
        // because the list was rearranged.
        var now = again is null ? "(not shown)" : string.Join(" ", ScriptedPlayer.TextsUnder(again.SceneObject));
        p.Log.Saw($"the card: [{shown}] before, [{now}] now; the top bar: [{before}] before, [{TopBar()}] now");
        if (now == shown) throw p.Fail($"the blueprint card still reads [{shown}] after its crafting");
        if (TopBar() == before) throw p.Fail($"the top bar still reads [{before}] after paying for the blueprint");
        c.Noted["blueprints"] = Blueprints(c.Stored<Protos.PlayerBlueprintsResponse>());
    }

    /// <summary>Opens the loadout from the map; the slots' gadget names as it shows them.</summary>
    private static List<LoadoutGadgetViewModel> OpenTheLoadout(JourneyContext c)
    {
        // Both users of this method get the slots with the menu still open, and click Done
        // themselves when finished. It returns the slot objects, so a caller can read a name again
        // after changing a slot.
        var p = c.Player;
        OpenTab(p, "Map");
        p.Require(() => ScriptedPlayer.TopMenu is MapMenuViewModel m && ScriptedPlayer.TakesInput(m), 20, "the map");
        p.ClickButtonReading("Loadout", "the Loadout");
        // A plain wait with its own failure is used here so that the message can include the menu
        // stacks, which show what lies on top instead of the loadout.
        if (!p.Until(() => ScriptedPlayer.TopMenu is LoadoutMenuViewModel m && ScriptedPlayer.TakesInput(m), 20))
            throw p.Fail("the loadout did not open; the menus: " + MenusState());
        var loadout = ScriptedPlayer.TopMenu!;
        p.Log.Saw("the loadout shows: " + string.Join(" | ", ScriptedPlayer.TextsUnder(loadout.SceneObject)));
        var slots = loadout.SceneObject.GetComponentsInChildren<LoadoutGadgetViewModel>().ToList();
        // Callers index slots 0 and 1 and match them with the server's two gadget fields, so any
        // other number is refused at once.
        if (slots.Count != 2) throw p.Fail($"the loadout shows {slots.Count} gadget slots, not two");
        return slots;
    }

    /// <summary>
    /// An empty result means that the slot shows no name, which the slot change uses to recognise a
    /// gadget the player does not own yet.
    /// </summary>
    private static string GadgetName(LoadoutGadgetViewModel slot) => slot.m_GadgetName is { } n ? string.Join(" ", ScriptedPlayer.TextsUnder(n.SceneObject)) : "";

    private static void LoadoutChangeUsedInTheNextRaid(JourneyContext c)
    {
        var p = c.Player;
        // The server's loadout before any change. The second slot's new value is later compared
        // with it, so it must be read before the arrows are used.
        var before = c.Stored<Protos.Player>();
        var slots = OpenTheLoadout(c);
        var shown = slots.Select(GadgetName).ToList();
        // slot 1 takes a triggered gadget, slot 2 an aimed one: the player keeps (or picks) the decoy in the first and
        // changes the second to another aimed gadget of theirs
        var decoy = Game.Foundation.Utilities.LocalizationWrapper.Localize("gadget_decoy");
        for (var i = 0; i < 2; i++)
        {
            var slot = slots[i];
            // The first slot is done once it shows the decoy. The second needs a name that is not
            // empty and differs from the one shown at the start, so it is normally moved on at
            // least once, while a decoy already in place stays untouched.
            bool Wanted() => i == 0 ? GadgetName(slot) == decoy : GadgetName(slot) is { Length: > 0 } n && n != shown[1];
            if (Wanted()) continue;
            var next = slot.m_NextButton is { } nb && nb.SceneObject.ActiveInHierarchy ? nb : throw p.Fail($"gadget slot {i + 1} ({shown[i]}) shows no next arrow");
            for (var tries = 0; !Wanted(); tries++)
            {
                // Limits the clicks to the number of gadgets in the slot: with 4 gadgets, four
                // clicks go through the choices and the fifth attempt fails. Without the limit, a
                // gadget that never comes up would keep the loop running forever.
                if (tries >= slot.SlotGadgets.Count) throw p.Fail(i == 0 ? $"gadget slot 1 never shows the {decoy}" : $"gadget slot 2 never shows another owned gadget than {shown[1]}");
                // what the slot shows: its name, or for a gadget not found yet only its picture
                string Shows() => GadgetName(slot) + "|" + slot.BlueprintImage?.Sprite?.Name;
                var was = Shows();
                p.Click(next, $"gadget slot {i + 1}'s next arrow");
                // The next click waits until the slot shows something else. Otherwise the loop
                // could click again on a picture not yet updated and pass over the wanted gadget.
                p.Require(() => Shows() != was, 5, $"another gadget in slot {i + 1} on screen");
                p.Log.Saw($"gadget slot {i + 1} shows {(GadgetName(slot) is { Length: > 0 } n ? n : "a gadget not found yet")}");
            }
        }
        var chosen = slots.Select(GadgetName).ToList();
        p.Log.Saw($"the gadgets: [{string.Join(", ", shown)}] before, [{string.Join(", ", chosen)}] now");
        p.ClickButtonReading("Done", "Done on the loadout");
        // The server stores ids and the screen shows localized names, so "decoy" is compared here
        // and the localized word above. The wait covers the time the change takes to reach the
        // store.
        if (!p.Until(() => c.Stored<Protos.Player>() is { } now && now.CurrentGadget1 == "decoy" && now.CurrentGadget2 is { Length: > 0 } g2 && g2 != before.CurrentGadget2, 10))
            throw p.Fail($"the server stores the gadgets as {c.Stored<Protos.Player>().CurrentGadget1}, {c.Stored<Protos.Player>().CurrentGadget2}, not the decoy and another gadget than {before.CurrentGadget2}");
        var stored = c.Stored<Protos.Player>();
        p.Log.Saw($"the server stores the gadgets: {before.CurrentGadget1}, {before.CurrentGadget2} before, {stored.CurrentGadget1}, {stored.CurrentGadget2} now");
        // QuitAndStartAgain reads both notes: the names on screen here and the server's ids on the
        // next line. They must be set together, since the check there tests only for the first.
        c.Noted["loadout"] = string.Join(", ", chosen);
        c.Noted["stored loadout"] = $"{stored.CurrentGadget1}, {stored.CurrentGadget2}";

        p.Require(() => ScriptedPlayer.TopMenu is MapMenuViewModel m && ScriptedPlayer.TakesInput(m), 20, "the map again");
        var grind = ScriptedPlayer.Shown<MapGrindPanelViewModel>() ?? throw p.Fail("the map shows no grind panel");
        p.Click(grind.GetComponent<Button>()!, "the grind panel");
        p.ClickButtonReading("Raid", "the grind run's Raid");
        p.Require(() => InRaid, 60, "the raid to load");
        WaitForTheMatch(p);
        var hud = ScriptedPlayer.Shown<HUDMenuViewModel>()!;
        var buttons = hud.SceneObject.GetComponentsInChildren<GadgetButtonViewModel>().Where(g => g.SceneObject.ActiveInHierarchy).ToList();
        p.Log.Saw("the HUD's gadget buttons: " + string.Join(" | ", buttons.Select(g => $"{g.Gadget?.ID} (icon {g.m_Icon?.Sprite?.Name})")));
        // Guards the two indexed reads below.
        if (buttons.Count < 2) throw p.Fail($"the HUD shows {buttons.Count} gadget buttons, not two");
        // The buttons are compared by position, the first with CurrentGadget1 and the second with
        // CurrentGadget2. This shows that the raid uses the stored loadout and in the same order.
        if (buttons[0].Gadget?.ID != stored.CurrentGadget1 || buttons[1].Gadget?.ID != stored.CurrentGadget2)
            throw p.Fail($"the HUD's gadget buttons hold {buttons[0].Gadget?.ID}, {buttons[1].Gadget?.ID}, not the loadout's {stored.CurrentGadget1}, {stored.CurrentGadget2}");
        // a tap on the first gadget button fires the decoy of the first slot: its button goes to its cooldown, the other's stays ready
        var first = buttons[0];
        p.Click(first, $"the HUD's first gadget button ({first.Gadget?.ID})");
        // Leaving the Normal state is taken as the sign that the gadget fired. Which other state
        // it enters does not matter and is only logged.
        if (!p.Until(() => first.VisualState != GadgetButtonViewModel.SelectionState.Normal, 3))
            throw p.Fail($"the tap on the first gadget button ({first.Gadget?.ID}) fired nothing: the button stays {first.VisualState}");
        p.Log.Saw($"the first gadget button ({first.Gadget?.ID}) is {first.VisualState}, the second ({buttons[1].Gadget?.ID}) {buttons[1].VisualState}");
        // The second button must still be ready. This catches a tap that is passed on to both
        // gadgets, which the check on the first button alone would miss.
        if (buttons[1].VisualState != GadgetButtonViewModel.SelectionState.Normal) throw p.Fail($"the tap on the first gadget button fired the second gadget too ({buttons[1].Gadget?.ID} is {buttons[1].VisualState})");
        // Plays the raid already under way to its end, so the step finishes in the menus, where
        // the next one can start.
        PlayARaid(p, "the raid with the new loadout");
    }
}
