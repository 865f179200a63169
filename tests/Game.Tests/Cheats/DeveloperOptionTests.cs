using Corvane.Debug;
using Engine;
using Game.Cheats;
using Game.DataAssets.Gadgets;
using Game.Foundation.Events;
using Game.Foundation.Scenes;
using Game.Metagame;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Game.Metagame.Config;
using Game.Metagame.Core;
using Game.Metagame.Requestors;
using Game.Player;
using Game.Tests.Metagame.Economy;
using Game.World.Gadgets;
using Game.World.Loot;
using Protos;

namespace Game.Tests.Cheats;

public sealed class DeveloperOptionTests
{
    /// <summary>
    /// Steps time and frames for the tests without an EconomyRig.
    /// </summary>
    private readonly HeadlessHost m_Host = new();

    /// <summary>
    /// Writes 1 to switch the cheats on. Switching them off deletes the key and leaves no zero
    /// behind, so the preferences end up as if no test had touched them.
    /// </summary>
    private static void DeveloperSetting(bool on)
    {
        if (on) Preferences.SetInt(PlayerCheats.DeveloperCheatsPreference, 1);
        else Preferences.DeleteKey(PlayerCheats.DeveloperCheatsPreference);
    }

    /// <summary>
    /// The order matters. The object starts inactive so that the events and the caller's fields are
    /// set before the component wakes up, and scene-ready is raised last, when everything the
    /// options need is assigned. Configure runs after the three events are created, so it could
    /// also replace them.
    /// </summary>
    private static T Build<T>(Action<T>? configure = null) where T : CheatsBase, new()
    {
        var o = new SceneObject("Cheats", null, false);
        var cheats = o.AddComponent<T>();
        cheats.m_LoadLevelEvent = DataAsset.Create<LoadEvent>();
        cheats.m_ReloadCurrentSceneEvent = DataAsset.Create<BoolEvent>();
        cheats.m_OnSceneReady = DataAsset.Create<VoidEvent>();
        configure?.Invoke(cheats);
        o.SetActive(true);
        cheats.m_OnSceneReady.RaiseEvent();
        return cheats;
    }

    [Fact]
    public void The_common_options_are_built_once_in_their_categories_and_act_under_the_developer_setting_only()
    {
        EngineRuntime.Reset();
        var warnings = new List<string>();
        // Collects warnings only, so that the exact comparison further down counts the refusals
        // and is not disturbed by other messages.
        Log.MessageLogged += (type, message) => { if (type == LogType.Warning) warnings.Add(message); };
        var hall = DataAsset.Create<GameScene>();
        hall.Name = "ManorHall";
        // A single scene is given, which accounts for the single "Load ManorHall" entry in the
        // expected list; the button is named after the scene.
        var cheats = Build<CheatsBase>(c => c.m_Scenes = [hall]);
        var loads = new List<(GameScene, bool)>();
        cheats.m_LoadLevelEvent!.OnLoadingRequested += (s, l) => loads.Add((s, l));
        var reloads = new List<bool>();
        cheats.m_ReloadCurrentSceneEvent!.OnEventRaised += reloads.Add;
        var container = cheats.CheatsContainer!;
        var count = container.Options.Count;

        // Raises scene-ready a second time, as a later scene would. The container must be the same
        // object and the count unchanged, otherwise the options would double with each scene.
        cheats.m_OnSceneReady!.RaiseEvent();
        Assert.Same(container, cheats.CheatsContainer);
        Assert.Equal(count, container.Options.Count);
        // Compares category and name in order, so a new, renamed or moved common option has to be
        // entered here too.
        Assert.Equal(
            ["Build info:App Version", "Build info:Build Version", "Build info:Git Hash", "Build info:Branch Name", "Build info:Pipeline ID",
             "Build info:Build Date/Time", "Maps:Load ManorHall", "Maps:Reset Current Level", "DANGER!!!:CRASH GAME", "DANGER!!!:Unhandled Exception"],
            container.Options.Select(o => o.Category + ":" + o.Name));
        Assert.Equal(GameVersion.AppVersion, container.Value("App Version").Value);
        Assert.Equal(GameVersion.BuildVersion, container.Value("Build Version").Value);

        DeveloperSetting(false);
        // Press returns false when it is refused and logs one warning, so two presses give exactly
        // two refusal messages and no event.
        Assert.False(container.Button("Load ManorHall").Press());
        Assert.False(container.Button("Reset Current Level").Press());
        Assert.Empty(loads);
        Assert.Empty(reloads);
        Assert.Equal([DebugOption.RefusedMessage, DebugOption.RefusedMessage], warnings);

        DeveloperSetting(true);
        // The same two buttons now return true and raise their events once each. Since the lists
        // were empty before, one entry proves that the refused presses were not held back and run
        // later.
        Assert.True(container.Button("Load ManorHall").Press());
        Assert.True(container.Button("Reset Current Level").Press());
        Assert.Equal([(hall, true)], loads);
        Assert.Equal([true], reloads);

        // there is no panel: showing and hiding it changes nothing
        DebugMenuManager.ToggleDebugMenu();
        Assert.False(DebugPanelHelper.TryGetService(out var service));
        Assert.Null(service);
        DeveloperSetting(false);
    }

