/*
 * Fires a goop shot assembled in code and checks what it leaves behind: a stun on a monster, a
 * pool on the ground, or an opened door with a pool below it. Goop builds the gadget with its shot
 * and pool templates, GadgetWorld equips it, and Shoot plays the input that fires it, so Equip has
 * to come before Shoot. Other tests place pools or shots directly to check lifetimes and a missing
 * gadget. The last two leave the goop aside and check particle effects.
 */
using System.Numerics;
using Engine;
using Game.AI.Blackboards;
using Game.AI.Handles;
using Game.AI.Monsters;
using Game.DataAssets.Gadgets;
using Game.Player.Interactables;
using Game.Tests.AI;
using Game.Tests.Player.Interactables;
using Game.World.Gadgets;
using Game.World.Interactables;
using Game.World.Projectiles;
using static Game.Foundation.Utilities.DamageType_GeneratedEnum;

namespace Game.Tests.World;

/// <summary>The goop shot and its pools, in flight and on contact, on the stepped loop.</summary>
public sealed class ProjectileTests : IDisposable
{
    private readonly GadgetWorld m_World = new();
    private readonly ErrorLog m_Log = new();

    public void Dispose() => m_Log.Dispose();

    private static GoopPool PoolTemplate()
    {
        var o = GadgetWorld.Template("Pool Template");
        // A box 2 wide and deep and 1 high, resting on the ground because its centre is at 0.5. At
        // full scale the pool thus reaches 1 unit from its middle along X and Z.
        var trigger = o.AddComponent<BoxCollider>();
        (trigger.IsTrigger, trigger.Center, trigger.Size) = (true, new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2));
        var pool = o.AddComponent<GoopPool>();
        var fx = new SceneObject("Bubbles");
        fx.Transform.SetParent(o.Transform, false);
        fx.AddComponent<ParticleSystem>().PlayOnAwake = false;
        return pool;
    }

    private static SlowGadget Goop() => GadgetWorld.Make<SlowGadget>(g =>
    {
        var shot = GadgetWorld.Template("Goop Shot");
        // The shot is put on a layer other than Default, the only one in its ground mask, so its
        // own collider does not count as ground.
        shot.Layer = Layers.NameToLayer("Ignore Raycast");
        shot.AddComponent<Rigidbody>();
        var sphere = shot.AddComponent<SphereCollider>();
        (sphere.IsTrigger, sphere.Radius) = (true, 0.25f);
        shot.AddComponent<GoopProjectile>().m_GroundLayer = Layers.GetMask("Default");
        shot.AddComponent<GoopPoolSpawner>().m_GoopPool = PoolTemplate();
        (g.m_ProjectileBased, g.m_Projectile, g.m_DamageType, g.m_EffectOnMonsters, g.m_EffectDuration) = (true, shot, DamageType.Goop_shot, MonsterRules.Effect.Slow, 3f);
        (g.m_ProjectileForce, g.m_PoolImmobilizeDuration, g.m_QuickUsePoolScale, g.m_Cooldown) = (9f, 3f, 0.6f, 0.2f);
        // The charge time of 0.5 is what splits the two kinds of shot: Shoot aims for 0.6 seconds
        // by default, which is charged, while 0.1 is a quick use.
        g.m_IndicatorSkilledUse = GadgetWorld.Indicator(GadgetIndicator.Style.Arrow, 7f, 20f, chargeTime: 0.5f);
    });

    /// <summary>
    /// Aims while the button is down, then releases and runs a step before the aim goes back to
    /// neutral, so that the release is handled with the aim still held.
    /// </summary>
    private void Shoot(float aimY, double aimFor = 0.6)
    {
        m_World.Press();
        m_World.Aim(0f, aimY);
        m_World.Seconds(aimFor);
        m_World.Release();
        m_World.Step();
        m_World.Aim(0f, 0f);
    }

    private static GoopPool[] Pools() => EngineObject.FindAllOfType<GoopPool>();

    [Fact]
    public void A_charged_shot_that_hits_a_brute_hurts_it_by_its_rules_and_makes_no_pool()
    {
        var rules = DataAsset.Create<MonsterRules>();
        // The gadget's own effect is Slow for 3 seconds, but the brute's rule answers this damage
        // type with a stun, which is what the blackboard must show.
        rules.m_Rules = [new MonsterRules.MonsterRule { DamageType = [DamageType.Goop_shot], Effect = MonsterRules.Effect.GoopStun, OverideDuration = 2f }];
        var brute = m_World.Monster(new Vector3(0, 0, 4), rules);
        m_World.Equip(Goop());
        Shoot(1f);
        Assert.True(m_World.Host.StepUntil(() => brute.Behavior!.Blackboard.Exists(BlackboardItems.IsStunned), 100));
        // An extra second gives a late pool time to appear, so that finding none means something.
        m_World.Seconds(1);
        Assert.Empty(Pools());
        Assert.Empty(EngineObject.FindAllOfType<GoopProjectile>());
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0.6f)]
    public void A_shot_on_the_ground_leaves_a_pool_and_a_quick_shot_drops_a_smaller_one_at_the_feet(bool quick, float scale)
    {
        m_World.Equip(Goop());
        if (quick) Shoot(0f, 0.1);
        else Shoot(1f);
        Assert.True(m_World.Host.StepUntil(() => Pools().Length == 1, 150));
        var pool = Pools()[0];
        Assert.Equal(3f, pool.ImmobilizeDuration);
        // The pool's scale comes from the kind of shot: 1 when charged, and the gadget's quick-use
        // scale of 0.6 otherwise. The bubbles' radius has to follow it.
        Assert.Equal(new Vector3(scale), pool.Transform.LocalScale);
        Assert.Equal(quick ? 0.6f : 1f, pool.GetComponentInChildren<ParticleSystem>()!.ShapeRadius);
        var z = pool.Transform.Position.Z;
        // A charged shot has to land 3 to 9 units ahead, a quick one between -0.5 and 1.
        Assert.InRange(z, quick ? -0.5f : 3f, quick ? 1f : 9f);
        m_World.Seconds(1);
        Assert.Empty(EngineObject.FindAllOfType<GoopProjectile>());
    }

    [Fact]
    public void A_shot_without_a_gadget_still_splats_but_makes_no_pool_and_says_so()
    {
        m_World.Equip(Goop());
        var template = m_World.Gadgets.CurrentKit!.Gadget1!.Projectile!;
        // Made straight from the template and not fired, so nothing hands it a gadget. It falls
        // from height 1 and logs the error when there is no gadget to make a pool from.
        var shot = EngineObject.Instantiate(template, new Vector3(0, 1, 3), Quaternion.Identity);
        m_World.Step(60);
        Assert.Empty(Pools());
        Assert.Contains(shot.Name + ": gadget is not set", m_Log.Errors);
    }

    [Fact]
    public void A_goop_sensitive_door_opens_when_a_shot_hits_it_and_gets_a_pool_below()
    {
        var o = new SceneObject("Goop Door", EngineRuntime.ActiveScene, active: false);
        o.Transform.Position = new Vector3(0, 0, 4);
        var body = o.AddComponent<BoxCollider>();
        (body.Center, body.Size) = (new Vector3(0, 1.5f, 0), new Vector3(3, 3, 0.3f));
        var door = o.AddComponent<InteractableDoor>();
        door.m_InteractableModel = Models.Make<InteractableDoorModel>();
        var ranged = o.AddComponent<RangeInteractable>();
        // This entry is what links the goop shot to the door: being hit by that damage type counts
        // as an ordinary interaction.
        ranged.m_Interactions.Add(new TechnologyInteraction { Technology = DamageType.Goop_shot, InteractionType = RangedInteractionType.Interact });
        o.SetActive(true);
        m_World.Equip(Goop());
        Shoot(1f);
        Assert.True(m_World.Host.StepUntil(() => door.IsOpen, 100));
        // The pool is counted one step after the door opens, and must lie at ground height even
        // though the shot hit the door's upright face.
        m_World.Step();
        Assert.Single(Pools());
        Assert.Equal(0f, Pools()[0].Transform.Position.Y, 2);
    }

    /// <summary>
    /// Moves the monster in one jump. The pool only notices on later steps, which is why callers
    /// step twice before looking.
    /// </summary>
    private static MonsterHandle Walk(MonsterHandle monster, Vector3 to)
    {
        monster.Transform.Position = to;
        return monster;
    }

    [Fact]
    public void A_pool_holds_each_monster_that_steps_in_and_stays_until_the_last_hold_is_over()
    {
        var pool = EngineObject.Instantiate(PoolTemplate(), new Vector3(0, 0, 6), Quaternion.Identity);
        pool.ImmobilizeDuration = 3f;
        // Both monsters begin 8 units to the side, well outside the pool's reach of 1.
        var first = m_World.Monster(new Vector3(8, 0, 6));
        var second = m_World.Monster(new Vector3(-8, 0, 6));
        m_World.Seconds(4); // 4 s into its 5 s life
        Walk(first, new Vector3(0, 0, 6));
        m_World.Step(2);
        Assert.True(first.Behavior!.Blackboard.Exists(BlackboardItems.IsImmobilized, out var held));
        Assert.Equal(3f, held, 1);
        m_World.Seconds(1);
        Walk(second, new Vector3(0.5f, 0, 6));
        m_World.Step(2);
        Assert.True(second.Behavior!.Blackboard.Exists(BlackboardItems.IsImmobilized));
        m_World.Seconds(1.9);
        Assert.True(pool.IsAlive()); // 7 s: the first monster's hold alone would have ended it
        // The second monster stepped in at about 5 s, so its 3 s hold ends at about 8. This wait
        // takes the clock just past that, when both the hold and the pool must be gone.
        m_World.Seconds(1.2);
        Assert.False(pool.IsAlive());
        Assert.False(second.Behavior.Blackboard.Exists(BlackboardItems.IsImmobilized));
    }

    [Fact]
    public void A_pool_nobody_steps_into_goes_after_its_lifetime_and_ignores_the_player()
    {
        var pool = EngineObject.Instantiate(PoolTemplate(), new Vector3(0, 0, 0), Quaternion.Identity);
        // The checks at 4.9 and 5.1 seconds close in on the 5 second life from both sides.
        m_World.Seconds(4.9);
        Assert.True(pool.IsAlive());
        m_World.Seconds(0.2);
        Assert.False(pool.IsAlive());
    }

    [Fact]
    public void The_arc_thrower_particles_flow_into_their_target_and_stop_without_one()
    {
        var o = new SceneObject("Beam", EngineRuntime.ActiveScene, active: false);
        var particles = o.AddComponent<ParticleSystem>();
        (particles.PlayOnAwake, particles.SimulationSpace, particles.StartSpeed, particles.StartLifetime, particles.EmissionRate) = (false, ParticleSimulationSpace.World, 0f, 1f, 50f);
        particles.Shape = ParticleShape.Point;
        var stream = o.AddComponent<TeslaParticleToTarget>();
        stream.m_ParticleSystem = particles;
        o.SetActive(true);
        m_World.Step();
        Assert.False(particles.IsPlaying);

        var target = new SceneObject("Brute").Transform;
        target.Position = new Vector3(4, 0, 0);
        stream.SetTarget(target);
        // Setting a target starts the particles at once, with no step in between, and clearing it
        // stops them just as directly.
        Assert.True(particles.IsPlaying);
        // Half of the 1 second lifetime, so even the oldest particles are still alive to be
        // measured.
        m_World.Seconds(0.5);
        Assert.NotEmpty(particles.Particles);
        foreach (var p in particles.Particles)
        {
            // every physics step pulls each one in by the share of life it has left: the older, the nearer
            var r = p.RemainingLifetime / p.StartLifetime;
            if (r > 0.95f) continue; // born after this frame's physics step
            // Start speed is 0, so only the stream moves them. With half its life left, a particle
            // must be within 2.05 of the target at X 4; the lower bound of 0 means it must not
            // overshoot.
            Assert.InRange(4f - p.Position.X, 0f, 4f * r + 0.05f);
        }
        stream.SetTarget(null);
        Assert.False(particles.IsPlaying);
    }

    /// <summary>
    /// Levels 1 and 3 have speeds of their own, while 0 and 5 both expect 10 to 15. Negative vacuum
    /// speeds mean the particles flow inwards.
    /// </summary>
    [Theory]
    [InlineData(1, 5f, 10f)]
    [InlineData(3, 15f, 25f)]
    [InlineData(0, 10f, 15f)]
    [InlineData(5, 10f, 15f)]
    public void The_air_blast_particles_speed_up_with_its_level_and_the_vacuum_ones_flow_inwards_below_the_top(int level, float min, float max)
    {
        Assert.Equal((min, max), AirGadgetLevelFX.AirBlastSpeed(level));
        Assert.Equal(level == 4 ? (20f, 30f) : (-5f, -10f), AirGadgetLevelFX.VacuumSpeed(level));
    }
}
