/*
 * Plays complete gadget uses through the keyboard and the aim stick and checks what they leave
 * behind in the world. A test makes a gadget with its own numbers, equips it, presses and aims,
 * steps the loop, and releases. Results are read from the monster's blackboard, the animator's
 * parameters, the battery, the cooldown and the positions of objects. Input is seen when the loop
 * steps, so a press and its release need a step between them. Many of the waiting times are picked
 * to fall just inside or just outside a duration set on the gadget, so the two must be changed
 * together.
 */
using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Attacks;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.AI.Decoy;
using Game.AI.Handles;
using Game.AI.Monsters;
using Game.DataAssets.Gadgets;
using Game.Player;
using Game.Player.Interactables;
using Game.World;
using Game.World.Interactables;
using Game.World.Projectiles;
using static Game.Foundation.Utilities.DamageType_GeneratedEnum;

namespace Game.Tests.World;

/// <summary>
/// What each gadget does, on the stepped loop in a corridor (the player at the origin facing +z): the arc thrower on
/// a brute and on a fuse box, the air blast against a crate by a wall, the vacuum on a pile, time dilation and the dash.
/// </summary>
public sealed class GadgetExecutorTests
{
    private readonly GadgetWorld m_World = new();

    /// <summary>
    /// The tests lean on these numbers: a charge of 4 is divided by the target's resistance, a
    /// monster can be held for 2 s and an interactable for 2.5 s, and the arc reaches 8 m. With the
    /// cooldown set to start on effect end, it is not running while the button is held.
    /// </summary>
    private static StunGadget ArcThrower() => GadgetWorld.Make<StunGadget>(g =>
    {
        (g.m_UseType, g.m_DischargeBased, g.m_CooldownType, g.m_ConsumeUnitsWhileAiming) = (UseType.Hold, true, CooldownType.OnEffectEnd, false);
        (g.m_DamageType, g.m_EffectOnMonsters, g.m_Charge, g.m_MonsterDischargeTimeSeconds, g.m_InteractableDischargeTimeSeconds) = (DamageType.Tesla, MonsterRules.Effect.Stun, 4f, 2f, 2.5f);
        (g.m_DefaultLaughDuration, g.m_Cooldown) = (3f, 0.5f);
        g.m_IndicatorQuickUse = GadgetWorld.Indicator(GadgetIndicator.Style.Circle, 1f);
        g.m_IndicatorSkilledUse = GadgetWorld.Indicator(GadgetIndicator.Style.Arc, 8f, 60f);
        g.m_AttachedIndicator = GadgetWorld.Indicator(GadgetIndicator.Style.Arc, 8f, 60f);
    });

    private static Blackboard Brain(MonsterHandle m) => m.Behavior!.Blackboard;

    /// <summary>
    /// Button and stick change before the same step, so the use is aimed from its first frame. The
    /// default stick (0, 1) points along +z. The button is still down on return, and the caller has
    /// to let go of it.
    /// </summary>
    private void HoldAimed(double seconds, float x = 0f, float y = 1f)
    {
        m_World.Press();
        m_World.Aim(x, y);
        m_World.Seconds(seconds);
    }

    /// <summary>
    /// The release and the centred stick arrive in the same step. The use still counts as aimed:
    /// the arc thrower stuns and the air blast throws after this call.
    /// </summary>
    private void LetGo()
    {
        m_World.Release();
        m_World.Aim(0f, 0f);
        m_World.Step();
    }

