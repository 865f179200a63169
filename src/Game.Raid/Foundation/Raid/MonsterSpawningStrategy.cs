using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.AI.Handles;
using Game.AI.Monsters;
using Game.AI.Spawning;
using Game.Foundation.Events;
using Game.Foundation.Match;
using Game.Foundation.Utilities;
using Game.Monster.AiTasks;
using Game.Paths;
using Game.World;
using Game.World.Loot;
using static Game.Foundation.Utilities.MonsterType_GeneratedEnum;

namespace Game.Foundation.Raid;

/// <summary>What a scheduled monster does.</summary>
public enum MonsterPurpose
{
    Guard = 1,
    Patrol = 2,
}

/// <summary>
/// The level's monster schedule: a list of spawn items, each due when the match clock's time remaining falls below
/// its trigger (at once, when the scene is ready, for a trigger of 0 or less), each bringing one monster out of its
/// vat to guard a place or walk a patrol path. Items still waiting when the second phase begins all come at once;
/// while the clock is frozen nothing new comes due.
/// </summary>
public class MonsterSpawningStrategy : Component
{
    public const string NoTemplateFormat = "Monster schedule: no template of kind {0}; the item spawns nothing";
    public const string NoVatName = "No vat";

    /// <summary>One scheduled monster.</summary>
    public sealed class MonsterSpawnItem
    {
        public bool Enabled = true;
        public float TimeRemainingTrigger;
        public MonsterPurpose Purpose = MonsterPurpose.Guard;
        [Optional] public Transform? GuardPosition;
        [Optional] public PathCreator? PatrolPath;
        [Optional] public Transform? PatrolPathSpawnPos;
        [Required] public Vat? SpawnLocation;
        public MonsterType MonsterType;
        [Optional] public LootDeckDropTable? SpawnedWithLoot;
        public bool LogAgent;

        /// <summary>The monster handle of the item's template; none without one.</summary>
        public MonsterHandle? GetMonsterHandleTemplate(MonsterReferences? references) =>
            references?.GetMonster(MonsterType)?.GetComponent<MonsterHandle>();
    }

    [Required] public MonsterReferences m_MonsterReferences = null!;
    [Required] public VoidEvent m_OnSceneReadyEvent = null!;
    public List<MonsterSpawnItem?> m_MonsterSpawning = new();
    public LayerMask m_SpawnOnThisLayer = new(1 << 11);
    [Required] public MatchStatusChangedEvent m_MatchStatusChangedEvent = null!;

    [RunTime] public bool m_SpawnReady;
    [RunTime] public bool m_Initialized;
    [RunTime] public int m_NextMonsterSpawnIndex;
    [RunTime] public MatchStatusState? m_ActiveMatchState;

    private Action? m_OnSceneReady;
    private Action<MatchStatusState?, MatchStatusState?>? m_OnMatchStatusChanged;

    public List<MonsterSpawnItem?> MonsterSpawning => m_MonsterSpawning;

    public MonsterReferences MonsterReferences => m_MonsterReferences;

    protected override void OnEnable()
    {
        m_OnSceneReady ??= OnSceneReady;
        m_OnMatchStatusChanged ??= OnMatchStatusChanged;
        m_MatchStatusChangedEvent.OnEventRaised += m_OnMatchStatusChanged;
        m_OnSceneReadyEvent.OnEventRaised += m_OnSceneReady;
    }

    protected override void OnDisable()
    {
        if (m_OnMatchStatusChanged is not null) m_MatchStatusChangedEvent.OnEventRaised -= m_OnMatchStatusChanged;
        if (m_OnSceneReady is not null) m_OnSceneReadyEvent.OnEventRaised -= m_OnSceneReady;
        m_Initialized = false;
    }

    private void OnSceneReady() => m_Initialized = true;

    private void OnMatchStatusChanged(MatchStatusState? previous, MatchStatusState? current) => m_ActiveMatchState = current;

    protected override void Update()
    {
        if (!m_Initialized) return;
        if (!m_SpawnReady)
        {
            // largest trigger first; the items due at start come out now
            m_MonsterSpawning.Sort((a, b) => (b?.TimeRemainingTrigger ?? float.NegativeInfinity).CompareTo(a?.TimeRemainingTrigger ?? float.NegativeInfinity));
            foreach (var item in m_MonsterSpawning)
                if (item is { Enabled: true } && item.TimeRemainingTrigger <= 0f) SpawnNextMonsterItem(item);
            m_SpawnReady = true;
        }
        if (m_ActiveMatchState is not MatchStatusGameStateBase phase) return;
        var remaining = phase.TimeRemaining;
        while (m_NextMonsterSpawnIndex < m_MonsterSpawning.Count)
        {
            var item = m_MonsterSpawning[m_NextMonsterSpawnIndex];
            if (item is { Enabled: true })
            {
                if (item.TimeRemainingTrigger <= remaining) break;
                SpawnNextMonsterItem(item);
            }
            m_NextMonsterSpawnIndex++;
        }
    }