    /// <summary>
    /// One case is a valid UTC time and the other cannot be parsed, for which the result must be an
    /// empty text and not an exception.
    /// </summary>
    [Theory]
    [InlineData("2026-03-14T15:09:00Z", true)]
    [InlineData("not a date", false)]
    public void The_build_time_is_the_pipelines_in_the_panels_format(string pipeline, bool valid)
    {
        var text = CheatsBase.GetBuildDateTime(pipeline);
        // The date and the minutes are fixed, while the hour is matched as any one or two digits
        // followed by AM or PM.
        if (valid) Assert.Matches(@"^14 Mar 2026 \d{1,2}:09 (AM|PM)$", text);
        else Assert.Equal("", text);
        // without a pipeline time the panel shows now, read each time
        Assert.Equal(DateTime.UtcNow.ToString(CheatsBase.DateFormat, System.Globalization.CultureInfo.CurrentCulture), CheatsBase.GetBuildDateTime(""));
    }

    [Fact]
    public void The_raids_options_add_to_the_haul_mark_a_disconnection_and_equip_gadgets()
    {
        EngineRuntime.Reset();
        Application.ContentPath = null!;
        var haul = DataAsset.Create<Haul>();
        var gear = AssetDatabase.Load<MaterialData>("Data/Loot/Materials/Gear.json");
        var gadgets = AssetDatabase.Load<GadgetCollection>("Gadgets/GadgetCollection.json");
        var player = DataAsset.Create<MetagamePlayerCache>();
        var blueprints = DataAsset.Create<MetagameBlueprintsRequestor>();
        // The requestor gets a fresh cache of its own, through which the level is read back at the
        // end of the test.
        blueprints.m_BlueprintsCache = DataAsset.Create<MetagameBlueprintsCache>();
        var cheats = Build<CheatsGame>(c =>
        {
            c.m_MetagameBlueprintsRequestor = blueprints;
            c.m_GadgetLevelUpgrades = AssetDatabase.Load<GadgetLevelUpgrades>("Gadgets/GadgetLevelUpgrades.json");
            c.m_Haul = haul;
            c.m_MaterialData = [gear];
            c.m_GadgetCollection = gadgets;
            c.m_PlayerCache = player;
            c.m_PlayerCharacterObjects = [AssetDatabase.Load<PlayerCharacter>("Characters/Acrobat.json")];
        });
        var container = cheats.CheatsContainer!;
        // Takes one gadget of each type, because the two types go to different places in the kit:
        // the triggerable one to CurrentGadget1, the aimable one to CurrentGadget2.
        var triggerable = gadgets.Gadgets.First(g => g.m_GadgetType == GadgetType.Triggerable);
        var aimable = gadgets.Gadgets.First(g => g.m_GadgetType == GadgetType.Aimable);
        // Distinct keeps the order of first appearance, so this also checks the order in which the
        // categories are built, with the common ones ahead of the raid's own.
        var categories = container.Options.Select(o => o.Category).Distinct().ToList();
        Assert.Equal(["Build info", "Maps", "DANGER!!!", "Characters", "Haul", "Speech Bubbles", "Triggerable Gadget", "Aimable Gadget", "Gadget Levels"], categories);
        // Together the two categories must have as many options as there are gadgets. A gadget of
        // a type that neither category takes would make the sum too small.
        Assert.True(container.InCategory("Triggerable Gadget").Count() + container.InCategory("Aimable Gadget").Count() == gadgets.Gadgets.Count);

        DeveloperSetting(true);
        container.Button(gear.ID).Press();
        container.Button("Simulate Disconnect").Press();
        // Gadget buttons are looked up inside their category by Name, while the level sliders
        // below are found by the gadget's ID.
        container.InCategory("Triggerable Gadget").OfType<DebugButton>().First(b => b.Name == triggerable.Name).Press();
        container.InCategory("Aimable Gadget").OfType<DebugButton>().First(b => b.Name == aimable.Name).Press();
        m_Host.Step();
        // Exactly one piece of gear, so a single press adds a single item.
        Assert.Equal([gear], haul.GainedMaterialData);
        Assert.True(haul.DebugSimulateDisconnect);
        Assert.Same(triggerable, player.CurrentGadget1);
        Assert.Same(aimable, player.CurrentGadget2);

        // an unequipped gadget's level changes in the blueprints and leaves the kit alone
        var other = gadgets.Gadgets.First(g => g != triggerable && g != aimable);
        // The slider counts from zero and the stored level from one: setting 1 stores level 2, and
        // the option then reads 2 because its value comes from the stored level.
        container.Property(other.ID).Set(1);
        m_Host.Step();
        Assert.Equal(2, blueprints.BlueprintsCache!.GetLevelForBlueprint(other.ID));
        Assert.Equal(2f, container.Property(other.ID).Value);
        Assert.Same(triggerable, player.CurrentGadget1);
        DeveloperSetting(false);
    }