    [Fact]
    public void The_arc_thrower_charges_the_brute_it_attaches_to_and_stuns_it_on_release_for_the_charge_over_its_resistance()
    {
        var arc = ArcThrower();
        m_World.Equip(arc);
        var brute = m_World.Monster(new Vector3(0, 0, 5), setup: r => r.m_Resistance = 1f);
        HoldAimed(0.5);
        Assert.Same(brute, m_World.Actions.AttachedMonster);
        Assert.True(Brain(brute).Exists(BlackboardItems.IsTeslaAttackCharging));
        Assert.True(m_World.Battery.IsDischarging);
        Assert.False(Brain(brute).Exists(BlackboardItems.IsStunned));

        LetGo();
        Assert.True(Brain(brute).Exists(BlackboardItems.IsStunned, out var stunned));
        // Charge 4 over resistance 1 gives a stun of 4 s. The half second of holding does not
        // enter into it.
        Assert.Equal(4f, stunned, 1);
        Assert.Null(m_World.Actions.AttachedMonster);
        Assert.False(m_World.Battery.HasDischarge);
        Assert.True(arc.IsOnCooldown);
        // a stun that worked is no failed attempt
        Assert.False(m_World.Animator.IsTriggerSet("FailedArcThrowerAttempt"));
        // The world starts with 4 units, and the whole use, from charge to release, costs one.
        Assert.Equal(3, m_World.Units.NumUnits);
    }

    [Fact]
    public void Holding_the_arc_thrower_past_its_charge_makes_the_brute_laugh_and_letting_go_afterwards_stuns_nothing()
    {
        m_World.Equip(ArcThrower());
        var brute = m_World.Monster(new Vector3(0, 0, 5));
        // 2.3 s is past the 2 s discharge time for monsters but well inside the 3 s laugh that
        // follows, so the laugh can still be seen.
        HoldAimed(2.3);
        Assert.True(Brain(brute).Exists(BlackboardItems.IsLaughing));
        Assert.Null(m_World.Actions.AttachedMonster);
        Assert.False(m_World.Gadgets.IsGadgetAimVisible);
        LetGo();
        // The extra 0.2 s gives a late stun time to show up before the test rules it out.
        m_World.Seconds(0.2);
        Assert.False(Brain(brute).Exists(BlackboardItems.IsStunned));
    }

    [Fact]
    public void The_arc_thrower_passes_over_a_monster_behind_a_wall_and_lets_go_of_one_that_leaves_its_arc()
    {
        m_World.Equip(ArcThrower());
        var hidden = m_World.Monster(new Vector3(-1, 0, 6));
        // The wall covers x from -2 to 0 at z = 4. The line from the player to the hidden brute
        // crosses it at about x = -0.67, while the line to the other brute passes at x = 1.6. The
        // hidden brute is closer to the aim direction, about 9 degrees off against 22, so aim
        // alone would not favour the visible one.
        m_World.Wall(new Vector3(-1, 1, 4), new Vector3(2, 2, 0.4f));
        var seen = m_World.Monster(new Vector3(2, 0, 5));
        HoldAimed(0.3);
        Assert.Same(seen, m_World.Actions.AttachedMonster);

        // it walks out of the arc while the button is held: released at once, and stunned by the release
        seen.Transform.Position = new Vector3(12, 0, 5);
        // At (12, 0, 5) the brute is 13 m away, beyond the 8 m radius, and about 67 degrees off
        // the aim. The button has not been released yet, so it is the gadget that ends the use
        // here.
        m_World.Step(2);
        Assert.Null(m_World.Gadgets.GadgetInUse);
        Assert.True(Brain(seen).Exists(BlackboardItems.IsStunned));
        Assert.False(Brain(hidden).Exists(BlackboardItems.IsStunned));
        LetGo();
    }

    private InteractableTrigger FuseBox(out RangeInteractable ranged)
    {
        var box = m_World.Object<RangeInteractable>("Fuse Box", new Vector3(0, 0, 4), r => r.m_Resistance = 4f, true, (DamageType.Tesla, RangedInteractionType.Interact));
        ranged = box;
        // The box is switched off while the trigger is added, so that the player set, the channel
        // and the timeout are in place when the trigger comes alive. The step after reactivation
        // lets it run once before a test uses it.
        box.SceneObject.SetActive(false);
        var i = box.SceneObject.AddComponent<InteractableTrigger>();
        i.m_PlayerHandleSet = m_World.World.Players;
        i.m_InteractableEventChannel = m_World.World.Interactables;
        i.m_CanInteractDirectly = false;
        i.m_RangeInteractTimeout = 3f;
        box.SceneObject.SetActive(true);
        m_World.Step();
        return i;
    }

