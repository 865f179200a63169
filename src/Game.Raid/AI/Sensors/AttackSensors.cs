using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.AI.Monsters;
using Game.Foundation.Debugging;
using Game.Foundation.Utilities;
using Game.Player;
using Game.Player.Interactables;
using Game.World;
using Game.World.Loot;
using Game.World.Projectiles;

namespace Game.AI.Sensors;

/// <summary>
/// Whether an alerted monster can strike its target now: the player it sees (unless the raid is over for the player)
/// or else the decoy it sees, ahead of it, within reach of its arc and line of sight, and at about its height.
/// Writes <see cref="BlackboardItems.CanAttackPlayer"/> for one frame.
/// </summary>
public class AttackSensor : Sensor
{
    public float m_MaxDistance = 2f;
    public float m_MaxAngle = 20f;
    public bool m_LineOfSight = true;
    public float m_MaxHeightDifference = 1f;
    [Required] public PlayerHandleSet m_PlayerHandleSet = null!;
    [RunTime] public DistractionSensorModule? m_Distraction;
    [RunTime] public bool m_ShowSensor;

    public override void OnSensorEnable() => m_Distraction = SensorFramework.GetSensorModule<DistractionSensorModule>();

    public override void OnUpdate()
    {
        if (IsSensorEnabled && m_Distraction is { IsAlerted: true } && TryGetTarget(m_PlayerHandleSet.FirstPlayerHandle, out var target, out var attackRadius))
        {
            var position = Position;
            var toMonster = position - target.Position;
            if (Vector3.Dot(Forward, toMonster) < 0f)
            {
                var lineOfSight = m_LineOfSight ? SensorUtils.LineOfSightType.Physics : SensorUtils.LineOfSightType.None;
                var inReach = SensorUtils.WithinRange(Transform, position, m_MaxDistance, m_MaxAngle, target, attackRadius, lineOfSight, 0, out _);
                if (inReach && Transform.AtSameHeightAs(target, m_MaxHeightDifference)) Blackboard.SetItem(BlackboardItems.CanAttackPlayer, Blackboard.MinimumDuration);
            }
        }
        m_ShowSensor = Blackboard.Exists(BlackboardItems.IsChasing) || Blackboard.Exists(BlackboardItems.IsAttacking);
    }

    /// <summary>The seen player (not after the end of the raid), else the seen decoy; with the radius it can be struck within.</summary>
    public bool TryGetTarget(PlayerHandle? player, out Transform target, out float attackRadius)
    {
        var blackboard = Blackboard;
        if (player is not null && player.IsAlive() && blackboard.Exists(BlackboardItems.CanSeePlayer)
            && !(player.States is { } states && states.HasState(PlayerCombatState.EndOfRaidInvulnerable)))
        {
            target = player.Transform;
            attackRadius = player.Detection?.AttackRadius ?? 0f;
            return true;
        }
        if (blackboard.Exists(BlackboardItems.CanSeePlayerDistraction)
            && blackboard.TryGet<DeployableDistractionHandle>(BlackboardItems.VisiblePlayerDistraction, out var decoy) && decoy.IsAlive())
        {
            target = decoy.Transform;
            attackRadius = decoy.Detection?.MonsterAttackRadius ?? 0f;
            return true;
        }
        target = null!;
        attackRadius = 0f;
        return false;
    }

    public override Color GetSensorColor()
    {
        if (DebugManager is not { } debug) return base.GetSensorColor();
        if (!IsSensorEnabled || !m_ShowSensor) return debug.m_MonsterAttackSensorInactiveColor;
        return Blackboard.Exists(BlackboardItems.IsChasing) ? debug.m_MonsterAttackSensorAlertedColor : debug.m_MonsterAttackSensorActiveColor;
    }
}

/// <summary>
/// How far the monster has strayed from home (walking distance on the navigation mesh, or straight when no path is
/// found), and whether it must turn back: beyond the tether it is held to home unless it is busy with a distraction
/// near an extender of its task's area.
/// </summary>
public class TetherSensor : Sensor
{
    public float m_MaxDistance = 25f;
    public bool m_UseNavMesh = true;
    public bool m_ExpensiveCalculationToClosestPoint;

    private NavMeshPath? m_Path;
    private static Vector3[] s_Corners = new Vector3[32];

    public override void OnUpdate()
    {
        if (!GetHomePosition(out var home))
        {
            Blackboard.Remove(BlackboardItems.DistanceToHome);
            Blackboard.Remove(BlackboardItems.IsTetheringToHome);
            return;
        }
        var distance = GetDistance(home);
        Blackboard.SetValue(BlackboardItems.DistanceToHome, distance, Blackboard.InfiniteDuration);
        if (distance <= m_MaxDistance)
        {
            Blackboard.Remove(BlackboardItems.IsTetheringToHome);
            return;
        }
        var task = BehaviorManager?.MonsterTaskManager?.ActiveTask;
        if (task is not null)
        {
            var busy = Blackboard.Exists(BlackboardItems.IsDistracted) || Blackboard.Exists(BlackboardItems.AlarmPlayerPosition);
            if (busy && task.IsNearValidExtender(Position))
            {
                Blackboard.Remove(BlackboardItems.IsTetheringToHome);
                return;
            }
        }
        Blackboard.SetItem(BlackboardItems.IsTetheringToHome, Blackboard.InfiniteDuration);
    }

    /// <summary>The monster's home: its task's answer, the blackboard's home, or (while it is spawning) where it stands.</summary>
    public bool GetHomePosition(out Vector3 home)
    {
        if (m_ExpensiveCalculationToClosestPoint)
        {
            var task = BehaviorManager?.MonsterTaskManager?.ActiveTask;
            if (task is null)
            {
                home = default;
                return false;
            }
            return task.SearchForNewHome(out home);
        }
        if (Blackboard.TryGet<Vector3>(BlackboardItems.HomePosition, out home)) return true;
        home = Position;
        return Blackboard.Exists(BlackboardItems.IsSpawning);
    }

