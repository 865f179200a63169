/*
 * Drives the tongue gadget through simulated presses, aim and time, and checks the aim sphere, the
 * shot and what the shot does to its target. The constructor builds both templates and the gadget
 * in code and equips it, so a test starts with its input. The usual path is press, aim, let
 * seconds pass while the sphere travels, then release to shoot. Targets stand straight ahead on
 * the z axis, the direction that Aim(0, 1) sends the sphere, so one second of free travel reads as
 * one unit of z. m_Status gathers the raised status values in order.
 */
using System.Numerics;
using Engine;
using Game.DataAssets.Gadgets;
using Game.Player.Interactables;
using Game.Tests.Player;
using Game.World.Gadgets;
using Game.World.Interactables;
using Game.World.Projectiles;
using static Game.Foundation.Utilities.DamageType_GeneratedEnum;

namespace Game.Tests.World;

/// <summary>The tongue's aim sphere and the tongue itself: extend, snap onto a target, pull or interact, retract.</summary>
public sealed class TongueTests
{
    private readonly GadgetWorld m_World = new();
    private readonly List<bool> m_Status = new();
    private readonly TongueGadget m_Tongue;

    public TongueTests()
    {
        m_World.TongueStatus.OnEventRaised += m_Status.Add;
        var sphere = GadgetWorld.Template("Aim Sphere");
        // Keeps the sphere's own trigger collider off the Default layer, the one layer in the
        // collision mask that the indicator is given below.
        sphere.Layer = Layers.NameToLayer("Ignore Raycast");
        var body = sphere.AddComponent<Rigidbody>();
        (body.IsKinematic, body.UseGravity) = (true, false);
        var trigger = sphere.AddComponent<SphereCollider>();
        (trigger.IsTrigger, trigger.Radius) = (true, 0.6f);
        var shown = new SceneObject("Shown");
        shown.Transform.SetParent(sphere.Transform, false);
        var indicator = sphere.AddComponent<SphereGadgetUseIndicator>();
        indicator.m_Renderer = shown.AddComponent<MeshRenderer>();
        var skilled = GadgetWorld.Indicator(GadgetIndicator.Style.SpherePrefab, 6f);
        (skilled.m_Prefab, skilled.m_CollisionLayers, skilled.m_WallLayer) = (indicator, Layers.GetMask("Default"), LayerMask.Nothing);

        var tongue = GadgetWorld.Template("Slime Tongue");
        tongue.AddComponent<LineRenderer>();
        var t = tongue.AddComponent<SlimeTongue>();
        (t.m_PlayerHandleSet, t.m_SlimeTongueStatusChangedEvent, t.m_InteractWithLayers) = (m_World.World.Players, m_World.TongueStatus, Layers.GetMask("Default", "Monster"));
        // Both curves stay flat at 1, so the curves add no easing and the waits in the tests can
        // be worked out from plain distances.
        t.m_ExtendVelocityCurve = AnimationCurve.Constant(0, 1, 1);
        t.m_RetractVelocityCurve = AnimationCurve.Constant(0, 1, 1);

        m_Tongue = GadgetWorld.Make<TongueGadget>(g =>
        {
            (g.m_DamageType, g.m_Prefab, g.MaxRange, g.m_Cooldown) = (DamageType.Slime_tongue, tongue, 6f, 0.2f);
            g.m_IndicatorQuickUse = GadgetWorld.Indicator(GadgetIndicator.Style.Circle, 1f);
            g.m_IndicatorSkilledUse = skilled;
        });
        m_World.Equip(m_Tongue);
    }

    /// <summary>
    /// Read from the gadgets component at each use and null while no sphere is out, so a test must
    /// keep a local copy if it needs the same sphere later.
    /// </summary>
    private SphereGadgetUseIndicator? Sphere => m_World.Gadgets.SphereGadgetUseIndicator;

