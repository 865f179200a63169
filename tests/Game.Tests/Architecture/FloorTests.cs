namespace Game.Tests.Architecture;

/// <summary>
/// Inside a layer, the folders stand in floors too: each namespace may use its own floor and the floors below it,
/// never one above. The raid: its orchestration (match, raid, scenes) above the monsters, the world and the player;
/// the blackboard everyone reads, and the player's gadgets, under the player. The menus: the framework at the
/// bottom, then the data the menus share, the board grids and widgets, the menus, the tutorial, and the scene shells
/// on top. A type two floors need goes down to the lower one.
/// A floor is a namespace; "X.*" is X and every namespace inside it that has no floor of its own, and "A | B" puts
/// two namespaces on one floor, free to use each other.
/// </summary>
public sealed class FloorTests
{
    public static readonly IReadOnlyDictionary<string, string[]> Floors = new Dictionary<string, string[]>
    {
        ["Game.UI"] =
        [
            "Game.UIFramework",
            "Game.UI.Data",
            "Game.Tutorial.Widgets",
            "Game.UI.Data.Materials",
            "Game.UI.Data.Grids",
            "Game.UI.Data.WishList",
            "Game.UI.Data.Storage",
            "Game.Loadout",
            "Game.UI.Data.Map",
            "Game.UI.Data.Blueprints",
            "Game.UI.Data.Merge",
            "Game.Results",
            "Game.UI.Data.Deliveries",
            "Game.UI.Data.Screens",
            "Game.UI.Data.Shop",
            "Game.UI.Data.Quests",
            "Game.UI.Data.Orders",
            "Game.UI.Data.Market",
            "Game.UI.Data.Characters",
            "Game.UI.Data.Application",
            "Game.HUD",
            "Game.Navigation",
            "Game.Tutorial",
            "Game.Shell",
        ],
        ["Game.Raid"] =
        [
            "Game.Foundation.RaidPersistence",
            "Game.AI.Blackboards",
            "Game.AI.Handles",
            "Game.Controls",
            "Game.World.Gadgets",
            // the player
            "Game.Player",
            "Game.Tutorial",
            "Game.Player.Input",
            "Game.Player.Cameras",
            "Game.Player.Interactables",
            "Game.Interactables",
            "Game.Player.Rooms",
            // the world
            "Game.World.Interactables",
            "Game.World.Projectiles",
            "Game.World.Hazards",
            "Game.World.Devices",
            "Game.World.Loot",
            "Game.World.Travel",
            "Game.Paths",
            "Game.World",
            "Game.UIFramework.HUD",
            // the monsters
            "Game.AI.Monsters",
            "Game.AI.LookAt",
            "Game.AI.Animation",
            "Game.AI",
            "Game.AI.Core",
            "Game.AI.Flight",
            "Game.AI.Effects",
            "Game.AI.Sensors",
            "Game.AI.Alarms",
            "Game.Monster.AiTasks",
            "Game.AI.Attacks",
            "Game.AI.Decoy",
            "Game.AI.Decorators",
            "Game.AI.Composites",
            "Game.AI.Actions.Movement",
            "Game.AI.Conditionals",
            "Game.AI.Actions",
            "Game.Paths.InstructionPoints",
            "Game.AI.Spawning",
            "Game",
            "Game.AI.Smell",
            // the raid's orchestration
            "Game.Foundation.Scenes",
            "Game.Foundation.Persistence",
            "Game.Foundation.Match",
            "Game.Foundation.Effects",
            "Game.Foundation.Raid",
        ],
    };

