using System.Numerics;
using Engine;
using Engine.Input;
using Game.Foundation.Match;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Game.Player;
using Game.Player.Interactables;
using Game.Results;
using Game.Tests.Player.Rooms;
using Game.Tests.Tutorial;
using Game.UIFramework;
using Game.World.Interactables;
using Game.World.Loot;

namespace Game.Tests.World.Loot;

/// <summary>
/// The shipped gatehouse against the App's server, headless: its guard chest (a supply chest) opened with the E key throws its loot out
/// as pickups, what the player picks up is carried out through the exit hatch, listed by the results and stored on the
/// server; in the two tutorial steps that keep the haul back, the same escape stores nothing. Every level's placed
/// chest throws its loot where the player can pick it up.
/// </summary>
public sealed class SupplyChestRaidTests : IDisposable
{
    private readonly ManorRun m_Manor = new(0.05);
    public SupplyChestRaidTests()
    {
        // a short clock, so the exits open ten seconds into the raid
        m_Manor.ShortenClock(70f);
    }

    public void Dispose() => m_Manor.Dispose();

    private HeadlessHost Host => m_Manor.Host;

    private HeadlessKeyboard Keys => m_Manor.Input.Keyboard;

    private string Errors => m_Manor.Errors;

    /// <summary>
    /// Holds E until the thing is done; a tutorial dialog that comes up meanwhile stops the raid, so it is read and the
    /// key pressed again, as a player does.
    /// </summary>
    private bool HoldE(Func<bool> done, int frames)
    {
        for (var press = 0; press < 3; press++)
        {
            ReadDialog();
            Keys.Press(Key.E);
            Host.StepUntil(() => done() || TutorialRun.Enabled is DialogMenuViewModel, frames);
            Keys.Release(Key.E);
            Host.StepFrames(2);
            if (done()) return true;
        }
        return false;
    }

    /// <summary>Stands the player in front of the chest, facing it, and holds E until it has opened.</summary>
    private void OpenByHand(PlayerHandle player, ExplodingLootCollection chest)
    {
        var front = chest.Transform.Position + chest.Transform.Forward * 1.1f;
        var yaw = MathF.Atan2(-chest.Transform.Forward.X, -chest.Transform.Forward.Z) * 180f / MathF.PI;
        m_Manor.StandAt(front, yaw);
        Assert.Same(chest, player.Collider!.CurrentInteractable);
        Assert.True(HoldE(() => chest.IsLooted, (int)((chest.GetDuration(player) + 1f) / 0.05f)), Errors);
    }

    /// <summary>Walks onto each pickup in turn (holding E too, as a player may) until one of them has been picked up.</summary>
    private void PickUpAll(PlayerHandle player, List<SimpleLootInteractable> pickups, InteractableLoot? chest)
    {
        bool Lying(SimpleLootInteractable p) => p.IsAlive() && p.SceneObject.ActiveSelf;
        Assert.True(Host.StepUntil(() => pickups.All(p => p.GetComponent<LaunchableDrop>() is not { IsFlying: true }), 60), Errors);
        var last = "";
        for (var guard = 0; guard < 40 && pickups.Any(Lying); guard++)
        {
            ReadDialog();
            var left = pickups.Count(Lying);
            var next = pickups.First(Lying);
            // as a player does: steps onto the pickup, round it when something else's prompt is up, and presses the key then
            Assert.True(StepOnto(player, next, pickups),
                $"{next.SceneObject.Name} at {next.Transform.Position}: player at {player.Transform.Position}, prompt {player.Collider!.CurrentInteractable?.SceneObject.Name}, in reach {string.Join(",", player.Collider.InteractablesInRange.Select(i => i.SceneObject.Name + i.Transform.Position))}{Errors}");
            // something in the hall (a resident brushing past) can nudge the player off the pickup: a player steps back onto it
            if (HoldE(() => pickups.Count(Lying) < left, 20)) continue;
            last = $"{next.SceneObject.Name} at {next.Transform.Position} was not picked up (allow {next.AllowInteraction}, interacting {next.Interacting}, progress {next.InteractProgress}, can {next.CanPlayerInteract(player)}, flying {next.GetComponent<LaunchableDrop>()?.IsFlying}, left {pickups.Count(Lying)} of {pickups.Count}): player at {player.Transform.Position}, by {player.Collider!.CurrentInteractable?.SceneObject.Name} at {player.Collider!.CurrentInteractable?.Transform.Position}, chest {chest?.Transform.Position}, match {EngineObject.FindFirstOfType<MatchStatus>()?.ActiveState?.GetType().Name} {Ended()}, menu {TutorialRun.Enabled?.Name}{Errors}\n{string.Join("\n", m_Manor.LogLines.TakeLast(25))}";
        }
        Assert.False(pickups.Any(Lying), last);
    }