    [Fact]
    public void The_metagame_options_change_the_caches_and_the_stand_in_server_only_under_the_developer_setting()
    {
        using var economy = new EconomyRig();
        // These assets come from the rig, so the options and the assertions work on the same
        // caches that the rig's log-in filled.
        var battery = economy.Asset<Resource>("Resources/Battery");
        var soft = economy.Player.SoftCurrency!;
        var cheats = Build<CheatsMain>(c =>
        {
            c.m_MetagameResourcesRequestor = economy.ResourcesRequestor;
            c.m_MetagameMergeGameRequestor = economy.Merge;
            c.m_MetagamePlayerRequestor = economy.PlayerRequestor;
            c.m_MetagamePlayerCache = economy.Player;
            c.m_MetagameClientStatus = economy.Rig.Status;
            c.m_Resources = [battery];
            c.m_Currencies = [soft];
            c.m_Materials = [economy.Asset<MaterialData>("Materials/Tesla/TeslaPart2")];
            c.m_Characters = [AssetDatabase.Load<PlayerCharacter>("Characters/Acrobat.json")];
            c.m_MetagameBlueprintsRequestor = economy.Asset<MetagameBlueprintsRequestor>("BlueprintsRequestor");
            c.m_GadgetCollection = AssetDatabase.Load<GadgetCollection>("Gadgets/GadgetCollection.json");
            c.m_GadgetLevelUpgrades = AssetDatabase.Load<GadgetLevelUpgrades>("Gadgets/GadgetLevelUpgrades.json");
            c.m_BlueprintUIDataCollection = [AssetDatabase.Load<BlueprintDataCollection>("UI/Data/CharacterUIDataCollection.json")];
        });
        var blueprints = economy.Asset<MetagameBlueprintsCache>("BlueprintsCache");
        var characters = AssetDatabase.Load<BlueprintDataCollection>("UI/Data/CharacterUIDataCollection.json").DataCollection.Select(c => c.ID).ToList();
        var container = cheats.CheatsContainer!;
        // Read before any option is used. It is both the value the slider must show at first and
        // the one that must survive the refused pass.
        var arcLevel = blueprints.GetLevelForBlueprint("arc_thrower");
        Assert.Equal(arcLevel, container.Property("arc_thrower").Value);
        // UseAll sets this slider to 1, so its range must reach at least that far.
        Assert.True(container.Property("arc_thrower").Max >= 1);
        // Keeps the starting values of everything UseAll touches, for comparison after the refused
        // pass and as the base for counting new launcher entries.
        var (batteries, softBalance, launcher, character) = (economy.Resources.GetQuantityForResource(battery), soft.Balance,
            economy.Boards.LauncherGridItems.Count, economy.Player.CurrentPlayerCharacterID);
        Assert.Equal(batteries, container.Property("battery").Value);

        // Uses each kind of option once and then settles the rig. Both passes run these same
        // steps, so the developer setting is the only thing that can explain a different outcome.
        void UseAll()
        {
            container.Property("battery").Set(700);
            container.Property("soft").Set(1200);
            container.Button("Add tesla_part_2").Press();
            container.Button("ADD MONSTERS").Press();
            container.Button("acrobat").Press();
            container.Property("arc_thrower").Set(1);
            container.Button("UNLOCK CHARACTERS").Press();
            economy.Rig.Settle();
        }

        // The refused pass has to come first. After an allowed pass the caches would already hold
        // 700 and 1200, and an option that ignored the setting would change nothing visible.
        DeveloperSetting(false);
        UseAll();
        // Checks the requests as well as the caches, since an option could leave the client
        // untouched and still send something.
        economy.AssertNothingSent();
        Assert.Equal(arcLevel, blueprints.GetLevelForBlueprint("arc_thrower"));
        Assert.Equal((batteries, softBalance, launcher, character),
            (economy.Resources.GetQuantityForResource(battery), soft.Balance, economy.Boards.LauncherGridItems.Count, economy.Player.CurrentPlayerCharacterID));

        DeveloperSetting(true);
        UseAll();
        // The launcher grows by four: one tesla_part_2 from its own button and the three entries
        // of CheatsMain.Monsters.
        Assert.Equal((700, 1200, launcher + 4, "acrobat"),
            (economy.Resources.GetQuantityForResource(battery), soft.Balance, economy.Boards.LauncherGridItems.Count, economy.Player.CurrentPlayerCharacterID));
        // Skips what was queued before, so only the new entries are compared, in the order in
        // which the buttons were pressed.
        Assert.Equal(["tesla_part_2", .. CheatsMain.Monsters], economy.Boards.LauncherGridItems.Skip(launcher).Select(i => i.MaterialID));
        var routes = economy.Routes();
        // Each added item is a request of its own, so four items make four calls.
        Assert.Equal(4, routes.Count(r => r == Endpoints.LauncherAdd));
        Assert.Contains(Endpoints.ResourceBalanceUpdate, routes);
        Assert.Contains(Endpoints.CurrenciesUpdate, routes);
        Assert.Contains(Endpoints.BlueprintsUpdate, routes);
        // the slider's value plus one, as the level is stored
        Assert.Equal(2, blueprints.GetLevelForBlueprint("arc_thrower"));
        // Every character in the collection must now have a blueprint at level 1 in the Craftable
        // state. The id is passed as the message, so a failure names the character.
        Assert.All(characters, id => Assert.True(blueprints.TryGetBlueprint(id, out var b) && b!.Level == 1 && b.State == BlueprintState.Craftable, id));

        // a slider left where it is deducts nothing, and says so
        economy.Clear();
        // The balance is already 700, so the difference is zero. The routes were cleared just
        // before, which makes the exact comparison below mean one request from this step and
        // nothing else.
        container.Property("battery").Set(700);
        economy.Rig.Settle();
        Assert.Equal([Endpoints.ResourceBalanceUpdate], economy.Routes());

        // the server kept what the options sent: a new log-in brings it back
        economy.LogInAgain();
        // These values now come from the server's records, so they show that the requests were
        // stored and not only accepted.
        Assert.Equal(700, economy.Resources.GetQuantityForResource(battery));
        Assert.Equal(1200, economy.Player.SoftCurrency!.Balance);
        Assert.Equal(launcher + 4, economy.Boards.LauncherGridItems.Count);
        Assert.Equal(2, blueprints.GetLevelForBlueprint("arc_thrower"));
        DeveloperSetting(false);
    }

