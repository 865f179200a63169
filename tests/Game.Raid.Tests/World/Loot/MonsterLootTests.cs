/*
 * Exercises the loot that monsters carry, from being grabbed to being knocked out and found again.
 * Loot and Carrier build the two sides, and both are tied to one MonsterTrackedLootManager, which
 * lists the loot monsters may go for and answers the nearest-loot query. Damage goes in through
 * the monster's BehaviorManager, and the results are read from the holder, the manager and the
 * monster's blackboard. Held loot and loot in flight are absent from the manager's list, so
 * stepping until it lands matters before the list is checked.
 */
using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.AI.Handles;
using Game.AI.Monsters;
using Game.DataAssets.Gadgets;
using Game.World;
using Game.World.Loot;
using static Game.Foundation.Utilities.DamageType_GeneratedEnum;

namespace Game.Tests.World.Loot;

/// <summary>Loot carried by monsters: grabbed, knocked out by damage, thrown, found again by the nearest-loot query.</summary>
public sealed class MonsterLootTests
{
    private readonly GadgetWorld m_World = new(new Vector3(0, 0, -8));
    private readonly MonsterTrackedLootManager m_Tracked = DataAsset.Create<MonsterTrackedLootManager>();

    /// <summary>
    /// The indicator template is set before any holder exists, because a carrying monster is
    /// expected to show an indicator as soon as it holds loot.
    /// </summary>
    public MonsterLootTests() => m_Tracked.m_MonsterLootValueIndicatorTemplate = Indicator();

    private static SceneObject Indicator()
    {
        var o = GadgetWorld.Template("Indicator");
        o.AddComponent<MonsterLootValueIndicator>();
        return o;
    }

    /// <summary>
    /// Makes one tracked pickup of the given value. The nearest-loot tests query right after this
    /// call without stepping, so they rely on the loot being listed as soon as it is instantiated.
    /// </summary>
    private MonsterTrackedLoot Loot(float value, Vector3 position)
    {
        var template = LootKit.PickupTemplate(LootKit.Material("v" + value, value), m_World.World.Players, m_World.World.Interactables, tracked: m_Tracked);
        var loot = EngineObject.Instantiate(template, position, Quaternion.Identity).GetComponent<MonsterTrackedLoot>()!;
        return loot;
    }

    private (MonsterHandle monster, MonsterLootHolder holder) Carrier(params float[] values)
    {
        var monster = m_World.Monster(new Vector3(0, 0, 4));
        var holder = monster.SceneObject.AddComponent<MonsterLootHolder>();
        holder.m_MonsterTrackedLootManager = m_Tracked;
        // The holder is added to a monster that is already live, so it gets a step to start before
        // loot is handed to it.
        m_World.Step();
        foreach (var v in values) holder.AddLoot(Loot(v, new Vector3(2, 0, 2)));
        return (monster, holder);
    }

    /// <summary>
    /// A hit of 3 against 1, 2 and 5 knocks out 1 and 2 and leaves 5. Against 2, 2 and 5 it knocks
    /// out both twos, although they add up to 4. A hit of 0.5 leaves loot worth 1 in place, but a
    /// second 0.5 adds to it and frees the loot. A hit of 2 is enough to free loot worth 5.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1f, 2f, 5f }, new[] { 3f }, new[] { 5f })]
    [InlineData(new[] { 2f, 2f, 5f }, new[] { 3f }, new[] { 5f })]
    [InlineData(new[] { 1f }, new[] { 0.5f }, new[] { 1f })]
    [InlineData(new[] { 1f }, new[] { 0.5f, 0.5f }, new float[0])]
    [InlineData(new[] { 5f }, new[] { 2f }, new float[0])]
    [InlineData(new float[0], new[] { 2f }, new float[0])]
    public void Damage_knocks_out_the_loot_its_loot_drop_value_pays_for(float[] held, float[] hits, float[] kept)
    {
        // Several seeds show that which loot is kept does not hang on a lucky draw.
        for (var seed = 0; seed < 6; seed++)
        {
            Rand.InitState(seed);
            var (monster, holder) = Carrier(held);
            foreach (var hit in hits) monster.BehaviorManager!.Damage(DamageType.Tesla, MonsterRules.Effect.Stun, 1f, false, hit);
            Assert.Equal(kept.OrderBy(v => v), holder.HeldLoot.Select(l => l.ResourceValue).OrderBy(v => v));
            Assert.Equal(kept.Sum(), holder.CurrentLootValue, 3);
            Assert.Equal(kept.Length > 0, holder.Indicator is not null);
            // The next round puts its monster on the same spot, so this one is taken out of play
            // first.
            monster.SceneObject.SetActive(false);
        }
    }

