
namespace Game.Tests.Architecture;

/// <summary>
/// Inside a layer, the folders stand in floors too: each namespace may use its own floor and the floors below it,
/// never one above. The raid: its orchestration (match, raid, scenes) above the monsters, the world and the player;
/// the blackboard everyone reads, and the player's gadgets, under the player. The menus: the framework at the
/// bottom, then the data the menus share, the board grids and widgets, the menus, the tutorial, and the scene shells
/// on top. A type two floors need goes down to the lower one.
/// A floor is a namespace; "X.*" is X and every namespace inside it that has no floor of its own.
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
            "Game.World.Gadgets",
            "Game.Player.* | Game.Interactables | Game.Tutorial",
            "Game.World.* | Game.Paths | Game.Paths.TrapDoor | Game.UIFramework.HUD",
            "Game.AI.* | Game | Game.Monster.* | Game.Paths.InstructionPoints",
            "Game.Foundation.*",
        ],
    };

    /// <summary>
    /// The couplings the game's design asks for across floors, each kept on purpose: the using type, the used type,
    /// and why.
    /// </summary>
    public static readonly (string From, string To, string Why)[] Couplings =
    [
        ("Game.AI.Handles.MonsterHandle", "Game.AI.BehaviorManager", "the handle by which a monster is known hands out its behaviour, its manager and its tasks"),
        ("Game.AI.Handles.MonsterHandle", "Game.AI.Core.Behavior", "the handle by which a monster is known hands out its behaviour, its manager and its tasks"),
        ("Game.AI.Handles.MonsterHandle", "Game.AI.Tasks.MonsterTaskManager", "the handle by which a monster is known hands out its behaviour, its manager and its tasks"),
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

    /// <summary>
    /// The raid's references that still point up: each one is a cut to make in the code (the lower type handed what
    /// it needs instead of reaching for it), after which it leaves this list. Nothing new joins it.
    /// </summary>
    public static readonly (string From, string To, string Why)[] StillToCut =
    [
        ("Game.World.Gadgets.PlayerActions", "Game.AI.Decoy.DistractionAutomaton", "a gadget reaches into the monsters above it"),
        ("Game.World.Gadgets.PlayerActions", "Game.AI.Smell.SmellMapManager", "a gadget reaches into the monsters above it"),
        ("Game.World.Gadgets.PlayerActions", "Game.Player.Interactables.Interactable", "a gadget reaches into the player above it"),
        ("Game.World.Gadgets.PlayerActions", "Game.Player.Interactables.InteractableEvent", "a gadget reaches into the player above it"),
        ("Game.World.Gadgets.PlayerActions", "Game.Player.Interactables.InteractableStateEventType", "a gadget reaches into the player above it"),
        ("Game.World.Gadgets.PlayerActions", "Game.Player.PlayerEffects", "a gadget reaches into the player above it"),
        ("Game.World.Gadgets.PlayerActions", "Game.Player.PlayerHandle", "a gadget reaches into the player above it"),
        ("Game.World.Gadgets.PlayerActions", "Game.Player.PlayerMovement", "a gadget reaches into the player above it"),
        ("Game.World.Gadgets.PlayerActions", "Game.Player.Player_FX", "a gadget reaches into the player above it"),
        ("Game.World.Gadgets.PlayerGadgets", "Game.Player.IPerformAction", "a gadget reaches into the player above it"),
        ("Game.World.Gadgets.PlayerGadgets", "Game.Player.Input.InputActions", "a gadget reaches into the player above it"),
        ("Game.World.Gadgets.PlayerGadgets", "Game.Player.Input.InputManager", "a gadget reaches into the player above it"),
        ("Game.World.Gadgets.PlayerGadgets", "Game.Player.PlayerEffects", "a gadget reaches into the player above it"),
        ("Game.World.Gadgets.PlayerGadgets", "Game.Player.PlayerHandle", "a gadget reaches into the player above it"),
        ("Game.World.Gadgets.PlayerGadgets", "Game.Player.PlayerMovement", "a gadget reaches into the player above it"),
        ("Game.World.Gadgets.PlayerUnits", "Game.Player.PlayerCheats", "a gadget reaches into the player above it"),
        ("Game.World.Gadgets.PlayerUnits", "Game.Player.PlayerHandle", "a gadget reaches into the player above it"),
        ("Game.World.Gadgets.SphereGadgetUseIndicator", "Game.Player.PlayerHandle", "a gadget reaches into the player above it"),
        ("Game.World.Gadgets.UnitChargeStation", "Game.Player.PlayerHandle", "a gadget reaches into the player above it"),
        ("Game.World.Gadgets.UnitChargeStation", "Game.Player.PlayerHandleSet", "a gadget reaches into the player above it"),
        ("Game.World.Gadgets.PlayerActions", "Game.World.Interactables.MonsterRangeInteractable", "a gadget reaches into the world objects above it"),
        ("Game.World.Gadgets.PlayerActions", "Game.World.Interactables.RangeInteractable", "a gadget reaches into the world objects above it"),
        ("Game.World.Gadgets.PlayerActions", "Game.World.Interactables.RangeInteractableSet", "a gadget reaches into the world objects above it"),
        ("Game.World.Gadgets.PlayerActions", "Game.World.Projectiles.Projectile", "a gadget reaches into the world objects above it"),
        ("Game.World.Gadgets.PlayerActions", "Game.World.Projectiles.SlimeTongue", "a gadget reaches into the world objects above it"),
        ("Game.World.Gadgets.PlayerActions", "Game.World.Projectiles.TeslaParticleToTarget", "a gadget reaches into the world objects above it"),
        ("Game.World.Gadgets.PlayerUnits", "Game.World.Loot.DeckLoot", "a gadget reaches into the world objects above it"),
        ("Game.World.Gadgets.PlayerUnits", "Game.World.Loot.HaulEvent", "a gadget reaches into the world objects above it"),
        ("Game.World.Gadgets.PlayerUnits", "Game.World.Loot.LootContainer", "a gadget reaches into the world objects above it"),
        ("Game.World.Gadgets.SphereGadgetUseIndicator", "Game.World.Interactables.RangeInteractable", "a gadget reaches into the world objects above it"),
        ("Game.Player.Interactables.Interactable", "Game.AI.Sensors.MonsterInteractionManager", "reaches into the monsters above it"),
        ("Game.Player.PlayerEffects", "Game.AI.Attacks.AttackManager", "reaches into the monsters above it"),
        ("Game.Player.SmellEmitter", "Game.AI.Smell.SmellMapManager", "reaches into the monsters above it"),
        ("Game.World.Devices.Alarm", "Game.AI.Alarms.AlarmEventArgs", "reaches into the monsters above it"),
        ("Game.World.Devices.Alarm", "Game.AI.Alarms.AlarmManager", "reaches into the monsters above it"),
        ("Game.World.EmoteToken", "Game.AI.LookAt.LookAtTransform", "reaches into the monsters above it"),
        ("Game.World.Loot.HaulManager", "Game.AI.Attacks.AttackManager", "reaches into the monsters above it"),
        ("Game.World.Loot.LootDropMananger", "Game.AI.Core.NavMeshAgentIDs", "reaches into the monsters above it"),
        ("Game.World.Loot.MonsterLootHolder", "Game.AI.Core.Behavior", "reaches into the monsters above it"),
        ("Game.World.Projectiles.DeployableEffects", "Game.AI.Attacks.AttackManager", "reaches into the monsters above it"),
        ("Game.World.Projectiles.GoopPool", "Game.AI.Core.Behavior", "reaches into the monsters above it"),
        ("Game.Player.Interactables.PersistableInteractable`1", "Game.Foundation.Persistence.PersistenceManager", "reaches into the raid's orchestration above it"),
        ("Game.Player.PlayerDetectXRayableObjects", "Game.Foundation.Effects.LookAtTarget", "reaches into the raid's orchestration above it"),
        ("Game.World.Devices.MonsterSpawnButton", "Game.Foundation.Raid.MonsterSpawningStrategy", "reaches into the raid's orchestration above it"),
        ("Game.World.Travel.InteractableSceneLoader", "Game.Foundation.Scenes.GameSceneEvent", "reaches into the raid's orchestration above it"),
        ("Game.World.Travel.MovingPlatform", "Game.Foundation.Effects.TransformAliveExtensions", "reaches into the raid's orchestration above it"),
        ("Game.World.Travel.RoomTransitioner", "Game.Foundation.Scenes.CustomLevelMap", "reaches into the raid's orchestration above it"),
        ("Game.Interactables.AutoMoveController", "Game.World.Travel.RoomTransitioner", "reaches into the world objects above it"),
        ("Game.AI.Spawning.SpawnerDnaPlanExecutor", "Game.Foundation.Match.MatchStatus", "reads the match phase from below the match"),
        ("Game.AI.Spawning.SpawnerDnaPlanExecutor", "Game.Foundation.Match.MatchStatusGameStateBase", "reads the match phase from below the match"),
        ("Game.Player.PlayerMovement", "Game.Foundation.Match.MatchStatusGameStatePhase1", "reads the match phase from below the match"),
        ("Game.Player.PlayerMovement", "Game.Foundation.Match.MatchStatusGameStatePhase2", "reads the match phase from below the match"),
        ("Game.World.Gadgets.PlayerUnits", "Game.Foundation.Match.MatchStatusGameStatePhase1", "reads the match phase from below the match"),
        ("Game.World.Gadgets.PlayerUnits", "Game.Foundation.Match.MatchStatusGameStatePhase2", "reads the match phase from below the match"),
        ("Game.World.Interactables.InteractableExit", "Game.Foundation.Match.MatchStatus", "reads the match phase from below the match"),
        ("Game.World.Interactables.InteractableExit", "Game.Foundation.Match.MatchStatusGameStateBase", "reads the match phase from below the match"),
        ("Game.World.Interactables.InteractableExit", "Game.Foundation.Match.MatchStatusGameStatePhase1", "reads the match phase from below the match"),
        ("Game.World.Interactables.InteractableExit", "Game.Foundation.Match.MatchStatusGameStatePhase2", "reads the match phase from below the match"),
        ("Game.Player.Interactables.Interactable", "Game.World.Interactables.RangeInteractable", "the player knows the world objects above it"),
        ("Game.Player.PlayerMovement", "Game.World.Hazards.Hazard", "the player knows the world objects above it"),
        ("Game.Player.PlayerMovement", "Game.World.Hazards.HazardData", "the player knows the world objects above it"),
        ("Game.Player.PlayerMovement", "Game.World.Hazards.HazardEvent", "the player knows the world objects above it"),
        ("Game.Player.PlayerMovement", "Game.World.Travel.InteractablePlayerTeleporter", "the player knows the world objects above it"),
        ("Game.Player.PlayerMovement", "Game.World.Travel.TightRope", "the player knows the world objects above it"),
        ("Game.Player.PlayerSpawnerManager", "Game.World.Travel.InteractablePlayerTeleporter", "the player knows the world objects above it"),
        ("Game.Player.PlayerStates", "Game.World.Interactables.InteractableDoor", "the player knows the world objects above it"),
        ("Game.Player.PlayerStates", "Game.World.Interactables.InteractableExit", "the player knows the world objects above it"),
        ("Game.Player.PlayerStates", "Game.World.Interactables.RangeInteractable", "the player knows the world objects above it"),
        ("Game.Player.PlayerStates", "Game.World.Loot.InteractableLoot", "the player knows the world objects above it"),
        ("Game.Player.Rooms.EntryPoint", "Game.World.Travel.InteractablePlayerTeleporter", "the player knows the world objects above it"),
    ];

    public static TheoryData<string> Assemblies => new(Floors.Keys);

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void No_namespace_uses_a_floor_above_its_own(string assembly)
    {
        var allowed = Couplings.Concat(StillToCut).Select(c => (c.From, c.To)).ToHashSet();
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
        var gone = Couplings.Concat(StillToCut).Where(c => !found.Contains((c.From, c.To))).Select(c => $"{c.From} -> {c.To}").ToList();
        Assert.True(gone.Count == 0, "listed couplings no longer in the code: " + string.Join(", ", gone));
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

    private static string PathOf(string assembly) =>
        GameAssemblies.All.Single(a => a.GetName().Name == assembly).Location;
}