    /// <summary>
    /// The couplings the game's design asks for across floors, each kept on purpose: the using type, the used type,
    /// and why.
    /// </summary>
    public static readonly (string From, string To, string Why)[] Couplings =
    [
        ("Game.AI.BehaviorManager", "Game.AI.Core.Behavior", "the behaviour manager writes what befalls a monster on the blackboard its behaviour owns, and the behaviour's tree and sensors act on the monster through the manager"),
        ("Game.AI.BehaviorManager", "Game.SleepTask", "a monster whose task failed and that has no spare task is put to sleep where it failed, and the sleeping task quiets the monster's senses and works on it through its manager"),
        ("Game.AI.Handles.MonsterHandle", "Game.AI.BehaviorManager", "the handle by which a monster is known hands out its behaviour, its manager and its tasks"),
        ("Game.AI.Handles.MonsterHandle", "Game.AI.Core.Behavior", "the handle by which a monster is known hands out its behaviour, its manager and its tasks"),
        ("Game.AI.Handles.MonsterHandle", "Game.AI.MonsterTaskManager", "the handle by which a monster is known hands out its behaviour, its manager and its tasks"),
        ("Game.Foundation.RaidPersistence.HiddenUntilCollidedWithRaidPersistenceData", "Game.World.Devices.HiddenUntilCollidedWith", "a raid record is made from the live object it keeps"),
        ("Game.Foundation.RaidPersistence.InteractableHiddenTrapDoorRaidPersistenceData", "Game.World.Travel.InteractableHiddenTrapDoor", "a raid record is made from the live object it keeps"),
        ("Game.Foundation.RaidPersistence.InteractableLootRaidPersistenceData", "Game.World.Loot.InteractableLoot", "a raid record is made from the live object it keeps"),
        ("Game.Foundation.RaidPersistence.InteractablePlatformRaidPersistenceData", "Game.World.Travel.InteractablePlatform", "a raid record is made from the live object it keeps"),
        ("Game.Foundation.RaidPersistence.InteractablePlatformRaidPersistenceData", "Game.World.Travel.MovingObject", "a raid record is made from the live object it keeps"),
        ("Game.Player.Cameras.PlayerCameraTargetGroup", "Game.AI.Core.Behavior", "the player reads each monster's blackboard through its behaviour"),
        ("Game.Player.PlayerStates", "Game.AI.Core.Behavior", "the player reads each monster's blackboard through its behaviour"),
        ("Game.World.Devices.InteractableTimeManager", "Game.AI.BehaviorManager", "the behaviour manager is the one way anything outside a monster's tree acts on the monster"),
        ("Game.World.Gadgets.PlayerActions", "Game.AI.BehaviorManager", "the behaviour manager is the one way anything outside a monster's tree acts on the monster"),
        ("Game.World.Hazards.ElectrifiedSurfaceHazard", "Game.AI.BehaviorManager", "the behaviour manager is the one way anything outside a monster's tree acts on the monster"),
        ("Game.World.Interactables.InteractableDoor", "Game.AI.BehaviorManager", "the behaviour manager is the one way anything outside a monster's tree acts on the monster"),
        ("Game.World.Interactables.MonsterRangeInteractable", "Game.AI.BehaviorManager", "the behaviour manager is the one way anything outside a monster's tree acts on the monster"),
        ("Game.World.Loot.MonsterLootHolder", "Game.AI.BehaviorManager", "the behaviour manager is the one way anything outside a monster's tree acts on the monster"),
        ("Game.World.Projectiles.GoopProjectile", "Game.AI.BehaviorManager", "the behaviour manager is the one way anything outside a monster's tree acts on the monster"),
        ("Game.World.Projectiles.SlimeTongue", "Game.AI.BehaviorManager", "the behaviour manager is the one way anything outside a monster's tree acts on the monster"),
    ];

    public static TheoryData<string> Assemblies => new(Floors.Keys);

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void No_namespace_uses_a_floor_above_its_own(string assembly)
    {
        var allowed = Couplings.Select(c => (c.From, c.To)).ToHashSet();
        var (unplaced, upward) = Check(NamespaceReferences.Read(PathOf(assembly)), Floors[assembly], allowed);
        Assert.True(unplaced.Count == 0, $"{assembly}: give these namespaces a floor in {nameof(Floors)}: " + string.Join(", ", unplaced));
        Assert.True(upward.Count == 0, $"{assembly}: {upward.Count} references point up a floor; move the type both need down:\n" + string.Join("\n", upward));
    }