    /// <summary>
    /// Searches the scene at each read. Null means that no tongue is alive, which is how the tests
    /// see that a shot has ended or never began.
    /// </summary>
    private SlimeTongue? Shot => EngineObject.FindFirstOfType<SlimeTongue>();

    [Fact]
    public void The_aim_sphere_travels_out_at_its_speed_to_the_charged_radius_and_stops_in_front_of_a_wall()
    {
        m_World.Press();
        m_World.Aim(0, 1);
        m_World.Seconds(2);
        var sphere = Sphere!;
        Assert.Equal(2f, sphere.CurrentAimRadius, 1);
        Assert.Equal(2f, sphere.Transform.Position.Z, 1);
        // Seven seconds at one unit a second would give 7, so a radius of 6 shows the gadget's
        // MaxRange stopping it.
        m_World.Seconds(5);
        Assert.Equal(6f, sphere.CurrentAimRadius, 2);
        Assert.Equal(6f, sphere.Transform.Position.Z, 1);

        m_World.Wall(new Vector3(0, 0.2f, 4.5f), new Vector3(3, 1, 0.4f));
        m_World.Step();
        // The wall is centred at z 4.5 and 0.4 deep, so its near face lies at 4.5 - 0.2 = 4.3. One
        // step is enough to bring the sphere back from 6 to that face.
        Assert.Equal(4.3f, sphere.Transform.Position.Z, 1);
        m_World.Release();
        m_World.Aim(0, 0);
        m_World.Step(2);
        Assert.Null(Sphere);
    }

    /// <summary>
    /// Ties the interaction type to the damage type that the gadget under test carries, since the
    /// target answers by damage type.
    /// </summary>
    private RangeInteractable Target(string name, float z, RangedInteractionType type, float pullDelay = 0f) =>
        m_World.Object<RangeInteractable>(name, new Vector3(0, 0, z), r => r.m_TongueGadgetPullDelay = pullDelay, true, (DamageType.Slime_tongue, type));

    [Fact]
    public void A_target_inside_the_sphere_grows_it_slows_it_and_takes_the_visible_part()
    {
        var crate = Target("Crate", 1.6f, RangedInteractionType.Move);
        m_World.Press();
        m_World.Aim(0, 1);
        // After 1.5 s the centre is near z 1.5 and the crate at 1.6 is well within the trigger
        // radius of 0.6.
        m_World.Seconds(1.5);
        var sphere = Sphere!;
        Assert.True(sphere.CanInteract);
        m_World.Seconds(0.2);
        Assert.Equal(new Vector3(2f), sphere.Transform.LocalScale);
        Assert.Equal(crate.GetTongueAttachPosition(), sphere.ImpactPosition);
        var at = sphere.CurrentAimRadius;
        m_World.Seconds(1);
        // An unhindered sphere would gain 1 in this second. The gain of about 0.75 is the slowdown
        // over a target.
        Assert.Equal(0.75f, sphere.CurrentAimRadius - at, 1);
        m_World.Release();
        m_World.Aim(0, 0);
        m_World.Step();
    }