    private static string Ended() => EngineObject.FindFirstOfType<MatchStatus>()?.ActiveState is MatchStatusCompletedState done
        ? $"escaped {done.PlayerEscaped} quit {done.PlayerQuit} time left {done.TimeRemainingAtEndOfGame}" : "";

    private bool StepOnto(PlayerHandle player, SimpleLootInteractable pickup, List<SimpleLootInteractable> pickups)
    {
        for (var i = 0; i < 9; i++)
        {
            var angle = i * MathF.PI / 4f;
            var offset = i == 0 ? Vector3.Zero : new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * 0.6f;
            player.Movement!.Teleport(pickup.Transform.Position + offset, Quaternion.Identity, 0f);
            Host.StepFrames(3);
            if (player.Collider!.CurrentInteractable is SimpleLootInteractable p && pickups.Contains(p)) return true;
            // a pickup is taken by walking onto it: it can be in the bag already
            if (!pickup.IsAlive() || !pickup.SceneObject.ActiveSelf) return true;
            // out of everything's reach before the next try
            player.Movement.Teleport(pickup.Transform.Position + new Vector3(0, 0, -4f), Quaternion.Identity, 0f);
            Host.StepFrames(3);
        }
        return false;
    }

    /// <summary>A tutorial dialog that came up (it stops the raid) is read to its end, its skip button clicked page by page.</summary>
    private void ReadDialog()
    {
        if (TutorialRun.Enabled is not DialogMenuViewModel { CanvasGroup.Interactable: true } dialog) return;
        var pointer = new Foundation.Pointer(Host, m_Manor.Input.Mouse);
        for (var i = 0; i < dialog.m_TempData!.GetDialogCount() && dialog.IsAlive() && dialog.SceneObject.ActiveInHierarchy; i++) pointer.Click(dialog.m_SkipButton!);
        pointer.MoveTo(new Vector2(-100, -100));
        Assert.True(Host.StepUntil(() => dialog.IsDestroyed || !dialog.SceneObject.ActiveInHierarchy, 300), $"the dialog stayed{Errors}");
        Assert.True(Host.StepUntil(() => Time.TimeScale > 0f, 100), Errors);
    }

    /// <summary>
    /// Waits for the exit hatch to open and holds E at it until the raid ends; the units the haul counted as gained
    /// when it ended (the results empty the haul once their save is done, which can be within a few frames).
    /// </summary>
    private int EscapeThroughTheHatch(PlayerHandle player)
    {
        var exit = ManorRun.Named<InteractableExit>("Exit Hatch");
        Assert.True(Host.StepUntil(() => { ReadDialog(); return exit.AllowInteraction; }, 400), Errors);
        player.Movement!.Teleport(exit.Transform.Position - new Vector3(0, 0, 0.9f), Quaternion.Identity, 0f);
        Assert.True(Host.StepUntil(() => player.Collider!.CurrentInteractable == exit, 20), Errors);
        var match = EngineObject.FindFirstOfType<MatchStatus>()!;
        var haul = AssetDatabase.Load<Haul>("Data/Loot/Haul.json");
        var gained = -1;
        Assert.True(HoldE(() =>
        {
            var ended = match.ActiveState is MatchStatusCompletedState;
            if (ended && gained < 0) gained = haul.MaterialsGained.Values.Sum(m => m.Quantity);
            return ended;
        }, 80), Errors);
        Assert.True(((MatchStatusCompletedState)match.ActiveState!).PlayerEscaped);
        return gained;
    }

