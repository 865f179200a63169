/*
 * Runs chests, crates and thrown pickups through a stepped headless world and checks what they
 * raise, spawn and leave behind. Two lists filled by the loot and material channels are what the
 * tests read: a container opening or a deck pickup lands in m_Opened, a material pickup in
 * m_Materials. The Chest helper builds a container ready to use, while the pickup tests
 * instantiate a template from LootKit directly. Tests then call CompleteInteract or Launch, step
 * the world where something has to fly or settle, and assert on the lists and the scene.
 */
using System.Numerics;
using System.Text;
using Engine;
using Game.DataAssets.Gadgets;
using Game.Foundation.Persistence;
using Game.Foundation.RaidPersistence;
using Game.Metagame.Cache.Data;
using Game.Player;
using Game.World;
using Game.World.Interactables;
using Game.World.Loot;

namespace Game.Tests.World.Loot;

/// <summary>Chests, crates and pickups on the stepped loop: opening, looting, despawning or staying opened, and the thrown pickups.</summary>
public sealed class ChestTests
{
    /// <summary>
    /// The vector is the player's starting place: three units short of the crate at z = -3 in the
    /// dash test, so a dash along +Z runs into it.
    /// </summary>
    private readonly GadgetWorld m_World = new(new Vector3(0, 0, -6));
    private readonly LootMaterialEvent m_Found = DataAsset.Create<LootMaterialEvent>();
    private readonly List<(LootContainer container, List<DeckLoot> loot)> m_Opened = new();
    private readonly List<MaterialData> m_Materials = new();
    private readonly MaterialData m_Gear = LootKit.Material("gear");
    private readonly Resource m_GearResource;

    /// <summary>
    /// xUnit builds a new instance for each test case, so the lists start empty and the seed is set
    /// again before each one.
    /// </summary>
    public ChestTests()
    {
        // A fixed seed makes the loot draws and throw directions repeat from run to run.
        Rand.InitState(5);
        m_World.Loot.OnEventRaised += (c, l) => m_Opened.Add((c, l));
        m_Found.OnEventRaised += m_Materials.Add;
        var lookup = DataAsset.Create<MaterialRaidAssetLookup>();
        // The lookup is given nothing but a fallback template, so a drop of the gear resource
        // becomes this pickup.
        lookup.m_FallbackTemplate = LootKit.PickupTemplate(m_Gear, m_World.World.Players, m_World.World.Interactables, m_Found);
        m_GearResource = LootKit.Resource(m_Gear, lookup);
    }

    /// <summary>
    /// Builds a container of type T on an inactive object, so its channels, loot and flags are in
    /// place before activation starts the component. The step at the end lets the world take the
    /// new object in before a test uses it.
    /// </summary>
    private T Chest<T>(Vector3 position, int quantity = 1, bool despawn = true, Action<T>? setup = null) where T : InteractableLoot, new()
    {
        var o = new SceneObject(typeof(T).Name, EngineRuntime.ActiveScene, active: false);
        o.Transform.Position = position;
        var volume = o.AddComponent<BoxCollider>();
        (volume.IsTrigger, volume.Center, volume.Size) = (true, new Vector3(0, 0.6f, 0), new Vector3(1.6f, 1.2f, 1.6f));
        var chest = o.AddComponent<T>();
        (chest.m_PlayerHandleSet, chest.m_InteractableEventChannel, chest.m_AddLootEvent, chest.m_Duration) = (m_World.World.Players, m_World.World.Interactables, m_World.Loot, 0.5f);
        // One battery comes from the container itself and the gear from the deck table, which
        // holds a single deck with a single entry. Whatever the seed, the drawn resource is
        // therefore known, and quantity sets how many units it stands for.
        chest.m_LootContainer = new LootContainer { m_NormalBatteries = 1, m_LootDeckTable = LootKit.Table(1, 2, (LootKit.Deck((m_GearResource, 1f, quantity)), 1f)) };
        chest.m_DespawnLootObjectOnComplete = despawn;
        // Runs after the defaults and before activation, so a test can override any of them or add
        // further components that start together with the chest.
        setup?.Invoke(chest);
        o.SetActive(true);
        m_World.Step();
        return chest;
    }

