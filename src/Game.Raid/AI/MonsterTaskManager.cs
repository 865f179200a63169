using Engine;
using Game.Player;
using Game.Player.Interactables;
using Game.World;

namespace Game.AI;

/// <summary>
/// A monster's stack of running task groups: the bottom one comes with spawning, a sub-group pushed on top (by a
/// sub-group task or a patrol's instruction point) runs until it is out of passes and then gives way to the group
/// below. Every accessor reads the top of the stack; the task runner (<see cref="Game.DoAiTask"/>) walks it.
/// </summary>
public class MonsterTaskManager : Component
{
    public enum TaskRepeatStyle
    {
        loop = 0,
        pingpong = 1,
    }

    /// <summary>
    /// A group of steps: start over (<see cref="TaskRepeatStyle.loop"/>) or walk the list back
    /// (<see cref="TaskRepeatStyle.pingpong"/>) at its ends, <see cref="RepeatAmount"/> more times or (negative) for ever.
    /// </summary>
    public class TaskGroup : IContentCheck
    {
        public const string PingPongNeedsTwoSteps = "a pingpong task group needs at least two steps";
        public const string FirstStepNeedsTask = "the first step of a task group needs a task";

        /// <summary>The steps, in order.</summary>
        public ActionDetails[]? TaskList;

        public TaskRepeatStyle RepeatStyle = TaskRepeatStyle.loop;

        /// <summary>Extra passes after the first; negative is for ever.</summary>
        public int RepeatAmount = -1;

        public int StepCount => TaskList?.Length ?? 0;

        /// <summary>A group with steps starts at a task, and one that walks back has a step to turn at.</summary>
        public (string field, string problem)? CheckContent()
        {
            if (TaskList is null || TaskList.Length == 0) return null;
            if (RepeatStyle == TaskRepeatStyle.pingpong && TaskList.Length < 2) return ("TaskList", PingPongNeedsTwoSteps);
            if (TaskList[0] is not { AiTask: not null }) return ("TaskList[0].AiTask", FirstStepNeedsTask);
            return null;
        }
    }

    /// <summary>One step: its task place (none plays only the emote, the monster staying with its last task) and how long it lasts.</summary>
    public class ActionDetails
    {
        [Optional] public AiTask? AiTask;
        public bool DontCountTimeWalkingToTaskInDuration;

        /// <summary>Seconds; negative never ends.</summary>
        public float Duration = 3f;

        public EmoteToken? EmoteToken;
    }

    /// <summary>Where a stacked group stands: its direction, its current task and step, and its passes.</summary>
    public class TaskStateDetails
    {
        public TaskGroup TaskGroup = null!;
        public bool TasksReversed;
        public int ActiveTaskIndex;
        public int ActiveActionIndex;
        public int TimesRepeated;
    }

    public const string EmptyGroupWarning = "Monster '{0}' was given a task group without steps; it keeps what it was doing";

    [RunTime] public AiTask? PreviousTask;
    [RunTime] public ActionDetails? PreviousAction;
    [RunTime] public List<TaskStateDetails> m_TaskStateDetails = new();
    [RunTime] public bool m_AddedNewTaskGroup;
    private readonly Stack<TaskStateDetails> m_SpareDetails = new();

    /// <summary>Told after every push.</summary>
    public event Action? OnTaskGroupAdded;

    public TaskStateDetails? m_TopTaskDetails => m_TaskStateDetails.Count == 0 ? null : m_TaskStateDetails[^1];

    public TaskGroup? m_TaskGroup => m_TopTaskDetails?.TaskGroup;

    public ActionDetails[] TaskList => m_TaskGroup?.TaskList ?? [];

    public TaskRepeatStyle ProgressionStyle => m_TaskGroup?.RepeatStyle ?? TaskRepeatStyle.loop;

    public int ActiveTaskIndex => m_TopTaskDetails?.ActiveTaskIndex ?? 0;

    public int ActiveActionIndex => m_TopTaskDetails?.ActiveActionIndex ?? 0;

    public ActionDetails? ActiveAction => Step(ActiveActionIndex);

    public AiTask? ActiveTask => Step(ActiveTaskIndex)?.AiTask is { } task && task.IsAlive() ? task : null;

    public int TaskDirection => m_TopTaskDetails is { TasksReversed: true } ? -1 : 1;

    public bool AddedNewTaskGroup => m_AddedNewTaskGroup;