    [Fact]
    public void A_cheat_delivery_pays_a_made_up_haul_out_as_a_raid_would_and_opens_the_delivery_menu_only_under_the_developer_setting()
    {
        using var economy = new EconomyRig();
        // The haul and the delivery list are loaded assets shared with the menus, not fresh ones.
        // What the test puts into them stays there until the finally block resets it.
        var haul = AssetDatabase.Load<Haul>("Data/Loot/Haul.json");
        // The payout logic sits on a component of the results menu, so the menu is instantiated to
        // get one that is wired up as in a raid.
        var endRaid = EngineObject.Instantiate(AssetDatabase.Load<SceneObject>("UI/Menus/Results.json")).GetComponent<Game.Results.MatchResultsEndRaid>()!;
        var delivery = AssetDatabase.Load<Game.UI.Data.DeliveryListUIData>("UI/Data/DeliveryList.json");
        var soft = economy.Player.SoftCurrency!;
        var parts = new[] { economy.Asset<MaterialData>("Materials/Tesla/TeslaPart1"), economy.Asset<MaterialData>("Materials/Tesla/TeslaBackpack1") };
        var cheats = Build<CheatsMain>(c =>
        {
            c.m_MetagameClientStatus = economy.Rig.Status;
            c.m_ShowMenuTypeEvent = DataAsset.Create<Game.UIFramework.MenuTypeEvent>();
            c.m_Haul = haul;
            c.m_EndRaid = endRaid;
            c.m_Currencies = [soft];
            c.m_DeliverMaterials = [.. parts];
        });
        var shown = new List<Game.UIFramework.Menus>();
        cheats.m_ShowMenuTypeEvent!.OnEventRaised += shown.Add;
        var button = cheats.CheatsContainer!.Button("CHEAT DELIVERY");
        Assert.Equal(["RESET FTUE", "CHEAT DELIVERY"], cheats.CheatsContainer.InCategory("UI Cheats").Take(2).Select(o => o.Name));
        // Puts a leftover into the haul first. The refused press must leave it there, and the
        // allowed one must drop it before adding the made-up haul.
        haul.AddMaterial(economy.Asset<MaterialData>("Materials/Tesla/TeslaPart2"));
        var (balance, launcher) = (soft.Balance, economy.Boards.LauncherGridItems.Count);

        DeveloperSetting(false);
        Assert.False(button.Press());
        economy.Rig.Settle();
        economy.AssertNothingSent();
        // The leftover is still the only material, so the refused press neither cleared the haul
        // nor added to it.
        Assert.Single(haul.GainedMaterialData);
        Assert.Empty(shown);

        DeveloperSetting(true);
        try
        {
            Assert.True(button.Press());
            // The menu is requested during the press itself; this is checked before the rig
            // settles and the server has answered.
            Assert.Equal([Game.UIFramework.Menus.Delivery], shown);
            economy.Rig.Settle(30);
            // the earlier haul was dropped: only the delivered parts reach the launcher, and ten of the currency
            Assert.Equal(parts.Select(p => p.ID), economy.Boards.LauncherGridItems.Skip(launcher).Select(i => i.MaterialID));
            // Measured against the balance from before the press: a balance of 50 would have to
            // become 50 plus CheatDeliveryCurrencyAmount.
            Assert.Equal(balance + CheatsMain.CheatDeliveryCurrencyAmount, soft.Balance);
            // The delivery list must name the same currency and amount as were paid, so that the
            // menu shows what the player really received.
            Assert.Contains(delivery.CurrenciesToDeliver, c => c.Currency == soft && c.Amount == CheatsMain.CheatDeliveryCurrencyAmount);
            Assert.Contains(Endpoints.EndOfRaidSave, economy.Routes());
            economy.LogInAgain();
            // After a new log-in the queue comes from the server, which proves that the parts were
            // saved there and not just added on the client.
            Assert.Equal(parts.Select(p => p.ID), economy.Boards.LauncherGridItems.Skip(launcher).Select(i => i.MaterialID));
            Assert.Empty(economy.Rig.Errors);
        }
        finally
        {
            // Runs even when an assertion fails, so that neither the haul, the delivery list nor
            // the preference carries over into another test.
            haul.ResetAll();
            delivery.Reset();
            DeveloperSetting(false);
        }
    }

