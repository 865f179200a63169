using Engine;

namespace Game.AI;

/// <summary>The monster's task groups (the task runner builds on this).</summary>
public class MonsterTaskManager : Component
{
    /// <summary>A group of tasks a monster works through.</summary>
    public class TaskGroup
    {
        /// <summary>The steps, in order.</summary>
        public ActionDetails[]? TaskList;

        /// <summary>Extra passes after the first; negative is for ever.</summary>
        public int RepeatAmount = -1;
    }

    /// <summary>One step of a task group.</summary>
    public class ActionDetails
    {
        /// <summary>The task place of the step; none is a step without a place.</summary>
        public AiTask? AiTask;
    }

    [RunTime] public List<TaskGroup> m_TaskGroups = new();

    /// <summary>Pushes a task group for the monster to work on.</summary>
    public virtual void SetTaskGroup(TaskGroup taskGroup) => m_TaskGroups.Add(taskGroup);
}

/// <summary>Gives a monster whose task failed something else to do.</summary>
public class SecondaryTaskManager : DataAsset
{
    /// <summary>True when the monster was given a secondary task.</summary>
    public virtual bool GiveSecondaryTask(BehaviorManager monster) => false;
}

/// <summary>A task that makes a monster sleep where it was placed.</summary>
public class SleepTask : Component
{
}
