/*
 * Binds single behaviour tree nodes to real monsters and updates them by hand, to check emotes,
 * taunts, animator writes, animation waits and flight height. Rig builds the monster with its
 * animator and binds the node; Drive then alternates node updates with host steps until the node
 * finishes or the time is up. An emote takes its orders from a token on the blackboard, so the
 * token must be set before the first update. The test controller has a single state and no
 * transitions, so a trigger stays pending for the tests to read, and the end of a clip has to be
 * announced by calling the event.
 */
using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Actions;
using Game.AI.Animation;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.AI.Flight;
using Game.AI.LookAt;
using Game.AI.Sensors;
using Game.World;

namespace Game.Tests.AI.Periphery;

/// <summary>Emotes and the animation nodes on real monsters and animators stepped by the frame loop.</summary>
public sealed class EmoteAndAnimationTests
{
    private readonly PerceptionWorld m_World = new();

    /// <summary>
    /// Each controller has the float Speed, the int Level and the bool Happy beside the given
    /// triggers. Idle is its one state and its default, so the animator is in Idle throughout.
    /// </summary>
    private static AnimatorController Controller(params string[] triggers)
    {
        var c = DataAsset.Create<AnimatorController>();
        foreach (var t in triggers) c.m_Parameters.Add(new AnimatorParameterDefinition(t, AnimatorParameterType.Trigger));
        foreach (var p in new[] { "Speed", "Level" }) c.m_Parameters.Add(new AnimatorParameterDefinition(p, p == "Speed" ? AnimatorParameterType.Float : AnimatorParameterType.Int));
        c.m_Parameters.Add(new AnimatorParameterDefinition("Happy", AnimatorParameterType.Bool));
        c.m_Layers.Add(new AnimatorLayerDefinition { m_States = { new AnimatorStateDefinition("Idle", 1, true) }, m_DefaultState = "Idle" });
        return c;
    }

    /// <summary>
    /// The animator, event receiver and look-at manager are added while the monster is being set
    /// up. There is no tree, so the node is bound by hand to the monster's own blackboard and
    /// variables, and one frame passes before the test takes over.
    /// </summary>
    private (Behavior monster, T node, Animator animator) Rig<T>(T node, Vector3 at = default, float yaw = 0f, IEnumerable<DataAsset>? senses = null) where T : AiNode
    {
        NavMesh.Build();
        var monster = m_World.Monster(at, yaw, senses: senses, withEye: false, extra: so =>
        {
            so.AddComponent<Animator>().Controller = Controller("Yawn", "Taunt", "Wave");
            so.AddComponent<MonsterAnimationEngineEvents>();
            so.AddComponent<LookAtManager>();
        });
        node.Bind(Context.CreateFromSceneObject(monster.SceneObject), monster.Blackboard, monster.LocalVariables, monster.GlobalVariables);
        m_World.Host.Step();
        return (monster, node, monster.SceneObject.GetComponent<Animator>()!);
    }

    /// <summary>
    /// Updates the node before each step and returns its first result other than Running; Running
    /// as a return value means the time ran out. The callback runs between update and step, and is
    /// skipped on the update that finishes the node.
    /// </summary>
    private AiNode.State Drive(AiNode node, double seconds, Action? eachFrame = null)
    {
        var end = Time.TimeSinceStart + seconds;
        while (Time.TimeSinceStart < end)
        {
            var state = node.Update();
            if (state != AiNode.State.Running) return state;
            eachFrame?.Invoke();
            m_World.Host.Step();
        }
        return AiNode.State.Running;
    }

    [Theory]
    [InlineData(1.0, 1.0)] // the clip's end event comes first
    [InlineData(-1.0, 5.0)] // no event: the fail-safe ends it
    public void An_animated_emote_without_a_duration_ends_at_its_clips_end_or_its_fail_safe(double eventAt, double endsAt)
    {
        var (monster, node, animator) = Rig(new Emote());
        var token = new EmoteToken { HasAnimation = true, TriggerName = "Yawn" };
        // Given no expiry, so the token can leave the blackboard only by being taken, which the
        // first update must do.
        monster.Blackboard.SetValue(BlackboardItems.EmoteToken, token, Blackboard.InfiniteDuration);
        var start = Time.TimeSinceStart;
        Assert.Equal(AiNode.State.Running, node.Update());
        Assert.False(monster.Blackboard.Exists(BlackboardItems.EmoteToken));
        Assert.True(animator.IsTriggerSet("Yawn"));
        Assert.True(monster.Blackboard.Exists(BlackboardItems.IsEmoting, out var emoting));
        Assert.Equal(5f, emoting, 2);
        // The token came without a duration; the node writes its 5 second fail-safe into it and
        // uses the same length for the emoting flag.
        Assert.Equal(5f, token.Duration);
        var events = monster.SceneObject.GetComponent<MonsterAnimationEngineEvents>()!;
        var state = Drive(node, 7, () =>
        {
            // With eventAt at -1 the event is never sent and the fail-safe ends the emote.
            // Otherwise it is sent after an update, so the node reacts a frame later, which the
            // 0.06 tolerance allows for.
            if (eventAt > 0 && Time.TimeSinceStart - start >= eventAt) events.OnEmoteComplete();
        });
        Assert.Equal(AiNode.State.Success, state);
        Assert.InRange(Time.TimeSinceStart - start, endsAt - 0.06, endsAt + 0.06);
    }

