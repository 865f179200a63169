namespace Game.AI;

/// <summary>The tasks a monster takes up when its guard task has failed, handed out one at a time.</summary>
public interface ISpareTasks
{
    /// <summary>The next spare task, taken off the list; none when there is none to hand out.</summary>
    AiTask? GetSecondaryTask(BehaviorManager? monster);
}
