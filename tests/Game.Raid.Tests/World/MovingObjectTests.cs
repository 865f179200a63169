/*
 * Moves objects between two poses over a set time and checks where they are, when they rest and
 * whom they carry. Mover builds a bare moving object, with a deck and a rider volume if asked,
 * while Platform builds one driven by an interactable model and optionally tied to raid
 * persistence. Tests start a move by a lerp call, by looping or by completing the interaction,
 * then step the host for slightly longer than the transition before checking the end pose.
 * PlayerWorld supplies the host, the input and the player handles they share.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Game.Foundation.Persistence;
using Game.Foundation.RaidPersistence;
using Game.Player;
using Game.Player.Interactables;
using Game.Tests.Player;
using Game.Tests.Player.Interactables;
using Game.World;
using Game.World.Travel;

namespace Game.Tests.World;

/// <summary>Moving objects and the platforms that carry the player, on the engine's fixed step.</summary>
public sealed class MovingObjectTests
{
    private readonly PlayerWorld m_World = new();

    private MovingObject Mover(Action<MovingObject>? setup = null, bool carrier = false)
    {
        var o = new SceneObject("Platform", EngineRuntime.ActiveScene, false);
        var mover = o.AddComponent<MovingObject>();
        mover.m_PositionChange = true;
        mover.m_StartPosition = new Vector3(0, 0, 0);
        mover.m_EndPosition = new Vector3(10, 0, 0);
        mover.m_PlayerHandleSet = m_World.Players;
        // The deck's top lies at y = 0, where the player stands, and the rider volume reaches from
        // there to y = 2. At 2.8 wide on a deck of 3, the volume ends 0.1 inside each edge.
        if (carrier)
        {
            var deck = o.AddComponent<BoxCollider>();
            deck.Center = new Vector3(0, -0.15f, 0);
            deck.Size = new Vector3(3, 0.3f, 3);
            var volume = o.AddComponent<BoxCollider>();
            volume.IsTrigger = true;
            volume.Center = new Vector3(0, 1, 0);
            volume.Size = new Vector3(2.8f, 2, 2.8f);
            o.AddComponent<MovingPlatform>().m_PlayerHandleSet = m_World.Players;
        }
        // Runs last before activation, so a test's own values win over the defaults above and are
        // already there when the object starts.
        setup?.Invoke(mover);
        o.SetActive(true);
        return mover;
    }

    [Theory]
    [InlineData(0.25f, 0f, 1.5625f)]   // the flat-tangent curve eases in ...
    [InlineData(1.0f, 4.99f, 5.01f)]   // ... is half-way at half time ...
    [InlineData(2.0f, 10f, 10f)]       // ... and ends exactly at the end pose
    public void A_move_follows_its_curve_and_ends_exactly_at_the_target(float seconds, float min, float max)
    {
        var mover = Mover();
        m_World.Host.StepFrames(2);
        Assert.False(mover.IsMoving);
        mover.StartLerpToEnd();
        m_World.Host.StepSeconds(seconds);
        Assert.InRange(mover.Transform.LocalPosition.X, min, max);
        if (seconds < 2f) return;
        // the step that passes the duration caps the move's time: the object is at rest again
        m_World.Host.Step();
        Assert.Equal(mover.m_TransitionDuration, mover.CurrentLerpTime);
        Assert.False(mover.IsMoving);
        Assert.Equal(10f, mover.Transform.LocalPosition.X);
    }

    [Fact]
    public void At_rest_nothing_moves_and_a_toggle_heads_for_the_other_end()
    {
        var mover = Mover(m => m.m_Looping = false);
        // Set by hand to a place that is neither end: an object that wrote its pose while at rest
        // would pull it back to one of them.
        mover.Transform.LocalPosition = new Vector3(3, 0, 0);
        m_World.Host.StepSeconds(0.5);
        Assert.Equal(new Vector3(3, 0, 0), mover.Transform.LocalPosition);
        mover.StartLerpToEnd();
        m_World.Host.StepSeconds(2.1);
        // The move to the end is over by now, so the toggle turns towards the start; the second
        // toggle, made at the start, turns back to the end.
        mover.ToggleLerp();
        Assert.Equal(mover.m_StartPosition, mover.CurrentTargetPosition);
        m_World.Host.StepSeconds(2.1);
        Assert.Equal(Vector3.Zero, mover.Transform.LocalPosition);
        mover.ToggleLerp();
        Assert.Equal(mover.m_EndPosition, mover.CurrentTargetPosition);
    }

    [Fact]
    public void A_looping_object_glides_back_and_forth_by_itself()
    {
        var mover = Mover(m => { m.m_Looping = true; m.m_TransitionDuration = 1f; });
        mover.MoveToStart();
        var xs = new List<float>();
        // Samples the position at the end of every frame, so that a jump between two frames shows
        // up as well as the end points.
        EngineRuntime.AddHook(FramePhase.FrameEnd, () => xs.Add(mover.Transform.LocalPosition.X));
        m_World.Host.StepSeconds(4.2);
        // The run begins at 0, so the first 60 samples are left out of the minimum; a low value
        // after them proves that the object came back.
        Assert.True(xs.Max() > 9.9f && xs.Skip(60).Min() < 0.1f);
        // Each sample is paired with the one after it. A snap from 10 back to 0 would give a step
        // of 10, far over the limit of 1.
        Assert.True(xs.Zip(xs.Skip(1)).All(p => MathF.Abs(p.Second - p.First) < 1f), "the object jumped");
    }

    [Fact]
    public void Rotations_blend_and_an_unknown_camera_axis_fails_with_its_message()
    {
        var mover = Mover(m =>
        {
            m.m_PositionChange = false;
            m.m_RotationChange = true;
            m.m_StartRotation = Quaternion.Identity;
            m.m_EndRotation = MathX.Euler(0, 90, 0);
        });
        mover.StartLerpToEnd();
        m_World.Host.StepSeconds(2.1);
        Assert.Equal(90f, MathX.ToEuler(mover.Transform.LocalRotation).Y, 1);
        mover.m_CameraRotationChange = true;
        // An unknown axis is accepted when it is set and only fails when the camera rotation is
        // asked for.
        mover.m_CameraRotationAxis = "w";
        var e = Assert.Throws<InvalidOperationException>(() => mover.GetCurrentCameraRotation());
        Assert.Equal("Invalid camera rotation axis. Value needs to be x, y or z", e.Message);
    }

    /// <summary>
    /// Every platform built here gets the same Guid, so a second one made with the same model and
    /// persistence system picks up what the first one saved.
    /// </summary>
    private InteractablePlatform Platform(InteractablePlatformModel model, RaidPersistenceSystem? raid = null)
    {
        var o = new SceneObject("Platform", EngineRuntime.ActiveScene, false);
        var mover = o.AddComponent<MovingObject>();
        mover.m_PositionChange = true;
        mover.m_EndPosition = new Vector3(10, 0, 0);
        var platform = o.AddComponent<InteractablePlatform>();
        platform.m_PlayerHandleSet = m_World.Players;
        platform.m_InteractableEventChannel = DataAsset.Create<InteractableEvent>();
        platform.m_InteractableModel = model;
        platform.m_RaidPersistenceSystem = raid;
        o.AddComponent<Game.Player.Interactables.Guid>().m_Guid = "ferry";
        o.SetActive(true);
        return platform;
    }

    [Fact]
    public void A_platform_loads_at_the_end_its_model_names_and_moves_there_when_used()
    {
        var model = Models.Make<InteractablePlatformModel>();
        // Set before the platform exists, so the platform has to take its starting pose from the
        // model.
        model.SetEnd();
        var platform = Platform(model);
        Assert.Equal(new Vector3(10, 0, 0), platform.Transform.LocalPosition);
        Assert.False(platform.MovingPlatform!.IsMoving);
        platform.CompleteInteract();
        // The model switches to its new end at once, while the object still needs its transition
        // time to arrive.
        Assert.True(model.IsAtStart());
        Assert.True(platform.MovingPlatform.IsMoving);
        m_World.Host.StepSeconds(2.1);
        Assert.Equal(Vector3.Zero, platform.Transform.LocalPosition);
    }

    [Fact]
    public void A_platform_caught_mid_move_is_put_back_mid_move_when_its_scene_returns()
    {
        var raid = DataAsset.Create<RaidPersistenceSystem>();
        var model = Models.Make<InteractablePlatformModel>();
        var platform = Platform(model, raid);
        platform.CompleteInteract();
        m_World.Host.StepSeconds(1.0);
        var pose = platform.Transform.LocalPosition;
        var lerp = platform.MovingPlatform!.CurrentLerpTime;
        // Deactivating the object mid-move stands in for its scene unloading, and is the point by
        // which the pose and lerp time must have been saved.
        platform.SceneObject.SetActive(false);

        var again = Platform(model, raid);
        Assert.Equal(pose, again.Transform.LocalPosition);
        Assert.Equal(lerp, again.MovingPlatform!.CurrentLerpTime);
        Assert.Equal(new Vector3(10, 0, 0), again.MovingPlatform.CurrentTargetPosition);
        // One second of the move was spent before the unload, so 1.2 more is enough only if the
        // restored platform continues and does not start over.
        m_World.Host.StepSeconds(1.2);
        Assert.Equal(new Vector3(10, 0, 0), again.Transform.LocalPosition);
    }

    [Fact]
    public void The_platform_carries_the_player_standing_on_it_and_gives_it_back_when_it_steps_off()
    {
        m_World.MainCamera();
        var ground = new SceneObject("Ground");
        // The ground spans x from -6.5 to -1.5 with its top at y = 0, so it meets the deck's edge
        // at x = -1.5 and the player can walk straight across.
        ground.Transform.Position = new Vector3(-4, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(5, 1, 5);
        var spawner = new SceneObject("Spawner").Transform;
        var player = m_World.Character(new Vector3(0, 0.02f, 0));
        // A parent of its own lets the test tell being handed back to that parent from merely
        // being detached.
        player.Transform.SetParent(spawner, true);
        var mover = Mover(m => m.m_TransitionDuration = 3f, carrier: true);
        m_World.Host.StepFrames(5);
        // the player was already there when the platform started: it rides from the first frame
        Assert.Same(mover.Transform, player.Transform.Parent);
        mover.StartLerpToEnd();
        m_World.Host.StepSeconds(3.1);
        Assert.Equal(10f, player.Transform.Position.X, 0.2f);
        Assert.Equal(0f, player.Transform.Position.Y, 0.1f);
        mover.StartLerpToStart();
        m_World.Host.StepSeconds(3.1);
        Assert.Equal(0f, player.Transform.Position.X, 0.2f);

        m_World.Input.Keyboard.Press(Key.A);
        // Walks until the platform lets go of the player, with a cap of 200 so that a player who
        // is never released fails the test.
        Assert.True(m_World.Host.StepUntil(() => player.Transform.Parent != mover.Transform, 200));
        m_World.Input.Keyboard.Release(Key.A);
        Assert.Same(spawner, player.Transform.Parent);
        var where = player.Transform.Position;
        // The platform leaves again without its rider; a player still tied to it would be moved by
        // more than the 0.3 allowed.
        mover.StartLerpToEnd();
        m_World.Host.StepSeconds(1);
        Assert.True(Vector3.Distance(where, player.Transform.Position) < 0.3f, "the platform took the player along after it stepped off");
    }
}
