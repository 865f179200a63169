using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.AI.LookAt;
using Game.Tests.Player.Rooms;
using static Game.Foundation.Utilities.MonsterType_GeneratedEnum;

namespace Game.Tests.AI;

/// <summary>
/// The shipped monsters turn their heads: a guard that glimpses the player looks at it before its body turns, and a
/// patrol stopping to gaze at the altar turns its head to the chancel.
/// </summary>
public sealed class MonsterHeadTests : IDisposable
{
    private readonly ManorRun m_Run = new(1.0 / 30);

    public void Dispose() => m_Run.Dispose();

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
        var at = body.Position + body.Forward * 2.4f + body.Right * 0.9f;
        m_Run.StandAt(new Vector3(at.X, 0, at.Z));
        m_Run.Player.Effects!.GraceMode = false;
        Assert.True(m_Run.Host.StepUntil(() => guard.Blackboard.Exists(BlackboardItems.CanSeePlayer), 30 * 2), "the guard never saw the player");
        var player = m_Run.Player.Transform;
        var bodyAngle = AngleTo(body.Forward, body.Position, player.Position);
        m_Run.Host.StepSeconds(0.4);
        var headAngle = AngleTo(head.Transform.Forward, head.Transform.Position, player.Position);
        Assert.True(headAngle < 8f && headAngle < bodyAngle - 10f, $"head {headAngle} degrees off the player, body {bodyAngle}");
        Assert.Empty(m_Run.ErrorLines);
    }

    [Fact]
    public void The_nave_patrol_turns_its_head_to_the_chancel_where_it_stops_to_gaze()
    {
        m_Run.Start(level: "Data/Scenes/Marsh/Chapel.json");
        m_Run.StandAt(new Vector3(0, 0, -14));
        m_Run.Player.Effects!.GraceMode = true;
        var chancel = ManorRun.Named<Game.AI.Flight.FlyerHeightSetter>("Chancel Step").Transform;
        var patrol = EngineObject.FindAllOfType<Behavior>().Single(b => b.SceneObject.ActiveInHierarchy
            && b.GetComponent<BehaviorManager>()!.MonsterTaskManager?.ActiveTask?.SceneObject.Name == "Nave Patrol");
        var looks = patrol.GetComponent<LookAtManager>()!;
        var head = patrol.GetComponentInChildren<LookAtObject>()!;
        Assert.True(m_Run.Host.StepUntil(() => looks.NextPriority?.Transform == chancel, 30 * 40), "the patrol never stopped to gaze at the altar");
        m_Run.Host.StepSeconds(1.2);
        var angle = AngleTo(head.Transform.Forward, head.Transform.Position, chancel.Position);
        Assert.True(angle < 12f, $"the head looks {angle} degrees off the chancel");
        // when the gaze is over the request goes and the head comes back to the body's way
        Assert.True(m_Run.Host.StepUntil(() => looks.PriorityList.Count == 0, 30 * 6), "the gaze never ended");
        Assert.Empty(m_Run.ErrorLines);
    }
}