    [Fact]
    public void An_opened_chest_hands_out_its_container_and_drawn_loot_and_despawns_for_good()
    {
        var chest = Chest<InteractableLoot>(new Vector3(0, 0, 0));
        var looted = new List<InteractableLoot>();
        var opened = 0;
        chest.OnLooted += looted.Add;
        chest.OnLootOpened += () => opened++;
        // Completing directly skips holding the interaction for its 0.5 duration, so everything
        // below must have happened within this one call, with no step in between.
        chest.CompleteInteract();
        var (container, loot) = Assert.Single(m_Opened);
        Assert.Equal(1, container.NormalBatteryUnits);
        Assert.Same(m_GearResource, Assert.Single(loot).Item.Resource);
        Assert.Equal([chest], looted);
        Assert.Equal(1, opened);
        Assert.True(chest.IsLooted);
        Assert.False(chest.SceneObject.ActiveSelf);
        Assert.False(chest.AutoResetOnComplete);
        Assert.Equal("o", chest.GetState());
    }

    [Fact]
    public void A_chest_that_stays_visible_is_opened_once_and_then_refuses_the_player_and_the_vacuum()
    {
        // The ranged component has to be added in setup, so that it starts with its set already
        // assigned; the vacuum check below goes through it.
        var chest = Chest<InteractableLoot>(new Vector3(0, 0, 0), despawn: false, setup: c => c.SceneObject.AddComponent<RangeInteractable>().m_RangedInteractableSet = m_World.Ranged);
        chest.CompleteInteract();
        Assert.True(chest.SceneObject.ActiveSelf);
        Assert.Equal("o", chest.GetState());
        Assert.True(chest.AutoResetOnComplete);
        Assert.False(chest.CanPlayerInteract(m_World.Player));
        Assert.False(chest.AllowInteraction);

        // Both ways of using the chest are tried a second time. The list still holds the entry
        // from the first opening, so a single entry afterwards means that neither attempt handed
        // out loot again.
        chest.CompleteInteract();
        chest.GetComponent<RangeInteractable>()!.SuckedUpByPlayer();
        Assert.Single(m_Opened);
        Assert.False(chest.NeedsGuarding());
    }

    [Fact]
    public void A_restored_chest_starts_opened_and_its_state_record_copies_it()
    {
        var chest = Chest<InteractableLoot>(new Vector3(0, 0, 0));
        Assert.False(InteractableLootRaidPersistenceData.From(chest).Looted);
        // A saved state of "c" leaves the chest closed; only the "o" below opens it.
        chest.TryPreopen("c");
        Assert.Equal("c", chest.GetState());
        chest.TryPreopen("o");
        // Restoring as opened fills the progress to 1 but keeps the object active, even though
        // this chest is set to despawn when a player completes it.
        Assert.Equal(("o", 1f, true), (chest.GetState(), chest.InteractProgress, chest.SceneObject.ActiveSelf));
        Assert.True(InteractableLootRaidPersistenceData.From(chest).Looted);
        // A restored chest counts as looted, so completing it must not pay out a second time.
        chest.CompleteInteract();
        Assert.Empty(m_Opened);
    }

    [Fact]
    public void A_crate_bursts_into_one_thrown_pickup_per_unit_each_to_its_own_spot_on_the_floor()
    {
        var crate = Chest<ExplodingLootCollection>(new Vector3(0, 0, 0), quantity: 3);
        crate.CompleteInteract();
        // A crate raises nothing on the loot channel when it breaks, because its loot now lies in
        // the pickups.
        Assert.Empty(m_Opened);
        Assert.False(crate.SceneObject.ActiveSelf);
        var pickups = EngineObject.FindAllOfType<SimpleLootInteractable>();
        Assert.Equal(3, pickups.Length);
        // Each pickup's deck item reads the full drawn quantity of 3, not 1, so the number of
        // units thrown is the number of pickups and not the sum of their quantities.
        Assert.All(pickups, p => Assert.Equal(3, p.m_DeckItem!.Quantity));
        Assert.All(pickups, p => Assert.True(p.GetComponent<LaunchableDrop>()!.IsFlying));
        m_World.Seconds(1);
        Assert.All(pickups, p => Assert.Equal(0f, p.Transform.Position.Y, 2));
        // Positions are rounded to three decimals before they are compared, so two pickups landing
        // on practically the same spot would reduce the count below 3.
        Assert.Equal(3, pickups.Select(p => (MathF.Round(p.Transform.Position.X, 3), MathF.Round(p.Transform.Position.Z, 3))).Distinct().Count());
    }

