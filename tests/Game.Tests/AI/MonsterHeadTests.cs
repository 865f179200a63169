/*
 * Runs the chapel level headless and checks that a guard's head reaches the player ahead of its
 * body. The guard first settles at its post with the player far off, then the player is placed
 * within its sight. AngleTo measures head and body against the same player position, and the two
 * angles are compared.
 */
using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.AI.LookAt;
using Game.Tests.Player.Rooms;

namespace Game.Tests.AI;

/// <summary>The shipped monsters turn their heads: a guard that glimpses the player looks at it before its body turns.</summary>
public sealed class MonsterHeadTests : IDisposable
{
    private readonly ManorRun m_Run = new(1.0 / 30);

    public void Dispose() => m_Run.Dispose();

    /// <summary>
    /// Both directions are flattened onto the floor, so a height difference between head and player
    /// does not count. The clamp keeps a dot product rounded just past 1 from turning Acos into
    /// NaN.
    /// </summary>
    private static float AngleTo(Vector3 forward, Vector3 from, Vector3 to)
    {
        var d = to - from;
        var flat = Vector3.Normalize(new Vector3(d.X, 0, d.Z));
        var f = Vector3.Normalize(new Vector3(forward.X, 0, forward.Z));
        return MathF.Acos(Math.Clamp(Vector3.Dot(f, flat), -1f, 1f)) * 180f / MathF.PI;
    }

    [Fact]
    public void The_vestry_guard_turns_its_head_to_the_player_it_glimpses_before_its_body_follows()
    {
        m_Run.Start(level: "Data/Scenes/Marsh/Chapel.json");
        m_Run.StandAt(new Vector3(0, 0, -14));
        m_Run.Player.Effects!.GraceMode = true;
        var guard = EngineObject.FindAllOfType<Behavior>().Single(b => b.SceneObject.ActiveInHierarchy
            && b.GetComponent<BehaviorManager>()!.MonsterTaskManager?.ActiveTask?.SceneObject.Name == "Vestry Guard");
        var head = guard.GetComponentInChildren<LookAtObject>()!;
        Assert.Equal("Head", head.SceneObject.Name);
        // let it settle at its post, facing the chest
        Assert.True(m_Run.Host.StepUntil(() => guard.GetComponent<NavMeshAgent>()!.Velocity.LengthSquared() < 0.01f, 30 * 10));
        m_Run.Host.StepSeconds(1);
        var restAngle = AngleTo(head.Transform.Forward, head.Transform.Position, guard.Transform.Position + guard.Transform.Forward);
        Assert.True(restAngle < 5f, $"the head looks {restAngle} degrees off the body at rest");

        // the player shows itself ahead of the guard and off to one side of its gaze
        var body = guard.Transform;
        // The offset puts the player about 20.6 degrees off the body's forward (0.9 across, 2.4
        // ahead), which leaves room for the 10 degree lead asserted below.
        var at = body.Position + body.Forward * 2.4f + body.Right * 0.9f;
        m_Run.StandAt(new Vector3(at.X, 0, at.Z));
        m_Run.Player.Effects!.GraceMode = false;
        Assert.True(m_Run.Host.StepUntil(() => guard.Blackboard.Exists(BlackboardItems.CanSeePlayer), 30 * 2), "the guard never saw the player");
        var player = m_Run.Player.Transform;
        // Taken on the frame of the sighting, so the head's angle 0.4 seconds later is compared
        // with where the body pointed before any turn.
        var bodyAngle = AngleTo(body.Forward, body.Position, player.Position);
        m_Run.Host.StepSeconds(0.4);
        var headAngle = AngleTo(head.Transform.Forward, head.Transform.Position, player.Position);
        Assert.True(headAngle < 8f && headAngle < bodyAngle - 10f, $"head {headAngle} degrees off the player, body {bodyAngle}");
        Assert.Empty(m_Run.ErrorLines);
    }
}
