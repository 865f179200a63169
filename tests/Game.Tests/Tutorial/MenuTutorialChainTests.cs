/*
 * Drives the menu tutorial's director with scripted events and checks the messages it sends, the
 * state it caches and the data it leaves on the server. Boot must come first: it seeds the server,
 * hooks Record's handlers to the channels, then starts the game while Patch finds and adjusts the
 * director. From there Raise, ReadDialog and CloseDelivery act as the player, pressing buttons or
 * raising channel events. Record's handlers turn what follows into text lines in m_Sent. The table
 * test compares that log row by row, while the other tests follow single lessons, an interrupted
 * grant, disabling the director and the skip path.
 */
using Engine;
using Game.Foundation.Events;
using Game.Foundation.Scenes;
using Game.Metagame.Caches;
using Game.Metagame.Core;
using Game.Metagame.Quests;
using Game.Metagame.Requestors;
using Game.Navigation;
using Game.Telemetry;
using Game.Tutorial;
using Game.Tutorial.Widgets;
using Game.UI.Data;
using Game.UI.Data.Deliveries;
using Game.UI.Data.Map;
using Game.UI.Data.Merge;
using Game.UI.Data.Orders;
using Game.UIFramework;
using Protos;

namespace Game.Tests.Tutorial;

/// <summary>
/// The menu-side tutorial played on the shipped main menu against the embedded server: each chain starts from a
/// tutorial state (and map flags, resources, blueprints, board items) set on the server before the log-in, then the
/// table's events are raised one after the other and what the director sends is compared row by row.
/// </summary>
public sealed class MenuTutorialChainTests : IDisposable
{
    /// <summary>
    /// These strings serve twice: SeedServer stores them as map location ids, and the "select
    /// level" and "level unlocked" events carry them as the name that Level looks up. A changed
    /// value must therefore match both the server's ids and the level data's names.
    /// </summary>
    private const string L1 = "level_manor", L2 = "level_gatehouse", L3 = "level_chapel", L4 = "level_boathouse";

    /// <summary>What a chain starts from, on the server and in the data the director reads.</summary>
    public sealed record Fixture(TutorialState State)
    {
        /// <summary>
        /// Kept apart from Revealed because the two flags are seeded separately: a level listed
        /// here but not in Revealed is open while its reveal on the map is still to come, which is
        /// the case the "level unlocked" rows wait for.
        /// </summary>
        public string[] Unlocked { get; init; } = { L1 };
        /// <summary>
        /// A level listed here and not in Unlocked would be seeded as revealed but locked, since
        /// SeedServer takes the union of both lists and tests each flag on its own.
        /// </summary>
        public string[] Revealed { get; init; } = { L1 };
        /// <summary>
        /// Each entry replaces the new player seed's balance for that id, so ("dna_tesla", 0)
        /// forces an explicit zero. Resources not named here keep what the seed gives them.
        /// </summary>
        public (string id, int balance)[] Resources { get; init; } = { };
        /// <summary>
        /// Entries are appended to the seed's blueprints without looking for an earlier one of the
        /// same id. The table's rows treat level 0 as found but not yet unlocked, as in "gadget
        /// found", and level 1 as unlocked, as in "gadget unlocked".
        /// </summary>
        public (string id, int level)[] Blueprints { get; init; } = { };
        /// <summary>
        /// Number of usable "tesla_part_1" cells wanted on the board. The default of -1 leaves the
        /// seed's board alone, while 0 removes the usable ones, so the two are not interchangeable.
        /// </summary>
        public int TeslaCoil1 { get; init; } = -1;
        /// <summary>
        /// The same count for "tesla_part_2". The table shows what it decides: with MergeMechanics,
        /// one such coil moves the player straight on to FirstGadget, and two start the merge
        /// lesson.
        /// </summary>
        public int TeslaCoil2 { get; init; } = -1;
        /// <summary>
        /// Item ids added to whatever the seed's launcher already holds.
        /// </summary>
        public string[] Launcher { get; init; } = { };
        /// <summary>
        /// Id of a resource that Boot puts in the client's delivery list, with a quantity of 1,
        /// before the game starts. Null leaves that list empty, and the rows differ on it: "door
        /// found" opens its dialog in the set-up, "door found with gains" only after the delivery
        /// closes.
        /// </summary>
        public string? Delivery { get; init; }
        /// <summary>
        /// Makes Patch swap the director's monster for one whose id is "seer", the id under which
        /// these fixtures store the blueprint. Left false, the director keeps the shipped monster
        /// asset.
        /// </summary>
        public bool Seer { get; init; }
        /// <summary>
        /// False makes Patch clear the director's third level, to cover a game that has none.
        /// </summary>
        public bool ThirdLevel { get; init; } = true;
    }

    /// <summary>
    /// Keyed by chain name. A name used in the table needs an entry here, or the lookup in the
    /// table test throws before anything is booted. Some single tests also borrow entries by name,
    /// so changing a fixture can affect more than its own chain.
    /// </summary>
    private static readonly Dictionary<string, Fixture> Fixtures = new()
    {
        ["new player"] = new(TutorialState.NewPlayer),
        ["map intro, second level locked"] = new(TutorialState.MapIntro),
        ["second level locked"] = new(TutorialState.FTUELevel2),
        ["second level shown"] = new(TutorialState.FTUELevel2) { Unlocked = new[] { L1, L2 }, Revealed = new[] { L1, L2 } },
        ["second level just unlocked"] = new(TutorialState.FTUELevel2) { Unlocked = new[] { L1, L2 } },
        ["monster merge, third level locked"] = new(TutorialState.MonsterMerge) { Unlocked = new[] { L1, L2 } },
        ["monster merge to the third level"] = new(TutorialState.MonsterMerge)
        {
            Unlocked = new[] { L1, L2, L3 },
            Resources = new[] { ("dna_tesla", 0), ("candy_tesla", 0) },
            TeslaCoil2 = 0,
        },
        ["monster merge, no third level in the game"] = new(TutorialState.MonsterMerge) { Resources = new[] { ("dna_tesla", 0) }, ThirdLevel = false },
        ["monster merge, launcher filled"] = new(TutorialState.MonsterMerge)
        {
            Unlocked = new[] { L1, L2, L3 },
            Resources = new[] { ("dna_tesla", 2) },
            Launcher = new[] { "tesla_part_1" },
        },
        ["monster merge, launched"] = new(TutorialState.MonsterMerge) { Unlocked = new[] { L1, L2, L3 }, Resources = new[] { ("dna_tesla", 2) } },
        ["monster hatched, no candy"] = new(TutorialState.MonsterMerge)
        {
            Unlocked = new[] { L1, L2, L3 },
            Resources = new[] { ("candy_tesla", 0) },
            Blueprints = new[] { ("seer", 1) },
            Seer = true,
        },
        ["monster hatched, candy"] = new(TutorialState.MonsterMerge)
        {
            Unlocked = new[] { L1, L2, L3 },
            Blueprints = new[] { ("seer", 1) },
            Seer = true,
            TeslaCoil1 = 0,
        },
        ["monster hatched, candy and a coil"] = new(TutorialState.MonsterMerge) { Unlocked = new[] { L1, L2, L3 }, Blueprints = new[] { ("seer", 1) }, Seer = true },
        ["one merged coil"] = new(TutorialState.MergeMechanics) { TeslaCoil2 = 1 },
        ["two merged coils"] = new(TutorialState.MergeMechanics) { TeslaCoil2 = 2 },
        ["gadget unlocked"] = new(TutorialState.FirstGadget) { Unlocked = new[] { L1, L2, L3 }, Blueprints = new[] { ("time_dilation", 1) } },
        ["gadget found"] = new(TutorialState.FirstGadget) { Blueprints = new[] { ("time_dilation", 0) } },
        ["gadget unlocked, third level shown"] = new(TutorialState.FirstGadget)
        {
            Unlocked = new[] { L1, L2, L3 },
            Revealed = new[] { L1, L2, L3 },
            Blueprints = new[] { ("time_dilation", 1) },
        },
        ["gadget found, third level shown"] = new(TutorialState.FirstGadget)
        {
            Unlocked = new[] { L1, L2, L3 },
            Revealed = new[] { L1, L2, L3 },
            Blueprints = new[] { ("time_dilation", 0) },
        },
        ["third level shown"] = new(TutorialState.FTUELevel3) { Unlocked = new[] { L1, L2, L3 }, Revealed = new[] { L1, L2, L3 } },
        ["door missed"] = new(TutorialState.DoorDiscovered) { Unlocked = new[] { L1, L2, L3 }, Revealed = new[] { L1, L2, L3 } },
        ["door found"] = new(TutorialState.DoorDiscovered) { Blueprints = new[] { ("lock_manor_door", 0) } },
        ["door found with gains"] = new(TutorialState.DoorDiscovered) { Blueprints = new[] { ("lock_manor_door", 0) }, Delivery = "candy_tesla" },
        ["grind mode"] = new(TutorialState.GrindMode),
        ["back from grinding"] = new(TutorialState.GrindModeFirstTime),
        ["back from grinding with gains"] = new(TutorialState.GrindModeFirstTime) { Delivery = "candy_tesla" },
        ["grind loop"] = new(TutorialState.GrindModeLoop),
        ["door opened"] = new(TutorialState.FTUELevel3DoorOpened),
        ["stage 2, fourth level locked"] = new(TutorialState.FTUELevel3Stage2),
        ["stage 2, fourth level shown"] = new(TutorialState.FTUELevel3Stage2) { Unlocked = new[] { L1, L4 }, Revealed = new[] { L1, L4 } },
        ["stage 2, fourth level unlocked"] = new(TutorialState.FTUELevel3Stage2) { Unlocked = new[] { L1, L4 } },
        ["stage 2 with gains, fourth level unlocked"] = new(TutorialState.FTUELevel3Stage2) { Unlocked = new[] { L1, L4 }, Delivery = "candy_tesla" },
        ["stage 2 with gains, fourth level locked"] = new(TutorialState.FTUELevel3Stage2) { Delivery = "candy_tesla" },
        ["fourth level"] = new(TutorialState.FTUELevel4),
        ["fourth level, other gains"] = new(TutorialState.FTUELevel4) { Delivery = "candy_tesla" },
        ["fragment delivered to the end"] = new(TutorialState.FTUELevel4) { Delivery = "dna_slime", TeslaCoil2 = 0 },
        ["fragment dialog not read"] = new(TutorialState.SlimeTongueFragment),
        ["order board"] = new(TutorialState.OrderBoard),
        ["slime tongue unlock"] = new(TutorialState.SlimeTongueUnlock),
        ["second door, nothing to deliver"] = new(TutorialState.SecondDoorDiscovery),
        ["second door found"] = new(TutorialState.SecondDoorDiscovery) { Delivery = "candy_tesla", Blueprints = new[] { ("lock_marsh_door", 0) } },
        ["second door missed"] = new(TutorialState.SecondDoorDiscovery) { Delivery = "candy_tesla" },
    };

