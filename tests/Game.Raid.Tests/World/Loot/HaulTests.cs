/*
 * Follows carried loot from the event channels into the haul and out again. The constructor builds
 * the shared assets and activates one HaulManager, which listens to those channels and updates
 * m_Haul. Carry raises found materials, while hits, hazards and landings make the manager move
 * units from gained to lost, announce each removal and spawn a pickup for it. OnMatchCompleted
 * then settles the haul as kept or lost. The closing tests cover currencies, the reset at the
 * start of a raid, and the texts the haul builds from its zone and level.
 */
using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Attacks;
using Game.Foundation.Events;
using Game.Foundation.Match;
using Game.MergeGame;
using Game.Metagame;
using Game.Metagame.Cache.Data;
using Game.Metagame.Map;
using Game.Player;
using Game.World;
using Game.World.Hazards;
using Game.World.Loot;

namespace Game.Tests.World.Loot;

/// <summary>The haul on the stepped loop: what the channels add, what hits, falls and hazards throw out, and the settlement.</summary>
public sealed class HaulTests
{
    private readonly GadgetWorld m_World = new();
    private readonly Haul m_Haul = DataAsset.Create<Haul>();
    private readonly LootMaterialEvent m_Found = DataAsset.Create<LootMaterialEvent>();
    private readonly LootMaterialEvent m_Removed = DataAsset.Create<LootMaterialEvent>();
    private readonly LootCurrencyEvent m_Currency = DataAsset.Create<LootCurrencyEvent>();
    private readonly HazardEvent m_Hazards = DataAsset.Create<HazardEvent>();
    private readonly BoolEvent m_Landed = DataAsset.Create<BoolEvent>();
    private readonly AttackManager m_Attacks = DataAsset.Create<AttackManager>();
    private readonly PlayerCharacterEvent m_Rescued = DataAsset.Create<PlayerCharacterEvent>();
    private readonly MaterialRaidAssetLookup m_Lookup = DataAsset.Create<MaterialRaidAssetLookup>();
    /// <summary>
    /// Materials announced as removed, in the order of the announcements, so the tests can check
    /// which units went first.
    /// </summary>
    private readonly List<MaterialData> m_RemovedHeard = new();
    private readonly HaulManager m_Manager;

    public HaulTests()
    {
        m_Removed.OnEventRaised += m_RemovedHeard.Add;
        // Thrown units find no template of their own and use this one, whose material is "any". A
        // unit picked up again therefore counts as "any", whatever was thrown.
        m_Lookup.m_FallbackTemplate = LootKit.PickupTemplate(LootKit.Material("any"), m_World.World.Players, m_World.World.Interactables, m_Found);
        m_Manager = Manager();
    }

    /// <summary>
    /// Creates and activates a manager over the shared haul. Wiring comes before SetActive because
    /// the manager prepares the haul as it starts; a second call plays the start of the next raid.
    /// </summary>
    private HaulManager Manager()
    {
        var o = new SceneObject("Haul", EngineRuntime.ActiveScene, active: false);
        var manager = o.AddComponent<HaulManager>();
        (manager.m_Haul, manager.m_MaterialRaidAssetLookup, manager.m_PlayerHandleSet, manager.m_AttackManager) = (m_Haul, m_Lookup, m_World.World.Players, m_Attacks);
        (manager.m_RemoveMaterialEvent, manager.m_HazardCollidedEvent, manager.m_PlayerLandedEventChannel) = (m_Removed, m_Hazards, m_Landed);
        (manager.m_FindLootMaterialEvent, manager.m_FindLootCurrencyEvent, manager.m_PlayerCharacterRescuedEvent) = (m_Found, m_Currency, m_Rescued);
        o.SetActive(true);
        return manager;
    }

    /// <summary>
    /// Gives distinct IDs m0, m1 and so on in order, at equal value. The array is built once, so
    /// later comparisons see the same objects that were carried.
    /// </summary>
    private static MaterialData[] Materials(float value, int count) => Enumerable.Range(0, count).Select(i => LootKit.Material("m" + i, value)).ToArray();