    [Fact]
    public void The_quest_options_restart_the_point_lists_and_progress_each_objective_only_under_the_developer_setting()
    {
        using var economy = new EconomyRig();
        var quests = AssetDatabase.Load<Game.Metagame.Quests.QuestSystem>("Data/Metagame/QuestSystem.json");
        var cheats = Build<CheatsMain>(c =>
        {
            c.m_MetagameClientStatus = economy.Rig.Status;
            c.m_QuestSystem = quests;
        });
        var container = cheats.CheatsContainer!;
        // a list that rewards directly has no restart button
        Assert.Equal(quests.QuestLists.Where(l => l.m_RewardMode == Game.Metagame.Quests.RewardMode.Points).Select(l => l.Name),
            container.InCategory("Restart Quest Lists").Select(o => o.Name));
        // Names one list that must have no button. The comparison above takes its expectation from
        // the same data, so this line would notice if that list's reward mode changed.
        Assert.DoesNotContain(container.InCategory("Restart Quest Lists"), o => o.Name == "Milestones");
        // One button per value of the enum, in the enum's order, so a new objective gets its
        // option without a change to this test.
        Assert.Equal(Enum.GetNames<Game.Metagame.Quests.QuestObjective>(), container.InCategory("Quests").Select(o => o.Name));

        // Adds up the progress of all merge quests anew on each call, so it can be compared before
        // and after a press.
        int Merged() => quests.QuestModels.Where(m => m.Configuration.Objective == Game.Metagame.Quests.QuestObjective.MaterialMerged).Sum(m => m.CacheItem.CurrentProgress);
        var before = Merged();
        // Without at least one merge quest the sum would be zero throughout and the refused pass
        // would prove nothing.
        Assert.Contains(quests.QuestModels, m => m.Configuration.Objective == Game.Metagame.Quests.QuestObjective.MaterialMerged);

        DeveloperSetting(false);
        container.Button("MaterialMerged").Press();
        container.Button("DailyQuests").Press();
        economy.Rig.Settle();
        // Covers both refused buttons: progress would rise if the first had worked, and a request
        // would be sent if the second had.
        Assert.Equal(before, Merged());
        economy.AssertNothingSent();

        DeveloperSetting(true);
        try
        {
            // Keeps the progress of each quest, because the sum alone could hide one quest jumping
            // by several steps.
            var each = quests.QuestModels.Where(m => m.Configuration.Objective == Game.Metagame.Quests.QuestObjective.MaterialMerged).ToDictionary(m => m, m => m.CacheItem.CurrentProgress);
            container.Button("MaterialMerged").Press();
            // one step for every merge quest under way
            Assert.True(Merged() > before);
            // A quest may move by one or stay where it is. With quests at 2, 0 and a third that
            // does not advance at 5, the result 3, 1 and 5 passes, while 4, 0 and 5 does not.
            Assert.All(each, e => Assert.InRange(e.Key.CacheItem.CurrentProgress - e.Value, 0, 1));
            container.Button("DailyQuests").Press();
            economy.Rig.Settle();
            // Checked only after Settle, because the restart goes through the server.
            Assert.Contains(Endpoints.QuestListRestart, economy.Routes());
            // the restarted list's quests start again from nothing
            var daily = quests.QuestLists.Single(l => l.Name == "DailyQuests").m_Quests;
            // A quest without a model counts as zero, since a restarted list need not have a model
            // for each of its quests.
            Assert.All(daily, q => Assert.Equal(0, quests.GetModel(q)?.CacheItem.CurrentProgress ?? 0));
        }
        finally { DeveloperSetting(false); }
    }