    /// <summary>
    /// Every chain of the menu-side tutorial: its rows in order, each an event, the tutorial state after it, and what
    /// the director sent (tabs, dialogs as state/key, menus, pointers, state changes, re-checks, loads).
    /// </summary>
    private static readonly (string chain, string @event, TutorialState next, string[] sent)[] Table =
    {
        ("new player", "set-up", TutorialState.NewPlayer, new[] { "telemetry ManorTutorialHall", "load ManorTutorialHall" }),

        ("map intro, second level locked", "set-up", TutorialState.MapIntro, new[] { "tab Map", "dialog FTUELevel2/Level2MapRepeat" }),
        ("map intro, second level locked", "dialog closed", TutorialState.MapIntro, new string[0]),
        ("map intro, second level locked", $"select level {L1}", TutorialState.MapIntro, new[] { "dialog FTUELevel2/Level2MapIntroRaid" }),
        ("map intro, second level locked", "dialog closed", TutorialState.MapIntro, new[] { "pointer RaidButton on" }),
        ("second level locked", "set-up", TutorialState.MapIntro, new[] { "tab Map", "state MapIntro", "dialog FTUELevel2/Level2MapRepeat" }),
        ("second level shown", "set-up", TutorialState.FTUELevel2, new[] { "tab Map", "dialog FTUELevel2/Level2MapIntro" }),
        ("second level shown", "dialog closed", TutorialState.FTUELevel2, new string[0]),
        ("second level shown", "menu-active Map", TutorialState.FTUELevel2, new string[0]),
        ("second level shown", $"select level {L2}", TutorialState.FTUELevel2, new[] { "dialog FTUELevel2/Level2MapIntroRaid" }),
        ("second level shown", "dialog closed", TutorialState.FTUELevel2, new[] { "pointer RaidButton on" }),
        ("second level just unlocked", "set-up", TutorialState.FTUELevel2, new[] { "tab Map" }),
        ("second level just unlocked", $"level unlocked {L1}", TutorialState.FTUELevel2, new string[0]),
        ("second level just unlocked", $"level unlocked {L2}", TutorialState.FTUELevel2, new[] { "dialog FTUELevel2/Level2MapIntro" }),
        ("second level just unlocked", "dialog closed", TutorialState.FTUELevel2, new string[0]),

        ("monster merge, third level locked", "set-up", TutorialState.MapIntro, new[] { "tab Map", "state MapIntro", "dialog FTUELevel2/Level2MapRepeat" }),
        ("monster merge to the third level", "set-up", TutorialState.MonsterMerge, new[] { "tab Merge", "dialog MonsterMerge/MonsterMergeIntro" }),
        ("monster merge to the third level", "dialog closed", TutorialState.MonsterMerge, new[] { "show Delivery" }),
        ("monster merge to the third level", "delivery closed", TutorialState.MonsterMerge, new[] { "dialog MonsterMerge/MonsterMergeLauncher" }),
        ("monster merge to the third level", "dialog closed", TutorialState.MonsterMerge, new[] { "pointer LauncherButton on" }),
        ("monster merge to the third level", "launch", TutorialState.MonsterMerge,
            new[] { "pointer LauncherButton off", "dialog MonsterMerge/MonsterMergeHatch", "recheck-pointer False", "pointer HatchButton on" }),
        ("monster merge to the third level", "dialog closed", TutorialState.MonsterMerge, new string[0]),
        ("monster merge to the third level", "menu-active Map", TutorialState.MonsterMerge, new string[0]),
        ("monster merge to the third level", "menu-active Merge", TutorialState.MonsterMerge, new[] { "pointer HatchButton off", "dialog MonsterMerge/MonsterMergeActivated" }),
        ("monster merge to the third level", "dialog closed", TutorialState.MonsterMerge, new[] { "show Delivery" }),
        ("monster merge to the third level", "delivery closed", TutorialState.MonsterMerge, new[] { "resources-updated", "dialog MonsterMerge/MonsterMergeMakingMaterials" }),
        ("monster merge to the third level", "dialog closed", TutorialState.MonsterMerge, new string[0]),
        ("monster merge to the third level", "spawned", TutorialState.MonsterMerge, new[] { "dialog MonsterMerge/MonsterMergeRepeatMakingMaterials" }),
        ("monster merge to the third level", "dialog closed", TutorialState.MonsterMerge, new string[0]),
        ("monster merge to the third level", "spawned", TutorialState.MergeMechanics, new[] { "state MergeMechanics", "dialog MergeMechanics/MergeMechanicsIntro" }),
        ("monster merge to the third level", "dialog closed", TutorialState.MergeMechanics, new[] { "video" }),
        ("monster merge to the third level", "video skipped", TutorialState.MergeMechanics, new[] { "dialog MergeMechanics/MergeMechanicsDoMerge" }),
        ("monster merge to the third level", "dialog closed", TutorialState.MergeMechanics, new string[0]),
        ("monster merge to the third level", "merge", TutorialState.MergeMechanics, new[] { "dialog MergeMechanics/MergeMechanicsCompleted" }),
        ("monster merge to the third level", "dialog closed", TutorialState.FirstGadget,
            new[] { "state FirstGadget", "recheck-interaction", "dialog FirstGadget/FirstGadgetIntro" }),
        ("monster merge to the third level", "dialog closed", TutorialState.FirstGadget, new[] { "show Delivery" }),
        ("monster merge to the third level", "delivery closed", TutorialState.FirstGadget, new[] { "dialog FirstGadget/FirstGadgetUnlock" }),
        ("monster merge to the third level", "dialog closed", TutorialState.FirstGadget, new[] { "recheck-interaction" }),
        ("monster merge to the third level", "menu-active Merge", TutorialState.FirstGadget, new[] { "dialog FirstGadget/FirstGadgetCompleted" }),
        ("monster merge to the third level", "dialog closed", TutorialState.FTUELevel3,
            new[] { "pointer MapButton on", "state FTUELevel3", "recheck-interaction" }),
        ("monster merge to the third level", $"level unlocked {L2}", TutorialState.FTUELevel3, new string[0]),
        ("monster merge to the third level", $"level unlocked {L3}", TutorialState.FTUELevel3, new[] { "dialog FTUELevel3/Level3MapIntro" }),
        ("monster merge to the third level", "dialog closed", TutorialState.FTUELevel3, new string[0]),
        ("monster merge to the third level", $"select level {L3}", TutorialState.FTUELevel3, new[] { "dialog FTUELevel2/Level2MapIntroRaid" }),
        ("monster merge to the third level", "dialog closed", TutorialState.FTUELevel3, new[] { "pointer RaidButton on" }),
        ("monster merge, no third level in the game", "set-up", TutorialState.MonsterMerge, new[] { "tab Merge", "dialog MonsterMerge/MonsterMergeIntro" }),
        ("monster merge, launcher filled", "set-up", TutorialState.MonsterMerge, new[] { "tab Merge", "dialog MonsterMerge/MonsterMergeLauncher" }),
        ("monster merge, launched", "set-up", TutorialState.MonsterMerge,
            new[] { "tab Merge", "pointer LauncherButton off", "dialog MonsterMerge/MonsterMergeHatch", "recheck-pointer False", "pointer HatchButton on" }),
        ("monster hatched, no candy", "set-up", TutorialState.MonsterMerge, new[] { "tab Merge", "dialog MonsterMerge/MonsterMergeActivated" }),
        ("monster hatched, candy", "set-up", TutorialState.MonsterMerge, new[] { "tab Merge", "resources-updated", "dialog MonsterMerge/MonsterMergeMakingMaterials" }),
        ("monster hatched, candy and a coil", "set-up", TutorialState.MonsterMerge, new[] { "tab Merge", "dialog MonsterMerge/MonsterMergeRepeatMakingMaterials" }),

        ("one merged coil", "set-up", TutorialState.FirstGadget, new[] { "tab Merge", "state FirstGadget", "recheck-interaction", "dialog FirstGadget/FirstGadgetIntro" }),
        ("two merged coils", "set-up", TutorialState.MergeMechanics, new[] { "tab Merge", "dialog MergeMechanics/MergeMechanicsIntro" }),
        ("gadget unlocked", "set-up", TutorialState.FTUELevel3, new[] { "state FTUELevel3", "tab Map" }),
        ("gadget unlocked", $"level unlocked {L3}", TutorialState.FTUELevel3, new[] { "dialog FTUELevel3/Level3MapIntro" }),
        ("gadget found", "set-up", TutorialState.FirstGadget, new[] { "tab Merge", "dialog FirstGadget/FirstGadgetUnlock" }),
        // the third level open on the map already: the introduction comes with the map, with no unlock to wait for
        ("gadget unlocked, third level shown", "set-up", TutorialState.FTUELevel3, new[] { "state FTUELevel3", "tab Map", "dialog FTUELevel3/Level3MapIntro" }),
        ("gadget unlocked, third level shown", "dialog closed", TutorialState.FTUELevel3, new string[0]),
        ("gadget unlocked, third level shown", $"select level {L3}", TutorialState.FTUELevel3, new[] { "dialog FTUELevel2/Level2MapIntroRaid" }),
        ("gadget found, third level shown", "set-up", TutorialState.FirstGadget, new[] { "tab Merge", "dialog FirstGadget/FirstGadgetUnlock" }),
        ("gadget found, third level shown", "dialog closed", TutorialState.FirstGadget, new[] { "recheck-interaction" }),
        ("gadget found, third level shown", "menu-active Merge", TutorialState.FirstGadget, new[] { "dialog FirstGadget/FirstGadgetCompleted" }),
        ("gadget found, third level shown", "dialog closed", TutorialState.FTUELevel3, new[] { "pointer MapButton on", "state FTUELevel3", "recheck-interaction" }),
        ("gadget found, third level shown", "menu-active Map", TutorialState.FTUELevel3, new[] { "dialog FTUELevel3/Level3MapIntro" }),
        ("gadget found, third level shown", "dialog closed", TutorialState.FTUELevel3, new string[0]),
        ("gadget found, third level shown", $"select level {L3}", TutorialState.FTUELevel3, new[] { "dialog FTUELevel2/Level2MapIntroRaid" }),
        ("third level shown", "set-up", TutorialState.FTUELevel3, new[] { "tab Map", "dialog FTUELevel3/Level3MapIntro" }),
        ("third level shown", "dialog closed", TutorialState.FTUELevel3, new string[0]),
        ("third level shown", $"select level {L3}", TutorialState.FTUELevel3, new[] { "dialog FTUELevel2/Level2MapIntroRaid" }),

        // the lock's blueprint was not found in the raid: back to the third level
        ("door missed", "set-up", TutorialState.FTUELevel3, new[] { "state FTUELevel3", "tab Map", "dialog DoorDiscovered/DoorDiscoveredMissed" }),
        ("door missed", "dialog closed", TutorialState.FTUELevel3, new string[0]),
        ("door missed", $"select level {L3}", TutorialState.FTUELevel3, new[] { "dialog FTUELevel2/Level2MapIntroRaid" }),
        ("door missed", "dialog closed", TutorialState.FTUELevel3, new[] { "pointer RaidButton on" }),
        ("door found", "set-up", TutorialState.DoorDiscovered, new[] { "tab Merge", "dialog DoorDiscovered/DoorDiscoveredMerge" }),
        ("door found", "dialog closed", TutorialState.DoorDiscovered, new string[0]),
        ("door found", "out of candy", TutorialState.GrindMode, new[] { "recheck-pointer True", "state GrindMode", "dialog GrindMode/GrindModeDoorDiscovered" }),
        ("door found", "dialog closed", TutorialState.GrindMode, new[] { "pointer MapButton on" }),
        ("door found", "menu-active Map", TutorialState.GrindMode, new[] { "dialog GrindMode/GrindModeIntro" }),
        ("door found", "dialog closed", TutorialState.GrindMode, new string[0]),
        ("door found", $"select level {L2}", TutorialState.GrindMode, new string[0]),
        ("door found", "select grind level", TutorialState.GrindMode, new[] { "dialog GrindMode/GrindModeMapIntro" }),
        ("door found", "dialog closed", TutorialState.GrindModeFirstTime, new[] { "pointer RaidButton on", "state GrindModeFirstTime" }),
        ("door found with gains", "set-up", TutorialState.DoorDiscovered, new[] { "tab Merge" }),
        ("door found with gains", "delivery closed", TutorialState.DoorDiscovered, new[] { "dialog DoorDiscovered/DoorDiscoveredMerge" }),
        ("grind mode", "set-up", TutorialState.GrindMode, new[] { "tab Map", "dialog GrindMode/GrindModeIntro" }),

        ("back from grinding", "set-up", TutorialState.GrindModeFirstTime, new[] { "tab Map", "dialog GrindModeLoop/GrindModeLoopReturnFirstTime" }),
        ("back from grinding", "dialog closed", TutorialState.GrindModeLoop, new[] { "state GrindModeLoop", "pointer RaidButton on" }),
        ("back from grinding", "menu-active Merge", TutorialState.GrindModeLoop, new string[0]),
        ("back from grinding", "menu-active UnlockableCompleted", TutorialState.FTUELevel3DoorOpened, new[] { "state FTUELevel3DoorOpened" }),
        ("back from grinding", "menu-active Map", TutorialState.FTUELevel3DoorOpened, new string[0]),
        ("back from grinding", "menu-active Merge", TutorialState.FTUELevel3DoorOpened, new[] { "telemetry Chapel", "load Chapel" }),
        ("back from grinding with gains", "set-up", TutorialState.GrindModeFirstTime, new[] { "tab Merge" }),
        ("back from grinding with gains", "delivery closed", TutorialState.GrindModeFirstTime, new[] { "dialog GrindModeLoop/GrindModeLoopReturnFirstTime" }),
        ("grind loop", "set-up", TutorialState.GrindModeLoop, new[] { "tab Merge", "tab Map" }),
        ("grind loop", "menu-active UnlockableCompleted", TutorialState.FTUELevel3DoorOpened, new[] { "state FTUELevel3DoorOpened" }),
        ("door opened", "set-up", TutorialState.FTUELevel3DoorOpened, new[] { "tab Map" }),

        ("stage 2, fourth level locked", "set-up", TutorialState.FTUELevel3Stage2, new[] { "tab Map" }),
        ("stage 2, fourth level shown", "set-up", TutorialState.FTUELevel3Stage2, new[] { "tab Map", "dialog FTUELevel3Stage2/Level3Stage2Level4MapIntro" }),
        ("stage 2, fourth level shown", "dialog closed", TutorialState.FTUELevel3Stage2, new string[0]),
        ("stage 2, fourth level shown", $"select level {L4}", TutorialState.FTUELevel3Stage2, new[] { "dialog FTUELevel2/Level2MapIntroRaid" }),
        ("stage 2, fourth level unlocked", "set-up", TutorialState.FTUELevel3Stage2, new[] { "tab Map" }),
        ("stage 2, fourth level unlocked", "zone unlocked zone_manor_grounds", TutorialState.FTUELevel3Stage2, new string[0]),
        ("stage 2, fourth level unlocked", "zone unlocked zone_marshes", TutorialState.FTUELevel3Stage2, new[] { "dialog FTUELevel3Stage2/Level3Stage2Level4ZoneIntro" }),
        ("stage 2, fourth level unlocked", "dialog closed", TutorialState.FTUELevel3Stage2, new string[0]),
        ("stage 2, fourth level unlocked", "select zone zone_marshes", TutorialState.FTUELevel3Stage2, new[] { "dialog FTUELevel3Stage2/Level3Stage2Level4MapIntro" }),
        ("stage 2, fourth level unlocked", "dialog closed", TutorialState.FTUELevel3Stage2, new string[0]),
        ("stage 2, fourth level unlocked", $"select level {L3}", TutorialState.FTUELevel3Stage2, new string[0]),
        ("stage 2, fourth level unlocked", $"select level {L4}", TutorialState.FTUELevel3Stage2, new[] { "dialog FTUELevel3Stage2/Level3Stage2FinalMessage" }),
        ("stage 2, fourth level unlocked", "dialog closed", TutorialState.FTUELevel3Stage2, new string[0]),
        ("stage 2 with gains, fourth level unlocked", "set-up", TutorialState.FTUELevel3Stage2, new[] { "tab Merge" }),
        ("stage 2 with gains, fourth level unlocked", "delivery closed", TutorialState.Completed, new[] { "state Completed", "tab Map" }),
        ("stage 2 with gains, fourth level locked", "set-up", TutorialState.FTUELevel3Stage2, new[] { "tab Merge" }),
        ("stage 2 with gains, fourth level locked", "delivery closed", TutorialState.FTUELevel3Stage2, new[] { "tab Map", "pointer MapButton on" }),

        ("fourth level", "set-up", TutorialState.FTUELevel4, new[] { "tab Map", "dialog FTUELevel4/Level4MapRepeat" }),
        ("fourth level", "dialog closed", TutorialState.FTUELevel4, new string[0]),
        ("fourth level, other gains", "set-up", TutorialState.FTUELevel4, new[] { "pointer MapButton on", "tab Merge" }),
        ("fragment delivered to the end", "set-up", TutorialState.FTUELevel4, new[] { "tab Merge" }),
        ("fragment delivered to the end", "delivery closed", TutorialState.SlimeTongueFragment,
            new[] { "state SlimeTongueFragment", "dialog SlimeTongueFragment/SlimeTongueFragmentDelivered" }),
        ("fragment delivered to the end", "dialog closed", TutorialState.OrderBoard, new[] { "state OrderBoard", "recheck-pointer True", "dialog OrderBoard/OrderBoardIntro" }),
        ("fragment delivered to the end", "dialog closed", TutorialState.OrderBoard, new[] { "pointer OrderButton on" }),
        ("fragment delivered to the end", "menu-active Order", TutorialState.OrderBoard, new[] { "pointer OrderButton off", "dialog OrderBoard/OrderBoardNeedItem" }),
        ("fragment delivered to the end", "dialog closed", TutorialState.OrderBoard, new[] { "pointer OrderCloseButton on" }),
        ("fragment delivered to the end", "merge", TutorialState.OrderBoard, new[] { "pointer OrderButton off" }),
        ("fragment delivered to the end", "menu-active Merge", TutorialState.OrderBoard, new[] { "recheck-pointer False" }),
        ("fragment delivered to the end", "coil on the board", TutorialState.OrderBoard, new string[0]),
        ("fragment delivered to the end", "menu-active Order", TutorialState.OrderBoard, new[] { "pointer OrderButton off", "dialog OrderBoard/OrderBoardExplained" }),
        ("fragment delivered to the end", "dialog closed", TutorialState.OrderBoard, new string[0]),
        ("fragment delivered to the end", "order claimed", TutorialState.OrderBoard, new[] { "dialog OrderBoard/OrderBoardCompleted" }),
        ("fragment delivered to the end", "dialog closed", TutorialState.OrderBoard, new[] { "pointer OrderCloseButton on" }),
        ("fragment delivered to the end", "menu-active Map", TutorialState.OrderBoard, new string[0]),
        ("fragment delivered to the end", "menu-active Merge", TutorialState.SlimeTongueUnlock,
            new[] { "pointer OrderButton off", "state SlimeTongueUnlock", "recheck-pointer True", "dialog SlimeTongueUnlock/SlimeTongueUnlockIntro" }),
        ("fragment delivered to the end", "dialog closed", TutorialState.SlimeTongueUnlock, new string[0]),
        ("fragment delivered to the end", "menu-active Merge", TutorialState.SlimeTongueUnlock, new[] { "dialog SlimeTongueUnlock/SlimeTongueUnlockCompleted" }),
        ("fragment delivered to the end", "dialog closed", TutorialState.Completed, new[] { "pointer MapButton on", "state Completed", "recheck-interaction" }),
        ("fragment dialog not read", "set-up", TutorialState.SlimeTongueFragment, new[] { "tab Merge" }),
        ("order board", "set-up", TutorialState.OrderBoard, new[] { "tab Merge", "recheck-pointer True", "dialog OrderBoard/OrderBoardIntro" }),
        ("slime tongue unlock", "set-up", TutorialState.SlimeTongueUnlock, new[] { "tab Merge", "dialog SlimeTongueUnlock/SlimeTongueUnlockIntro" }),

        ("second door, nothing to deliver", "set-up", TutorialState.SecondDoorDiscovery, new[] { "tab Map", "dialog SecondDoorDiscovery/SecondDoorDiscoveryMap" }),
        ("second door, nothing to deliver", "dialog closed", TutorialState.SecondDoorDiscovery, new[] { "pointer MapButton on" }),
        ("second door, nothing to deliver", $"select level {L2}", TutorialState.SecondDoorDiscovery, new[] { "pointer RaidButton on" }),
        ("second door found", "set-up", TutorialState.SecondDoorDiscovery, new[] { "tab Merge" }),
        ("second door found", "delivery closed", TutorialState.Completed, new[] { "state Completed" }),
        ("second door missed", "set-up", TutorialState.SecondDoorDiscovery, new[] { "tab Merge" }),
        ("second door missed", "delivery closed", TutorialState.SecondDoorDiscovery, new string[0]),
    };