    public static TheoryData<string[], int, int> FixtureFloors => new()
    {
        // floors bottom first; how many namespaces have no floor; how many references point up
        { new[] { "Game.Tests.Architecture.Fixture.Low", "Game.Tests.Architecture.Fixture.Neutral", "Game.Tests.Architecture.Fixture.High" }, 0, 0 },
        { new[] { "Game.Tests.Architecture.Fixture.Low | Game.Tests.Architecture.Fixture.Neutral", "Game.Tests.Architecture.Fixture.High" }, 0, 0 },
        { new[] { "Game.Tests.Architecture.Fixture.*" }, 0, 0 },
        { new[] { "Game.Tests.Architecture.Fixture.High", "Game.Tests.Architecture.Fixture.Neutral", "Game.Tests.Architecture.Fixture.Low" }, 0, 22 },
        { new[] { "Game.Tests.Architecture.Fixture.Neutral", "Game.Tests.Architecture.Fixture.High", "Game.Tests.Architecture.Fixture.Low" }, 0, 20 },
        { new[] { "Game.Tests.Architecture.Fixture.Low", "Game.Tests.Architecture.Fixture.High" }, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(FixtureFloors))]
    public void A_reference_up_the_floors_is_caught_and_a_namespace_without_a_floor_is_named(string[] floors, int unplaced, int upward)
    {
        var fixture = NamespaceReferences.Read(typeof(FloorTests).Assembly.Location)
            .Where(r => r.From.StartsWith("Game.Tests.Architecture.Fixture.", StringComparison.Ordinal)).ToList();
        var found = Check(fixture, floors, new HashSet<(string, string)>());
        Assert.Equal(unplaced, found.Unplaced.Count);
        Assert.Equal(upward, found.Upward.Count);
        // a listed coupling lets its one reference through, and only it
        var listed = found.Upward.Count == 0 ? found : Check(fixture, floors, new HashSet<(string, string)> { ("Game.Tests.Architecture.Fixture.High.ByBase", "Game.Tests.Architecture.Fixture.Low.Used") });
        Assert.Equal(Math.Max(0, upward - 1), listed.Upward.Count);
    }

    /// <summary>The namespaces no floor holds, and the references (but the allowed ones) that point up a floor.</summary>
    public static (List<string> Unplaced, List<string> Upward) Check(IEnumerable<NamespaceReference> all, IReadOnlyList<string> floors, IReadOnlySet<(string, string)> allowed)
    {
        var references = NamespaceReferences.Across(all);
        var unplaced = references.SelectMany(r => new[] { r.From, r.To }).Distinct().Where(n => FloorOf(floors, n) < 0).OrderBy(n => n).ToList();
        var upward = references
            .Where(r => FloorOf(floors, r.From) >= 0 && FloorOf(floors, r.To) > FloorOf(floors, r.From) && !allowed.Contains((r.FromType, r.ToType)))
            .OrderBy(r => r.From).ThenBy(r => r.To).ThenBy(r => r.FromType).ThenBy(r => r.ToType)
            .Select(r => $"  {r.FromType} -> {r.ToType}   ({r.From} uses {r.To}, a floor above it)")
            .ToList();
        return (unplaced, upward);
    }

    [Fact]
    public void Every_listed_coupling_is_still_there()
    {
        // a coupling that went away leaves its list: it must not hide one that comes back
        var found = Floors.Keys.SelectMany(a => NamespaceReferences.Read(PathOf(a))).Select(r => (r.FromType, r.ToType)).ToHashSet();
        var gone = Couplings.Select(c => (c.From, c.To)).Where(c => !found.Contains(c)).Select(c => $"{c.From} -> {c.To}").ToList();
        Assert.True(gone.Count == 0, "listed couplings no longer in the code: " + string.Join(", ", gone));
        // and one that no longer points up has no business in the list either
        var level = Couplings.Select(c => (c.From, c.To))
            .Where(c => !Floors.Values.Any(floors => FloorOf(floors, Namespace(c.To)) > FloorOf(floors, Namespace(c.From)) && FloorOf(floors, Namespace(c.From)) >= 0))
            .Select(c => $"{c.From} -> {c.To}").ToList();
        Assert.True(level.Count == 0, "listed couplings that point up no floor: " + string.Join(", ", level));
    }

    /// <summary>The floor's index from the bottom, or -1 when no floor holds the namespace.</summary>
    public static int FloorOf(IReadOnlyList<string> floors, string ns)
    {
        var best = -1;
        var bestLength = -1;
        for (var i = 0; i < floors.Count; i++)
            foreach (var entry in floors[i].Split('|', StringSplitOptions.TrimEntries))
            {
                if (entry == ns) return i;
                if (!entry.EndsWith(".*", StringComparison.Ordinal)) continue;
                var root = entry[..^2];
                if ((ns == root || ns.StartsWith(root + ".", StringComparison.Ordinal)) && root.Length > bestLength)
                {
                    best = i;
                    bestLength = root.Length;
                }
            }
        return best;
    }

    private static string Namespace(string type) => type[..type.LastIndexOf('.')];

    private static string PathOf(string assembly) =>
        GameAssemblies.All.Single(a => a.GetName().Name == assembly).Location;
}