    [Fact]
    public void The_arc_thrower_charges_a_fuse_box_once_per_use_and_its_completion_ends_the_use_as_a_success()
    {
        m_World.Equip(ArcThrower());
        var box = FuseBox(out _);
        var completed = 0;
        var starts = 0;
        m_World.World.Interactables.OnEventRaised += (type, i) =>
        {
            // The channel is shared by the interactables of this world, so the counts take in
            // events of this fuse box alone.
            if (!ReferenceEquals(i, box)) return;
            if (type == InteractableStateEventType.StartInteract) starts++;
            if (type == InteractableStateEventType.CompletedInteract) completed++;
        };
        HoldAimed(0.5);
        Assert.True(box.TeslaInteracting);
        Assert.Equal(1f, box.GetDuration(m_World.Player), 3); // resistance 4 over charge 4, within 1 to 2 s
        // Together with the first 0.5 s this makes 1.2 s, past the box's 1 s duration but short of
        // the gadget's 2.5 s limit. So completion ends the use, not an empty battery, and it does
        // so with the button still down. The single start shows that holding on does not begin the
        // interaction again.
        m_World.Seconds(0.7);
        Assert.Equal((1, 1), (starts, completed));
        Assert.Null(m_World.Gadgets.GadgetInUse);
        Assert.True(m_World.Animator.IsTriggerSet("SuccessArcThrower"));
        Assert.False(m_World.Animator.IsTriggerSet("FailedArcThrowerAttempt"));
        LetGo();
    }

    /// <summary>
    /// The hold threshold of 0.5 s decides between the two jump velocities, 4 and 9, when the blast
    /// is used without aiming. The force of 6 is for aimed blasts.
    /// </summary>
    private static AirBlastGadget AirBlast() => GadgetWorld.Make<AirBlastGadget>(g =>
    {
        (g.m_UseType, g.m_DamageType, g.m_Force, g.m_UnitConsumptionInterval) = (UseType.Hold, DamageType.Air_blast, 6f, 5f);
        (g.m_JumpVelocity, g.m_JumpDuration, g.m_HighJumpVelocity, g.m_HighJumpHoldThreshold) = (4f, 0.3f, 9f, 0.5f);
        g.m_IndicatorSkilledUse = GadgetWorld.Indicator(GadgetIndicator.Style.Arc, 5f, 60f);
    });

    [Fact]
    public void An_air_blast_throws_a_crate_and_its_flight_stops_short_of_the_wall_in_its_way()
    {
        m_World.Equip(AirBlast());
        var crate = m_World.Object<RangeInteractable>("Crate", new Vector3(0, 0, 2), r => r.m_DropCurve = AnimationCurve.Linear(0, 0, 1, 1),
            true, (DamageType.Air_blast, RangedInteractionType.Move));
        m_World.Wall(new Vector3(0, 1.5f, 6f), new Vector3(6, 3, 0.4f));
        m_World.Step();
        m_World.Ranged.Initialize();
        HoldAimed(0.06);
        LetGo();
        Assert.True(crate.IsInFlight);
        m_World.Seconds(0.8);
        Assert.False(crate.IsInFlight);
        var z = crate.Transform.Position.Z;
        // The near face of the wall is at z = 5.8 and the crate reaches 0.5 m to each side of its
        // pivot, so a pivot at 5.2 leaves its front at 5.7. The lower bound of 3 proves a flight
        // of at least 1 m from z = 2.
        Assert.InRange(z, 3f, 5.2f);
        // the tree holds it where it landed
        Assert.Contains(crate, m_World.Ranged.GetObjectsInArea(new Game.Foundation.Utilities.Rect(-1, z - 0.5f, 2, 1)));

    }