    [Fact]
    public void A_tongue_shot_at_a_movable_pickup_waits_its_pull_delay_hauls_it_in_and_completes_it_when_back()
    {
        var pickup = Target("Pickup", 2.5f, RangedInteractionType.Move, pullDelay: 0.5f);
        // Switched off while the second component is added, so that its player set and event
        // channel are assigned before it becomes active.
        pickup.SceneObject.SetActive(false);
        var loot = pickup.SceneObject.AddComponent<RecordingInteractable>();
        (loot.m_PlayerHandleSet, loot.m_InteractableEventChannel) = (m_World.World.Players, m_World.World.Interactables);
        var completions = 0;
        // Counts only completions of this pickup, so other events on the shared channel cannot
        // satisfy the check.
        m_World.World.Interactables.OnEventRaised += (type, i) => completions += type == InteractableStateEventType.CompletedInteract && i == loot ? 1 : 0;
        pickup.SceneObject.SetActive(true);
        m_World.Step();

        m_World.Press();
        m_World.Aim(0, 1);
        m_World.Seconds(2.6);
        m_World.Release();
        m_World.Step();
        var tongue = Shot!;
        Assert.Same(pickup.SceneObject, tongue.AttachedObject);
        Assert.Equal([true], m_Status);
        Assert.All(pickup.GetComponentsInChildren<Collider>(true), c => Assert.False(c.Enabled));
        m_World.Seconds(0.3);
        Assert.True(Vector3.Distance(tongue.TipPosition, tongue.TongueEndPosition) < 0.1f);
        m_World.Seconds(0.4);
        // By now 0.7 s have passed since the shot. The tip had arrived by 0.3 s, and the 0.5 s
        // pull delay still holds the pickup at 2.5.
        Assert.False(tongue.IsRetracting);
        Assert.Equal(2.5f, pickup.Transform.Position.Z, 2);

        // Brings the total to 1.1 s, by which time the delay and the haul are both over. The
        // status falls back to false and the pickup lies near the spawn position.
        m_World.Seconds(0.4);
        Assert.Equal([true, false], m_Status);
        Assert.Equal(1, completions);
        Assert.True(Vector3.Distance(pickup.Transform.Position, m_World.Gadgets.ProjectileSpawnPosition) < 0.6f);
        Assert.Null(Shot);
        Assert.False(m_World.Animator.IsTriggerSet("GadgetMiss"));
    }

    [Fact]
    public void A_tongue_shot_at_a_lever_starts_one_ranged_interaction_and_hauls_nothing()
    {
        var lever = Target("Lever", 2.5f, RangedInteractionType.Interact);
        lever.SceneObject.SetActive(false);
        var i = lever.SceneObject.AddComponent<RecordingInteractable>();
        (i.m_PlayerHandleSet, i.m_InteractableEventChannel, i.m_Duration) = (m_World.World.Players, m_World.World.Interactables, 3f);
        lever.SceneObject.SetActive(true);
        m_World.Step();

        m_World.Press();
        m_World.Aim(0, 1);
        m_World.Seconds(2.6);
        m_World.Release();
        m_World.Seconds(0.35);
        Assert.Single(i.Calls, c => c == "Enter");
        Assert.True(i.TeslaInteracting);
        // nothing refreshes it: it lapses after the lever's ranged time-out
        m_World.Seconds(0.7);
        Assert.False(i.Interacting);
        Assert.Single(i.Calls, c => c == "Enter");
        Assert.Equal(2.5f, lever.Transform.Position.Z, 2);
        // A hauled pickup has its colliders turned off. A lever stays in place and must keep them.
        Assert.All(lever.GetComponentsInChildren<Collider>(true), c => Assert.True(c.Enabled));
        Assert.Null(Shot);
    }

    [Fact]
    public void A_tongue_that_finds_nothing_reaches_the_aim_point_comes_back_and_plays_the_miss()
    {
        m_World.Press();
        m_World.Aim(0, 1);
        m_World.Seconds(3);
        m_World.Release();
        m_World.Step();
        var tongue = Shot!;
        Assert.Null(tongue.AttachedObject);
        // The sphere travelled for 3 s without a target, so the aim point is at z 3 and the
        // tongue's end is set there.
        Assert.Equal(3f, tongue.TongueEndPosition.Z, 1);
        m_World.Seconds(0.6);
        Assert.Null(Shot);
        Assert.True(m_World.Animator.IsTriggerSet("GadgetMiss"));

        // a tap does not shoot at all
        m_World.Aim(0, 0);
        // Waits longer than the 0.2 s cooldown, so that the cooldown cannot be the reason why the
        // tap fires nothing.
        m_World.Seconds(0.3);
        m_World.Press();
        m_World.Step();
        m_World.Release();
        m_World.Step();
        Assert.Null(Shot);
        Assert.Equal(PlayerGadgets.GadgetState.Idle, m_World.StatesOf(m_Tongue)[^2]);
    }
}
