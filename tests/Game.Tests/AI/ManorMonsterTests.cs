using System.Numerics;
using Engine;
using Engine.Input;
using Game.AI;
using Game.Foundation;
using Game.Player;
using Game.Tests.Player.Rooms;
using Xunit.Abstractions;

namespace Game.Tests.AI;

/// <summary>The shipped manor, headless, with the player steered by the gamepad stick: the brutes' senses and pursuit.</summary>
public sealed class ManorMonsterTests : IDisposable
{
    private readonly ManorRun m_Manor = new(1.0 / 30);
    private readonly ITestOutputHelper m_Output;

    public ManorMonsterTests(ITestOutputHelper output) => m_Output = output;

    public void Dispose() => m_Manor.Dispose();

    private static Behavior Brute(string name) => EngineObject.FindAllOfType<Behavior>().Single(b => b.SceneObject.Name == name);

    private string Describe(Behavior brute)
    {
        var bb = brute.Blackboard;
        var sight = brute.SensorFramework!.GetSensor<SightSensor>()!;
        var keys = string.Join(",", bb.Variables.Keys.Where(k => k is not (BlackboardItems.Time or BlackboardItems.SpawnTime or BlackboardItems.Player or BlackboardItems.MoveToPosition or BlackboardItems.MoveToOrientation or BlackboardItems.LastUsedPatrolPoint)));
        var p = brute.Transform.Position;
        var pp = m_Manor.Player.Transform.Position;
        bb.TryGet<float>(BlackboardItems.DistractionValue, out var meter);
        return $"t={Time.TimeSinceStart:0.0} brute=({p.X:0.0},{p.Z:0.0}) player=({pp.X:0.0},{pp.Z:0.0}) node={brute.SceneObject.GetComponent<BehaviorManager>()!.CurrentAiNodeName} aw={sight.Awareness} meter={meter:0.00} [{keys}]";
    }

    /// <summary>Walks the player towards a point with the stick (the cameras look north) for at most the time.</summary>
    private void WalkTo(Vector3 target, double seconds, Behavior watch, float speed = 1f)
    {
        var end = Time.TimeSinceStart + seconds;
        var next = 0f;
        while (Time.TimeSinceStart < end)
        {
            var to = target - m_Manor.Player.Transform.Position;
            to.Y = 0;
            var stick = to.Length() < 0.2f ? Vector2.Zero : Vector2.Normalize(new Vector2(to.X, to.Z)) * speed;
            m_Manor.Input.Gamepad.SetStick(GamepadStick.LeftStick, stick);
            m_Manor.Host.Step();
            if (Time.TimeSinceStart >= next)
            {
                m_Output.WriteLine(Describe(watch));
                next = Time.TimeSinceStart + 0.25f;
            }
            if (stick == Vector2.Zero) break;
        }
        m_Manor.Input.Gamepad.SetStick(GamepadStick.LeftStick, Vector2.Zero);
    }

    /// <summary>Steps frames until the condition holds (at most the time); whether it came.</summary>
    private bool Until(Func<bool> condition, double seconds, Behavior watch)
    {
        var end = Time.TimeSinceStart + seconds;
        var next = 0f;
        while (Time.TimeSinceStart < end)
        {
            if (condition()) return true;
            m_Manor.Host.Step();
            if (Time.TimeSinceStart >= next)
            {
                m_Output.WriteLine(Describe(watch));
                next = Time.TimeSinceStart + 0.25f;
            }
        }
        return condition();
    }

    private static float Facing(Behavior brute, Vector3 point)
    {
        var to = point - brute.Transform.Position;
        to.Y = 0;
        return Vector3.Dot(brute.Transform.Forward, Vector3.Normalize(to));
    }

