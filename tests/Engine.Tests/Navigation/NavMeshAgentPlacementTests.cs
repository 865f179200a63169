/*
 * Walks one agent past a trigger zone with a hand collider parented to it, lets it come to rest,
 * then moves it by assigning its position. The hand's Version is the sign of a placement write: it
 * must change in a frame that moved the agent and hold still while the agent rests. The stages
 * share one scene and run in order, each starting from where the last one left the agent.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Physics;
using Xunit;

namespace Engine.Tests.Navigation;

/// <summary>An agent writes its placement only when it changes: what hangs below it must still follow every move.</summary>
public class NavMeshAgentPlacementTests
{
    private readonly HeadlessHost m_Host = new(1.0 / 60.0);

    /// <summary>
    /// Field initialisers run before a constructor body, so m_Host already exists when this reset
    /// happens and must go on working after it.
    /// </summary>
    public NavMeshAgentPlacementTests() => EngineRuntime.Reset();

    private sealed class Toucher : Component
    {
        public readonly List<string> Heard = new();
        protected internal override void OnTriggerEnter(Collider other) => Heard.Add(other.Name);
    }

    [Fact]
    public void A_walking_agent_carries_its_parts_and_their_colliders_and_a_standing_one_changes_nothing()
    {
        Fixtures.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        // The zone covers x 5.5 to 6.5 and z -2 to 2, so a hand half a metre off the agent's line
        // along x passes through it.
        var zone = Fixtures.Box("Zone", new Vector3(6, 1, 0), new Vector3(1, 2, 4), trigger: true);
        var toucher = zone.SceneObject.AddComponent<Toucher>();
        var agentObject = new SceneObject("Agent");
        var agent = agentObject.AddComponent<NavMeshAgent>();
        var hand = new SceneObject("Hand");
        hand.Transform.SetParent(agentObject.Transform, false);
        hand.Transform.LocalPosition = new Vector3(0.5f, 1, 0);
        hand.AddComponent<SphereCollider>().Radius = 0.2f;

        agent.SetDestination(new Vector3(10, 0, 0));
        var version = hand.Transform.Version;
        var moves = 0;
        for (var f = 0; f < 600 && agent.RemainingDistance > 0.01f; f++)
        {
            var before = agent.Transform.Position;
            m_Host.StepFrames(1);
            Assert.Equal(agent.Transform.TransformPoint(new Vector3(0.5f, 1, 0)), hand.Transform.Position);
            // A frame without movement proves nothing about writes, so version keeps the value of
            // the last frame that moved.
            if (agent.Transform.Position == before) continue;
            Assert.NotEqual(version, hand.Transform.Version);
            version = hand.Transform.Version;
            moves++;
        }
        Assert.True(moves > 60, $"moves {moves}");
        // Comparing the whole list demands exactly one entry, so a second enter during the same
        // pass would fail too.
        Assert.Equal(new[] { "Hand" }, toucher.Heard);

        m_Host.StepFrames(30); // come to rest: from here on the agent writes nothing
        version = hand.Transform.Version;
        var at = hand.Transform.Position;
        m_Host.StepFrames(30);
        Assert.Equal(version, hand.Transform.Version);
        Assert.Equal(at, hand.Transform.Position);

        // moved by code while standing: placed again where it now is, and walks on from there
        agent.Transform.Position = new Vector3(-3, 0, 0);
        agent.SetDestination(new Vector3(-3, 0, 3));
        m_Host.StepSeconds(3);
        Assert.InRange(Vector3.Distance(agent.Transform.Position, new Vector3(-3, 0, 3)), 0f, 0.05f);
        Assert.Equal(agent.Transform.TransformPoint(new Vector3(0.5f, 1, 0)), hand.Transform.Position);
    }
}
