using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Attacks;
using Game.AI.Core;
using Game.AI.Monsters;
using Game.Tests.Player.Rooms;
using Game.World.Loot;
using static Game.Foundation.Utilities.DamageType_GeneratedEnum;
using static Game.Foundation.Utilities.MonsterType_GeneratedEnum;

namespace Game.Tests.AI;

/// <summary>
/// The boathouse's sniffer, booted headless into the shipped level: a pickup thrown out near it is snotted in with
/// its sticky strand and carried off, and a stunned sniffer lets go of it again.
/// </summary>
public sealed class SnifferLootTests : IDisposable
{
    private readonly ManorRun m_Run = new(1.0 / 30);

    public void Dispose() => m_Run.Dispose();

    [Fact]
    public void A_sniffer_snots_in_a_thrown_drop_carries_it_off_and_lets_go_when_stunned()
    {
        m_Run.Start(level: "Data/Scenes/Marsh/Boathouse.json");
        m_Run.StandAt(new Vector3(0, 0, -14));
        m_Run.Player.Effects!.GraceMode = true;
        var sniffer = EngineObject.FindAllOfType<Behavior>()
            .Single(b => b.SceneObject.ActiveInHierarchy && b.GetComponent<BehaviorManager>()!.MonsterRules!.MonsterType == MonsterType.Sniffer);
        var holder = sniffer.GetComponent<MonsterLootHolder>()!;
        Assert.True(holder.HeldLoot.Count == 0, string.Join(", ", holder.HeldLoot.Select(l => l.SceneObject.Name + " at " + l.Transform.Position)) + " sniffer at " + sniffer.Transform.Position);

        Assert.True(m_Run.Host.StepUntil(() => sniffer.GetComponent<NavMeshAgent>()!.Velocity.LengthSquared() > 0.1f, 30 * 30), "the sniffer never got up");
        // the player, carrying coins, is struck beside it: the coins fly out of the haul and lie there
        var haul = AssetDatabase.Load<Haul>("Data/Loot/Haul.json");
        haul.AddMaterial(AssetDatabase.Load<Game.Metagame.Cache.Data.MaterialData>("Data/Loot/Materials/Coins.json"));
        var beside = sniffer.Transform.Position + sniffer.Transform.Forward * 1.5f;
        m_Run.StandAt(new Vector3(beside.X, sniffer.Transform.Position.Y, beside.Z));
        var trackedLoot = AssetDatabase.Load<MonsterTrackedLootManager>("Data/Loot/MonsterTrackedLootManager.json");
        var before = trackedLoot.TrackedLoot.ToList();
        AssetDatabase.Load<Game.AI.Attacks.AttackManager>("Data/Loot/AttackManager.json")
            .NotifyAttackHit(new Game.Player.PlayerEffect(100f, 0.1f, true), m_Run.Player.SceneObject, Game.AI.Attacks.AttackManager.AttackType.BruteSlam);
        // once it lands it is offered to monsters
        MonsterTrackedLoot? thrown = null;
        Assert.True(m_Run.Host.StepUntil(() => (thrown = trackedLoot.TrackedLoot.Except(before).FirstOrDefault()) is not null, 30 * 2), "no coins flew out");
        var tracked = thrown!;
        var coins = tracked.SceneObject;
        // the player steps well away while the sniffer goes for them
        m_Run.StandAt(new Vector3(0, 0, -14));
        var strand = false;
        Assert.True(m_Run.Host.StepUntil(() =>
        {
            strand |= EngineObject.FindAllOfType<SnotGrab>().Any(s => s.GetComponent<LineRenderer>()!.Enabled);
            return holder.HeldLoot.Contains(tracked);
        }, 30 * 10), $"the sniffer left the coins lying doing {sniffer.GetComponent<BehaviorManager>()!.CurrentAiNodeName}");
        Assert.True(strand, "no strand reached for the coins");
        Assert.False(coins.ActiveSelf);
        Assert.NotNull(holder.Indicator);

        // it carries them about as it goes back to its round
        var from = sniffer.Transform.Position;
        Assert.True(m_Run.Host.StepUntil(() => Vector3.Distance(from, sniffer.Transform.Position) > 2f, 30 * 20), "the sniffer stood where it grabbed the coins");
        Assert.Contains(tracked, holder.HeldLoot);

        // a jolt makes it let go: the coins fly out and lie in the level again
        Assert.True(sniffer.GetComponent<BehaviorManager>()!.Damage(DamageType.Tesla, MonsterRules.Effect.Stun, 4f, false, 0f));
        Assert.True(m_Run.Host.StepUntil(() => holder.HeldLoot.Count == 0 && coins.ActiveSelf && tracked.Enabled, 30 * 3), "the stunned sniffer held on to the coins");
        Assert.Contains(tracked, AssetDatabase.Load<MonsterTrackedLootManager>("Data/Loot/MonsterTrackedLootManager.json").TrackedLoot);
        Assert.True(Vector3.Distance(coins.Transform.Position, sniffer.Transform.Position) < 4f);
        Assert.Empty(m_Run.ErrorLines);
    }
}