    public int StackDepth => m_TaskStateDetails.Count;

    private ActionDetails? Step(int index)
    {
        var list = m_TaskGroup?.TaskList;
        return list is null || index < 0 || index >= list.Length ? null : list[index];
    }

    /// <summary>Pushes a group, which starts at its first step; a group without steps is refused.</summary>
    public virtual void SetTaskGroup(TaskGroup taskGroup)
    {
        if (taskGroup.StepCount == 0)
        {
            Log.Warning(string.Format(EmptyGroupWarning, SceneObject.Name));
            return;
        }
        // a patrol pushes and pops sub-groups as it walks: the popped records are used again
        var details = m_SpareDetails.Count > 0 ? m_SpareDetails.Pop() : new TaskStateDetails();
        details.TaskGroup = taskGroup;
        details.TasksReversed = false;
        details.ActiveTaskIndex = 0;
        details.ActiveActionIndex = 0;
        details.TimesRepeated = 0;
        m_TaskStateDetails.Add(details);
        m_AddedNewTaskGroup = true;
        OnTaskGroupAdded?.Invoke();
    }

    /// <summary>Whether the top group may make another pass (always, for a group repeated for ever).</summary>
    public bool AttemptRepeat()
    {
        var top = m_TopTaskDetails;
        if (top is null) return false;
        if (top.TaskGroup.RepeatAmount < 0) return true;
        top.TimesRepeated++;
        return top.TimesRepeated <= top.TaskGroup.RepeatAmount;
    }

    /// <summary>Takes the top group off, unless it is the bottom one.</summary>
    public bool AttemptPop()
    {
        if (m_TaskStateDetails.Count < 2) return false;
        var top = m_TaskStateDetails[^1];
        m_TaskStateDetails.RemoveAt(m_TaskStateDetails.Count - 1);
        top.TaskGroup = null!;
        m_SpareDetails.Push(top);
        return true;
    }

    public void ReverseTaskOrder()
    {
        if (m_TopTaskDetails is { } top) top.TasksReversed = !top.TasksReversed;
    }

    /// <summary>Makes step <paramref name="index"/> current, and its task the current task when it has one.</summary>
    public void SetActiveAction(int index)
    {
        if (m_TopTaskDetails is not { } top) return;
        top.ActiveActionIndex = index;
        if (Step(index)?.AiTask is not null) top.ActiveTaskIndex = index;
    }

    public void ClearTaskAdded() => m_AddedNewTaskGroup = false;

    public void ClearPreviousTask() => PreviousTask = null;

    /// <summary>The chests the top group's guard tasks watch, step by step (a chest guarded twice is listed twice).</summary>
    public List<Interactable?> GetAllWatchedChests()
    {
        var chests = new List<Interactable?>();
        foreach (var step in TaskList)
        {
            if (step?.AiTask is not { } task || !task.IsAlive()) continue;
            if (task.SceneObject.GetComponent<IGuardsItems>() is not { } guard) continue;
            foreach (var item in guard.ItemsToGuard) chests.Add(item is null ? null : item.SceneObject.GetComponent<Interactable>());
        }
        return chests;
    }

    protected override void Start()
    {
        if (ActiveTask is { } task && GetComponent<BehaviorManager>() is { } manager) task.AssignMonster(manager);
    }
}

/// <summary>
/// The monster's spare tasks, handed out one at a time (in order or at random) when its guard task has failed;
/// each is handed out at most once.
/// </summary>
public class SecondaryTaskManager : Component, ISpareTasks
{
    public enum SelectionStyle
    {
        ordered = 0,
        random = 1,
        distance = 2,
    }

    public List<AiTask?> m_SecondaryTasks = new();
    public SelectionStyle m_SelectionStyle = SelectionStyle.ordered;

    /// <summary>The next spare task, taken off the list; none when the list is empty or the style is <see cref="SelectionStyle.distance"/>.</summary>
    public AiTask? GetSecondaryTask(BehaviorManager? monster)
    {
        if (m_SecondaryTasks.Count == 0) return null;
        int index;
        switch (m_SelectionStyle)
        {
            case SelectionStyle.ordered:
                index = 0;
                break;
            case SelectionStyle.random:
                index = Rand.Range(0, m_SecondaryTasks.Count);
                break;
            default:
                return null;
        }
        var task = m_SecondaryTasks[index];
        m_SecondaryTasks.RemoveAt(index);
        return task;
    }
}