    /// <summary>
    /// Adds loot the way the game does, by raising the found channel and leaving the manager to
    /// fill the haul.
    /// </summary>
    private void Carry(params MaterialData[] materials)
    {
        foreach (var m in materials) m_Found.RaiseEvent(m);
    }

    private static MatchStatusCompletedState Completed(bool escaped) => new() { PlayerEscaped = escaped };

    [Fact]
    public void Escaping_keeps_every_carried_unit_and_not_escaping_loses_them_all()
    {
        var a = LootKit.Material("A");
        var b = LootKit.Material("B");
        Carry(a, a, b);
        m_Manager.OnMatchCompleted(Completed(true));
        // The dictionary groups units by ID while GainedMaterialData keeps one entry per unit: a,
        // a, b gives A 2 and B 1, but three entries.
        Assert.Equal(new Dictionary<string, int> { ["A"] = 2, ["B"] = 1 }, m_Haul.MaterialsGained.ToDictionary(kv => kv.Key, kv => kv.Value.Quantity));
        Assert.Equal(3, m_Haul.GainedMaterialData.Count);
        Assert.Empty(m_Haul.MaterialsLost);

        // Clears the first outcome so the same manager and haul can settle a second time, now
        // without an escape.
        m_Haul.ResetAll();
        Carry(a, a, b);
        m_Manager.OnMatchCompleted(Completed(false));
        Assert.Equal(new Dictionary<string, int> { ["A"] = 2, ["B"] = 1 }, m_Haul.MaterialsLost.ToDictionary(kv => kv.Key, kv => kv.Value.Quantity));
        Assert.Equal([a, a, b], m_Haul.LostMaterialData);
        Assert.Empty(m_Haul.GainedMaterialData);
        Assert.Empty(m_Haul.MaterialsGained);
    }

    /// <summary>
    /// The target is the number of carried units times the share, and units leave from the front
    /// until their summed value reaches it. Four units at share 1 make a target of 4, which two
    /// units worth 2 already meet, so two stay. Four units worth 10 at 0.25 make a target of 1, met
    /// by the first unit.
    /// </summary>
    [Theory]
    [InlineData(1f, 4, 0.25f, 1)]
    [InlineData(10f, 4, 0.25f, 1)]
    [InlineData(1f, 4, 0.5f, 2)]
    [InlineData(1f, 4, 1f, 4)]
    [InlineData(2f, 4, 1f, 2)]
    public void A_hit_throws_out_carried_units_from_the_front_until_their_worth_reaches_the_share(float value, int carried, float share, int thrown)
    {
        var materials = Materials(value, carried);
        Carry(materials);
        // The effect carries its share as a percentage, so 0.25 is sent as 25. The manager hears
        // of the hit through the attack manager they share.
        m_Attacks.NotifyAttackHit(new PlayerEffect { m_Value = share * 100f }, m_World.Player.SceneObject, AttackManager.AttackType.BruteSlam);
        Assert.Equal(materials.Take(thrown), m_RemovedHeard);
        // A thrown unit moves from gained to lost and is not copied, so the two lists together
        // still hold what was carried.
        Assert.Equal(materials.Skip(thrown), m_Haul.GainedMaterialData);
        Assert.Equal(materials.Take(thrown), m_Haul.LostMaterialData);
        // Each unit thrown becomes a pickup of its own.
        Assert.Equal(thrown, EngineObject.FindAllOfType<SimpleLootInteractable>().Length);
    }