    [Fact]
    public void An_emote_that_turns_first_fires_its_trigger_only_once_it_faces_the_target()
    {
        var target = new SceneObject("Window").Transform;
        // The monster faces +z and the target lies along -x, a quarter turn. At 30 degrees a
        // second that takes about 3 seconds, within the 4 that are driven.
        target.Position = new Vector3(-5, 0, 0);
        var (monster, node, animator) = Rig(new Emote(), yaw: 0f);
        // a slow turn: each frame's step is well inside the tolerance
        monster.SceneObject.GetComponent<NavMeshAgent>()!.AngularSpeed = 30f;
        monster.Blackboard.SetValue(BlackboardItems.EmoteToken, new EmoteToken { HasAnimation = true, TriggerName = "Wave", HasRotation = true, RotateTowards = target }, Blackboard.InfiniteDuration);
        var turned = false;
        Drive(node, 4, () =>
        {
            var facing = Vector3.Dot(monster.Transform.Forward, -Vector3.UnitX);
            // Checked just on the first frame the trigger is seen. 0.99985 is the cosine of about
            // 1 degree, so the monster must face the target almost exactly.
            if (!turned && animator.IsTriggerSet("Wave")) Assert.True(facing > 0.99985f, $"fired facing {facing}");
            turned |= animator.IsTriggerSet("Wave");
        });
        // If the trigger never fired, the check inside the callback would never run; this makes
        // that case fail.
        Assert.True(turned);
    }

    [Fact]
    public void An_emote_without_animation_lasts_its_duration()
    {
        var (monster, node, _) = Rig(new Emote());
        monster.Blackboard.SetValue(BlackboardItems.EmoteToken, new EmoteToken { HasDuration = true, Duration = 2f }, Blackboard.InfiniteDuration);
        var start = Time.TimeSinceStart;
        // Driven for 3 seconds, so an emote that overran its 2 would show up in the range check
        // and not as a timeout.
        Assert.Equal(AiNode.State.Success, Drive(node, 3));
        Assert.InRange(Time.TimeSinceStart - start, 1.99, 2.05);
    }

    [Fact]
    public void An_emote_that_pauses_sight_restores_only_the_sensors_it_paused_and_adds_its_look()
    {
        // Rig gives its monsters no eye, which does not matter here: the test reads whether the
        // sensors are enabled, not what they see.
        var sight = PerceptionWorld.Sight(m_World.Players);
        var hearing = PerceptionWorld.Hearing(m_World.Players);
        var (monster, node, _) = Rig(new Emote(), senses: [sight, hearing]);
        var framework = monster.SensorFramework!;
        // a sleeping task paused the hearing
        framework.GetSensor<ProximitySensor>()!.SensorEnabled = false;
        var look = new LookAtTransform(new SceneObject("Painting").Transform, 1, 10f);
        monster.Blackboard.SetValue(BlackboardItems.EmoteToken, new EmoteToken { HasDuration = true, Duration = 0.5f, ShouldDisableSight = true, HasLookAt = true, LookAtTransform = look }, Blackboard.InfiniteDuration);
        // A single update must both pause the sight and hand over the look, since both are checked
        // before any frame is stepped.
        node.Update();
        Assert.False(framework.GetSensor<SightSensor>()!.IsSensorEnabled);
        Assert.Same(look, monster.SceneObject.GetComponent<LookAtManager>()!.NextPriority);
        Assert.Equal(AiNode.State.Success, Drive(node, 1));
        node.Abort();
        Assert.True(framework.GetSensor<SightSensor>()!.IsSensorEnabled);
        // The hearing was already off when the emote began, so it must stay off; switching all
        // sensors back on at the end would wake a monster paused by something else.
        Assert.False(framework.GetSensor<ProximitySensor>()!.IsSensorEnabled);
    }

    [Fact]
    public void A_taunt_that_never_plays_ends_after_its_grace()
    {
        var (_, node, animator) = Rig(new Taunt());
        var start = Time.TimeSinceStart;
        // The controller has no taunt state, so the trigger is never answered and the node gives
        // up after roughly a quarter of a second.
        Assert.Equal(AiNode.State.Success, Drive(node, 1));
        Assert.InRange(Time.TimeSinceStart - start, 0.25, 0.3);
        // its run end clears the trigger
        Assert.False(animator.IsTriggerSet("Taunt"));
    }