    /// <summary>
    /// One theory case for each distinct chain name, in the order of first appearance. A chain's
    /// rows need not be adjacent in the table, but their relative order is the order in which they
    /// are played.
    /// </summary>
    public static IEnumerable<object[]> Chains => Table.Select(r => r.chain).Distinct().Select(c => new object[] { c });

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one gets its own run
    /// and an empty log.
    /// </summary>
    private readonly TutorialRun m_Run = new();
    /// <summary>
    /// Log of the director's messages in the order heard. Tests remember its length before acting
    /// and look at what lies beyond it, so entries must not be removed from before such a mark.
    /// </summary>
    private readonly List<string> m_Sent = new();
    /// <summary>
    /// Set by Patch while Boot loads the scenes, and null until then. It isn't renewed by a restart
    /// of the run: read what you need from the director before restarting.
    /// </summary>
    private MainTutorialManager? m_Director;
    /// <summary>
    /// Names the chain, row number and event in the failure texts of the helpers below. It stays
    /// empty in tests that don't play the table.
    /// </summary>
    private string m_Row = "";

    public void Dispose() => m_Run.Dispose();

    private static T Asset<T>(string path) where T : DataAsset => TutorialRun.Asset<T>(path);

    /// <summary>
    /// Evaluated at each use, so a condition polled by Settle sees the menu change. Don't store it
    /// across steps unless the menu is known to stay.
    /// </summary>
    private static BaseMenuViewModel? Enabled => TutorialRun.Enabled;