    [Fact]
    public void Knocked_out_loot_flies_to_the_floor_unseen_by_monsters_and_can_be_grabbed_again()
    {
        var (monster, holder) = Carrier(1f);
        var loot = holder.HeldLoot[0];
        Assert.False(loot.SceneObject.ActiveSelf);
        Assert.False(loot.CanbeGrabbed);
        Assert.Empty(m_Tracked.TrackedLoot);
        Assert.Equal((true, 1), (monster.GetComponent<Behavior>()!.Blackboard.TryGet<int>(BlackboardItems.HeldLootCount, out var held), held));

        monster.BehaviorManager!.Damage(DamageType.Tesla, MonsterRules.Effect.Stun, 1f, false, 1f);
        Assert.True(loot.SceneObject.ActiveSelf);
        Assert.True(loot.CanbeGrabbed);
        // The loot can already be grabbed but is still flying, so monsters searching the list do
        // not see it until it lands.
        Assert.Empty(m_Tracked.TrackedLoot);
        m_World.Seconds(1);
        Assert.Equal([loot], m_Tracked.TrackedLoot);
        Assert.Equal(0f, loot.Transform.Position.Y, 2);
        Assert.InRange(Vector3.Distance(loot.Transform.Position, monster.Transform.Position), 1.5f, 2.6f);

        holder.AddLoot(loot);
        Assert.Same(holder, loot.HeldBy);
        holder.DropAllLoot();
        Assert.Empty(holder.HeldLoot);
        Assert.True(monster.GetComponent<Behavior>()!.Blackboard.TryGet<int>(BlackboardItems.HeldLootCount, out var still));
        // DropAllLoot empties the holder while the blackboard keeps its last count of 1, so the
        // two are not interchangeable right after this call.
        Assert.Equal(1, still);
        m_World.Step();
        Assert.Null(holder.Indicator);
    }

    [Fact]
    public void The_arc_thrower_stuns_a_carrying_monster_and_its_loot_comes_out()
    {
        var (monster, holder) = Carrier(1f, 1f);
        // A drop value of 1 pays for one of the two pieces worth 1, so one stays held.
        var arc = GadgetWorld.Make<StunGadget>(g => (g.m_MonsterLootDropValue, g.m_EffectOnMonsters, g.m_EffectDuration) = (1f, MonsterRules.Effect.Stun, 2f));
        Assert.True(monster.BehaviorManager!.Damage(arc, false));
        Assert.Single(holder.HeldLoot);
    }

    /// <summary>
    /// Radius 10 reaches the piece worth 3 at distance 9, which beats nearer but cheaper ones.
    /// Radius 5 leaves the two worth 2, at distances 1 and 3. Radius 0.5 reaches none, written here
    /// as -1.
    /// </summary>
    [Theory]
    [InlineData(10f, 3f)]
    [InlineData(5f, 2f)]
    [InlineData(0.5f, -1f)]
    public void The_nearest_loot_is_the_most_valuable_within_the_radius_then_the_nearest(float radius, float expected)
    {
        Loot(3f, new Vector3(9, 0, 0));
        Loot(2f, new Vector3(1, 0, 0));
        Loot(2f, new Vector3(3, 0, 0));
        var found = m_Tracked.GetNearestLoot(Vector3.Zero, radius, null, out var sqr);
        Assert.Equal(expected, found?.ResourceValue ?? -1f);
        // With nothing found, the out value is the squared search radius, 0.25 for a radius of
        // 0.5.
        Assert.Equal(found is null ? radius * radius : Vector3.DistanceSquared(Vector3.Zero, found.Transform.Position), sqr, 3);
    }

    [Fact]
    public void Ignored_loot_and_loot_not_offered_are_never_found()
    {
        var near = Loot(2f, new Vector3(1, 0, 0));
        var far = Loot(2f, new Vector3(2, 0, 0));
        Assert.Same(far, m_Tracked.GetNearestLoot(Vector3.Zero, 10f, [near], out _));
        // With the near piece ignored and this one no longer offered, nothing is left to find.
        far.Drop = MonsterTrackedLoot.DropType.None;
        Assert.Null(m_Tracked.GetNearestLoot(Vector3.Zero, 10f, [near], out _));
    }
}