    [Theory]
    [InlineData(SetAnimatorValue.ValueType.Float, "Speed")]
    [InlineData(SetAnimatorValue.ValueType.Int, "Level")]
    [InlineData(SetAnimatorValue.ValueType.Bool, "Happy")]
    [InlineData(SetAnimatorValue.ValueType.Trigger, "Wave")]
    public void Setting_an_animator_value_writes_its_parameter_and_a_trigger_reset_clears_a_pending_one(SetAnimatorValue.ValueType type, string name)
    {
        // All three values are filled in for each case, so the read-back also shows that the value
        // type picks the right one.
        var (_, node, animator) = Rig(new SetAnimatorValue { m_ParameterName = name, m_ValueType = type, m_FloatValue = 2.5f, m_IntValue = 3, m_BoolValue = true });
        Assert.Equal(AiNode.State.Success, node.Update());
        object read = type switch
        {
            SetAnimatorValue.ValueType.Float => animator.GetFloat(name),
            SetAnimatorValue.ValueType.Int => animator.GetInteger(name),
            SetAnimatorValue.ValueType.Bool => animator.GetBool(name),
            _ => animator.IsTriggerSet(name),
        };
        // The cast to object lets each arm keep its own type: 3 stays an int and matches the boxed
        // GetInteger result, where a common float type would not.
        Assert.Equal(type switch { SetAnimatorValue.ValueType.Float => 2.5f, SetAnimatorValue.ValueType.Int => 3, _ => (object)true }, read);
        if (type != SetAnimatorValue.ValueType.Trigger) return;
        // The trigger from the first update is still pending, as no transition uses it up, so the
        // same node has something to clear.
        node.m_TriggerValue = SetAnimatorValue.TriggerValue.Reset;
        Assert.Equal(AiNode.State.Success, node.Update());
        Assert.False(animator.IsTriggerSet(name));
    }

    [Fact]
    public void Waiting_for_an_animation_ends_in_a_listed_state_and_the_blackboard_wait_needs_its_state()
    {
        // One match in the list is enough: the animator is in Idle, and Attack does not exist in
        // the controller.
        var (monster, wait, _) = Rig(new WaitForAnimation { m_ExitableStates = ["Attack", "Idle"] });
        Assert.Equal(AiNode.State.Success, wait.Update());
        var back = new WaitForBlackboardAnimation();
        back.Bind(Context.CreateFromSceneObject(monster.SceneObject), monster.Blackboard, monster.LocalVariables, monster.GlobalVariables);
        // a fresh node without the key waits for state id 0
        Assert.Equal(AiNode.State.Running, back.Update());
        // Ends the run that is waiting for id 0, so that the next update starts a new one with the
        // key in place.
        back.Abort();
        // The key holds the hash of the state's name, here the state the animator is already in,
        // so the wait succeeds at once and removes the key.
        monster.Blackboard.SetValue(BlackboardItems.OverrideAnimationState, Animator.StringToHash("Idle"), Blackboard.InfiniteDuration);
        Assert.Equal(AiNode.State.Success, back.Update());
        Assert.False(monster.Blackboard.Exists(BlackboardItems.OverrideAnimationState));
    }

    [Fact]
    public void Changing_flight_height_runs_while_the_flyer_adjusts_and_at_once_succeeds_for_a_walker()
    {
        // This monster has no FlyerHeightMaintainer, so there is no height to adjust and the node
        // succeeds on its first update.
        var (_, walker, _) = Rig(new ChangeFlightHeight { m_NewHeight = 2f });
        Assert.Equal(AiNode.State.Success, walker.Update());
        var (flyer, node, _) = Rig(new ChangeFlightHeight { m_NewHeight = 2f, m_HeightAdjustmentSpeed = 1f }, new Vector3(5, 0, 5));
        var body = new SceneObject("Body");
        body.Transform.SetParent(flyer.Transform, false);
        // The body starts at height 1 and must reach 2 at a speed of 1, which gives the duration
        // of about one second expected below.
        body.Transform.LocalPosition = new Vector3(0, 1, 0);
        // Added after Rig has already bound the node, so the flyer has no height keeper at the
        // time of binding.
        var keeper = flyer.SceneObject.AddComponent<FlyerHeightMaintainer>();
        keeper.m_MainBody = body;
        m_World.Host.Step();
        node.Abort();
        var start = Time.TimeSinceStart;
        Assert.Equal(AiNode.State.Success, Drive(node, 3));
        Assert.InRange(Time.TimeSinceStart - start, 0.98, 1.06);
        Assert.Equal(2f, body.Transform.Position.Y, 1);
    }
}
