/*
 * Checks how objects answer ranged gadgets: the times computed from a charge, which technologies
 * they accept, when a remote interaction is refused, and how far they can be moved. The last test
 * follows the spatial set through its life, from a plain waiting list to a quadtree with a list of
 * leftovers. The tests build their objects through one GadgetWorld, whose steps also drive the
 * clock, so time-outs and registration depend on the order of Step and Seconds calls. Plain
 * supplies objects with chosen limits for the timing formulas.
 */
using System.Numerics;
using Engine;
using Game.DataAssets.Gadgets;
using Game.Player;
using Game.Tests.Player;
using Game.World;
using Game.World.Interactables;
using static Game.Foundation.Utilities.DamageType_GeneratedEnum;
using Rect = Game.Foundation.Utilities.Rect;

namespace Game.Tests.World;

/// <summary>Range interactables: technology answers, timings within their bounds, ranged interaction, moves, and the area query.</summary>
public sealed class RangeInteractableTests
{
    private readonly GadgetWorld m_World = new();

    private RangeInteractable Plain(float resistance, float min, float max, float minActivation = 2f, float maxActivation = 5f) =>
        m_World.Object<RangeInteractable>("Box", new Vector3(0, 0, 4), r =>
        {
            (r.m_Resistance, r.m_MinInteractionTime, r.m_MaxInteractionTime) = (resistance, min, max);
            (r.m_MinActivationDuration, r.m_MaxActivationDuration) = (minActivation, maxActivation);
        });

    /// <summary>
    /// With resistance 1 and bounds 1 to 2, a charge of 2 gives 0.5, raised to 1, and 0.1 gives 10,
    /// lowered to 2. Zero charge must yield the maximum and not an endless time.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f)] // raised to the minimum
    [InlineData(0.8f, 1.25f)]
    [InlineData(0.1f, 2f)] // lowered to the maximum
    [InlineData(0f, 2f)] // no charge at all: the longest time
    public void The_charge_time_is_resistance_over_charge_within_its_bounds(float charge, float seconds) =>
        Assert.Equal(seconds, Plain(1f, 1f, 2f).CalculateChargeTime(charge), 4);

    /// <summary>
    /// Plain's default bounds of 2 and 5 apply. A charge of 0.5 gives 0.5 + max(0.5, 2) = 2.5, and
    /// 2.5 gives exactly the maximum.
    /// </summary>
    [Theory]
    [InlineData(1f, 3f)] // 1 + max(1, 2)
    [InlineData(2.5f, 5f)] // 2.5 + 2.5, lowered to 5
    [InlineData(0.5f, 2.5f)]
    public void The_activation_time_adds_the_electrification_to_the_larger_of_itself_and_the_minimum(float charge, float seconds) =>
        Assert.Equal(seconds, Plain(1f, 1f, 2f).CalculateActivationTime(charge), 4);

    /// <summary>
    /// Here charge is divided by resistance, the reverse of the charge time, so more charge stuns
    /// for longer: 12 / 2 = 6 is cut to 5, and 1 / 2 = 0.5 is raised to 2.
    /// </summary>
    [Theory]
    [InlineData(12f, 5f)]
    [InlineData(6f, 3f)]
    [InlineData(1f, 2f)]
    public void A_monster_stun_lasts_charge_over_resistance_within_its_bounds(float charge, float seconds)
    {
        var monster = m_World.Monster(new Vector3(0, 0, 5), setup: r => (r.m_Resistance, r.m_MinStunDuration, r.m_MaxStunDuration) = (2f, 2f, 5f));
        Assert.Equal(seconds, monster.GetComponent<MonsterRangeInteractable>()!.CalculateStunDuration(charge), 4);
    }

    [Fact]
    public void The_first_entry_of_a_technology_decides_every_answer()
    {
        var r = m_World.Object<RangeInteractable>("Box", new Vector3(0, 0, 4), null, true,
            (DamageType.Vacuum, RangedInteractionType.Interact), (DamageType.Vacuum, RangedInteractionType.Move), (DamageType.Tesla, RangedInteractionType.Stun));
        Assert.True(r.CanInteract(DamageType.Vacuum));
        // Vacuum is listed for Interact first, so its later Move entry does not count for this
        // question. HasMoveInteraction still sees that entry, because it asks about the list as a
        // whole and not about one technology.
        Assert.False(r.CanMove(DamageType.Vacuum));
        Assert.True(r.HasMoveInteraction);
        Assert.True(r.HasTeslaInteraction);
        Assert.False(r.HasTeslaInteractInteraction);
        Assert.True(r.CanStunFromDistance(DamageType.Tesla));
        Assert.False(r.CanInteractWithTechnology(DamageType.Goop_shot));
        Assert.False(r.CanMove(DamageType.Goop_shot));
    }

