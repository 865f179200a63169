using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Animation;
using Game.AI.Attacks;
using Game.AI.Core;
using Game.Foundation.Debugging;
using Game.Foundation.Utilities;
using Game.Player;

namespace Game.Tests.AI;

/// <summary>
/// Monsters with melee attacks on the real engine: a floor, the real character, monsters whose attack objects carry
/// ground indicators with real trigger volumes, and one shared attack manager whose hits are recorded.
/// </summary>
internal sealed class AttackWorld
{
    public readonly PerceptionWorld World = new();
    public readonly AttackManager Manager = DataAsset.Create<AttackManager>("Attacks");
    public readonly DebugManager Debug = DataAsset.Create<DebugManager>("Debug");
    public readonly List<AttackManager.AttackHitEventArgs> Hits = new();

    public AttackWorld()
    {
        Manager.AttackHitEvent += (_, hit) => Hits.Add(hit);
        NavMesh.Build();
    }

    public HeadlessHost Host => World.Host;

    /// <summary>The character, its effects hearing the attack manager.</summary>
    public PlayerHandle Player(Vector3 at)
    {
        var player = World.Character(at);
        var effects = player.SceneObject.GetComponent<PlayerEffects>()!;
        effects.Enabled = false;
        effects.m_AttackManager = Manager;
        effects.Enabled = true;
        return player;
    }

    /// <summary>A zone under an attack: a ground indicator with its trigger volume (a box one unit high, or a sphere for a circle).</summary>
    public AIAttackCollider Zone(SceneObject attack, string name, Vector3 localPosition, Vector3 scale, AIAttackIndicator.Shape shape = AIAttackIndicator.Shape.Rectangle,
        float arc = 360f, bool active = true)
    {
        var o = new SceneObject(name, EngineRuntime.ActiveScene, false);
        o.Transform.SetParent(attack.Transform, false);
        o.Transform.LocalPosition = localPosition;
        o.Transform.LocalScale = scale;
        if (shape == AIAttackIndicator.Shape.Rectangle)
        {
            var box = o.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Center = new Vector3(0, 0.5f, 0);
            box.Size = Vector3.One;
        }
        else
        {
            var sphere = o.AddComponent<SphereCollider>();
            sphere.IsTrigger = true;
            sphere.Radius = 0.5f;
        }
        var indicator = o.AddComponent<AIAttackIndicator>();
        indicator.m_DebugManager = Debug;
        indicator.m_Shape = shape;
        indicator.m_Arc = arc;
        var collider = o.AddComponent<AIAttackCollider>();
        collider.m_AttackManager = Manager;
        collider.m_AttackType = AttackManager.AttackType.BruteSlam;
        collider.m_TargetLayers = Layers.GetMask("Player");
        o.SetActive(active);
        return collider;
    }

    /// <summary>An attack object under the monster (switched off by the monster's attack list).</summary>
    public AIAttack Attack(SceneObject monster, string name = "Slam", float chargeTime = 0.5f, string trigger = "Attack")
    {
        var o = new SceneObject(name, EngineRuntime.ActiveScene, false);
        o.Transform.SetParent(monster.Transform, false);
        var attack = o.AddComponent<AIAttack>();
        attack.m_ChargeTime = chargeTime;
        attack.m_AttackAnimationTrigger = trigger;
        attack.m_AttackManager = Manager;
        attack.m_PlayerEffect = new PlayerEffect(1f, 3f, false);
        return attack;
    }

    /// <summary>
    /// A monster with its attacks built by <paramref name="attacks"/> (a slam zone 1.4 wide and 2.2 long in front of it
    /// by default), its attack list, animation events and, when given, an animator.
    /// </summary>
    public Behavior Monster(Vector3 at, float yaw = 0f, AnimatorController? controller = null, Action<AttackWorld, SceneObject>? attacks = null, AiNode? tree = null, string name = "Monster")
    {
        return World.Monster(at, yaw, tree: tree, name: name, extra: so =>
        {
            if (controller is not null) so.AddComponent<Animator>().Controller = controller;
            so.AddComponent<MonsterAnimationEvents>().m_AttackManager = Manager;
            if (attacks is null)
            {
                var slam = Attack(so);
                Zone(slam.SceneObject, "Slam Zone", new Vector3(0, 0, 1.3f), new Vector3(1.4f, 1, 2.2f));
            }
            else attacks(this, so);
            so.AddComponent<MonsterAttackList>();
        });
    }

    /// <summary>
    /// The brute's states as the shipped brute has them: the trigger starts a looping wind-up, "AttackCharged" leads
    /// to the strike clip (its strike events at the given times), then a recovery state whose end completes the attack.
    /// </summary>
    public static AnimatorController Controller(float strikeLength = 0.3f, float recovery = 0.4f, params float[] strikes)
    {
        var controller = DataAsset.Create<AnimatorController>("Monster States");
        foreach (var (n, t) in new[] { ("Attack", AnimatorParameterType.Trigger), ("AttackCharged", AnimatorParameterType.Bool), ("AttackSuccess", AnimatorParameterType.Trigger),
                     ("SpeedScale", AnimatorParameterType.Float), ("Speed", AnimatorParameterType.Float), ("FiredProjectile", AnimatorParameterType.Trigger) })
            controller.m_Parameters.Add(new AnimatorParameterDefinition(n, t));
        var clip = AnimationClip.Make("Strike", strikeLength, false,
            (strikes.Length == 0 ? [0.1f] : strikes).Select(s => new AnimationEvent(s, MonsterAnimationEvents.AttackAnimationEventName)).ToArray());
        var prepare = new AnimatorStateDefinition("Attack01Prepare", 0.5f, true);
        prepare.m_Behaviours.Add(new AIStateAttackPrepare());
        prepare.m_Transitions.Add(new AnimatorTransitionDefinition("Attack01", new AnimatorConditionDefinition("AttackCharged")) { m_Duration = 0.02f });
        var strike = new AnimatorStateDefinition("Attack01") { m_Clip = clip };
        strike.m_Transitions.Add(new AnimatorTransitionDefinition("Attack01Hit") { m_HasExitTime = true, m_ExitTime = 1f, m_Duration = 0.02f });
        var hit = new AnimatorStateDefinition("Attack01Hit", recovery);
        hit.m_Behaviours.Add(new AIStateAttackHit());
        hit.m_Transitions.Add(new AnimatorTransitionDefinition("Movement") { m_HasExitTime = true, m_ExitTime = 1f, m_Duration = 0.02f });
        var layer = new AnimatorLayerDefinition { m_DefaultState = "Movement" };
        layer.m_States.AddRange([new AnimatorStateDefinition("Movement", 1f, true), prepare, strike, hit]);
        layer.m_AnyStateTransitions.Add(new AnimatorTransitionDefinition("Attack01Prepare", new AnimatorConditionDefinition("Attack")) { m_Duration = 0.02f, m_CanTransitionToSelf = true });
        controller.m_Layers.Add(layer);
        return controller;
    }

    /// <summary>Hits on the object so far.</summary>
    public int HitsOn(SceneObject target) => Hits.Count(h => ReferenceEquals(h.HitObject, target));
}
