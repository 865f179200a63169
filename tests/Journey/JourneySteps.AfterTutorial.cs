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
        p.Require(() => SceneManager.LoadedSceneNames.Contains("MainMenu") && ScriptedPlayer.TopMenu is { } m && ScriptedPlayer.TakesInput(m), 120, "the main menu after the restart", () => p.ReadDialogs());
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
        p.ClickButtonReading("Invade", "Invade");
        p.Require(() => InRaid, 60, "the grind raid to load");
        PlayARaid(p, "a grind raid");
    }

    private static void MarketPurchase(JourneyContext c)
    {
        var p = c.Player;
        OpenTab(p, "Merge");
        var coins = TopBar();
        p.ClickButtonReading("Market", "the Market");
        p.Require(() => ScriptedPlayer.Shown<MarketMenuViewModel>() is { } m && ScriptedPlayer.TakesInput(m), 20, "the market");
        var market = ScriptedPlayer.Shown<MarketMenuViewModel>()!;
        p.Log.Saw("the market shows: " + string.Join(" | ", ScriptedPlayer.TextsUnder(market.SceneObject)));
        var offer = market.SceneObject.GetComponentsInChildren<MarketPanelItem>().Select(i => i.FreeButton).FirstOrDefault(b => b is not null && b.IsInteractable() && ScriptedPlayer.Reaches(b, out _, out _))
                    ?? throw p.Fail("the market offers nothing that takes a click");
        p.Click(offer, "an offer in the market");
        p.ReadDialogs();
        p.Until(() => TopBar() != coins, 5);
        p.Log.Saw($"the top bar: [{coins}] before, [{TopBar()}] now");
        p.Click(market.m_BackButton!, "the market's close");
    }

    private static void OrderCompleted(JourneyContext c)
    {
        var p = c.Player;
        OpenTab(p, "Merge");
        p.ClickButtonReading("Orders", "the Orders");
        p.Require(() => ScriptedPlayer.TopMenu is { } m && m.SceneObject.Name.StartsWith("Order", StringComparison.Ordinal) && ScriptedPlayer.TakesInput(m), 20, "the order board");
        var board = ScriptedPlayer.TopMenu!;
        p.Log.Saw("the order board shows: " + string.Join(" | ", ScriptedPlayer.TextsUnder(board.SceneObject)));
        p.ClickButtonReading("Claim", "Claim on a completed order");
        p.ReadDialogs();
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