    [Fact]
    public void Hits_on_others_hazards_that_only_slow_and_nothing_carried_throw_nothing()
    {
        Carry(Materials(1f, 4));
        var monster = m_World.Monster(new Vector3(5, 0, 5));
        // A full-strength hit, so that the target being a monster is the one reason nothing falls.
        m_Attacks.NotifyAttackHit(new PlayerEffect { m_Value = 100f }, monster.SceneObject, AttackManager.AttackType.BruteSlam);
        // The slowing hazard is given a drop share of 1, which shows that the effect kind blocks
        // the drop even when the share asks for everything.
        var slow = DataAsset.Create<HazardData>();
        (slow.m_HazardEffect, slow.m_PlayerDropLootPercent) = (HazardEffect.Slow, 1f);
        m_Hazards.RaiseEvent(slow);
        // Left at its defaults, with no drop share set.
        var harmless = DataAsset.Create<HazardData>();
        m_Hazards.RaiseEvent(harmless);
        m_Landed.RaiseEvent(false);
        Assert.Equal(4, m_Haul.GainedMaterialData.Count);
        Assert.Empty(m_RemovedHeard);

        // With nothing carried, a hazard that would otherwise throw out half must leave the lost
        // list empty and must not fail.
        m_Haul.ResetAll();
        var stun = DataAsset.Create<HazardData>();
        stun.m_PlayerDropLootPercent = 0.5f;
        m_Hazards.RaiseEvent(stun);
        Assert.Empty(m_Haul.LostMaterialData);
    }

    [Fact]
    public void A_stunning_hazard_and_a_tall_fall_throw_out_their_shares_of_the_carried_loot()
    {
        Carry(Materials(1f, 8));
        var stun = DataAsset.Create<HazardData>();
        stun.m_PlayerDropLootPercent = 0.25f;
        // A quarter of eight units worth 1 is a target of 2, so two leave and six remain.
        m_Hazards.RaiseEvent(stun);
        Assert.Equal(6, m_Haul.GainedMaterialData.Count);
        // The share lost in a tall fall is not set in this test; it is the manager's own default,
        // which takes two of the remaining six. Changing that default can change the counts below.
        m_Landed.RaiseEvent(true);
        Assert.Equal(4, m_Haul.GainedMaterialData.Count);
        Assert.Equal(4, m_Haul.LostMaterialData.Count);
    }

