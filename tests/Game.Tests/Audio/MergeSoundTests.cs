/*
 * Tests which sound events the merge board and the merge menu post, and in which order. Board
 * tests drive a MergeGridTests.Board with mouse drags and clicks, while the headless ones reset
 * the engine and call the sound components or raise their channels directly. An AudioManager has
 * to be present before sounds are expected, and the results are read from the engine's global list
 * of posted names. That list is shared state, so a test either starts from a reset engine or
 * clears it just before the action it measures.
 */
using System.Text.Json;
using Engine;
using Engine.Audio;
using Game.Audio;
using Game.Audio.MainMenu;
using Game.Foundation.Events;
using Game.Metagame.Caches;
using Game.Metagame.Core;
using Game.Metagame.Quests;
using Game.Shell;
using Game.Telemetry;
using Game.Tests.MergeBoard;
using Game.UI.Data;
using Game.UI.Data.Grids;
using Game.UIFramework;

namespace Game.Tests.Audio;

/// <summary>
/// The merge board's and merge menu's sounds: the shipped merge menu logged in against the stand-in server and played
/// with the mouse (its items and the menu carry their sound components), and the menu's channels one by one.
/// </summary>
public sealed class MergeSoundTests
{
    /// <summary>
    /// Creates the object inactive, so the music channel is already assigned when activation starts
    /// the manager.
    /// </summary>
    private static void AddAudioManager()
    {
        var o = new SceneObject("Audio", null, false);
        o.AddComponent<AudioManager>().m_MusicEventChannel = DataAsset.Create<AudioCueEvent>();
        o.SetActive(true);
    }

    /// <summary>
    /// Copies the list on each read, so a value already taken does not change when more sounds are
    /// posted.
    /// </summary>
    private static List<string> Posted => SoundEngine.PostedEventNames.ToList();

    /// <summary>
    /// Parses the analytics log, one JSON object per line, into event names with their parameters
    /// in file order. A missing file counts as no events. A null parameter becomes an empty string,
    /// while a number or boolean would make GetString throw, so parameters are expected to be
    /// written as strings.
    /// </summary>
    private static List<(string Event, List<(string Key, string Value)> Parameters)> AnalyticsEvents()
    {
        var file = Path.Combine(Application.PersistentDataPath, $"{Defines.EnvironmentType}-Data", "analytics_events.jsonl");
        return !File.Exists(file)
            ? new()
            : File.ReadLines(file).Select(line =>
            {
                var root = JsonDocument.Parse(line).RootElement;
                return (root.GetProperty("event").GetString()!, root.GetProperty("parameters").EnumerateObject().Select(p => (p.Name, p.Value.GetString() ?? "")).ToList());
            }).ToList();
    }

    [Fact]
    public void A_merge_picks_up_puts_down_and_merges_and_the_gained_item_lands_in_the_analytics()
    {
        // The nine cells are listed row by row, three to a row, so the dragged cell (2, 2) is
        // entry 8 and the target (0, 1) is entry 1.
        using var t = new MergeGridTests.Board(["T1", "T1", "T1", ".", ".", ".", ".", ".", "T1"]);
        AddAudioManager();
        var telemetry = AssetDatabase.Load<MergeItemTelemetry>("Data/Telemetry/MergeItemTelemetry.json");
        telemetry.RegisterTriggers();
        // Comes after the board and the manager are set up, so only sounds of the drag are
        // compared.
        SoundEngine.ClearPostedEvents();
        try
        {
            t.Drag(t.CellOnScreen(2, 2), t.CellOnScreen(0, 1));
            t.Settle();
        }
        finally { telemetry.UnregisterTriggers(); }
        // Four T1 become one T2 and one left-over T1: entries 0 and 8 are used up, entry 1 holds
        // the result and entry 2 stays.
        Assert.Equal([".", "T2", "T1", ".", ".", ".", ".", ".", "."], t.View());
        Assert.Equal(["PLAY_SFX_UI_MERGE_SELECT", "PLAY_SFX_UI_MERGE_PUT", "PLAY_SFX_UI_MERGE_ITEM"], Posted.Where(n => n.Contains("MERGE", StringComparison.Ordinal)));
        var gained = Assert.Single(AnalyticsEvents(), e => e.Event == MergeItemTelemetry.GetMergeItemEvent);
        // The parameters are compared as a list, so their order in the log counts as well as their
        // values.
        Assert.Equal([("id", "tesla_part_2"), ("type", "Tesla"), ("chain", "TypeNormalPrimary"), ("level", "2"), ("category", "TypeNormal"), ("source", "merge"), ("amount", "1")],
            gained.Parameters);
    }