    /// <summary>The walking distance to the point along the agent's path, or the straight distance without one.</summary>
    public float GetDistance(Vector3 destination)
    {
        if (m_UseNavMesh && Context.Agent is { } agent)
        {
            m_Path ??= new NavMeshPath();
            if (agent.CalculatePath(destination, m_Path) && m_Path.CornerCount > 0)
            {
                var count = m_Path.CornerCount;
                if (s_Corners.Length < count) s_Corners = new Vector3[count * 2];
                m_Path.GetCornersNonAlloc(s_Corners);
                var length = 0f;
                for (var i = 1; i < count; i++) length += Vector3.Distance(s_Corners[i - 1], s_Corners[i]);
                return length;
            }
        }
        return Vector3.Distance(Position, destination);
    }
}

/// <summary>
/// Watches the chests the monster's tasks guard: a chest it finds robbed in front of it (ahead, within range) is
/// reported under <see cref="BlackboardItems.GuardedTreasureStolen"/> and dropped from the watch; once every watched
/// chest has been reported the task has failed.
/// </summary>
public class GuardedChestSensor : Sensor
{
    public float m_DetectionRange = 6f;
    public float m_DetectionArc = 90f;
    [RunTime] public List<Interactable?>? m_WatchThese;
    [RunTime] public int m_StartingInteractableCount;

    // a task manager without any task group has no task to give until a group is pushed: the sensor waits for that
    private MonsterTaskManager? m_WaitingOn;
    private Action? m_GroupAdded;

    public IReadOnlyList<Interactable?>? WatchList => m_WatchThese;

    public override void OnUpdate()
    {
        if (m_WatchThese is null)
        {
            if (m_WaitingOn is null) GetChestList();
            return;
        }
        var position = Position;
        var forward = Forward;
        var range = m_DetectionRange * m_DetectionRange;
        for (var i = m_WatchThese.Count - 1; i >= 0; i--)
        {
            var chest = m_WatchThese[i];
            if (chest is null || !chest.IsAlive() || chest.IsInMonstersDesiredState()) continue;
            var to = chest.Transform.Position - position;
            if (Vector3.Dot(forward, to) <= 0f || to.LengthSquared() >= range) continue;
            Blackboard.SetValue(BlackboardItems.GuardedTreasureStolen, chest, Blackboard.InfiniteDuration);
            m_WatchThese.RemoveAt(i);
        }
        if (m_StartingInteractableCount > 0 && m_WatchThese.Count == 0) Blackboard.SetValue(BlackboardItems.FailedTask, true, Blackboard.InfiniteDuration);
    }

    /// <summary>Takes the chests of the monster's tasks once it has a task.</summary>
    public void GetChestList()
    {
        var tasks = BehaviorManager?.MonsterTaskManager;
        if (tasks?.ActiveTask is null)
        {
            if (tasks is { StackDepth: 0 } && m_WaitingOn is null)
            {
                m_GroupAdded ??= GroupAdded;
                tasks.OnTaskGroupAdded += m_GroupAdded;
                m_WaitingOn = tasks;
            }
            return;
        }
        StopWaiting();
        m_WatchThese = tasks.GetAllWatchedChests();
        m_StartingInteractableCount = m_WatchThese.Count;
    }

    private void GroupAdded() => StopWaiting();

    private void StopWaiting()
    {
        if (m_WaitingOn is not null && m_GroupAdded is not null) m_WaitingOn.OnTaskGroupAdded -= m_GroupAdded;
        m_WaitingOn = null;
    }

    // the copy is done with: stop waiting on the task manager
    protected override void OnDisable() => StopWaiting();
}

/// <summary>
/// The loot within the monster's reach worth taking: the most valuable of the tracked loot lying about (the nearest
/// among equals), leaving out what the monster has been told to ignore. Written for one frame.
/// </summary>
public class LootSensor : Sensor
{
    [Required] public MonsterTrackedLootManager m_MonsterTrackedLootManager = null!;
    public float m_MaxDetectLootRadius = 6f;

    public override void OnUpdate()
    {
        Blackboard.TryGet<List<MonsterTrackedLoot>>(BlackboardItems.IgnoreThisLoot, out var ignore);
        var loot = m_MonsterTrackedLootManager.GetNearestLoot(Position, m_MaxDetectLootRadius, ignore, out var sqrDistance);
        if (loot is null) return;
        Blackboard.SetValue(BlackboardItems.NearestLoot, loot, 0f);
        Blackboard.SetValue(BlackboardItems.NearestLootSqrDistance, sqrDistance, 0f);
    }
}

/// <summary>Keeps the monster's list of the interactables near it that it may use, nearest first, renewed every 0.3 s.</summary>
public class InteractionSensor : Sensor
{
    public float m_BecomeAwareDistance = 5f;
    public float m_TimeBetweenUpdates = 0.3f;
    [Required] public MonsterInteractionManager m_InteractManager = null!;
    [RunTime] public float m_Clock;

    private readonly List<Interactable> m_Nearby = new();

    public override void OnUpdate()
    {
        if (m_Clock <= 0f)
        {
            var rules = BehaviorManager?.MonsterRules;
            // one list per monster, refilled: the nodes read it afresh every tick
            Blackboard.SetValue(BlackboardItems.NearbyInteractables, m_InteractManager.GetNearbyInteractables(Position, m_BecomeAwareDistance, rules, m_Nearby), Blackboard.InfiniteDuration);
            m_Clock = m_TimeBetweenUpdates;
        }
        m_Clock -= Time.DeltaTime;
    }
}