    [Theory]
    [InlineData(0.1, false)]
    [InlineData(0.6, true)]
    public void A_tapped_air_blast_jumps_higher_after_a_longer_hold_and_an_aimed_one_does_not_jump(double hold, bool high)
    {
        m_World.Equip(AirBlast());
        m_World.Press();
        m_World.Seconds(hold);
        m_World.Release();
        m_World.Seconds(0.3);
        var y = m_World.Player.Transform.Position.Y;
        // A velocity of 4 over 0.3 s is about 1.2 m and 9 over 0.3 s about 2.7 m. The two ranges
        // enclose these heights without overlapping, so a wrong choice of jump fails. The height
        // is read 0.3 s after the release, when the jump duration is up.
        Assert.InRange(y, high ? 2f : 0.8f, high ? 4f : 1.9f);

        // Two seconds bring the player back to the floor, so that any height measured after the
        // aimed use would come from that use.
        m_World.Seconds(2);
        HoldAimed(0.3);
        m_World.Release();
        m_World.Seconds(0.3);
        Assert.InRange(m_World.Player.Transform.Position.Y, -0.1f, 0.1f);
        m_World.Aim(0, 0);
    }

    [Fact]
    public void The_vacuum_pulls_a_pile_to_the_player_and_tells_it_when_it_touches()
    {
        var vacuum = GadgetWorld.Make<VacuumGadget>(g =>
        {
            (g.m_UseType, g.m_DamageType, g.m_Force) = (UseType.Hold, DamageType.Vacuum, 4f);
            g.m_IndicatorSkilledUse = GadgetWorld.Indicator(GadgetIndicator.Style.Arc, 5f, 60f);
        });
        m_World.Equip(vacuum);
        var pile = m_World.Object<RangeInteractable>("Pile", new Vector3(0.5f, 0, 3.5f), null, false, (DamageType.Vacuum, RangedInteractionType.Move));
        var touched = 0;
        pile.OnSuckedUpByPlayer += () => touched++;
        m_World.Step();
        HoldAimed(0.3);
        Assert.Contains(pile, m_World.Actions.ObjectsCurrentlyVacuumed);
        // The pile started at z = 3.5, so it must have come at least 0.2 m closer during the first
        // 0.3 s.
        Assert.True(pile.Transform.Position.Z < 3.3f);
        m_World.Seconds(0.8);
        // More than one touch is accepted, because the pile stays under the vacuum's pull after it
        // reaches the player.
        Assert.True(touched >= 1);
        Assert.True(Vector3.Distance(pile.Transform.Position, m_World.Player.Transform.Position) < 2f);
        LetGo();
        Assert.Empty(m_World.Actions.ObjectsCurrentlyVacuumed);
    }