    /// <summary>
    /// Boots the chain's fixture once and plays its rows on the same running game, so each row
    /// starts from what the earlier ones left behind. A row passes only if the messages match
    /// exactly and the cached state is the expected one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Chains))]
    public void Each_tutorial_state_resumed_from_the_server_runs_its_chain_of_steps_and_writes_its_states(string chain)
    {
        var fixture = Fixtures[chain];
        Boot(fixture);
        var cache = Asset<MetagameTutorialCache>("Data/Metagame/TutorialCache.json");
        // Where keeps the table's order, which the loop relies on because later rows only make
        // sense after earlier ones.
        var rows = Table.Where(r => r.chain == chain).ToArray();
        for (var i = 0; i < rows.Length; i++)
        {
            var (_, ev, next, sent) = rows[i];
            // The mark that separates this row's messages from those of earlier rows. It has to be
            // taken before the event is raised, since handlers may send at once.
            var before = m_Sent.Count;
            m_Row = $"{chain} #{i} '{ev}'";
            // The "set-up" row stands for the start of the game itself, so it has no event for
            // Raise, which would throw on that name.
            if (ev != "set-up") Raise(ev);
            // Settle's result is ignored on purpose of the assertion further down, which reports a
            // shortfall with the full lists. For a row that expects nothing the condition, 0 >= 0,
            // holds from the start, so the extra frames below are what give a stray message time
            // to show up.
            m_Run.Settle(() => m_Sent.Count - before >= sent.Length);
            // a few frames more, so that nothing unexpected follows
            for (var f = 0; f < 10; f++) m_Run.Host.Step();
            // Order and number both count. The "launch" row, for instance, needs the pointer off,
            // the hatch dialog, the re-check and the pointer on in just that sequence. The failure
            // text adds the handlers still waiting, which shows the step the director is stuck at.
            Assert.True(sent.SequenceEqual(m_Sent.Skip(before)), $"{chain} #{i} after '{ev}': expected [{string.Join(", ", sent)}] sent [{string.Join(", ", m_Sent.Skip(before))}] waiting [{string.Join(", ", m_Director!.WaitingHandlers)}]{m_Run.Errors}");
            // This reads the client's cache only. The server's copy is checked once, after the
            // last row.
            Assert.Equal(next, cache.FTUEState);
        }
        // while it waits for the board after the first order, every menu that becomes active is logged
        if (rows.Any(r => r.@event == "order claimed")) Assert.Contains("Active after order board closed Map", m_Run.LogLines);
        // what the chain wrote reached the server, where the next log-in reads it
        var last = rows[^1].next;
        // The server is polled because a save can land some frames after the cache has changed. In
        // a chain whose state never moves, the stored value already equals the one it was booted
        // with. The new player chain is left out of this check.
        if (fixture.State != TutorialState.NewPlayer)
            Assert.True(m_Run.Settle(() => m_Run.Server.Stored<Protos.Player>().TutorialState == (int)last), $"{chain}: the server holds {m_Run.Server.Stored<Protos.Player>().TutorialState}");
        Assert.Empty(m_Run.ErrorLines);
    }