    [Theory]
    [InlineData(TutorialState.Completed, true)]
    // the monster lesson keeps a raid's haul back: the escape saves the raid and pays nothing
    [InlineData(TutorialState.FTUELevel2, false)]
    [InlineData(TutorialState.MonsterMerge, false)]
    public void A_chest_opened_by_hand_throws_pickups_that_the_escape_carries_to_the_results_and_the_server(TutorialState state, bool paid)
    {
        m_Manor.ServerRun.TutorialState = state;
        m_Manor.Start(level: "Data/Scenes/Outskirts/Gatehouse.json");
        var player = m_Manor.Player;
        // the hall's monsters are not what this raid is about: they neither notice nor hit the player
        player.Effects!.GraceMode = true;
        var haul = AssetDatabase.Load<Haul>("Data/Loot/Haul.json");
        var launcherBefore = m_Manor.ServerRun.Stored<Protos.PlayerMergeBoardResponse>().LauncherItemsIDs.ToList();
        var resourcesBefore = m_Manor.ServerRun.Stored<Protos.PlayerResourcesResponse>().Clone();
        var xpBefore = m_Manor.ServerRun.Stored<Protos.Player>().XpCurrencyBalance;

        var chest = ManorRun.Named<ExplodingLootCollection>("Guard Chest");
        var lying = EngineObject.FindAllOfType<SimpleLootInteractable>().ToHashSet();
        OpenByHand(player, chest);

        // what the chest drew lies on the floor as one pickup a unit, each of a material the haul hears
        var drawn = chest.Loot!.SelectMany(l => Enumerable.Repeat(l.Item.Resource!.MaterialData!, l.Item.Quantity)).ToList();
        Assert.NotEmpty(drawn);
        var pickups = EngineObject.FindAllOfType<SimpleLootInteractable>().Where(p => !lying.Contains(p)).ToList();
        Assert.Equal(drawn.Count, pickups.Count);
        Assert.All(pickups, p => Assert.Equal(SimpleLootType.MaterialData, p.m_LootType));
        Assert.Empty(haul.GainedMaterialData);
        Assert.True(chest.SceneObject.ActiveSelf, "the opened chest stays in the hall");

        PickUpAll(player, pickups, chest);
        static IEnumerable<string> Ids(IEnumerable<MaterialData> m) => m.Select(x => x.ID).Order(StringComparer.Ordinal);
        Assert.Equal(Ids(drawn), Ids(haul.GainedMaterialData));

        var gainedAtTheEnd = EscapeThroughTheHatch(player);
        // settled as gained (what the end-of-raid telemetry counts)
        Assert.Equal(drawn.Count, gainedAtTheEnd);
        var results = m_Manor.LeaveResults();

        // the results listed the haul: the supplies summed by resource, then one icon for each other find
        var gained = results.m_MatchResultsPanelGained!;
        Assert.Equal(Ids(drawn), Ids(gained.m_Materials));
        var launcher = drawn.Where(MatchResultsEndRaid.MaterialForLauncher).Select(m => m.ID).ToList();
        var supplies = drawn.Where(m => !MatchResultsEndRaid.MaterialForLauncher(m)).ToList();
        Assert.Equal(supplies.Select(m => m.ID).Distinct().Count() + launcher.Count, gained.Items.Count);
        Assert.All(gained.Items, i => Assert.NotNull(i.m_Image!.Sprite));

        // the server stored it, or (in the lesson) nothing
        var stored = m_Manor.ServerRun.Stored<Protos.PlayerMergeBoardResponse>().LauncherItemsIDs.ToList();
        var resources = m_Manor.ServerRun.Stored<Protos.PlayerResourcesResponse>();
        var xp = m_Manor.ServerRun.Stored<Protos.Player>().XpCurrencyBalance;
        if (paid)
        {
            // DNA of a monster the player has not met yet announces it, and the monster goes onto the board too
            var dnaData = AssetDatabase.Load<Game.UI.Data.ResourceUIDataCollection>("UI/Merge/Data/ResourceUIDataCollection.json");
            var monsters = AssetDatabase.Load<Game.UI.Data.MaterialUIDataCollection>("UI/Merge/Data/MaterialCollection.json");
            var met = supplies.OfType<TypedSupplyData>().Where(d => d.Supply == TypedSupplyData.SupplyType.DNA)
                .Select(d => dnaData.TryFindResourceData(d, out var r) ? r!.Resource : null).OfType<Game.World.Loot.Resource>().Distinct()
                .Where(r => Held(resourcesBefore, r.ID) == 0)
                .Select(r => monsters.TryFindMonsterForResource(r, out var m) ? m!.m_ID : null).OfType<string>();
            Assert.Equal(launcherBefore.Concat(met).Concat(launcher).Order(StringComparer.Ordinal), stored.Order(StringComparer.Ordinal));
            Assert.True(xp > xpBefore, $"experience {xpBefore} -> {xp}");
            // candy for a monster not yet made is paid as soft currency, not stored
            foreach (var supply in supplies.Where(s => s is not TypedSupplyData { Supply: TypedSupplyData.SupplyType.Candy }).GroupBy(s => s.ID))
            {
                var collection = AssetDatabase.Load<Game.UI.Data.ResourceUIDataCollection>("UI/Merge/Data/ResourceUIDataCollection.json");
                Assert.True(supply.First() is TypedSupplyData typed ? collection.TryFindResourceData(typed, out var data) : collection.TryFindResourceData(supply.First() as SingleSupplyData, out data));
                var id = data!.Resource!.ID;
                Assert.Equal(Held(resourcesBefore, id) + supply.Sum(s => (int)s.MaterialValue), Held(resources, id));
            }
        }
        else
        {
            Assert.Equal(launcherBefore, stored);
            Assert.Equal(resourcesBefore, resources);
            Assert.Equal(xpBefore, xp);
        }
        Assert.Empty(m_Manor.ErrorLines);
    }