    [Fact]
    public void Time_dilation_speeds_the_player_up_while_its_battery_drains_and_a_new_press_ends_it_at_once()
    {
        var dilation = GadgetWorld.Make<TimeDilationGadget>(g =>
        {
            (g.m_DischargeBased, g.m_CooldownType, g.m_ConsumeUnitsWhileAiming) = (true, CooldownType.OnEffectEnd, false);
            (g.m_MovementSpeedUpFactor, g.m_InteractionSpeedUpFactor, g.m_SpeedUpDuration, g.m_Cooldown) = (2f, 3f, 1f, 0.1f);
        });
        m_World.Equip(dilation);
        var effects = m_World.Player.Effects!;
        m_World.Press();
        m_World.Step();
        m_World.Release();
        m_World.Step();
        Assert.True(effects.HasSpeedOverride);
        Assert.Equal((2f, 3f), (effects.MovementSpeedOverrideFactor, effects.InteractionSpeedOverrideFactor));
        Assert.True(m_World.Animator.GetBool("DilationEnable"));
        Assert.False(dilation.IsOnCooldown);
        // The wait has to end in a narrow window: past the 1 s effect, but before the 0.1 s
        // cooldown that begins at its end has run out. A longer wait would make the cooldown
        // assert fail.
        m_World.Seconds(1.05);
        Assert.False(effects.HasSpeedOverride);
        Assert.True(dilation.IsOnCooldown);

        // This outlasts the 0.1 s cooldown, so the next press starts a new use.
        m_World.Seconds(0.2);
        m_World.Press();
        m_World.Step();
        m_World.Release();
        m_World.Seconds(0.3);
        Assert.True(effects.HasSpeedOverride);
        // Only about 0.3 s of the 1 s effect has passed, so it cannot have run out by itself. The
        // asserts come before the release, which shows that the press ends it.
        m_World.Press();
        m_World.Step();
        Assert.False(effects.HasSpeedOverride);
        Assert.False(m_World.Animator.GetBool("DilationEnable"));
        m_World.Release();
        m_World.Step();
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f)] // a tap dashes the way the player faces
    [InlineData(1f, 0f, 1f, 0f)] // aimed, it dashes along the stick turned by the camera
    public void The_tesla_boots_dash_along_the_aim_or_the_way_the_player_faces(float x, float y, float dx, float dz)
    {
        m_World.Equip(GadgetWorld.Make<SprintGadget>(g => (g.m_DashDuration, g.m_Cooldown) = (0.2f, 0.5f)));
        var start = m_World.Player.Transform.Position;
        m_World.Press();
        m_World.Aim(x, y);
        m_World.Step(2);
        m_World.Release();
        m_World.Step();
        Assert.True(m_World.Player.Movement!.IsDashing);
        // 0.3 s outlasts the 0.2 s dash, so the full distance is covered and the animator flag is
        // down again.
        m_World.Seconds(0.3);
        var moved = m_World.Player.Transform.Position - start;
        // (dx, dz) is the expected direction, and this product is the distance covered along it.
        // The next line adds up the drift to the side, which works because both directions lie on
        // an axis: for (1, 0) it leaves just the movement in z.
        Assert.InRange(moved.X * dx + moved.Z * dz, 2f, 4f);
        Assert.InRange(MathF.Abs(moved.X * dz) + MathF.Abs(moved.Z * dx), 0f, 0.3f);
        Assert.False(m_World.Animator.GetBool("DashEnable"));
        m_World.Aim(0, 0);
    }

    [Fact]
    public void A_decoy_is_placed_on_the_navigation_mesh_behind_the_player_and_the_next_one_replaces_it()
    {
        // The template stays inactive, so its handle does not join the decoy set. The checks for a
        // single entry depend on that.
        var template = new SceneObject("Decoy Template", null, active: false);
        template.AddComponent<DistractionAutomaton>();
        var decoys = DataAsset.Create<DeployableDistractionHandleSet>();
        template.AddComponent<DeployableDistractionHandle>().m_DeployableDistractionSet = decoys;
        template.AddComponent<DeployableDetection>();
        var attacks = DataAsset.Create<AttackManager>();
        template.AddComponent<DeployableEffects>().m_AttackManager = attacks;
        // A life of 10 s is far longer than the test runs, so the first decoy can disappear only
        // because the second replaces it. The short cooldown is over after the 0.3 s wait before
        // the second deployment.
        var decoy = GadgetWorld.Make<DistractionAutomatonGadget>(g => (g.m_AutomatonPrefab, g.m_Cooldown, g.SpringLife) = (template, 0.1f, 10f));
        m_World.Equip(decoy);
        void Deploy()
        {
            m_World.Press();
            m_World.Step();
            m_World.Release();
            m_World.Step();
        }
        Deploy();
        var first = (DistractionAutomaton)m_World.Actions.DeployedDistractionAutomaton!;
        Assert.True(first.IsDeployed);
        Assert.Equal(-1f, first.Transform.Position.Z, 1);
        // monsters see it through its handle, and it hears the attacks that hit it (and only those)
        var handle = Assert.Single(decoys);
        Assert.Same(first.SceneObject, handle.SceneObject);
        var hits = 0;
        handle.Effects!.DeployableAttacked += () => hits++;
        attacks.NotifyAttackHit(default, m_World.Player.SceneObject, AttackManager.AttackType.BruteSlam);
        attacks.NotifyAttackHit(default, first.SceneObject, AttackManager.AttackType.BruteSlam);
        Assert.Equal(1, hits);
        Assert.Equal(1f, handle.Detection!.MonsterAttackRadius);
        m_World.Seconds(0.3);
        Deploy();
        // One more step lets the removal of the first decoy finish before the set is checked.
        m_World.Step();
        Assert.False(first.IsAlive());
        Assert.NotSame(first, m_World.Actions.DeployedDistractionAutomaton);
        Assert.Same(m_World.Actions.DeployedDistractionAutomaton!.SceneObject, Assert.Single(decoys).SceneObject);
    }
}