    /// <summary>
    /// Covers both sides of the grant's condition: a player with 0 fragments ends with 1, and a
    /// player who already has 1 still ends with 1 instead of 2.
    /// </summary>
    [Theory]
    // fragments held when the lesson's introduction closes (a game closed after the grant, before the discovery, holds one)
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    public void The_first_gadgets_lesson_grants_its_fragment_only_to_a_player_holding_none(int held, int after)
    {
        // The balance is seeded explicitly even for 0, replacing any entry of the seed, so the
        // case doesn't depend on what a new player starts with.
        Boot(new Fixture(TutorialState.FirstGadget) { Resources = new[] { ("fragment_time_dilation", held) } });
        // Closing the lesson's introduction is what leads to the grant and the delivery menu.
        ReadDialog();
        var resources = Asset<MetagameResourcesCache>("Data/Metagame/ResourcesCache.json");
        Assert.True(m_Run.Settle(() => Enabled is DeliveryMenuViewModel), $"no delivery{m_Run.Errors}");
        // The client's balance is checked once the delivery is shown, and the server's separately
        // below, so a grant kept only in memory would fail.
        Assert.Equal(after, resources.GetQuantityForResource(Asset<Game.World.Loot.Resource>("Data/Metagame/Resources/FragmentTimeDilation.json")));
        // The server must hold an entry with the exact balance. With one fragment held beforehand
        // this is true from the start, so the later second look matters most for that case.
        Assert.True(m_Run.Settle(() => m_Run.Server.Stored<Protos.PlayerResourcesResponse>().Resources.Any(r => r.ResourceId == "fragment_time_dilation" && r.Balance == after), 200),
            string.Join(", ", m_Run.Server.Stored<Protos.PlayerResourcesResponse>().Resources));
        // The condition can never be met, so this simply lets the game run on to Settle's limit. A
        // second grant arriving late then shows up in the check below.
        m_Run.Settle(() => false, 20);
        // Single also fails if the fragment is stored under two entries, which the earlier Any
        // would let pass.
        Assert.Equal(after, m_Run.Server.Stored<Protos.PlayerResourcesResponse>().Resources.Single(r => r.ResourceId == "fragment_time_dilation").Balance);
    }

    /// <summary>
    /// Breaks one save of the grant, restarts the game and then expects the grant to be complete
    /// and present only once. The two kinds fail in different ways: a dropped connection leaves a
    /// save undone, while a lost answer leaves it done without the client knowing, so sending it
    /// again must not add a second monster.
    /// </summary>
    [Theory]
    // the blueprint, the DNA and the monster in the launcher go out as three saves: cut after the first, or after the last
    // with its answer lost
    [InlineData(Endpoints.ResourceBalanceUpdate, Server.FaultKind.DropConnection)]
    [InlineData(Endpoints.LauncherAdd, Server.FaultKind.DropConnection)]
    [InlineData(Endpoints.LauncherAdd, Server.FaultKind.DropAnswer)]
    public void The_monster_lessons_grant_cut_between_its_saves_is_whole_once_after_a_restart(string route, Server.FaultKind kind)
    {
        // This fixture starts with 0 "dna_tesla", which makes the balance after the restart a
        // direct measure of what was granted.
        Boot(Fixtures["monster merge to the third level"]);
        // Read before the restart, because m_Director keeps pointing at the director of the first
        // session. The fixture leaves Seer false, so this is the shipped monster.
        var seer = m_Director!.m_Seer!;
        var monster = seer.MonsterMaterial!.ID;
        var fault = new Server.RouteFault(route, kind);
        // Armed only after Boot, so that it is the lesson's grant that meets the fault and not the
        // log-in.
        m_Run.Server.Server.Options.Switches.Fault = fault;
        // Closing the introduction starts the grant and with it the saves, one of which runs into
        // the fault.
        ReadDialog();
        // Makes sure the fault was really met. Without this check the test could pass with a grant
        // that was never interrupted.
        Assert.True(m_Run.Settle(() => fault.Hits == 1), $"the grant never reached {route}{m_Run.Errors}");
        // Lets the game run a little longer after the fault, so that the restart doesn't come in
        // the very step in which the save failed.
        m_Run.Settle(() => false, 20);

        // The new session has to finish the grant from what the old one left behind. The checks
        // after this look at the outcome only, not at the way it was repaired.
        m_Run.Restart();

        // Nothing may be left waiting to be sent, otherwise the counts below could still change.
        Assert.Empty(MetagameOutbox.Pending());
        var stored = m_Run.Server.Stored<PlayerMergeBoardResponse>();
        // Exactly one launcher entry with the monster's id: none would mean the grant was lost,
        // two that it was repeated.
        Assert.Single(stored.LauncherItemsIDs, id => id == monster);
        // From the seeded 0, a balance of 2 is one whole grant.
        Assert.Equal(2, m_Run.Server.Stored<PlayerResourcesResponse>().Resources.Single(r => r.ResourceId == "dna_tesla").Balance);
        // Looks for presence only, unlike the two checks above, so it says nothing about a second
        // entry for the same blueprint.
        Assert.Contains(m_Run.Server.Stored<PlayerBlueprintsResponse>().BlueprintItems, b => b.BlueprintID == seer.ID);
        var board = Asset<MetagameMergeGameCache>("Data/Metagame/MergeGameCache.json");
        // The restarted client has to agree with the server, so the cache's launcher is counted as
        // well.
        Assert.Single(board.LauncherGridItems, i => i.MaterialID == monster);
    }

    /// <summary>
    /// Follows the pointer across two menus: lit on the merge board, put out when the order menu
    /// opens, then lit on that menu's back button. It checks the scene objects themselves, where
    /// the table sees only the pointer messages.
    /// </summary>
    [Fact]
    public void The_order_board_steps_light_the_pointer_on_the_merge_boards_order_button_until_the_order_menu_opens()
    {
        // Without a usable "tesla_part_2" on the board the order menu brings the dialog about the
        // missing item. In the table, the same menu opened after a coil has been placed gives
        // OrderBoardExplained instead.
        Boot(new Fixture(TutorialState.OrderBoard) { TeslaCoil2 = 0 });
        // The pointer comes on when the introduction closes, so the dialog has to be read before
        // the button is looked at.
        ReadDialog();
        // Single requires exactly one checker for the order button. A second one in the loaded
        // scenes would make this throw.
        var orders = EngineObject.FindAllOfType<TutorialPointerChecker>().Single(c => c.m_PointerType == TutorialPointer.OrderButton);
        Assert.True(orders.m_ActiveSceneObject!.ActiveSelf);
        // the order menu opened as its button does
        Asset<MenuTypeEvent>("UI/Channels/ShowMenuType.json").RaiseEvent(Menus.Order);
        // Waiting for the dialog's message also ensures that the director has reacted to the
        // opened menu before the pointer is checked.
        Assert.True(m_Run.Settle(() => m_Sent.Contains("dialog OrderBoard/OrderBoardNeedItem")), m_Run.Errors);
        Assert.False(orders.m_ActiveSceneObject.ActiveSelf);
        // the dialog opens above the order menu and its close shuts the dialog, not the menu it talks about
        ReadDialog();
        // Being interactable matters as well as being enabled, because the back button is pressed
        // further down.
        Assert.True(m_Run.Settle(() => Enabled is OrderMenuViewModel { CanvasGroup.Interactable: true }), $"{Enabled?.Name} enabled{m_Run.Errors}");
        var order = (OrderMenuViewModel)Enabled!;
        Assert.True(order.SceneObject.ActiveInHierarchy);
        // ActiveInHierarchy is used since the pointer sits inside the menu: its own flag alone
        // would not show that the player can see it.
        Assert.True(order.m_BackButtonTutorialPointer!.m_ActiveSceneObject!.ActiveInHierarchy);
        var menus = EngineObject.FindAllOfType<MenuManager>().Single(m => m.IsActiveAndEnabled);
        // Both stacks must be empty, so the closed dialog has left no popup over the order menu.
        Assert.Empty(menus.PopupLevel3Stack);
        Assert.Empty(menus.SystemStack);
        // the back button closes the order menu and the merge board comes back
        order.m_BackButton!.Press();
        Assert.True(m_Run.Settle(() => Enabled is MergeMenuViewModel), $"{Enabled?.Name} enabled{m_Run.Errors}");
        Assert.Empty(m_Run.ErrorLines);
    }