    [Theory]
    [InlineData("Data/Scenes/Outskirts/Gatehouse.json", "Guard Chest")]
    [InlineData("Data/Scenes/Marsh/Chapel.json", "Vestry Chest")]
    // in its cage the loot has no room to fly and stays at the chest's foot, within reach of the player in front of it
    [InlineData("Data/Scenes/Manor/ManorCellar.json", "Gate Chest")]
    public void Every_placed_supply_chest_faces_open_floor_and_what_it_throws_out_can_be_picked_up(string level, string name)
    {
        m_Manor.Start(level: level);
        var player = m_Manor.Player;
        player.Effects!.GraceMode = true;
        Assert.True(Host.StepUntil(() => !player.Movement!.IsAutoMoving, 200), Errors);
        var haul = AssetDatabase.Load<Haul>("Data/Loot/Haul.json");
        var chest = ManorRun.Named<ExplodingLootCollection>(name);
        var lying = EngineObject.FindAllOfType<SimpleLootInteractable>().ToHashSet();
        OpenByHand(player, chest);
        var pickups = EngineObject.FindAllOfType<SimpleLootInteractable>().Where(p => !lying.Contains(p)).ToList();
        Assert.Equal(chest.Loot!.Sum(l => l.Item.Quantity), pickups.Count);
        PickUpAll(player, pickups, chest);
        Assert.Equal(pickups.Count, haul.GainedMaterialData.Count);
        Assert.Empty(m_Manor.ErrorLines);
    }

    /// <summary>Walks round the container until its prompt is up, then holds E until it has opened.</summary>
    private void OpenFromWherePromptIs(PlayerHandle player, InteractableLoot container)
    {
        var found = false;
        for (var ring = 0; ring < 3 && !found; ring++)
            for (var i = 0; i < 8 && !found; i++)
            {
                var angle = i * MathF.PI / 4f;
                var at = container.Transform.Position + new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * (0.9f + ring * 0.4f);
                at.Y = player.Transform.Position.Y;
                var yaw = MathF.Atan2(container.Transform.Position.X - at.X, container.Transform.Position.Z - at.Z) * 180f / MathF.PI;
                m_Manor.StandAt(at, yaw);
                found = player.Collider!.CurrentInteractable == container;
            }
        Assert.True(found, $"no prompt for {container.SceneObject.Name} at {container.Transform.Position}{Errors}");
        Keys.Press(Key.E);
        Assert.True(Host.StepUntil(() => container.IsLooted, (int)((container.GetDuration(player) + 1f) / 0.05f)), Errors);
        Keys.Release(Key.E);
        Host.StepFrames(2);
    }