    [Fact]
    public void A_chest_that_stays_standing_throws_its_pickups_from_the_floor_under_it_to_the_floor_around_it()
    {
        var chest = Chest<ExplodingLootCollection>(new Vector3(0, 0, 0), quantity: 3, despawn: false, setup: c =>
        {
            // the chest's solid body, which a pickup starting at the chest's foot is inside of
            var body = new SceneObject("Body", c.SceneObject.Scene);
            body.Transform.SetParent(c.Transform, false);
            // Raised by half its height of 0.6, the body stands on the floor and spans y from 0 to
            // 0.6.
            body.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
            body.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.6f, 0.7f);
            c.m_MinThrowDistance = 0.8f;
        });
        chest.CompleteInteract();
        Assert.True(chest.SceneObject.ActiveSelf);
        var pickups = EngineObject.FindAllOfType<SimpleLootInteractable>();
        Assert.Equal(3, pickups.Length);
        m_World.Seconds(1);
        Assert.All(pickups, p => Assert.Equal(0f, p.Transform.Position.Y, 2));
        // The body's corners lie about 0.61 from its centre, so a pickup further out than 1.5 is
        // well clear of it. One that got stuck against the body would fail here.
        Assert.All(pickups, p => Assert.True(new Vector2(p.Transform.Position.X, p.Transform.Position.Z).Length() > 1.5f, $"{p.Transform.Position} is by the chest"));
    }

    [Fact]
    public void A_crate_that_breaks_by_dashing_breaks_when_the_player_dashes_into_it_and_is_done_with()
    {
        // The trigger is 1.6 deep, so its near face lies at z = -3.8, which is 2.2 in front of the
        // player's start.
        var crate = Chest<ExplodingLootCollection>(new Vector3(0, 0, -3), setup: c => c.m_DashToBreak = true);
        var sprint = GadgetWorld.Make<SprintGadget>(g => g.m_DashDuration = 0.6f);
        Assert.True(m_World.Player.Movement!.Dash(Vector3.UnitZ, sprint));
        Assert.True(m_World.Host.StepUntil(() => crate.IsLooted, 30));
        Assert.Single(EngineObject.FindAllOfType<SimpleLootInteractable>());
        Assert.False(crate.AllowInteraction);
    }

    [Fact]
    public void A_material_pickup_raises_only_the_material_channel_and_a_deck_pickup_only_the_loot_channel()
    {
        var material = EngineObject.Instantiate(LootKit.PickupTemplate(m_Gear, m_World.World.Players, m_World.World.Interactables, m_Found)).GetComponent<SimpleLootInteractable>()!;
        // Both channels are connected, so an empty m_Opened shows that the pickup chose the
        // material channel and not that the loot channel was missing.
        material.m_AddLootEvent = m_World.Loot;
        material.AutoResetOnComplete = false;
        material.CompleteInteract();
        Assert.Equal([m_Gear], m_Materials);
        Assert.Empty(m_Opened);
        // The pickup is checked one step later, which leaves room for a destroy that only takes
        // effect at the end of the frame.
        m_World.Step();
        Assert.False(material.IsAlive());

        var legacy = EngineObject.Instantiate(LootKit.PickupTemplate(m_Gear, m_World.World.Players, m_World.World.Interactables, m_Found)).GetComponent<SimpleLootInteractable>()!;
        (legacy.m_LootType, legacy.m_AddLootEvent) = (SimpleLootType.Legacy, m_World.Loot);
        var item = new DeckItem { m_Resource = m_GearResource, m_Quantity = 2 };
        legacy.SetDeckItem(item);
        Assert.Equal("c", legacy.GetState());
        legacy.CompleteInteract();
        // The one material is still the one from the first half, so the legacy pickup added none.
        Assert.Single(m_Materials);
        Assert.Same(item, Assert.Single(Assert.Single(m_Opened).loot).Item);
        Assert.Equal("o", legacy.GetState());
    }

    [Theory]
    [InlineData(2, 0, "2:0:c")]
    [InlineData(0, 3, "0:3:c")]
    public void A_placed_pickup_writes_its_slot_type_and_state(int place, int type, string expected)
    {
        var pickup = EngineObject.Instantiate(LootKit.PickupTemplate(m_Gear, m_World.World.Players, m_World.World.Interactables, m_Found)).GetComponent<SimpleLootInteractable>()!;
        // The code reads slot, type and state joined by colons: 2 and 0 on an untouched pickup
        // give "2:0:c".
        pickup.SetupSaveValues(place, type);
        var builder = new StringBuilder();
        pickup.GetSaveCode(builder);
        Assert.Equal(expected, builder.ToString());
    }

    [Fact]
    public void A_throw_of_one_second_ends_after_its_frames_at_the_landing_point()
    {
        var pickup = EngineObject.Instantiate(LootKit.PickupTemplate(m_Gear, m_World.World.Players, m_World.World.Interactables, m_Found, LootKit.Drops(2f, 1f)));
        pickup.Transform.Position = new Vector3(4, 0, 4);
        var throwOf = pickup.GetComponent<LaunchableDrop>()!;
        // This host steps at 1/30 of a second, so a throw of one second takes 30 frames; 31 is
        // allowed for rounding when the time adds up.
        var host = new HeadlessHost(1.0 / 30.0);
        throwOf.Launch(Vector3.UnitX, 0f);
        var frames = 0;
        // The cap of 100 frames turns a throw that never ends into a failed assertion instead of a
        // hang.
        while (throwOf.IsFlying && frames < 100) { host.Step(); frames++; }
        Assert.InRange(frames, 30, 31);
        var at = pickup.Transform.Position;
        Assert.Equal(0f, at.Y, 3);
        Assert.InRange(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(4, 4)), 1.99f, 2.01f);
        // Bounds the sideways spread: a throw of length 2 turned 23 degrees away from +X still
        // gains 2 * cos(23°), about 1.84, so x must exceed roughly 5.83.
        Assert.True(at.X > 4f + 2f * MathF.Cos(23f * MathF.PI / 180f) - 0.01f);
    }

    [Fact]
    public void A_throw_without_room_to_land_bounces_in_place()
    {
        // A throw distance of 50 leaves no landing place in this world, so the pickup has to come
        // down exactly where it started.
        var pickup = EngineObject.Instantiate(LootKit.PickupTemplate(m_Gear, m_World.World.Players, m_World.World.Interactables, m_Found, LootKit.Drops(50f)));
        pickup.Transform.Position = new Vector3(3, 0, 3);
        pickup.GetComponent<LaunchableDrop>()!.Launch(null, 0f);
        m_World.Seconds(1);
        Assert.Equal(new Vector3(3, 0, 3), pickup.Transform.Position);
    }

    [Fact]
    public void A_loot_room_places_the_player_once()
    {
        var room = new SceneObject("Loot Room", EngineRuntime.ActiveScene, active: false);
        room.Transform.Position = new Vector3(10, 0, 10);
        room.AddComponent<LootRoom>().m_PlayerHandleSet = m_World.World.Players;
        room.SetActive(true);
        m_World.Step(2);
        var placed = m_World.Player.Transform.Position;
        Assert.Equal((10f, 10f), (placed.X, placed.Z));
        Assert.InRange(placed.Y, 0f, 0.05f);
        // The player is moved away while the room stays active; a room that placed the player on
        // each step would pull x back to 10.
        m_World.Player.Movement!.Teleport(Vector3.Zero, 0f);
        m_World.Step(2);
        Assert.NotEqual(10f, m_World.Player.Transform.Position.X);
    }
}