    [Fact]
    public void The_foyer_brute_patrols_hears_the_walking_player_turns_investigates_sees_it_in_its_cone_and_chases()
    {
        m_Manor.Start();
        var brute = Brute("Foyer Brute");
        var bb = brute.Blackboard;
        var sight = brute.SensorFramework!.GetSensor<SightSensor>()!;
        Assert.True(sight.ConeMeshRenderer!.Enabled);
        Assert.Equal("Game/VisionCone", sight.ConeMeshRenderer.SharedMaterial!.Shader.Name);

        // its round: it walks from point to point
        var points = new HashSet<int>();
        var start = brute.Transform.Position;
        Assert.True(Until(() =>
        {
            if (bb.TryGet<int>(BlackboardItems.LastUsedPatrolPoint, out var p)) points.Add(p);
            return points.Count >= 3;
        }, 20, brute), m_Manor.Errors);
        Assert.True(Vector3.Distance(start, brute.Transform.Position) > 1f);
        Assert.False(bb.Exists(BlackboardItems.IsDistracted));

        // the player comes up behind it, out of its cone but within earshot, and shuffles about
        // on the leg back to its first point it has the foyer at its back
        Assert.True(Until(() => brute.SceneObject.GetComponent<NavMeshAgent>()!.Velocity.Length() > 1f
            && bb.TryGet<int>(BlackboardItems.LastUsedPatrolPoint, out var leg) && leg == 0, 20, brute));
        var behind = brute.Transform.Position - brute.Transform.Forward * 5f;
        m_Manor.Player.Movement!.Teleport(behind, Quaternion.Identity, 0f);
        m_Manor.Input.Gamepad.SetStick(GamepadStick.LeftStick, new Vector2(brute.Transform.Forward.Z, -brute.Transform.Forward.X) * 0.6f);
        Assert.True(Until(() => bb.Exists(BlackboardItems.IsDistracted), 2, brute), m_Manor.Errors);
        m_Manor.Input.Gamepad.SetStick(GamepadStick.LeftStick, Vector2.Zero);
        Assert.False(bb.Exists(BlackboardItems.CanSeePlayer)); // heard, not seen
        Assert.True(bb.TryGet<Vector3>(BlackboardItems.PointOfInterest, out var noise));
        Assert.Equal(SightSensor.AwarenessState.Unaware, sight.Awareness);

        // it stops and turns to the noise; the player has ducked away, so it goes to look
        var stoppedAt = brute.Transform.Position;
        m_Manor.Player.Movement.Teleport(new Vector3(5, 0, -5), Quaternion.Identity, 0f);
        Assert.True(Until(() => Facing(brute, noise) > 0.9f, 3, brute), m_Manor.Errors);
        Assert.True(Vector3.Distance(stoppedAt, brute.Transform.Position) < 1f);
        Assert.True(Until(() => bb.Exists(BlackboardItems.IsInvestigating), 3, brute), m_Manor.Errors);
        Assert.True(Until(() => Vector3.Distance(brute.Transform.Position, noise) < 1f, 6, brute), m_Manor.Errors);
        Assert.False(bb.Exists(BlackboardItems.IsAlerted));

        // the player shows itself in front of it: seen in the cone, suspicion, then the chase
        m_Manor.Player.Movement.Teleport(brute.Transform.Position + brute.Transform.Forward * 4.5f, Quaternion.Identity, 0f);
        Assert.True(Until(() => bb.Exists(BlackboardItems.CanSeePlayer), 2, brute), m_Manor.Errors);
        Assert.True(Until(() => sight.Awareness == SightSensor.AwarenessState.Aware, 5, brute), m_Manor.Errors);
        Assert.True(m_Manor.Player.Transform.Position.X > -8f); // the foyer, not through a wall
        Assert.True(Until(() => bb.Exists(BlackboardItems.IsChasing), 6, brute), m_Manor.Errors);
        var before = Vector3.Distance(brute.Transform.Position, m_Manor.Player.Transform.Position);
        m_Manor.Host.StepSeconds(0.5);
        Assert.True(Vector3.Distance(brute.Transform.Position, m_Manor.Player.Transform.Position) < before);
        // the cone shows it: the red zone fills as the meter does
        var redLine = sight.ConeMeshRenderer.SharedMaterial.GetFloat(SightSensor.s_RedLine);
        Assert.True(redLine > 0.9f, $"red line {redLine}");
        Assert.Equal((float)SightSensor.AwarenessState.Aware, sight.ConeMeshRenderer.SharedMaterial.GetFloat(SightSensor.s_Awareness));
        Assert.Empty(m_Manor.ErrorLines);
    }

    [Fact]
    public void The_library_brute_blunted_by_the_dark_notices_the_player_at_the_door_then_loses_it_and_goes_back_to_its_round()
    {
        m_Manor.Start();
        var brute = Brute("Library Brute");
        var bb = brute.Blackboard;
        var library = EngineObject.FindFirstOfType<DarkRoom>()!;
        Assert.False(library.Explored);
        Assert.True(bb.Exists(BlackboardItems.InDark));
        var sight = brute.SensorFramework!.GetSensor<SightSensor>()!;
        m_Manor.Host.StepSeconds(1);
        Assert.Equal(sight.m_Radius.m_InDarkValue, sight.m_Radius.Value, 2);
        Assert.True(sight.m_Radius.m_InDarkValue < sight.m_Radius.m_OutOfCombatValue / 2);

        // the player waits at the door, short of the threshold, shuffling
        WalkTo(new Vector3(5, 0, -1), 3, brute);
        WalkTo(new Vector3(7.3f, 0, 0), 3, brute);
        Assert.True(Until(() =>
        {
            var step = (int)(Time.TimeSinceStart * 2) % 2 == 0 ? 1f : -1f;
            m_Manor.Input.Gamepad.SetStick(GamepadStick.LeftStick, new Vector2(0, step * 0.5f));
            return bb.Exists(BlackboardItems.IsChasing);
        }, 20, brute), m_Manor.Errors);
        Assert.False(library.Explored);

        // it is slow in the dark: the player runs off along the foyer's south wall and is lost
        WalkTo(new Vector3(6, 0, -6.8f), 4, brute);
        WalkTo(new Vector3(-3.5f, 0, -7f), 4, brute);
        Assert.True(Until(() => !bb.Exists(BlackboardItems.PlayerPosition) && !bb.Exists(BlackboardItems.IsChasing), 2, brute), m_Manor.Errors);
        // it goes to look where it last had the player, while the player creeps further off and keeps still
        WalkTo(new Vector3(-5.5f, 0, -7.2f), 4, brute, 0.5f);
        Assert.True(Until(() => !bb.Exists(BlackboardItems.PointOfInterest) && bb.Exists(BlackboardItems.MoveToPosition) && !bb.Exists(BlackboardItems.IsDistracted), 30, brute), m_Manor.Errors);
        Assert.True(bb.Exists(BlackboardItems.InDark));
        Assert.True(Until(() => brute.Transform.Position.X > 9f, 15, brute), m_Manor.Errors);
        // the foyer brute, on its round at the other end, never noticed any of it
        Assert.False(Brute("Foyer Brute").Blackboard.Exists(BlackboardItems.IsAlerted));
        Assert.Empty(m_Manor.ErrorLines);
    }
}