    /// <summary>The nearest crate the level's loot groups placed.</summary>
    private static ExplodingLootCollection Crate(PlayerHandle player) =>
        EngineObject.FindAllOfType<ExplodingLootCollection>()
            .Where(c => c.m_DashToBreak && !c.IsLooted && c.SceneObject.ActiveInHierarchy)
            .MinBy(c => Vector3.DistanceSquared(c.Transform.Position, player.Transform.Position))
        ?? throw new Xunit.Sdk.XunitException("the level placed no crate");

    public static TheoryData<string, string, string> ContainerKinds => new()
    {
        { "crate", "Data/Scenes/Manor/ManorHall.json", "" },
        { "vat bulb", "Data/Scenes/Manor/ManorHall.json", "DNA Bulb 0" },
        { "monster", "Data/Scenes/Manor/ManorHall.json", "" },
        { "intel", "Data/Scenes/Manor/ManorHall.json", "Data/Loot/Resources/Intel.json" },
        { "candy", "Data/Scenes/Manor/ManorHall.json", "Data/Loot/Resources/Candy.json" },
    };

    /// <summary>
    /// Every kind of container a raid holds throws what it shows as pickups of the material channel: what the player
    /// picks up of them reaches the results as the gained materials.
    /// </summary>
    [Theory]
    [MemberData(nameof(ContainerKinds))]
    public void What_each_kind_of_container_shows_is_thrown_out_as_pickups_that_reach_the_results(string kind, string level, string what)
    {
        // a clock long enough to walk to everything thrown before the exits open; the same throws every run
        m_Manor.ShortenClock(150f);
        Rand.InitState(46);
        m_Manor.ServerRun.TutorialState = TutorialState.Completed;
        // the seer is made, so its candy is kept (not paid as soft currency) and counts for the candy quests
        var blueprints = new Protos.PlayerBlueprintsResponse();
        foreach (var (id, pinned) in new[] { ("arc_thrower", true), ("goop_shot", false), ("scout", false), ("seer", false) })
            blueprints.BlueprintItems.Add(new Protos.PlayerBlueprintsResponse.Types.BlueprintItem { BlueprintID = id, Level = 1, State = 1, Pinned = pinned });
        m_Manor.ServerRun.Seed(blueprints);
        m_Manor.Start(level: level);
        var quests = AssetDatabase.Load<Game.Metagame.Caches.MetagameQuestsCache>("Data/Metagame/QuestsCache.json");
        const string weeklyCandy = "db78ed63-83fc-5657-9ec5-24781d08362f";
        var candyBefore = quests.GetQuest(weeklyCandy)!.CurrentProgress;
        var resourcesBefore = m_Manor.ServerRun.Stored<Protos.PlayerResourcesResponse>().Clone();
        var player = m_Manor.Player;
        player.Effects!.GraceMode = true;
        var haul = AssetDatabase.Load<Haul>("Data/Loot/Haul.json");
        var lying = EngineObject.FindAllOfType<SimpleLootInteractable>().ToHashSet();
        // every pickup taken, this container's and any other the player walks over on the way
        var taken = new Dictionary<SimpleLootInteractable, string>();
        void OnTaken(InteractableStateEventType type, Interactable i)
        {
            if (type == InteractableStateEventType.CompletedInteract && i is SimpleLootInteractable { Material: { } m } pickup) taken.TryAdd(pickup, m.ID);
        }
        var channel = AssetDatabase.Load<InteractableEvent>("Data/Interactables/InteractableEvent.json");
        channel.OnEventRaised += OnTaken;
        InteractableLoot? container = null;
        switch (kind)
        {
            case "monster":
                {
                    // a monster that came carrying loot is hit and lets it go (the drop its damage handler makes)
                    var holder = EngineObject.FindAllOfType<MonsterLootHolder>().FirstOrDefault(h => h.HeldLoot.Count > 0);
                    Assert.True(holder is not null || Host.StepUntil(() => (holder = EngineObject.FindAllOfType<MonsterLootHolder>().FirstOrDefault(h => h.HeldLoot.Count > 0)) is not null, 200), "no monster carries loot" + Errors);
                    // caught in the open beside the player, so what it lets go lies where the player can walk to it
                    // (wherever the monster had wandered by then, a table or a wall could stand between)
                    var agent = holder!.SceneObject.GetComponentInParent<NavMeshAgent>() ?? holder.SceneObject.GetComponentInChildren<NavMeshAgent>();
                    agent?.Warp(player.Transform.Position + player.Transform.Forward * 2f);
                    Host.StepFrames(1);
                    holder.DropAllLoot();
                    break;
                }
            case "intel" or "candy":
                {
                    // a crate that draws this resource
                    var resource = AssetDatabase.Load<Game.World.Loot.Resource>(what);
                    var crate = Crate(player);
                    var deck = DataAsset.Create<Deck>();
                    deck.m_Items.Add(new DeckItem { m_Resource = resource, m_Quantity = 1, m_Weight = 1 });
                    var table = DataAsset.Create<LootDeckDropTable>();
                    table.m_Items.Add(new LootDeckDropItem { m_Deck = deck, m_Probability = 1 });
                    table.m_MinDroppable = 1;
                    table.m_MaxDroppable = 2;
                    crate.m_LootContainer.m_LootDeckTable = table;
                    container = crate;
                    break;
                }
            case "crate":
                container = Crate(player);
                break;
            default:
                container = ManorRun.Named<InteractableLoot>(what);
                break;
        }
        if (container is not null) OpenFromWherePromptIs(player, container);
        var pickups = EngineObject.FindAllOfType<SimpleLootInteractable>().Where(p => !lying.Contains(p) && p.IsAlive() && p.SceneObject.ActiveSelf).ToList();
        Assert.NotEmpty(pickups);
        Assert.All(pickups, p => Assert.Equal(SimpleLootType.MaterialData, p.m_LootType));
        if (container is not null)
        {
            var drawn = container.Loot!.SelectMany(l => Enumerable.Repeat(l.Item.Resource!.MaterialData!, l.Item.Quantity)).Select(m => m.ID);
            Assert.Equal(drawn.Order(StringComparer.Ordinal), pickups.Select(p => p.Material!.ID).Order(StringComparer.Ordinal));
        }
        var shown = pickups.Select(p => p.Material!.ID).Order(StringComparer.Ordinal).ToList();
        PickUpAll(player, pickups, container);
        channel.OnEventRaised -= OnTaken;
        // a pickup that lay where the player walked (or that a monster let go of there) is taken on the way: it is carried out too
        var onTheWay = taken.Where(t => !pickups.Contains(t.Key)).Select(t => t.Value).ToList();
        shown = shown.Concat(onTheWay).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(shown, haul.GainedMaterialData.Select(m => m.ID).Order(StringComparer.Ordinal));

        var exit = ManorRun.Named<InteractableExit>("Exit Hatch");
        Assert.True(Host.StepUntil(() => { ReadDialog(); return exit.AllowInteraction; }, 3000), Errors);
        EscapeThroughTheHatch(player);
        var results = m_Manor.LeaveResults();
        var gained = results.m_MatchResultsPanelGained!;
        Assert.Equal(shown, gained.m_Materials.Select(m => m.ID).Order(StringComparer.Ordinal));
        Assert.All(gained.Items, i => Assert.NotNull(i.m_Image!.Sprite));

        // an intel pickup counts toward the next rescue; a candy drop advances the candy quests
        var resources = m_Manor.ServerRun.Stored<Protos.PlayerResourcesResponse>();
        var intel = shown.Count(id => id == "intel");
        Assert.Equal(Held(resourcesBefore, "res_intel") + intel, Held(resources, "res_intel"));
        var candyValue = (int)AssetDatabase.Load<MaterialData>("Data/Metagame/Materials/Supplies/CandyTeslaSmall.json").MaterialValue;
        var candy = shown.Count(id => id == "candy_tesla_small") * candyValue;
        Assert.Equal(candyBefore + candy, quests.GetQuest(weeklyCandy)!.CurrentProgress);
        if (kind == "intel") Assert.Equal(1, intel);
        if (kind == "candy") Assert.True(candy > 0);
        Assert.Empty(m_Manor.ErrorLines);
    }

    private static int Held(Protos.PlayerResourcesResponse resources, string id) => resources.Resources.Where(r => r.ResourceId == id).Sum(r => r.Balance);
}