    [Fact]
    public void Thrown_loot_lands_on_the_floor_away_from_the_player_offered_to_monsters_and_can_be_picked_up_again()
    {
        var gear = LootKit.Material("gear");
        Carry(gear);
        // Calls the drop directly with a share of 1, so the single unit is sure to leave.
        m_Manager.DropMaterialLoot(m_World.Player.Transform.Position, 1f);
        var pickup = Assert.Single(EngineObject.FindAllOfType<SimpleLootInteractable>());
        Assert.Equal(MonsterTrackedLoot.DropType.ShouldPickup, pickup.GetComponent<MonsterTrackedLoot>()!.Drop);
        m_World.Seconds(1);
        var landed = pickup.Transform.Position;
        Assert.Equal(0f, landed.Y, 2);
        // The kit throws 2 m from the player at the origin; half a metre either way is allowed.
        Assert.InRange(new Vector2(landed.X, landed.Z).Length(), 1.5f, 2.5f);

        // Puts the player on the pickup, then steps a few times so that the overlap is noticed
        // before the key goes down.
        m_World.Player.Movement!.Teleport(landed, Quaternion.Identity, 0f);
        m_World.Step(3);
        m_World.Input.Keyboard.Press(Engine.Input.Key.E);
        // The pickup needs 0.2 seconds of interaction, so holding the key for half a second
        // completes it with time to spare.
        m_World.Seconds(0.5);
        m_World.Input.Keyboard.Release(Engine.Input.Key.E);
        Assert.Equal(["any"], m_Haul.GainedMaterialData.Select(m => m.ID));
        Assert.False(pickup.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_haul_keeps_its_own_copy_of_a_currency_and_adds_amounts_of_the_same_kind()
    {
        var soft = DataAsset.Create<CurrencyType>();
        var first = new CurrencyValue(soft, 5);
        m_Currency.RaiseEvent(first);
        m_Currency.RaiseEvent(new CurrencyValue(soft, 7));
        m_Currency.RaiseEvent(new CurrencyValue(DataAsset.Create<CurrencyType>(), 1));
        // 5 and 7 of the same kind merge into 12, while the amount of another CurrencyType gets an
        // entry of its own.
        Assert.Equal([12, 1], m_Haul.CurrencyValues.Select(c => c.Amount));
        // The haul must add into its own copy. The caller's value keeps its 5, and changing it to
        // 100 afterwards must not reach the haul.
        Assert.Equal(5, first.Amount);
        first.Amount = 100;
        Assert.Equal(12, m_Haul.CurrencyValues[0].Amount);
    }

    [Fact]
    public void A_raid_starting_with_the_last_raids_outcome_still_in_the_haul_starts_from_an_empty_haul()
    {
        var character = DataAsset.Create<PlayerCharacter>();
        m_Rescued.RaiseEvent(character);
        Carry(LootKit.Material("A"));
        m_Manager.OnMatchCompleted(Completed(true));
        Assert.False(m_Haul.IsEmpty);
        var zone = DataAsset.Create<ZonesData>();
        m_Haul.CurrentZonesData = zone;

        // the results never ran: the next raid's manager starts over, keeping the zone
        m_Manager.SceneObject.SetActive(false);
        // Activating the new manager is what clears the leftovers. The zone survives, since it was
        // chosen for the coming raid.
        Manager();
        Assert.True(m_Haul.IsEmpty);
        Assert.Empty(m_Haul.MaterialsGained);
        Assert.Same(zone, m_Haul.CurrentZonesData);
    }

    /// <summary>
    /// With a zone set, the separator is written even when the level is missing, hence "North - ".
    /// The room count shapes the level but does not show in the name.
    /// </summary>
    [Theory]
    [InlineData(null, null, 0, "")]
    [InlineData("North", "Lab", 3, "North - Lab")]
    [InlineData("North", null, 0, "North - ")]
    public void The_raid_is_named_by_its_zone_and_level(string? zone, string? level, int rooms, string expected)
    {
        // A null argument leaves the property unset, which is how the missing zone or level is
        // tested.
        if (zone is not null) m_Haul.CurrentZonesData = DataAsset.Create<ZonesData>(zone);
        if (level is not null) m_Haul.CurrentLevelsData = Level(level, rooms);
        Assert.Equal(expected, m_Haul.CurrentLevelAndZoneID());
    }

    private static LevelsData Level(string name, int rooms)
    {
        var level = DataAsset.Create<LevelsData>(name);
        // The rooms are blank definitions, since their number is all these tests need.
        level.m_LevelRooms = Enumerable.Range(0, rooms).Select(_ => new LevelRoomDefinition()).ToArray();
        return level;
    }

    [Fact]
    public void A_raid_of_a_level_alone_is_named_after_the_level_asset_and_room_completion_never_divides_by_zero()
    {
        m_Haul.CurrentLevelsData = Level("Lab", 3);
        Assert.StartsWith("RAID - Lab", m_Haul.CurrentLevelAndZoneID());
        // One of three rooms gives 33.33 and further digits. The expected text uses the invariant
        // culture, so the decimal point does not change with the machine's language.
        Assert.Equal((1f / 3f * 100f).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%", m_Haul.RoomCompletionPercent(["Hall"]));
        Assert.StartsWith("33.33", m_Haul.RoomCompletionPercent(["Hall"]));
        // A level with no rooms and a missing level both answer "N/A", so the division is not
        // reached with a zero count.
        m_Haul.CurrentLevelsData = Level("Empty", 0);
        Assert.Equal("N/A", m_Haul.RoomCompletionPercent(["Hall"]));
        m_Haul.CurrentLevelsData = null;
        Assert.Equal("N/A", m_Haul.RoomCompletionPercent([]));
    }
}