    /// <summary>
    /// Uses the shipped monster asset, not the replacement that Seer would install, so it also
    /// proves that the asset is set up well enough for the grant to work from end to end.
    /// </summary>
    [Fact]
    public void The_monster_lesson_hands_the_shipped_seer_egg_to_the_launcher_and_makes_its_blueprint_known_on_the_server()
    {
        // a player back from the second level holds no monster DNA yet
        Boot(new Fixture(TutorialState.MonsterMerge) { Unlocked = new[] { L1, L2, L3 }, Resources = new[] { ("dna_tesla", 0) } });
        // The fixture doesn't set Seer, so the director still holds the asset assigned in the
        // scene. The next two checks confirm that it is the expected asset and that its material
        // belongs to a monster chain.
        var seer = m_Director!.m_Seer!;
        Assert.Same(Asset<MonsterUIData>("UI/Merge/Data/Monsters/Seer.json"), seer);
        Assert.Equal(Game.Metagame.Cache.Data.MaterialChainType.TypeMonster, seer.MonsterMaterial!.ChainType);
        // Closing the introduction triggers the hand-over that the rest of the test waits for.
        ReadDialog();
        var board = Asset<MetagameMergeGameCache>("Data/Metagame/MergeGameCache.json");
        // The client's launcher is checked first, then the blueprint cache, and only after that
        // the server, so a failure shows on which side the item went missing.
        Assert.True(m_Run.Settle(() => board.LauncherGridItems.Any(i => i.MaterialID == seer.MonsterMaterial.ID)), m_Run.Errors);
        Assert.True(Asset<MetagameBlueprintsCache>("Data/Metagame/BlueprintsCache.json").TryGetBlueprint(seer.ID, out _));
        // Both facts must hold on the server at the same moment. They are polled together because
        // they may arrive by separate saves.
        Assert.True(m_Run.Settle(() => m_Run.Server.Stored<PlayerMergeBoardResponse>().LauncherItemsIDs.Contains(seer.MonsterMaterial.ID)
                                       && m_Run.Server.Stored<PlayerBlueprintsResponse>().BlueprintItems.Any(b => b.BlueprintID == seer.ID)), m_Run.Errors);
        Assert.Empty(m_Run.ErrorLines);
    }

    /// <summary>
    /// Checks the clean-up twice: the list of waiting handlers must be empty, and raising the
    /// events that would move the chain on must have no effect.
    /// </summary>
    [Fact]
    public void Disabling_the_director_in_the_middle_of_a_chain_leaves_none_of_its_handlers_waiting()
    {
        // This chain is chosen because, after its dialog, the director waits for the candy to run
        // out and for the map at a later point, which gives real handlers to take down.
        Boot(Fixtures["door found"]);
        Raise("dialog closed");
        // Proves that something was waiting. Without it, the empty list after disabling would say
        // nothing.
        Assert.Contains("OnGrindModeDiscoveredShown", m_Director!.WaitingHandlers);
        m_Director.Enabled = false;
        Assert.Empty(m_Director.WaitingHandlers);
        var before = m_Sent.Count;
        // In the table this event moves the chain to GrindMode and opens a dialog, and the map
        // menu then brings the next one. Here neither may add a line to the log.
        Asset<VoidEvent>("UI/Merge/Channels/OutOfCandy.json").RaiseEvent();
        Asset<MenuTypeEvent>("UI/Channels/MenuActive.json").RaiseEvent(Menus.Map);
        Assert.Equal(before, m_Sent.Count);
        // The state is still the seeded one, so the events didn't advance the tutorial silently
        // either.
        Assert.Equal(TutorialState.DoorDiscovered, Asset<MetagameTutorialCache>("Data/Metagame/TutorialCache.json").FTUEState);
    }

    /// <summary>
    /// Neither state is NewPlayer, so CheckResetFTUE must go straight to the set-up. With the
    /// default fixture the third level is still locked, which is why FTUELevel3 brings the map tab
    /// alone and no introduction.
    /// </summary>
    [Theory]
    [InlineData(TutorialState.FTUELevel3, new[] { "tab Map" })]
    [InlineData(TutorialState.Completed, new[] { "tab Map" })]
    public void The_play_or_skip_entry_runs_the_set_up_at_once_unless_the_player_is_new(TutorialState state, string[] sent)
    {
        Boot(new Fixture(state));
        // Takes off the listeners left from the start of the game, so that the direct call below
        // begins without them.
        m_Director!.RemoveListeners();
        // Taken after the boot, so only messages from the direct call are compared.
        var before = m_Sent.Count;
        m_Director.CheckResetFTUE();
        m_Run.Settle(() => m_Sent.Count - before >= sent.Length);
        Assert.Equal(sent, m_Sent.Skip(before));
        // Searches the whole log, the boot included: the reset menu may not have been requested at
        // any point.
        Assert.DoesNotContain("show ResetFTUE", m_Sent);
    }

    /// <summary>
    /// Takes the skip path of the reset menu from its request to its close, and checks that the
    /// first zone and level are granted without a level being loaded.
    /// </summary>
    [Fact]
    public void A_new_player_who_skips_is_finished_and_gets_the_first_zone_and_level_without_the_tutorial_level()
    {
        // Booted as finished, since a boot as a new player loads the tutorial level at once, as
        // the "new player" row shows. The state is then turned back in the cache for the check
        // under test.
        Boot(new Fixture(TutorialState.Completed));
        var cache = Asset<MetagameTutorialCache>("Data/Metagame/TutorialCache.json");
        var player = Asset<MetagamePlayerRequestor>("Data/Metagame/PlayerRequestor.json");
        cache.SetFTUEState(TutorialState.NewPlayer);
        var gate = 0;
        // Counts how often the gate is reported complete. The handler is added after the boot, so
        // reports made during the start don't count.
        Asset<VoidEvent>("UI/Channels/GateCompleted.json").OnEventRaised += () => gate++;
        // Here the cached state is NewPlayer, so the director asks for the reset menu instead of
        // running the set-up.
        m_Director!.CheckResetFTUE();
        Assert.Contains("show ResetFTUE", m_Sent);
        // the reset menu writes the finished state on a skip before it reports its close
        _ = player.TrySetTutorialStateAsync(TutorialState.Completed);
        Asset<MenuTypeEvent>("UI/Channels/MenuClosed.json").RaiseEvent(Menus.ResetFTUE);
        // InitialLevels is the director's task for the first grants. The map is read only after it
        // has completed, because until then the zone and level may not be revealed yet.
        Assert.True(m_Run.Settle(() => m_Director.InitialLevels.IsCompleted), m_Run.Errors);
        Assert.True(gate > 0);
        // No log line may start with "load", so skipping didn't start a tutorial level.
        Assert.DoesNotContain(m_Sent, s => s.StartsWith("load"));
        var map = Asset<MetagameMapCache>("Data/Metagame/MapCache.json");
        // The client's map is checked directly, while the server's copy is polled in the next step
        // because the save may come later.
        Assert.True(map.IsZoneRevealed("zone_manor_grounds") && map.IsLevelRevealed(L1));
        Assert.True(m_Run.Settle(() => m_Run.Server.Stored<PlayerMapLocationsResponse>().PlayerMapLocations.Any(l => l.MapLocationId == L1 && l.IsRevealed)));
        Assert.Empty(m_Run.ErrorLines);
    }

    // ---- the run ----

    private void Boot(Fixture f)
    {
        // The server has to be filled before the log-in, which reads the player's data from it.
        SeedServer(f);
        var delivery = Asset<DeliveryListUIData>("UI/Data/DeliveryList.json");
        // Empties the list first, so that a fixture without a delivery really starts with none and
        // one with a delivery holds just that resource.
        delivery.Reset();
        if (f.Delivery is { } resource)
            delivery.AddItemToResources(Asset<ResourceUIDataCollection>("UI/Merge/Data/ResourceUIDataCollection.json").Resources.First(r => r.ID == resource), 1);
        // The handlers must be in place before the game starts, or the first messages of the
        // set-up would be missed.
        Record();
        // The director arrives with a scene, so its fields can only be changed once that scene is
        // loaded. Hooking the load event lets Patch do so during the boot instead of after it.
        SceneManager.SceneLoaded += Patch;
        try
        {
            // The tutorial state is handed over separately, because SeedServer writes only the
            // map, resources, blueprints and board.
            m_Run.Boot(f.State);
        }
        finally
        {
            // SceneLoaded is static and would otherwise keep calling Patch for later scenes and
            // later tests, even after a boot that threw.
            SceneManager.SceneLoaded -= Patch;
        }
        // Fails here if no loaded scene had a director. The tests use the field with the
        // null-forgiving operator and rely on this check.
        Assert.NotNull(m_Director);

        void Patch(Scene scene)
        {
            // Runs for each scene loaded during the boot but acts once, on the first scene after
            // which a director can be found.
            if (m_Director is not null || EngineObject.FindFirstOfType<MainTutorialManager>() is not { } director) return;
            m_Director = director;
            // the game replays the manor as its third tutorial level; the table plays the chapel there, so that the
            // third level's flags differ from the first's
            var chapel = Asset<LevelUIData>("UI/Data/Levels/Chapel.json");
            // Guards the premise of the swap below: if the scene's third level is no longer the
            // manor, the test stops here instead of playing altered data.
            Assert.Same(Asset<LevelUIData>("UI/Data/Levels/Manor.json"), director.m_FTUELevel3UIData);
            // Null stands for a game without a third level. The level data on the next line is set
            // in both cases.
            director.m_FTUELevel3UIData = f.ThirdLevel ? chapel : null;
            director.m_FTIELevel3LevelData = chapel.m_LevelData;
            // Only the id is filled in, so this monster suits chains that start with it already
            // hatched. The lesson that hands it to the launcher needs the shipped asset with its
            // material.
            if (f.Seer) director.m_Seer = new MonsterUIData { m_ID = "seer" };
            // the menus raise the same channel when their balances change: only the director's own raise is written down
            var resources = director.m_BlueprintResourcesUpdatedEvent!;
            // Stands between the director and the shared channel: it logs the raise, then passes
            // it on so the menus still update. The shared event must be held in a local first. If
            // the handler read it from the director's field, it would find itself there after the
            // swap and call itself without end.
            var own = new VoidEvent();
            own.OnEventRaised += () =>
            {
                m_Sent.Add("resources-updated");
                resources.RaiseEvent();
            };
            director.m_BlueprintResourcesUpdatedEvent = own;
        }
    }

