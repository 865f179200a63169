using System.Numerics;
using Engine;
using Engine.Input;
using Game.AI;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.AI.Monsters;
using Game.AI.Sensors;
using Game.Player;
using Game.Tests.Player;

namespace Game.Tests.AI;

/// <summary>
/// A small raid for the monsters' senses and moves: a floor, walls and pillars of real colliders, the real
/// character walked by the gamepad stick, and monsters with real agents, eyes and sensor frameworks.
/// </summary>
internal sealed class PerceptionWorld
{
    public readonly PlayerWorld World = new();
    public PlayerHandle? Player;
    public readonly MonsterRules Rules;

    public PerceptionWorld(float floorSize = 40f)
    {
        World.Floor(floorSize);
        World.MainCamera();
        Rules = DataAsset.Create<MonsterRules>();
        Rules.m_DefaultSpeed = new MonsterRules.MovementSpeed { NormalSpeed = 2, EmpoweredSpeed = 3, NormalSpeedSlowed = 1, EmpoweredSpeedSlowed = 1.5f };
        Rules.m_InvestigationSpeed = new MonsterRules.MovementSpeed { NormalSpeed = 3, EmpoweredSpeed = 4, NormalSpeedSlowed = 1.5f, EmpoweredSpeedSlowed = 2 };
        Rules.m_ChaseSpeed = new MonsterRules.MovementSpeed { NormalSpeed = 4, EmpoweredSpeed = 5, NormalSpeedSlowed = 2, EmpoweredSpeedSlowed = 2.5f };
        Rules.m_MovementSpeedInDarkModifier = 0.5f;
        Rules.m_InvestigationApproachDistance = 1f;
    }

    public HeadlessHost Host => World.Host;

    public PlayerHandleSet Players => World.Players;

    /// <summary>A wall (or pillar) of the given size standing on the floor.</summary>
    public BoxCollider Box(Vector3 centreOnFloor, Vector3 size, string name = "Wall", bool trigger = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = centreOnFloor + new Vector3(0, size.Y / 2f, 0);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>The character, with detection radii that stay put (the same for every mode).</summary>
    public PlayerHandle Character(Vector3 position, float sightRadius = 1f, float soundRadius = 1f)
    {
        Player = World.Character(position);
        var detection = Player.SceneObject.AddComponent<PlayerDetection>();
        detection.m_SightDetection = new PlayerDetection.DetectionRange { m_IdleRadius = sightRadius, m_WalkRadius = sightRadius, m_DodgeRadius = sightRadius };
        detection.m_SoundDetection = new PlayerDetection.DetectionRange { m_IdleRadius = soundRadius, m_WalkRadius = soundRadius, m_DodgeRadius = soundRadius };
        detection.m_CurrentSightRadius = sightRadius;
        detection.m_CurrentSoundRadius = soundRadius;
        Player.Detection = detection;
        return Player;
    }

    /// <summary>Pushes the stick (the camera looks north: up is +z).</summary>
    public void Stick(Vector2 direction) => World.Input.Gamepad.SetStick(GamepadStick.LeftStick, direction);

    public static SightSensor Sight(PlayerHandleSet players, float radius = 8f, float angle = 90f)
    {
        var sight = DataAsset.Create<SightSensor>("Sight");
        sight.m_PlayerHandleSet = players;
        sight.m_MaxHeightDifference = 2f;
        sight.m_GracePeriodTime = 0.2f;
        sight.m_RedLineFillTime = 1f;
        sight.m_FullAwarenessTime = 1f;
        sight.m_Radius = Steady(radius);
        sight.m_Angle = Steady(angle);
        sight.m_BlockingLayers = Layers.GetMask("Default");
        return sight;
    }

    public static ProximitySensor Hearing(PlayerHandleSet players, float radius = 3f)
    {
        var hearing = DataAsset.Create<ProximitySensor>("Hearing");
        hearing.m_PlayerHandleSet = players;
        hearing.m_MaxHeightDifference = 2f;
        hearing.m_Radius = Steady(radius);
        return hearing;
    }

    public static DistractionSensorModule Meter(PlayerHandleSet players)
    {
        var meter = DataAsset.Create<DistractionSensorModule>("Meter");
        meter.m_PlayerHandleSet = players;
        return meter;
    }

    /// <summary>A sensor value that is the same calm, in combat and in the dark.</summary>
    public static SensorVariable Steady(float value, float inDark = float.NaN) => new()
    {
        m_InCombatValue = value,
        m_OutOfCombatValue = value,
        m_InDarkValue = float.IsNaN(inDark) ? value : inDark,
        m_InCombatLerpSpeed = 0.001f,
        m_OutOfCombatLerpSpeed = 0.001f,
    };

    /// <summary>
    /// A monster with an agent, rules, an eye 1.8 up looking where it looks, and the given senses (switched on);
    /// no tree unless one is given.
    /// </summary>
    public Behavior Monster(Vector3 position, float yaw = 0f, IEnumerable<DataAsset>? senses = null, AiNode? tree = null, bool withEye = true, string name = "Monster",
        Action<SceneObject>? extra = null)
    {
        var framework = DataAsset.Create<SensorFramework>("Senses");
        framework.m_PlayerHandleSet = Players;
        foreach (var s in senses ?? [])
        {
            if (s is Sensor sensor) framework.m_Sensors.Add(sensor);
            else framework.m_SensorModules.Add((SensorModule)s);
        }
        var behavior = AiTestKit.CreateMonster(name, (so, b) =>
        {
            so.Layer = Layers.NameToLayer("Monster");
            so.Transform.Position = position;
            so.Transform.Rotation = MathX.Euler(0, yaw, 0);
            var agent = so.AddComponent<NavMeshAgent>();
            agent.Speed = 2f;
            agent.AngularSpeed = 360f;
            agent.Acceleration = 20f;
            so.GetComponent<BehaviorManager>()!.m_MonsterRules = Rules;
            if (withEye)
            {
                var eye = new SceneObject("Eye");
                eye.Transform.SetParent(so.Transform, false);
                eye.Transform.LocalPosition = new Vector3(0, 1.8f, 0.3f);
                so.AddComponent<MonsterBodyPartManager>().m_EyeTransform = eye.Transform;
            }
            b.m_SensorFramework = framework;
            b.m_PlayerHandleSet = Players;
            extra?.Invoke(so);
            if (tree is not null) b.m_Tree = AiTestKit.Tree(tree);
        });
        behavior.SensorFramework!.EnableSensors();
        return behavior;
    }

    /// <summary>A monster (no tree, no senses) and the node bound to it as its tree would bind it, on a freshly built mesh.</summary>
    public (Behavior monster, T node) Rig<T>(T node, Vector3 at, float yaw = 0f) where T : AiNode
    {
        NavMesh.Build();
        var monster = Monster(at, yaw);
        node.Bind(Context.CreateFromSceneObject(monster.SceneObject), monster.Blackboard, monster.LocalVariables, monster.GlobalVariables);
        Host.Step();
        return (monster, node);
    }

    /// <summary>Steps whole frames for the time.</summary>
    public void Run(double seconds) => Host.StepSeconds(seconds);
}
