/*
 * Covers the parts of a monster that sit around its decisions: head tracking, flyer height,
 * blackboard-driven animation, shader effects and speech bubbles. Each test builds its small scene
 * in code on a shared PerceptionWorld, using the builder methods Head, Flyer and Effects, and then
 * advances simulated time with Run or Host.Step. Components act on those steps, so an assertion
 * placed before a step checks the immediate effect of a call and one placed after it checks the
 * per-frame work. Many expected ranges are points on a linear blend, so they depend on both the
 * speed and the time that was run.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.AI;
using Game.AI.Animation;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.AI.Effects;
using Game.AI.Flight;
using Game.AI.Handles;
using Game.AI.LookAt;
using Game.World;

namespace Game.Tests.AI.Periphery;

/// <summary>Look-at requests and the head's blending, flyer height keeping, blackboard-driven animation, effects and speech bubbles.</summary>
public sealed class LookFlightAndEffectsTests
{
    /// <summary>
    /// Supplies the host that steps time, the set of players and the ready-made monsters, boxes and
    /// characters used by the tests.
    /// </summary>
    private readonly PerceptionWorld m_World = new();

    /// <summary>A monster with a head rig: an aim constraint over three tracking sources, the head and the request list.</summary>
    private (Behavior monster, LookAtManager manager, LookAtObject head) Head()
    {
        // Both locals are filled inside the callback passed to Monster, so that callback has to
        // run before Monster returns; the null! only satisfies the compiler until then.
        LookAtManager manager = null!;
        LookAtObject head = null!;
        var monster = m_World.Monster(Vector3.Zero, withEye: false, extra: so =>
        {
            var rig = new SceneObject("Head");
            rig.Transform.SetParent(so.Transform, false);
            rig.Transform.LocalPosition = new Vector3(0, 1.8f, 0);
            var aim = rig.AddComponent<AimConstraint>();
            head = rig.AddComponent<LookAtObject>();
            head.m_PlayerHandleSet = m_World.Players;
            head.m_AimConstraint = aim;
            // The order matters: source i in the constraint is the same object as m_T(i+1), so
            // GetWeight(0) belongs to m_T1, GetWeight(1) to m_T2 and GetWeight(2) to m_T3. In
            // these tests m_T1 follows the player, m_T3 the current target and m_T2 the target
            // being faded out.
            var sources = new LookAtTrackTransform[3];
            for (var i = 0; i < 3; i++)
            {
                var source = new SceneObject("Source " + i);
                source.Transform.SetParent(so.Transform, false);
                sources[i] = source.AddComponent<LookAtTrackTransform>();
                // Weights start at 0, so the head is drawn to nothing until a target is given.
                aim.Sources.Add(new WeightedTransform(source.Transform, 0f));
            }
            (head.m_T1, head.m_T2, head.m_T3) = (sources[0], sources[1], sources[2]);
            manager = so.AddComponent<LookAtManager>();
            manager.m_LookAtObject = head;
        });
        return (monster, manager, head);
    }

    /// <summary>
    /// Targets differ only in x; all of them stand at height 1 and 5 in front of the origin.
    /// </summary>
    private static Transform Target(string name, float x) => new SceneObject(name) { Transform = { Position = new Vector3(x, 1, 5) } }.Transform;

    [Fact]
    public void Requests_are_kept_by_priority_in_arrival_order_and_the_head_gets_the_first()
    {
        var (_, manager, head) = Head();
        // The arguments are target, priority and duration in seconds. A lower number ranks first,
        // and equal numbers keep their arrival order, which is why alsoOne follows one.
        LookAtTransform five = new(Target("five", 5), 5, 10), one = new(Target("one", 1), 1, 10), three = new(Target("three", 3), 3, 10), alsoOne = new(Target("also one", 2), 1, 10);
        manager.AddLookAt(five);
        manager.AddLookAt(one);
        manager.AddLookAt(three);
        manager.AddLookAt(alsoOne);
        Assert.Equal([one, alsoOne, three, five], manager.PriorityList);
        // the first target went to the head at once; the later ones were held through its cooldown, the last applied
        Assert.Same(five.Transform, head.m_T3!.TrackingTransform);
        m_World.Host.Step();
        Assert.Same(one.Transform, head.m_T3.TrackingTransform);
        // Taking a new target moves the previous one from m_T3 to m_T2, where it can fade while
        // the new one gains weight.
        Assert.Same(five.Transform, head.m_T2!.TrackingTransform);
        m_World.Host.Step();
        // A tracking source copies its target's position on a step, so a second step is needed
        // after the target was assigned.
        Assert.Equal(one.Transform!.Position, head.m_T3.Transform.Position);
    }

    [Fact]
    public void The_soonest_request_lapses_first_and_the_next_soonest_is_watched_then()
    {
        var (_, manager, _) = Head();
        // The shorter request has both the better priority and the earlier end: 2 seconds against
        // 10.
        LookAtTransform longer = new(Target("long", 1), 2, 10), shorter = new(Target("short", 2), 1, 2);
        manager.AddLookAt(longer);
        manager.AddLookAt(shorter);
        Assert.Same(shorter, manager.NextExpiryTransform);
        // 1.9 seconds is just inside the 2 second duration, and the further 0.2 makes 2.1, just
        // past it.
        m_World.Run(1.9);
        Assert.Contains(shorter, manager.PriorityList);
        m_World.Run(0.2);
        Assert.Equal([longer], manager.PriorityList);
        Assert.Same(longer, manager.NextExpiryTransform);
    }

    [Fact]
    public void Removing_the_only_request_fades_the_old_target_out_and_a_dead_target_is_dropped()
    {
        var (_, manager, head) = Head();
        var painting = new LookAtTransform(Target("painting", 1), 1, 30);
        manager.AddLookAt(painting);
        // Long enough for the blend to full weight to finish, so the fade below starts from 1.
        m_World.Run(1.2);
        Assert.Equal(1f, head.GetWeight(2), 3);
        manager.RemoveLookAt(painting);
        Assert.Same(painting.Transform, head.m_T2!.TrackingTransform);
        Assert.Null(head.m_T3!.TrackingTransform);
        // Removal hands the weight over together with the target: m_T2 takes the full 1 and the
        // emptied m_T3 starts at 0, so the head does not jump.
        Assert.Equal((1f, 0f), (head.GetWeight(1), head.GetWeight(2)));
        m_World.Host.Step();
        Assert.False(head.m_IsCooldown);
        m_World.Run(0.5);
        // Half a second takes the weight from 1 to about 0.5, a fade of roughly one second in all.
        Assert.InRange(head.GetWeight(1), 0.45f, 0.55f);
        // a request whose target has gone is dropped when it reaches the head of the list
        var gone = new LookAtTransform(Target("gone", 3), 0, 30);
        var stays = new LookAtTransform(Target("stays", 4), 5, 30);
        manager.AddLookAt(stays);
        // Priority 0 puts it ahead of the other request although it was added later, so it is the
        // one SendLookAt meets first.
        manager.AddLookAt(gone);
        EngineObject.Destroy(gone.Transform!.SceneObject);
        m_World.Host.Step();
        manager.SendLookAt();
        Assert.Equal([stays], manager.PriorityList);
    }

    [Fact]
    public void Seeing_the_player_turns_the_head_to_it_in_a_fraction_of_a_second_and_the_target_takes_the_rest()
    {
        var (monster, manager, head) = Head();
        var player = m_World.Character(new Vector3(0, 0, 6));
        manager.AddLookAt(new LookAtTransform(Target("painting", 1), 1, 30));
        m_World.Host.Step();
        // The player is already tracked on m_T1 before being seen; sight changes only the weight.
        Assert.Same(player.Transform, head.m_T1!.TrackingTransform);
        // The infinite duration keeps the key from lapsing during the run, so only the Remove
        // below ends the sighting.
        monster.Blackboard.SetItem(BlackboardItems.CanSeePlayer, Blackboard.InfiniteDuration);
        m_World.Run(0.2);
        // Half the weight after 0.2 seconds means full weight after about 0.4, which the next run
        // passes at 0.42.
        Assert.InRange(head.GetWeight(0), 0.45f, 0.55f);
        m_World.Run(0.22);
        Assert.Equal(1f, head.GetWeight(0));
        m_World.Run(1);
        Assert.Equal(0f, head.GetWeight(2), 2);
        monster.Blackboard.Remove(BlackboardItems.CanSeePlayer);
        m_World.Run(1.5);
        // With the player out of sight the weights swap back completely, and the painting is
        // watched again without a new request.
        Assert.Equal((0f, 1f), (head.GetWeight(0), head.GetWeight(2)));
    }

    /// <summary>A flyer 3 above the floor whose body is its own object.</summary>
    private FlyerHeightMaintainer Flyer(Vector3 at, out Animator animator)
    {
        // Created inactive so that the controller, body and ground mask are all set before the
        // components wake. The starting height is whatever the caller passes: 3 in one test, 2 in
        // the other.
        var o = new SceneObject("Flyer", EngineRuntime.ActiveScene, false);
        o.Transform.Position = at;
        var controller = DataAsset.Create<AnimatorController>();
        controller.m_Parameters.Add(new AnimatorParameterDefinition("IsGrounded", AnimatorParameterType.Bool));
        controller.m_Layers.Add(new AnimatorLayerDefinition { m_States = { new AnimatorStateDefinition("Fly", 1, true) }, m_DefaultState = "Fly" });
        animator = o.AddComponent<Animator>();
        animator.Controller = controller;
        var keeper = o.AddComponent<FlyerHeightMaintainer>();
        keeper.m_MainBody = o;
        keeper.m_GroundLayer = Layers.GetMask("Default");
        o.SetActive(true);
        // One step lets the keeper measure the floor before a test reads its height.
        m_World.Host.Step();
        return keeper;
    }

    [Fact]
    public void A_flyer_sinks_to_the_floor_along_its_curve_and_lands_grounded()
    {
        var flyer = Flyer(new Vector3(0, 3, 0), out var animator);
        Assert.Equal(3f, flyer.HeightAboveFloor, 3);
        var start = Time.TimeSinceStart;
        flyer.StartHeightAdjustment(0.05f, true, 2f, AnimationCurve.Linear(0, 0, 1, 1));
        // The duration is distance over speed: from 3 down to 0.05 is 2.95, at 2 per second 1.475
        // seconds.
        Assert.Equal(2.95f / 2f, flyer.m_HeightAdjustmentTime, 3);
        m_World.Run(0.7);
        // 0.7 of 1.475 seconds is about 47% of the way on the linear curve, so the height is near
        // 3 - 0.47 * 2.95 = 1.6.
        Assert.InRange(flyer.Transform.Position.Y, 1.5f, 1.7f);
        Assert.False(animator.GetBool("IsGrounded"));
        // Brings the total to 1.6 seconds, past the 1.475 needed; only on arrival is the grounded
        // flag set.
        m_World.Run(0.9);
        Assert.False(flyer.IsAdjustHeight);
        Assert.True(animator.GetBool("IsGrounded"));
        Assert.InRange(flyer.Transform.Position.Y, 0.04f, 0.06f);
        // a change under a tenth is not made
        flyer.StartHeightAdjustment(0.1f, false, 2f, AnimationCurve.Linear(0, 0, 1, 1));
        // The flyer is at about 0.05 and is asked for 0.1, a change of only 0.05.
        Assert.False(flyer.IsAdjustHeight);
    }

    [Fact]
    public void Over_a_raised_step_the_flyer_keeps_its_altitude_until_the_next_height_request()
    {
        var step = m_World.Box(new Vector3(6, 0, 0), new Vector3(4, 0.5f, 4), "Step");
        // The setter adds its height to the surface below: a step top at 0.5 plus 1.5 gives the
        // target floor of 2 asserted below.
        step.SceneObject.AddComponent<FlyerHeightSetter>().m_HeightAboveGround = 1.5f;
        var flyer = Flyer(new Vector3(0, 2, 0), out _);
        flyer.Transform.Position = new Vector3(6, 2, 0);
        m_World.Run(0.5);
        // the floor seen is the step plus its setter; the floor in use has not moved
        Assert.Equal(2f, flyer.m_TargetFloor, 3);
        // m_TargetFloor follows what lies below at once, while m_Floor stays put, so the flyer
        // does not bob over each obstacle.
        Assert.Equal(0f, flyer.m_Floor, 3);
        Assert.Equal(2f, flyer.Transform.Position.Y, 3);
        flyer.StartHeightAdjustment(2f, true, 1f, AnimationCurve.Linear(0, 0, 1, 1));
        // Starting an adjustment is what moves the floor in use towards the one seen.
        Assert.True(flyer.m_Floor > 0f);
    }

    [Fact]
    public void Blackboard_keys_drive_triggers_and_bools_named_after_them()
    {
        var controller = DataAsset.Create<AnimatorController>();
        // Trigger names are the key's name plus _Added or _Removed, while a bool carries the bare
        // key name. IsChasing_Removed is declared here but the key is left out of
        // m_TriggerWhenRemoved, so the test can show that the listener's list decides what fires.
        foreach (var t in new[] { "IsChasing_Added", "IsChasing_Removed", "IsAlerted_Removed" }) controller.m_Parameters.Add(new AnimatorParameterDefinition(t, AnimatorParameterType.Trigger));
        controller.m_Parameters.Add(new AnimatorParameterDefinition("IsChasing", AnimatorParameterType.Bool));
        controller.m_Layers.Add(new AnimatorLayerDefinition { m_States = { new AnimatorStateDefinition("Idle", 1, true) }, m_DefaultState = "Idle" });
        var monster = m_World.Monster(Vector3.Zero, withEye: false, extra: so =>
        {
            so.AddComponent<Animator>().Controller = controller;
            var listener = so.AddComponent<BlackBoardAnimationListener>();
            listener.m_TriggerWhenAdded = [BlackboardItems.IsChasing];
            listener.m_Booleans = [BlackboardItems.IsChasing];
            listener.m_TriggerWhenRemoved = [BlackboardItems.IsAlerted];
        });
        m_World.Host.Step();
        var animator = monster.SceneObject.GetComponent<Animator>()!;
        var b = monster.Blackboard;
        b.SetItem(BlackboardItems.IsChasing, 5);
        Assert.True(animator.IsTriggerSet("IsChasing_Added") && animator.GetBool("IsChasing"));
        // A trigger stays set until it is reset or consumed, so it is cleared here to make a
        // second firing visible.
        animator.ResetTrigger("IsChasing_Added");
        // Setting a key that is already present only renews it and does not count as an addition.
        b.SetItem(BlackboardItems.IsChasing, 5);
        Assert.False(animator.IsTriggerSet("IsChasing_Added"));
        b.Remove(BlackboardItems.IsChasing);
        Assert.False(animator.GetBool("IsChasing"));
        Assert.False(animator.IsTriggerSet("IsChasing_Removed"));
        b.SetItem(BlackboardItems.IsAlerted, 5);
        b.Remove(BlackboardItems.IsAlerted);
        Assert.True(animator.IsTriggerSet("IsAlerted_Removed"));
    }

    private (Behavior monster, Brute_FX fx, Material material) Effects()
    {
        Brute_FX fx = null!;
        var monster = m_World.Monster(Vector3.Zero, withEye: false, extra: so =>
        {
            var skin = new SceneObject("Skin");
            skin.Transform.SetParent(so.Transform, false);
            // The one skinned renderer below the monster; Single in the return below throws unless
            // exactly one material is found.
            skin.AddComponent<SkinnedMeshRenderer>().SharedMaterial = new Material();
            fx = so.AddComponent<Brute_FX>();
        });
        m_World.Host.Step();
        return (monster, fx, fx.GetChildrenMaterial().Single());
    }

    [Fact]
    public void A_goop_stun_sweeps_the_split_value_down_over_its_time_and_a_second_stun_starts_it_again()
    {
        var (_, fx, material) = Effects();
        // The keywords are already on after the first step, before any effect is played, so later
        // value changes show in the shader.
        Assert.True(material.IsKeywordEnabled("_EMISSION") && material.IsKeywordEnabled("_GoopColor") && material.IsKeywordEnabled("_TeslaColor"));
        fx.OnGoopStuck(2f);
        m_World.Run(1);
        // The sweep runs from about 6 down to -2, so halfway through its 2 seconds the value is
        // near 2.
        Assert.InRange(material.GetFloat("split_value"), 1.8f, 2.2f);
        fx.OnGoopStuck(2f);
        m_World.Host.Step();
        // One step after the second call the value is back near 6, so the new sweep replaces the
        // old one instead of continuing from 2.
        Assert.InRange(material.GetFloat("split_value"), 5.8f, 6f);
        m_World.Run(2.1);
        // The end value is compared exactly: past its time the sweep rests on -2 and does not
        // overshoot.
        Assert.Equal(-2f, material.GetFloat("split_value"));
        Assert.False(fx.IsGoopAnimationRunning);
    }

    [Fact]
    public void Empowering_happens_once_and_the_tints_reach_every_skinned_material()
    {
        var (monster, fx, material) = Effects();
        var writes = 0;
        monster.Blackboard.OnAddedVariable += k => writes += k == BlackboardItems.IsEmpowered ? 1 : 0;
        fx.OnSnifferEmpowered();
        // With the key gone, another write would raise OnAddedVariable again. A count of 1
        // therefore proves that the effect component itself refuses the second call, and not that
        // the blackboard took it for a renewal.
        monster.Blackboard.Remove(BlackboardItems.IsEmpowered);
        fx.OnSnifferEmpowered();
        Assert.Equal(1, writes);
        Assert.Equal(new Color(0, 1, 0, 1), material.GetColor("_EmissionColor"));
        fx.OnReset();
        // The reset leaves the tesla tint red with zero alpha.
        Assert.Equal(new Color(1, 0, 0, 0), material.GetColor("_TeslaColor"));
    }

    [Fact]
    public void Speech_bubbles_toggle_on_for_present_and_later_monsters_show_the_node_without_clone_and_toggle_off_for_all()
    {
        // The inactive holder keeps the template itself out of play, while its own active flag
        // stays on.
        var holder = new SceneObject("Templates", EngineRuntime.ActiveScene, false);
        var template = new SceneObject("Bubble");
        template.Transform.SetParent(holder.Transform, false);
        template.Transform.LocalPosition = new Vector3(0, 3, 0);
        var display = template.AddComponent<AiSpeechBubbleDisplay>();
        display.m_SpeechBubbleRoot = template.Transform;
        display.m_TextLabel = template.AddComponent<Text>();
        var handles = DataAsset.Create<MonsterHandleSet>();
        var bubbles = DataAsset.Create<SpeechBubbleManager>();
        (bubbles.m_SpeechBubbleTemplate, bubbles.m_MonsterHandles) = (template, handles);

        // Every monster made here registers through a MonsterHandle in the same set the manager
        // watches, which is how the manager learns of later arrivals.
        Behavior Monster(Vector3 at) => m_World.Monster(at, withEye: false, extra: so => so.AddComponent<MonsterHandle>().m_MonsterHandleSet = handles);
        // Passing true includes inactive children; without it a bubble that was switched off would
        // look the same as one never made.
        static AiSpeechBubbleDisplay? Bubble(Behavior b) => b.SceneObject.GetComponentInChildren<AiSpeechBubbleDisplay>(true);

        var first = Monster(Vector3.Zero);
        bubbles.ToggleSpeech(SpeechBubbleType.AiNode);
        var later = Monster(new Vector3(4, 0, 0));
        // Running nodes are copies whose names end in (Clone), a suffix the bubble must strip.
        first.GetComponent<BehaviorManager>()!.SetCurrentAiNodeName("Patrol(Clone)");
        m_World.Host.Step();
        Assert.True(Bubble(first)!.SceneObject.ActiveInHierarchy && Bubble(later)!.SceneObject.ActiveInHierarchy);
        Assert.Same(first.Transform, Bubble(first)!.Transform.Parent);
        Assert.Equal("Patrol", Bubble(first)!.m_TextLabel!.Text);
        bubbles.ToggleSpeech(SpeechBubbleType.AiNode);
        var last = Monster(new Vector3(8, 0, 0));
        m_World.Host.Step();
        Assert.False(Bubble(first)!.SceneObject.ActiveSelf || Bubble(later)!.SceneObject.ActiveSelf);
        // A monster arriving after the toggle off gets no bubble at all, while the earlier two
        // keep theirs, hidden, so the manager still holds two handles.
        Assert.Null(Bubble(last));
        Assert.Equal(2, bubbles.m_SpeechBubbleHandles.Count);
    }
}
