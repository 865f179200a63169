using Engine;
using Game.AI;
using Game.AI.Handles;
using Game.AI.Monsters;
using Game.Foundation.Events;
using Game.Foundation.Persistence;
using Game.Foundation.RaidPersistence;
using Game.Foundation.Utilities;
using Game.Monster.AiTasks;
using static Game.Foundation.Utilities.MonsterType_GeneratedEnum;
using GuidComponent = Game.Player.Interactables.Guid;

namespace Game.AI.Spawning;

/// <summary>
/// Brings a room's resident monsters in when its scene is ready: each entry becomes a monster of its kind at its
/// vat's spawn point (or at the start of its first task) with its task group. The first time in a raid the spawner
/// keeps a note in the per-raid store; when the player comes back to the room in the same raid the note is found and
/// only the entries it lists are spawned (none), so the room's monsters are not brought in twice.
/// </summary>
public class MonsterSpawner : Component
{
    public const string NotePrefix = "monsterSpawnList_";
    public const string NoTemplateFormat = "Monster spawner '{0}': no template of kind {1}; entry {2} spawns nothing";
    public const string NoPlaceFormat = "Monster spawner '{0}': entry {1} has neither a vat nor a first task to start at; it spawns nothing";

    /// <summary>One resident: its kind, the vat it comes from (or none) and what it does.</summary>
    public sealed class MonsterSpawnDetails : IContentCheck
    {
        public MonsterType MonsterType;
        [Optional] public Vat? VatSpawn;
        public MonsterTaskManager.TaskGroup TaskGroup = new();

        public (string field, string problem)? CheckContent()
        {
            if (TaskGroup.StepCount == 0) return ("TaskGroup.TaskList", "a resident monster needs a task group with at least one step");
            return null;
        }
    }

    [Required] public RaidPersistenceSystem? m_RaidSessionPersistenceSystem;
    [Required] public VoidEvent m_OnSceneReadyEvent = null!;
    [Required] public MonsterReferences m_MonsterReferences = null!;
    public MonsterSpawnDetails?[] PossibleSpawns = [];
    [RunTime] public SecondaryTaskManager? m_SecondaryTaskManager;
    private GuidComponent? m_GuidComponent;
    private Action? m_OnSceneReady;

    /// <summary>The id of the spawner's key component; none without one.</summary>
    public string? Guid => m_GuidComponent?.ID;

    /// <summary>The note's key: the prefix, the id and the name of the spawner's scene.</summary>
    public string MonsterSpawnerPersistanceCode => RaidPersistenceSystem.NoteKey(NotePrefix, Guid, SceneObject);

    protected override void Awake() => m_GuidComponent = GetComponent<GuidComponent>();

    protected override void OnEnable()
    {
        m_OnSceneReady ??= OnSceneReady;
        m_OnSceneReadyEvent.OnEventRaised += m_OnSceneReady;
    }

    protected override void OnDisable()
    {
        if (m_OnSceneReady is not null) m_OnSceneReadyEvent.OnEventRaised -= m_OnSceneReady;
    }

    private bool CanKeepNote => RaidPersistenceSystem.CanKeepNote(m_RaidSessionPersistenceSystem, Guid);

    public virtual void OnSceneReady()
    {
        m_SecondaryTaskManager = FindFirstOfType<SecondaryTaskManager>();
        if (CanKeepNote && m_RaidSessionPersistenceSystem!.TryGetValue<List<int>>(MonsterSpawnerPersistanceCode, out var note) && note is not null)
        {
            SpawnAllMonsters(note);
            return;
        }
        SpawnAllMonsters(out var spawned);
        if (CanKeepNote) m_RaidSessionPersistenceSystem!.SetValue(MonsterSpawnerPersistanceCode, spawned);
    }

    /// <summary>Spawns the listed entries in list order.</summary>
    public void SpawnAllMonsters(List<int> indexes)
    {
        foreach (var index in indexes) SpawnMonster(index);
    }

    /// <summary>Spawns every entry in order; the list handed back stays empty (a return to the room spawns nobody).</summary>
    public void SpawnAllMonsters(out List<int> indexes)
    {
        indexes = new List<int>();
        for (var i = 0; i < PossibleSpawns.Length; i++) SpawnMonster(i);
    }

    /// <summary>The monster of entry <paramref name="index"/>, under the spawner, with its task group; none when it cannot be made.</summary>
    public MonsterHandle? SpawnMonster(int index)
    {
        if (index < 0 || index >= PossibleSpawns.Length || PossibleSpawns[index] is not { } entry) return null;
        var template = m_MonsterReferences.GetMonster(entry.MonsterType);
        if (template is null)
        {
            Log.Error(string.Format(NoTemplateFormat, SceneObject.Name, entry.MonsterType, index));
            return null;
        }
        System.Numerics.Vector3 position;
        System.Numerics.Quaternion rotation;
        if (entry.VatSpawn is { } vat && vat.IsAlive())
        {
            var point = vat.GetSpawnPoint();
            position = point.Position;
            rotation = point.Rotation;
        }
        else if (entry.TaskGroup.TaskList is { Length: > 0 } steps && steps[0]?.AiTask is { } first && first.IsAlive())
        {
            position = first.GetDefaultStartPosition();
            rotation = Transform.Rotation;
        }
        else
        {
            Log.Error(string.Format(NoPlaceFormat, SceneObject.Name, index));
            return null;
        }
        var monster = Instantiate(template, position, rotation, Transform);
        // a template cannot name the level's spare tasks: its monsters draw on the scene's stock of them
        if (monster.GetComponent<BehaviorManager>() is { m_SecondaryTasks: null } manager && m_SecondaryTaskManager.IsAlive()) manager.m_SecondaryTasks = m_SecondaryTaskManager;
        var handle = monster.GetComponent<MonsterHandle>();
        handle?.SetTasks(entry.TaskGroup);
        return handle;
    }
}

/// <summary>A spawner beside treasure its monsters guard; it finds the guard tasks of the treasure placed under it.</summary>
public class RandomisedTreasureGuardingMonsterSpawner : MonsterSpawner
{
    [RunTime] public List<GuardItemGroupTask> m_GuardTasks = new();

    public override void OnSceneReady()
    {
        m_GuardTasks.Clear();
        foreach (var task in FindAllOfType<GuardItemGroupTask>())
        {
            foreach (var item in task.ItemsToGuard)
            {
                if (item is null || item.Parent != Transform) continue;
                m_GuardTasks.Add(task);
                break;
            }
        }
        base.OnSceneReady();
    }
}

/// <summary>A spawner for monsters that come in over time; it spawns as the base spawner does.</summary>
public class TimedMonsterSpawner : MonsterSpawner
{
}