    [Theory]
    [InlineData("T1", 1, new[] { "PLAY_SFX_UI_MERGE_SELECT" })]
    [InlineData("T1u", 1, new[] { "PLAY_SFX_UI_MERGE_SELECT" })]
    [InlineData("T1b", 1, new[] { "PLAY_SFX_UI_MERGE_SELECT_BLOCK" })]
    [InlineData("T1h", 1, new[] { "PLAY_SFX_UI_MERGE_SELECT_BLOCK" })]
    // the first tap selects the generator, the second spawns from it
    [InlineData("G", 2, new[] { "PLAY_SFX_UI_MERGE_SELECT", "PLAY_SFX_UI_MERGE_SELECT", "PLAY_SFX_UI_MERGE_DOUBLETAP" })]
    public void A_tap_selects_a_free_item_bumps_a_locked_one_and_a_generator_spawns(string cell, int taps, string[] expected)
    {
        using var t = new MergeGridTests.Board([cell, ".", ".", ".", ".", ".", ".", ".", "."]);
        AddAudioManager();
        // Only the generator case gets past this pattern. A fixed random value keeps its spawn the
        // same from run to run.
        if (t.Grid.GetContainer(0, 0)!.Item!.MaterialGenerator is { } generator) generator.RandomValue = () => 0.5f;
        SoundEngine.ClearPostedEvents();
        for (var i = 0; i < taps; i++) t.Click(t.CellOnScreen(0, 0));
        t.Settle();
        // The prefix filter leaves out other sounds. For the generator two taps give three events,
        // because the second tap selects again before it spawns.
        Assert.Equal(expected, Posted.Where(n => n.StartsWith("PLAY_SFX_UI_MERGE", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_hidden_item_dragged_plays_nothing_and_a_tap_while_dragging_plays_no_second_select()
    {
        // Must run before the item is created, since it resets the engine. It also leaves the list
        // of posted sounds empty, which the first assertion relies on.
        AddAudioManagerHeadless();
        var o = new SceneObject("Item", null, false);
        var item = o.AddComponent<MergeGridItem>();
        var sfx = o.AddComponent<MergeGridItemSfx>();
        o.SetActive(true);

        item.m_MergeGridState = MergeGridState.Hidden;
        sfx.OnDragBegin(item);
        sfx.OnDragEnd(item);
        Assert.Empty(Posted);

        // The same component is used again after the hidden drag, so that drag must leave nothing
        // behind that would mute or double this one.
        item.m_MergeGridState = MergeGridState.Default;
        sfx.OnDragBegin(item);
        sfx.OnClick(item);
        sfx.OnDragEnd(item);
        // A second end without a new begin adds no put sound: four calls give one select and one
        // put.
        sfx.OnDragEnd(item);
        Assert.Equal(["PLAY_SFX_UI_MERGE_SELECT", "PLAY_SFX_UI_MERGE_PUT"], Posted);
    }

    /// <summary>
    /// Prepares a run without shipped content. The reset comes first, because the manager has to
    /// belong to the engine state the test then uses.
    /// </summary>
    private static void AddAudioManagerHeadless()
    {
        Application.ContentPath = null!;
        EngineRuntime.Reset();
        Log.WriteToConsole = false;
        AddAudioManager();
    }

    /// <summary>
    /// One fresh set of event channels per test, so listeners from an earlier case cannot react to
    /// a later raise.
    /// </summary>
    private sealed class Channels
    {
        public readonly MaterialUIDataEvent Sell = DataAsset.Create<MaterialUIDataEvent>();
        public readonly MaterialGeneratorEvent Spawn = DataAsset.Create<MaterialGeneratorEvent>();
        public readonly QuestMergeEvent QuestMerge = DataAsset.Create<QuestMergeEvent>();
        public readonly MenuEvent ShowMenu = DataAsset.Create<MenuEvent>();
        public readonly VoidEvent CloseMenu = DataAsset.Create<VoidEvent>();
        public readonly BlueprintCompletedEvent BlueprintCompleted = DataAsset.Create<BlueprintCompletedEvent>();
        public readonly VoidEvent ShowNext = DataAsset.Create<VoidEvent>();
        public readonly VoidEvent ResourcesUpdated = DataAsset.Create<VoidEvent>();
        public readonly ProgressLevelUpEvent LevelUp = DataAsset.Create<ProgressLevelUpEvent>();
        public readonly MaterialGainedEvent Gained = DataAsset.Create<MaterialGainedEvent>();

        /// <summary>
        /// Builds a menu that carries nothing but its type, which is what separates the popup cases
        /// from the full menu case.
        /// </summary>
        public static BaseMenuViewModel Menu(MenuType type)
        {
            var menu = new SceneObject(type.ToString(), null, false).AddComponent<BaseMenuViewModel>();
            menu.m_MenuType = type;
            return menu;
        }
    }

    /// <summary>
    /// The first value is also the key into s_Raise. A case without an action of the same name
    /// fails on the dictionary lookup.
    /// </summary>
    public static TheoryData<string, string[]> MenuCases => new()
    {
        { "sell", ["PLAY_SFX_UI_BUTTON_SELL"] },
        { "spawn", ["PLAY_SFX_UI_MERGE_DOUBLETAP"] },
        { "quest merge", ["PLAY_SFX_UI_MERGE_ITEM"] },
        { "popup shown then two closes", ["PLAY_SFX_UI_TUTORIAL_POP_IN", "PLAY_SFX_UI_TUTORIAL_POP_OUT"] },
        { "popup switch shown", ["PLAY_SFX_UI_TUTORIAL_POP_IN"] },
        { "full menu shown then closed", [] },
        { "blueprint completed", [] },
        { "next blueprint shown", ["PLAY_SFX_UI_UNLOCK"] },
        { "resources updated", ["PLAY_SFX_UI_COLLECT_ITEM"] },
        { "level up", ["PLAY_SFX_UI_LEVELUP"] },
        { "material from a raid", ["PLAY_SFX_UI_COLLECT_ITEM"] },
        { "material from a merge", [] },
    };

    /// <summary>
    /// Actions are kept apart from the theory data because a delegate is no readable case name.
    /// Several raise with null, so those sounds may depend on the raise alone and not on its
    /// payload.
    /// </summary>
    private static readonly Dictionary<string, Action<Channels>> s_Raise = new()
    {
        ["sell"] = c => c.Sell.RaiseEvent(null!),
        ["spawn"] = c => c.Spawn.RaiseEvent(null!, MaterialGenerationType.Backpack),
        ["quest merge"] = c => c.QuestMerge.RaiseEvent(null!),
        ["popup shown then two closes"] = c =>
        {
            c.ShowMenu.RaiseEvent(Channels.Menu(MenuType.Popup));
            c.CloseMenu.RaiseEvent();
            // The second close finds no popup open any more, so the expected list holds one
            // pop-out and not two.
            c.CloseMenu.RaiseEvent();
        },
        ["popup switch shown"] = c => c.ShowMenu.RaiseEvent(Channels.Menu(MenuType.PopupSwitch)),
        ["full menu shown then closed"] = c =>
        {
            // A ReplaceAll menu is not a popup, so neither showing nor closing it makes a sound.
            c.ShowMenu.RaiseEvent(Channels.Menu(MenuType.ReplaceAll));
            c.CloseMenu.RaiseEvent();
        },
        ["blueprint completed"] = c => c.BlueprintCompleted.RaiseEvent(new BlueprintCompletedData()),
        ["next blueprint shown"] = c => c.ShowNext.RaiseEvent(),
        ["resources updated"] = c => c.ResourcesUpdated.RaiseEvent(),
        ["level up"] = c => c.LevelUp.RaiseEvent(1),
        ["material from a raid"] = c => c.Gained.RaiseEvent(new MaterialGainedEventData { Source = MaterialGainedEvent.Raid }),
        ["material from a merge"] = c => c.Gained.RaiseEvent(new MaterialGainedEventData { Source = MaterialGainedEvent.Merge }),
    };

    [Theory]
    [MemberData(nameof(MenuCases))]
    public void The_merge_menu_sounds_what_its_channels_carry(string what, string[] expected)
    {
        AddAudioManagerHeadless();
        var c = new Channels();
        var o = new SceneObject("MergeMenu", null, false);
        var sfx = o.AddComponent<MergeMenuSfx>();
        (sfx.m_SellMaterialEvent, sfx.m_SpawnMergeGridItemEvent, sfx.m_QuestMergeEvent, sfx.m_ShowMenuEvent, sfx.m_CloseMenuEvent) = (c.Sell, c.Spawn, c.QuestMerge, c.ShowMenu, c.CloseMenu);
        (sfx.m_BlueprintCompletedPricing, sfx.m_BlueprintShowNextEvent, sfx.m_ResourcesUpdated, sfx.m_ProgressLevelUpEvent, sfx.m_MaterialGainedEvent) =
            (c.BlueprintCompleted, c.ShowNext, c.ResourcesUpdated, c.LevelUp, c.Gained);
        // Activation comes after the channels are assigned, because the component can only listen
        // to channels it already has.
        o.SetActive(true);
        s_Raise[what](c);
        Assert.Equal(expected, Posted);

        // a disabled menu hears nothing
        SoundEngine.ClearPostedEvents();
        o.SetActive(false);
        // Repeats the same action on the same channels, so silence here can only come from the
        // menu being inactive.
        s_Raise[what](c);
        Assert.Empty(Posted);
    }

    [Fact]
    public void A_popup_shown_before_the_audio_manager_exists_is_not_remembered()
    {
        // Resets the engine without adding a manager, unlike the headless helper, because the
        // popup has to be shown while there is none.
        Application.ContentPath = null!;
        EngineRuntime.Reset();
        var c = new Channels();
        var sfx = new SceneObject("MergeMenu", null, false).AddComponent<MergeMenuSfx>();
        (sfx.m_ShowMenuEvent, sfx.m_CloseMenuEvent) = (c.ShowMenu, c.CloseMenu);
        sfx.SceneObject.SetActive(true);
        c.ShowMenu.RaiseEvent(Channels.Menu(MenuType.Popup));
        AddAudioManager();
        // By now a manager could play the pop-out. Silence shows that the earlier show did not
        // mark a popup as open.
        c.CloseMenu.RaiseEvent();
        Assert.False(sfx.m_IsPopupOpen);
        Assert.Empty(Posted);
    }
}