    private void SeedServer(Fixture f)
    {
        // The server's messages for a new player are the starting point. Resources, blueprints and
        // board are cloned from them, so the fixture's changes don't reach the seed itself. Single
        // demands exactly one message of each kind.
        var seed = m_Run.Server.Server.Options.NewPlayerSeed!.Messages;
        // Unlike the other three, the map is built from nothing, so a level that the fixture
        // doesn't name has no entry at all.
        var map = new PlayerMapLocationsResponse();
        // Union lists each id once, whichever list it came from. For "second level just unlocked"
        // it yields the manor with both flags set and the gatehouse with IsUnlocked true and
        // IsRevealed false.
        foreach (var id in f.Unlocked.Union(f.Revealed))
            map.PlayerMapLocations.Add(new PlayerMapLocation
            {
                MapLocationId = id,
                LocationType = MapLocationType.Level,
                IsUnlocked = f.Unlocked.Contains(id),
                IsRevealed = f.Revealed.Contains(id),
            });
        // The first zone is open in every fixture. No other zone is seeded, so "zone_marshes"
        // enters a chain only through the events raised for it.
        map.PlayerMapLocations.Add(new PlayerMapLocation { MapLocationId = "zone_manor_grounds", LocationType = MapLocationType.Zone, IsUnlocked = true, IsRevealed = true });
        var resources = seed.OfType<PlayerResourcesResponse>().Single().Clone();
        foreach (var (id, balance) in f.Resources)
        {
            // The old entry is removed first, so the id doesn't appear twice. The search has ended
            // before the removal, which keeps the list from changing while it is being read.
            if (resources.Resources.FirstOrDefault(r => r.ResourceId == id) is { } old) resources.Resources.Remove(old);
            resources.Resources.Add(new PlayerResource { ResourceId = id, Balance = balance });
        }
        var blueprints = seed.OfType<PlayerBlueprintsResponse>().Single().Clone();
        foreach (var (id, level) in f.Blueprints)
            blueprints.BlueprintItems.Add(new PlayerBlueprintsResponse.Types.BlueprintItem { BlueprintID = id, Level = level, State = 1 });
        var board = seed.OfType<PlayerMergeBoardResponse>().Single().Clone();
        // The two counts are set one after the other on the same board, so the free cells found
        // for the second item already exclude those taken by the first.
        SetCount(board, "tesla_part_1", f.TeslaCoil1);
        SetCount(board, "tesla_part_2", f.TeslaCoil2);
        board.LauncherItemsIDs.Add(f.Launcher);
        // All four messages are handed over together, before the game logs in.
        m_Run.Server.Seed(map, resources, blueprints, board);
    }

    /// <summary>Leaves that many usable cells of the item on the board (a negative count keeps the seed's).</summary>
    private static void SetCount(PlayerMergeBoardResponse board, string item, int count)
    {
        // Negative means no wish. Zero goes on and removes each usable cell of the item.
        if (count < 0) return;
        // only usable cells count: a blocked one stays as the seed has it
        var held = board.BoardItems.Where(b => b.ItemID == item && b.GridState == 0).ToList();
        // Drops the surplus: with three held and a count of 1, Skip(1) leaves two to remove and
        // the filling loop below doesn't run. The held cells were copied to a list beforehand,
        // because removing from the board while enumerating it would throw.
        foreach (var extra in held.Skip(count)) board.BoardItems.Remove(extra);
        // Lists the empty cells of a board 9 wide and 7 high, row by row: index 10 becomes x 1, y
        // 1. Any item occupies its cell here, blocked or not. The list is made after the removal,
        // so cells just emptied are available again.
        var free = Enumerable.Range(0, 9 * 7).Select(i => (x: i % 9, y: i / 9))
            .Where(p => !board.BoardItems.Any(b => b.Position.X == p.x && b.Position.Y == p.y)).ToList();
        // Runs only when fewer are held than wanted. The index i also picks the free cell, so with
        // one held and two wanted the new item goes to free[1]. The count must therefore not
        // exceed the number of free cells. GridState is left at its default of 0, which makes the
        // new cell usable.
        for (var i = held.Count; i < count; i++)
            board.BoardItems.Add(new MergeBoardItem { ItemID = item, Position = new Point { X = (uint)free[i].x, Y = (uint)free[i].y } });
    }

    /// <summary>Writes down what the director sends, on the channels it sends on.</summary>
    private void Record()
    {
        var dialogs = Asset<TutorialDialogUIData>("UI/Data/TutorialDialogs.json");
        // Finds a dialog's name by identity: it walks the known keys and returns the first whose
        // asset is the very object in the menu's parameter. A dialog reused for several levels
        // keeps one name, which is why the third and fourth levels also show
        // "FTUELevel2/Level2MapIntroRaid". An unknown or missing dialog gives "none" and so fails
        // the row.
        string DialogName(object? p)
        {
            var dialog = (p as CommonUI.TutorialCommonData)?.DialogUIData;
            foreach (var (state, step) in TutorialDialogKeys.All)
                if (dialog is not null && ReferenceEquals(dialogs.GetDialog(state, step), dialog)) return $"{state}/{step}";
            return "none";
        }
        // Menus not listed here leave no trace in the log, so a new kind of message needs a case
        // before the table can expect it.
        Asset<MenuTypeParamEvent>("UI/Channels/ShowMenuTypeParam.json").OnEventRaised += (menu, p) =>
        {
            switch (menu)
            {
                case Menus.TutorialCommon: m_Sent.Add("dialog " + DialogName(p)); break;
                case Menus.TutorialVideo: m_Sent.Add("video"); break;
                case Menus.Map or Menus.Merge: m_Sent.Add("tab " + menu); break;
            }
        };
        Asset<MenuTypeEvent>("UI/Channels/ShowMenuType.json").OnEventRaised += menu =>
        {
            // Only these two menus are written down. The order menu, which Raise opens on this
            // same channel, therefore doesn't appear among the director's messages.
            if (menu is Menus.Delivery or Menus.ResetFTUE) m_Sent.Add("show " + menu);
        };
        // The wording has to match the table's strings exactly. This one writes "on" or "off",
        // whereas the pointer re-check below prints the bool itself and so gives "True" or
        // "False".
        Asset<TutorialPointerEvent>("UI/Channels/TutorialPointer.json").OnEventRaised += (p, on) => m_Sent.Add($"pointer {p} {(on ? "on" : "off")}");
        Asset<FTUEStepChanged>("Data/Channels/FTUEStepChanged.json").OnEventRaised += s => m_Sent.Add("state " + s);
        Asset<VoidEvent>("UI/Channels/TutorialReCheck.json").OnEventRaised += () => m_Sent.Add("recheck-interaction");
        Asset<BoolEvent>("UI/Merge/Channels/TutorialReCheckPointer.json").OnEventRaised += b => m_Sent.Add("recheck-pointer " + b);
        Asset<StartRaidSessionTelemetryEvent>("Data/Telemetry/Channels/StartRaidSession.json").OnEventRaised += n => m_Sent.Add("telemetry " + n);
        // Only the scene's name is kept and the second argument of the request is dropped, so the
        // rows can't tell how the load was requested.
        Asset<LoadEvent>("Data/Channels/LoadLevel.json").OnLoadingRequested += (scene, _) => m_Sent.Add("load " + scene.Name);
    }