    [Fact]
    public void The_developer_views_show_the_default_game_data_with_its_display_data_and_refuse_unknown_or_doubled_ids()
    {
        EngineRuntime.Reset();
        Application.ContentPath = null!;
        var views = AssetDatabase.Load<CheatProgressUIData>("Data/Cheats/CheatProgressUIData.json");
        var defaults = views.m_DefaltGameData!;
        // The first three getters hand out the default data's own objects, so whoever changes what
        // they return changes the defaults. Blueprints and materials are compared by content
        // instead, as they are joined with display data.
        Assert.Same(defaults.Resources, views.GetResources());
        Assert.Same(defaults.Currency, views.GetCurrencies());
        Assert.Same(defaults.Zones, views.GetZones());
        // Pairs each ID with its level and compares in order, so a level attached to the wrong
        // blueprint is noticed.
        Assert.Equal(defaults.Blueprints.Select(b => (b.DefaultBlueprint!.ID, b.Level)), views.GetBlueprints().Select(b => (b.BlueprintUIData!.ID, b.Level)));
        var grid = views.GetMaterialsGrid();
        // Comparing the row counts first keeps the index in the loop below within both grids.
        Assert.Equal(defaults.MaterialGrid.Count, grid.Count);
        for (var row = 0; row < grid.Count; row++)
            Assert.Equal(defaults.MaterialGrid[row].Materials.Select(m => (m.Material?.ID, m.GridState)), grid[row].Materials.Select(m => (m.MaterialUIData?.ID, m.GridState)));
        // Makes sure that the grid contains a cell without a material. Such a cell must come
        // through with null display data and not fail the lookup.
        Assert.Contains(grid.SelectMany(r => r.Materials), m => m.MaterialUIData is null);
        Assert.Equal(views.m_CharacterUIDataCollection!.Characters.Select(c => c.ID), views.BuildCharactersDictionary().Keys);

        // a default blueprint without display data, and a collection holding an id twice
        var unknown = DataAsset.Create<BlueprintData>();
        // An ID for which no display data exists, so the lookup in GetBlueprints has to throw and
        // not return an incomplete entry.
        unknown.m_ID = "no_such_blueprint";
        var entry = new DefaultBlueprintData { DefaultBlueprint = unknown, Level = 1 };
        // The defaults belong to a loaded asset, so the entry is taken out again in the finally
        // block; left in, it would make every later GetBlueprints call on that asset throw.
        defaults.Blueprints.Add(entry);
        try { Assert.Throws<KeyNotFoundException>(() => views.GetBlueprints()); }
        finally { defaults.Blueprints.Remove(entry); }
        var doubled = DataAsset.Create<CheatProgressUIData>();
        doubled.m_CharacterUIDataCollection = DataAsset.Create<Game.UI.Data.CharacterUIDataCollection>();
        var scout = views.m_CharacterUIDataCollection.Characters[0];
        // The same character twice gives the same ID twice. The method must refuse that, as a
        // dictionary could keep only one of them and would hide the mistake.
        doubled.m_CharacterUIDataCollection.m_Characters = [scout, scout];
        Assert.Throws<InvalidOperationException>(() => doubled.BuildCharactersDictionary());
    }