    [Fact]
    public void A_ranged_interaction_is_refused_for_the_time_out_after_the_interactable_last_completed()
    {
        var r = Plain(1f, 1f, 2f);
        // The object is switched off while the lever is added and wired, so the lever becomes
        // active only with its player set, event channel and duration in place.
        r.SceneObject.SetActive(false);
        var lever = r.SceneObject.AddComponent<RecordingInteractable>();
        lever.m_PlayerHandleSet = m_World.World.Players;
        lever.m_InteractableEventChannel = m_World.World.Interactables;
        lever.m_Duration = 0.1f;
        r.SceneObject.SetActive(true);
        m_World.Step();
        r.Interact();
        Assert.Equal(["Enter"], lever.Calls);
        Assert.True(lever.TeslaInteracting);
        m_World.Seconds(0.2);
        Assert.False(lever.Interacting); // completed

        // The lever finished about 0.1 s after it was entered, so this attempt comes about half a
        // second after completion and is refused with Exit and Stop. The next, about 1.2 s after
        // completion, is accepted; the time-out ends between the two.
        m_World.Seconds(0.4);
        lever.Calls.Clear();
        r.Interact();
        Assert.Equal(["Exit", "Stop"], lever.Calls);
        Assert.False(lever.Interacting);

        m_World.Seconds(0.7);
        lever.Calls.Clear();
        r.Interact();
        Assert.Contains("Enter", lever.Calls);
        Assert.True(lever.Interacting);
    }

    [Fact]
    public void A_blast_aims_at_the_first_obstacle_and_a_vacuum_step_lands_on_a_target_within_its_reach()
    {
        var crate = m_World.Object<RangeInteractable>("Crate", new Vector3(0, 0, 2));
        m_World.Wall(new Vector3(0, 1, 5), new Vector3(4, 2, 0.4f));
        m_World.Step();
        Assert.False(crate.CanMoveTowards(new Vector3(0, 0, 8)));
        // The wall is centred at z = 5 and 0.4 thick, so its near face is at 4.8, short of the
        // target at 8.
        Assert.Equal(4.8f, crate.GetFarthestUnobstructedPositionTowards(new Vector3(0, 0, 8)).Z, 1);
        Assert.True(crate.CanMoveTowards(new Vector3(-2, 0, 2)));
        Assert.True(crate.HasObstructionsTowards(new Vector3(0, 0.5f, 8)));
        Assert.False(crate.HasObstructionsTowards(new Vector3(0, 0.5f, -3))); // its own body is no obstruction

        // The target is only about 0.71 away, so with this force a single step reaches it and must
        // stop there without overshooting.
        var vacuum = GadgetWorld.Make<VacuumGadget>(g => g.m_Force = 100f);
        crate.VacuumTo(new Vector3(0.5f, 0, 1.5f), vacuum);
        Assert.Equal(new Vector3(0.5f, 0, 1.5f), crate.Transform.Position);
    }

    [Fact]
    public void A_set_searches_its_waiting_objects_before_its_first_tree_and_after_it_those_the_tree_cannot_file()
    {
        var set = m_World.Ranged;
        var near = m_World.Object<RangeInteractable>("Near", new Vector3(1, 0, 1));
        var far = m_World.Object<RangeInteractable>("Far", new Vector3(30, 0, 30));
        m_World.Step();
        Assert.Null(set.QuadTree);
        // The rectangle holds x, z, width and depth, so this one covers 0 to 2 on both axes and
        // takes in the object at (1, 1).
        Assert.Equal([near], set.GetObjectsInArea(new Rect(0, 0, 2, 2)));

        // a level with one lit box: the tree covers the renderers, not the objects beyond them
        var room = Primitives.Create(PrimitiveType.Cube, "Room", EngineRuntime.ActiveScene);
        room.Transform.LocalScale = new Vector3(20, 1, 20);
        set.Initialize();
        // A unit cube scaled to 20 around the origin reaches from -10 to 10 on both axes. The
        // object at (30, 30) lies outside and stays in the waiting list, which queries must go on
        // searching.
        Assert.Equal(new Rect(-10, -10, 20, 20), set.QuadTree!.Bounds);
        Assert.Equal([far], set.UnassignedInteractables);
        Assert.Equal([near], set.GetObjectsInArea(new Rect(0, 0, 2, 2)));
        Assert.Equal([far], set.GetObjectsInArea(new Rect(29, 29, 2, 2)));

        // a later arrival in a loaded scene goes into the tree; removed, it is found no more
        var late = m_World.Object<RangeInteractable>("Late", new Vector3(-5, 0, -5));
        m_World.Step();
        Assert.Equal([late], set.GetObjectsInArea(new Rect(-6, -6, 2, 2)));
        Assert.DoesNotContain(late, set.UnassignedInteractables);
        EngineObject.Destroy(late.SceneObject);
        m_World.Step();
        Assert.Empty(set.GetObjectsInArea(new Rect(-6, -6, 2, 2)));

        // moved into the tree's area and updated, the far one leaves the waiting list for the tree
        far.Transform.Position = new Vector3(5, 0, 5);
        // Moving the transform is followed by this call, which files the object anew under its
        // current position.
        set.UpdatePositionFor(far);
        Assert.Empty(set.UnassignedInteractables);
        Assert.Equal([far], set.GetObjectsInArea(new Rect(4, 4, 2, 2)));
    }
}