    /// <summary>Spawns the item's monster now, whatever its trigger; none when it cannot be placed.</summary>
    public MonsterHandle? SpawnNextMonsterItem(MonsterSpawnItem item)
    {
        var template = item.GetMonsterHandleTemplate(m_MonsterReferences);
        if (template is null)
        {
            Log.Error(string.Format(NoTemplateFormat, item.MonsterType));
            return null;
        }
        var vat = item.SpawnLocation is { } v && v.IsAlive() ? v : null;
        Vector3 position;
        Quaternion rotation;
        AiTask task;
        switch (item.Purpose)
        {
            case MonsterPurpose.Patrol:
                {
                    if (item.PatrolPath is not { } path || !path.IsAlive()) return null;
                    if (vat is not null)
                    {
                        if (!vat.TryGetSpawnPoint(path.Path.Vertices, out position, out rotation, out _))
                        {
                            Log.Error(string.Format(Vat.NoActiveSpawnPointFormat, vat.Name));
                            return null;
                        }
                    }
                    else
                    {
                        position = path.Transform.Position;
                        rotation = path.Transform.Rotation;
                    }
                    task = path.SceneObject.AddComponent<GuardItemPatrol>();
                    break;
                }
            case MonsterPurpose.Guard:
                {
                    if (item.GuardPosition is not { } guard || !guard.SceneObject.IsAlive()) return null;
                    if (vat is not null)
                    {
                        if (!vat.TryGetSpawnPoint(guard.Position, out position, out rotation, out _))
                        {
                            Log.Error(string.Format(Vat.NoActiveSpawnPointFormat, vat.Name));
                            return null;
                        }
                    }
                    else
                    {
                        position = guard.Position;
                        rotation = guard.Rotation;
                    }
                    task = guard.SceneObject.AddComponent<GuardItemGroupTask>();
                    break;
                }
            default:
                return null;
        }
        task.Enabled = true;
        var monster = SpawnMonsterWithTask(task, position, rotation, vat, template);
        if (monster is null) return null;
        if (item.SpawnedWithLoot is { } loot) CarryLoot(monster, loot);
        monster.Transform.SetParent(Transform, true);
        if (monster.Behavior is { } behavior) behavior.LogAgent = item.LogAgent;
        return monster;
    }

    /// <summary>The loot of the drop table, as pickups, into the monster's loot holder; a monster without one carries nothing.</summary>
    public static void CarryLoot(MonsterHandle monster, LootDeckDropTable dropTable)
    {
        var holder = monster.GetComponent<MonsterLootHolder>();
        if (holder is null) return;
        foreach (var entry in dropTable.GenerateLoot())
        {
            var template = entry.Item?.Resource?.LootTemplate as SimpleLootInteractable;
            if (template is null) continue;
            var pickup = Instantiate(template);
            pickup.Setup(entry);
            if (pickup.GetComponent<MonsterTrackedLoot>() is { } tracked) holder.AddLoot(tracked);
        }
    }

    /// <summary>
    /// Stands a monster of the template on the ground at the spawn point (when there is ground just below), with a
    /// one-step group of the task that never ends, remembering its vat; its name tells its task and vat.
    /// </summary>
    public MonsterHandle? SpawnMonsterWithTask(AiTask task, Vector3 spawnPosition, Quaternion spawnRotation, Vat? vat, MonsterHandle template)
    {
        var at = spawnPosition;
        if (Physics.Raycast(spawnPosition + Vector3.UnitY, -Vector3.UnitY, out var ground, 2f, m_SpawnOnThisLayer, QueryTriggerInteraction.Ignore))
            at = ground.Point + new Vector3(0f, 0.5f, 0f);
        var monster = Instantiate(template, at, spawnRotation);
        monster.SetTasks(new MonsterTaskManager.TaskGroup
        {
            RepeatStyle = MonsterTaskManager.TaskRepeatStyle.loop,
            RepeatAmount = -1,
            TaskList = [new MonsterTaskManager.ActionDetails { AiTask = task, Duration = -1f }],
        });
        if (vat is not null) monster.Behavior?.Blackboard.SetValue(BlackboardItems.VatUsed, vat, Blackboard.InfiniteDuration);
        monster.SceneObject.Name = monster.SceneObject.Name + "[Task_" + task.SceneObject.Name + "],[" + (vat is null ? NoVatName : vat.Name) + "]";
        return monster;
    }
}