    [Fact]
    public void Choosing_a_backend_stores_it_and_reloads_once_the_new_login_completes()
    {
        EngineRuntime.Reset();
        var status = DataAsset.Create<MetagameClientStatus>();
        // Only the client status is set. The other collections stay unassigned, so this also
        // relies on the options being buildable without them.
        var cheats = Build<CheatsMain>(c => c.m_MetagameClientStatus = status);
        var reloads = new List<bool>();
        cheats.m_ReloadCurrentSceneEvent!.OnEventRaised += reloads.Add;
        var container = cheats.CheatsContainer!;
        Assert.Equal(Enum.GetNames<EnvironmentType>(), container.InCategory("Change Backend Stack").Select(o => o.Name));
        // The environment is static and would reach other tests, so it is kept here and restored
        // in the finally block.
        var before = Defines.EnvironmentType;
        try
        {
            DeveloperSetting(true);
            container.Button("Local").Press();
            Assert.Equal(EnvironmentType.Local, Defines.EnvironmentType);
            // The press has changed Defines, but the displayed value still gives the environment
            // from before it.
            Assert.Equal(before, container.Value("").Value);
            // Plays the log-in step by step. Connecting must not reload, the first Completed must,
            // and a later disconnection followed by another Completed must not do so again, which
            // leaves exactly one reload.
            status.Status = ConnectionStatus.Connecting;
            Assert.Empty(reloads);
            status.Status = ConnectionStatus.Completed;
            status.Status = ConnectionStatus.Disconnected;
            status.Status = ConnectionStatus.Completed;
            Assert.Equal([true], reloads);
        }
        finally
        {
            Defines.EnvironmentType = before;
            DeveloperSetting(false);
        }
    }

    [Fact]
    public void A_database_dump_is_named_by_the_version_and_the_seconds_since_start()
    {
        EngineRuntime.Reset();
        // A unique name keeps parallel or earlier runs apart, so the search below can find only
        // this test's file. The test does not create the folder itself, and GetFiles would throw
        // if it were missing.
        var folder = Path.Combine(Path.GetTempPath(), "dump-" + System.Guid.NewGuid().ToString("N"));
        Application.PersistentDataPath = folder;
        try
        {
            // The time gives the last part of the file name: 3.2 seconds become the whole number
            // 3.
            m_Host.StepSeconds(3.2);
            CheatsMain.InternalDatabaseDump("{\"players\":[]}");
            // Exactly one dump is expected; Assert.Single returns its path for the checks on name
            // and content.
            var file = Assert.Single(Directory.GetFiles(folder, "database_*.json"));
            // The name is made of the version with underscores for dots, 1_0_3, followed by the
            // seconds, 3.
            Assert.Equal("database_1_0_3_3.json", Path.GetFileName(file));
            // The text is written unchanged, followed by one line break.
            Assert.Equal("{\"players\":[]}" + Environment.NewLine, File.ReadAllText(file));
        }
        finally
        {
            // The path is reset before the folder is deleted, so nothing is left pointing to a
            // folder that no longer exists.
            Application.PersistentDataPath = null!;
            Directory.Delete(folder, true);
        }
    }
}
