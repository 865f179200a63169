using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Core;
using Game.AI.Handles;
using Game.AI.Monsters;
using Game.Monster.AiTasks;
using Game.Paths;
using Game.Player;
using Game.Player.Interactables;

namespace Game.Tests.AI;

/// <summary>A task place that writes down when it is started and stopped (and whether the task it takes over from was let go first).</summary>
internal sealed class JournalTask : SimpleGuardTask
{
    public List<string>? Journal;

    public override void StartTask()
    {
        base.StartTask();
        Journal?.Add(SceneObject.Name);
    }

    public override void StopTask()
    {
        base.StopTask();
        Journal?.Add("stop " + SceneObject.Name);
    }
}

/// <summary>A sub-group step that writes down when it pushes its group.</summary>
internal sealed class JournalSubGroup : SubTaskGroup
{
    public List<string>? Journal;

    public override void StartTask()
    {
        Journal?.Add(SceneObject.Name);
        base.StartTask();
    }
}

/// <summary>A chest the monsters guard; robbed, it is no longer as they want it.</summary>
internal sealed class Chest : Interactable
{
    public bool Robbed { get; set; }
    public bool Guardable = true;

    public override bool IsInMonstersDesiredState() => !Robbed;

    public override bool NeedsGuarding() => Guardable;
}

/// <summary>Monsters with task managers and task runners on a real navigation mesh, and task places to give them.</summary>
internal sealed class TaskWorld
{
    public readonly PerceptionWorld World = new();
    public readonly MonsterHandleSet Monsters = DataAsset.Create<MonsterHandleSet>("Monsters");
    public readonly List<string> Journal = new();

    public HeadlessHost Host => World.Host;

    public T Place<T>(string name, Vector3 at, float yaw = 0f, Action<T>? setup = null) where T : AiTask, new()
    {
        var o = new SceneObject(name, EngineRuntime.ActiveScene, false);
        o.Transform.Position = at;
        o.Transform.Rotation = MathX.Euler(0, yaw, 0);
        var task = o.AddComponent<T>();
        if (task is JournalTask journal) journal.Journal = Journal;
        if (task is JournalSubGroup sub) sub.Journal = Journal;
        setup?.Invoke(task);
        o.SetActive(true);
        return task;
    }

    public static MonsterTaskManager.ActionDetails Step(AiTask? task, float duration, bool dontCountWalking = false) =>
        new() { AiTask = task, Duration = duration, DontCountTimeWalkingToTaskInDuration = dontCountWalking };

    public static MonsterTaskManager.TaskGroup Group(MonsterTaskManager.TaskRepeatStyle style, int repeat, params MonsterTaskManager.ActionDetails[] steps) =>
        new() { RepeatStyle = style, RepeatAmount = repeat, TaskList = steps };

    /// <summary>A monster with a task manager and handle, given the group; its tree (when given) runs as the tree would.</summary>
    public MonsterHandle Monster(Vector3 at, MonsterTaskManager.TaskGroup? group, AiNode? tree = null, IEnumerable<DataAsset>? senses = null, string name = "Monster")
    {
        NavMesh.Build();
        var behavior = World.Monster(at, senses: senses, tree: tree, name: name, extra: so =>
        {
            so.AddComponent<MonsterTaskManager>();
            so.AddComponent<MonsterHandle>().m_MonsterHandleSet = Monsters;
        });
        var handle = behavior.SceneObject.GetComponent<MonsterHandle>()!;
        if (group is not null) handle.SetTasks(group);
        return handle;
    }

    /// <summary>A path creator whose vertices are exactly the given points.</summary>
    public static PathCreator Path(string name, bool closed, params Vector3[] vertices)
    {
        var o = new SceneObject(name, EngineRuntime.ActiveScene, false);
        o.Transform.Position = vertices[0];
        var creator = o.AddComponent<PathCreator>();
        creator.Path.m_PathData.m_IsClosed = closed;
        creator.Path.Vertices.Clear();
        creator.Path.Vertices.AddRange(vertices);
        o.SetActive(true);
        return creator;
    }

    /// <summary>The journal without immediate repeats (a step that is taken up again right after itself counts once).</summary>
    public List<string> Order() => Journal.Where(e => !e.StartsWith("stop ")).Aggregate(new List<string>(), (list, e) =>
    {
        if (list.Count == 0 || list[^1] != e) list.Add(e);
        return list;
    });
}