    /// <summary>
    /// Turns a table event into an action in two passes: fixed phrases are matched whole, then
    /// events with a parameter by their first two words. One-word events have to be handled in the
    /// first pass, because the second reads words[1].
    /// </summary>
    private void Raise(string ev)
    {
        var words = ev.Split(' ');
        switch (ev)
        {
            // The dialog is really read and closed through its button, so this row fails if no
            // dialog is open.
            case "dialog closed": ReadDialog(); return;
            case "delivery closed": CloseDelivery(); return;
            case "launch": Asset<VoidEvent>("UI/Merge/Channels/LaunchItem.json").RaiseEvent(); return;
            case "spawned": Asset<VoidEvent>("UI/Merge/Channels/SpawnAnimationCompleted.json").RaiseEvent(); return;
            case "merge": Asset<QuestMergeEvent>("UI/Merge/Channels/QuestMerge.json").RaiseEvent(new QuestMergeEventArgs()); return;
            case "out of candy": Asset<VoidEvent>("UI/Merge/Channels/OutOfCandy.json").RaiseEvent(); return;
            case "order claimed": Asset<VoidEvent>("UI/Channels/OrderCompleted.json").RaiseEvent(); return;
            case "select grind level":
                // the map's grind entry, which replays the manor in grind mode, pressed as a player does
                // the player follows the pointer to the map tab first (the tab's own request is not the director's)
                if (Enabled is not MapMenuViewModel)
                {
                    // Goes through the tab buttons as a click would, which sends a "tab Map"
                    // request that Record can't tell from the director's own.
                    EngineObject.FindFirstOfType<MainTabButtonsViewModel>()!.OpenMenu(Menus.Map, false);
                    // Takes that request out again so the row's comparison sees only the
                    // director's messages. It relies on the request having been logged by the time
                    // OpenMenu returns: without an entry, LastIndexOf gives -1 and RemoveAt
                    // throws.
                    m_Sent.RemoveAt(m_Sent.LastIndexOf("tab Map"));
                }
                MapGrindPanelViewModel? grind = null;
                // The panel is looked up anew at each poll, as it may not exist or be active until
                // the map has opened. The map itself must also accept input before the button is
                // pressed.
                Assert.True(m_Run.Settle(() => (grind = EngineObject.FindFirstOfType<MapGrindPanelViewModel>()) is { IsActiveAndEnabled: true } && Enabled is MapMenuViewModel { CanvasGroup.Interactable: true }),
                    $"{m_Row}: no grind entry, {Enabled?.Name} shown{m_Run.Errors}");
                // A locked entry gets its own message here. Otherwise the row would just report
                // that the expected dialog never came.
                Assert.True(grind!.m_Available, $"{m_Row}: the grind entry is locked");
                Assert.Same(Asset<LevelUIData>("UI/Data/Levels/Grind.json"), grind.m_GrindData);
                grind.m_StartButton!.Press();
                return;
            case "video skipped":
                // Waits until the video menu takes input, since the row before it ends with the
                // request to show it and not with the menu being ready.
                Assert.True(m_Run.Settle(() => Enabled is TutorialVideoMenuViewModel { CanvasGroup.Interactable: true }), Enabled?.Name + m_Run.Errors);
                ((TutorialVideoMenuViewModel)Enabled!).m_SkipButton!.Press();
                return;
            case "coil on the board":
                var board = Asset<MetagameMergeGameCache>("Data/Metagame/MergeGameCache.json");
                // The first merge cell without a material. The pattern also accepts a null cell,
                // so both an empty and a missing entry count as free.
                var free = Enumerable.Range(0, 9 * 7).First(i => board.GetGrid(GridType.Merge)[i] is not { HasMaterial: true });
                var at = MetagameMergeGameCache.GetGridPositionFromIndex(GridType.Merge, free);
                // The returned task isn't awaited. The row expects no messages, and the next one
                // opens the order menu, where the coil makes the difference between the two order
                // dialogs.
                _ = Asset<MetagameMergeGameRequestor>("Data/Metagame/MergeGameRequestor.json")
                    .SetMergeBoardMaterialAtAsync(at.Row, at.Column, new MergeGridCacheItem { MaterialID = "tesla_part_2" });
                return;
        }
        // Reached only by events that the first switch didn't take. Their parameter is the third
        // word, so names with spaces can't be used.
        switch (words[0], words[1])
        {
            // the order menu is opened and left with its back button as a player does; other menus are only announced
            case ("menu-active", "Order"): Asset<MenuTypeEvent>("UI/Channels/ShowMenuType.json").RaiseEvent(Menus.Order); return;
            // Has to stand before the general case below, which would otherwise take every
            // "menu-active Merge". With the order menu open the event becomes a press on its back
            // button, and without it the merge menu is merely announced.
            case ("menu-active", "Merge") when Enabled is OrderMenuViewModel { CanvasGroup.Interactable: true } order: order.m_BackButton!.Press(); return;
            // The second word must be the exact name of a Menus value, or Enum.Parse throws. Only
            // the announcement is raised, so the menu on screen doesn't change through this call.
            case ("menu-active", _): Asset<MenuTypeEvent>("UI/Channels/MenuActive.json").RaiseEvent(Enum.Parse<Menus>(words[1])); return;
            case ("select", "level"): Asset<LevelEvent>("UI/Channels/SelectLevel.json").RaiseEvent(Level(words[2])); return;
            case ("level", "unlocked"): Asset<LevelEvent>("UI/Channels/LevelUnlocked.json").RaiseEvent(Level(words[2])); return;
            case ("zone", "unlocked"): Asset<ZoneEvent>("UI/Channels/ZoneUnlocked.json").RaiseEvent(Zone(words[2])); return;
            case ("select", "zone"): Asset<ZoneEvent>("UI/Channels/SelectZone.json").RaiseEvent(Zone(words[2])); return;
        }
        // A misspelt event of two or more words ends here instead of passing as a row in which
        // nothing happened.
        throw new ArgumentException("no such event: " + ev);
    }

    /// <summary>Closes the delivery menu when the merge board opened it, which reports the delivery done; otherwise only the report is raised.</summary>
    private void CloseDelivery()
    {
        var menus = EngineObject.FindAllOfType<MenuManager>().Single(m => m.IsActiveAndEnabled);
        // Looks through the whole popup stack, not just the enabled menu, so a delivery that is
        // still opening is found too and then waited for.
        if (!menus.PopupStack.Any(m => m is DeliveryMenuViewModel))
        {
            Asset<VoidEvent>("UI/Channels/DeliveryCompleted.json").RaiseEvent();
            return;
        }
        // Closing waits until the menu accepts input, as a player would have to.
        Assert.True(m_Run.Settle(() => Enabled is DeliveryMenuViewModel { CanvasGroup.Interactable: true }), $"{m_Row}: {Enabled?.Name} shown{m_Run.Errors}");
        Enabled!.CloseMenu();
    }

    /// <summary>
    /// Compares with the name in the level data, not the asset's file name. First throws if no
    /// level has it, so a wrong name in a row fails at once.
    /// </summary>
    private static LevelUIData Level(string name) =>
        Asset<LevelsUIDataCollection>("UI/Data/LevelsUIDataCollection.json").m_Levels.First(l => l.m_LevelData!.Name == name);

    /// <summary>
    /// Works like Level, on the zone data's names such as "zone_marshes".
    /// </summary>
    private static ZoneUIData Zone(string name) =>
        Asset<ZoneUIDataCollection>("UI/Data/ZoneUIDataCollection.json").m_Zones.First(z => z.m_ZonesData!.Name == name);

    /// <summary>Reads the open dialog to its end with its skip button, as a player does.</summary>
    private void ReadDialog()
    {
        // Waits for the dialog to take input, because its message is logged when it is requested
        // and the menu may need some frames to open. The failure text includes the whole log,
        // which shows how far the chain had come.
        Assert.True(m_Run.Settle(() => Enabled is DialogMenuViewModel { CanvasGroup.Interactable: true }), $"{m_Row}: no dialog, {Enabled?.Name} shown, sent [{string.Join(", ", m_Sent)}]{m_Run.Errors}");
        var dialog = (DialogMenuViewModel)Enabled!;
        var closed = 0;
        // A named local function, so that the same handler can be removed again at the end.
        void OnClosed() => closed++;
        var step = Asset<VoidEvent>("UI/Channels/TutorialStepCompleted.json");
        // Subscribed before the first press, since the close may be reported during the last one.
        step.OnEventRaised += OnClosed;
        try
        {
            // One press for each entry of the dialog: with a count of 2 the button is pressed
            // twice, and the last press should close it.
            for (var i = 0; i < dialog.m_TempData!.GetDialogCount(); i++) dialog.m_SkipButton!.Press();
            // Returns only after the close has been reported, so callers can go straight on to
            // check what the director did next.
            Assert.True(m_Run.Settle(() => closed > 0), $"{m_Row}: the dialog did not close, {Enabled?.Name} shown, sent [{string.Join(", ", m_Sent)}]{m_Run.Errors}");
        }
        finally
        {
            // The channel is an asset that outlives this call, so the handler is taken off even
            // when an assertion fails. Otherwise each dialog read would leave one more behind.
            step.OnEventRaised -= OnClosed;
        }
    }
}
