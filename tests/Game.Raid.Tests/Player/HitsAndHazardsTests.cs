/*
 * Checks how attack hits, hazards, tightropes and floor layers act on a player's effects and
 * movement. The constructor builds one floored world with a character at the origin, and the tests
 * send hits through the shared m_Attacks or call the movement component directly. They then read
 * the outcome from Effects and Movement, stepping the host only where time has to pass.
 */
using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Attacks;
using Game.Foundation.Events;
using Game.Player;
using Game.World;
using Game.World.Hazards;
using Game.World.Travel;

namespace Game.Tests.Player;

public sealed class HitsAndHazardsTests
{
    private readonly PlayerWorld m_World = new();
    private readonly AttackManager m_Attacks = DataAsset.Create<AttackManager>();
    private readonly PlayerHandle m_Handle;

    public HitsAndHazardsTests()
    {
        m_World.Floor();
        m_World.MainCamera();
        m_Handle = m_World.Character(Vector3.Zero);
        var effects = m_Handle.Effects!;
        effects.Enabled = false;
        // The manager is assigned while the component is disabled, so the enable that follows runs
        // with it in place.
        effects.m_AttackManager = m_Attacks;
        effects.Enabled = true;
        m_World.Host.StepFrames(5);
    }

    [Fact]
    public void A_goop_hit_before_any_slow_area_stops_the_player_for_its_duration()
    {
        m_Attacks.NotifyAttackHit(new PlayerEffect(0.5f, 1f, false), m_Handle.SceneObject, AttackManager.AttackType.GooProjectile);
        Assert.True(m_Handle.Effects!.IsSlowed);
        // The speed is 0, not half of the usual 4, because no slow area has supplied a factor yet.
        Assert.Equal(0f, m_Handle.Movement!.SpeedBeforeInput());
        m_World.Host.StepSeconds(1.1);
        Assert.False(m_Handle.Effects.IsSlowed);
        Assert.Equal(4f, m_Handle.Movement.SpeedBeforeInput());
    }

    [Fact]
    public void Hits_on_others_in_grace_mode_or_on_a_tightrope_change_nothing()
    {
        var effects = m_Handle.Effects!;
        // Three hits that must be ignored come first, and one check after them covers all three:
        // another object as target, grace mode, then a tightrope.
        m_Attacks.NotifyAttackHit(new PlayerEffect(1f, 1f, false), new SceneObject("Decoy"), AttackManager.AttackType.BruteSlam);
        effects.GraceMode = true;
        m_Attacks.NotifyAttackHit(new PlayerEffect(1f, 1f, false), m_Handle.SceneObject, AttackManager.AttackType.BruteSlam);
        effects.GraceMode = false;
        var rope = new SceneObject("Rope").AddComponent<TightRope>();
        m_Handle.Movement!.AssignTightrope(rope);
        Assert.True(m_Handle.Movement.PlayerIsInvincible);
        m_Attacks.NotifyAttackHit(new PlayerEffect(1f, 1f, false), m_Handle.SceneObject, AttackManager.AttackType.BruteSlam);
        Assert.False(effects.IsStunned);

        m_Handle.Movement.ClearTightrope();
        // The same hit now stuns, which shows that the earlier ones were blocked and not merely
        // harmless.
        m_Attacks.NotifyAttackHit(new PlayerEffect(1f, 1f, false), m_Handle.SceneObject, AttackManager.AttackType.BruteSlam);
        Assert.True(effects.IsStunned);
    }

    [Fact]
    public void Clearing_a_tightrope_when_not_on_one_still_enables_the_gadgets()
    {
        var enabled = new List<bool>();
        var channel = DataAsset.Create<BoolEvent>();
        channel.OnEventRaised += enabled.Add;
        m_Handle.Movement!.m_GadgetsEnabledEventChannel = channel;
        // No rope was assigned before this call, yet the channel must still hear exactly one true.
        m_Handle.Movement.ClearTightrope();
        Assert.Equal(new[] { true }, enabled);
    }

    [Fact]
    public void A_stunning_hazard_returns_the_player_to_safe_ground_and_stuns()
    {
        var movement = m_Handle.Movement!;
        // Records the origin as safe ground, so the hazard has to bring X back from 3 to 0.
        movement.SampleSafePosition();
        Assert.True(movement.HasLastGroundedPosition);
        movement.Teleport(new Vector3(3, 0, 3), Quaternion.Identity, 0f);
        var hazard = DataAsset.Create<HazardData>();
        hazard.m_EffectDuration = 2f;
        movement.OnCollidedWithHazard(hazard);
        Assert.Equal(0f, m_Handle.Transform.Position.X, 3);
        Assert.True(m_Handle.Effects!.IsStunned);

        var slow = DataAsset.Create<HazardData>();
        slow.m_HazardEffect = HazardEffect.Slow;
        // The first hazard's stun is still running here and would make the last check fail.
        m_Handle.Effects.ClearEffect();
        movement.OnCollidedWithHazard(slow);
        Assert.False(m_Handle.Effects.IsStunned);
    }

    [Fact]
    public void Ground_outside_the_ground_layers_is_never_remembered_as_safe()
    {
        // Uses its own world because the constructor has already laid a floor on the default layer
        // in m_World.
        var world = new PlayerWorld();
        world.Floor().Layer = Layers.NameToLayer("Water");
        world.MainCamera();
        var movement = world.Character(Vector3.Zero).Movement!;
        // Twice the 0.6 s after which PlayerMovementTests finds a safe position on an ordinary
        // floor.
        world.Host.StepSeconds(1.2);
        Assert.True(movement.IsGrounded);
        Assert.False(movement.HasLastGroundedPosition);
    }
}
