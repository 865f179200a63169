using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Actions.Movement;
using Game.AI.Blackboards;
using Game.AI.Core;

namespace Game
{
    /// <summary>
    /// The task runner of the calm branch: walks the monster to its current task, turns it to the task's facing,
    /// counts the step's time and moves on to the next step by the group's order (looping or walking back, a number of
    /// passes), popping a finished sub-group back to the step that pushed it. It never ends by itself.
    /// </summary>
    public class DoAiTask : MovementActionNode
    {
        public float m_StoppingDistanceMultiplier = 1.1f;
        public float m_ArrivePositionTolerance = 0.3f;
        public float m_ArriveAngleTolerance = 0.3f;
        [RunTime] public float m_TimeSpentOnCurrentTask;

        private Action? m_OnGroupAdded;
        private MonsterTaskManager? m_Subscribed;

        private MonsterTaskManager? Tasks => m_Context.BehaviorManager?.MonsterTaskManager;

        public float TimeSpentOnCurrentTask => m_TimeSpentOnCurrentTask;

        protected override void OnStart()
        {
            var tasks = Tasks;
            if (tasks is not null)
            {
                m_OnGroupAdded ??= NewTaskGroupAdded;
                tasks.OnTaskGroupAdded += m_OnGroupAdded;
                m_Subscribed = tasks;
            }
            if (m_Agent is { } agent) m_ArrivePositionTolerance = MathF.Max(m_ArrivePositionTolerance, agent.StoppingDistance * m_StoppingDistanceMultiplier);
            if (tasks is not null)
            {
                var action = tasks.ActiveActionIndex;
                StartNewActionIndex(tasks.ActiveTaskIndex, true);
                StartNewActionIndex(action, true);
                if (tasks.ActiveTask is { } task)
                {
                    if (m_Agent is { } a) a.AutoBraking = task.DoAutoBraking;
                    SetDestination(task.GetDestination());
                }
            }
            base.OnStart();
        }

        /// <summary>Makes step <paramref name="index"/> current: its emote, and its task (the one left stopped and freed first).</summary>
        public void StartNewActionIndex(int index, bool taskInitialisation = false)
        {
            var tasks = Tasks;
            if (tasks is null) return;
            tasks.SetActiveAction(index);
            var manager = m_Context.BehaviorManager!;
            if (tasks.PreviousAction?.EmoteToken is { } previousEmote) manager.RemoveEmote(previousEmote);
            var step = tasks.ActiveAction;
            if (step?.EmoteToken is { } emote) manager.DoEmote(emote, taskInitialisation);
            var outgoing = tasks.PreviousTask;
            tasks.PreviousAction = step;
            tasks.PreviousTask = tasks.ActiveTask;
            if (step?.AiTask is not { } stepTask || !stepTask.IsAlive()) return;
            if (outgoing is not null && outgoing.IsAlive() && outgoing != stepTask)
            {
                outgoing.StopTask();
                outgoing.AssignMonster(null);
            }
            stepTask.AssignMonster(manager);
            stepTask.StartTask();
            // starting a sub-group task has pushed its group by now: the task to head for is the new top's
            if (tasks.ActiveTask is { } active && m_Agent is { } agent)
            {
                agent.AutoBraking = active.DoAutoBraking;
                agent.SetDestination(active.GetDestination());
            }
        }

        /// <summary>A group was pushed while running: its first step starts now, with a fresh clock.</summary>
        public void NewTaskGroupAdded()
        {
            m_TimeSpentOnCurrentTask = 0f;
            if (Tasks is { } tasks) StartNewActionIndex(tasks.ActiveActionIndex);
        }

        /// <summary>Whether step <paramref name="index"/> can be taken up (a step without a task always can).</summary>
        public bool TaskIsValid(int index)
        {
            var list = Tasks?.TaskList;
            if (list is null || index < 0 || index >= list.Length) return false;
            return list[index]?.AiTask is not { } task || (task.IsAlive() && task.IsTaskAssignable());
        }

        /// <summary>Turns to the task's facing; true once faced (or when the task wants none).</summary>
        public bool FindFaceDirection()
        {
            if (Tasks?.ActiveTask is not { } task || !task.FaceRotation(out var rotation)) return true;
            return FaceQuaternion(rotation, m_ArriveAngleTolerance);
        }

        protected override State OnUpdate()
        {
            var tasks = Tasks;
            if (tasks is null) return State.Running;
            if (tasks.AddedNewTaskGroup) tasks.ClearTaskAdded();
            var step = tasks.ActiveAction;
            if (step is not null && !step.DontCountTimeWalkingToTaskInDuration) m_TimeSpentOnCurrentTask += Time.DeltaTime;
            if (step is not null && step.Duration >= 0f && m_TimeSpentOnCurrentTask > step.Duration) Advance(tasks);

            var active = tasks.ActiveTask;
            if (active is not null && IsInRangeOfEndOfPath(m_ArrivePositionTolerance))
            {
                m_Agent?.SetDestination(active.GetDestination());
                if (!tasks.AddedNewTaskGroup && FindFaceDirection())
                {
                    active.AtDestination(true);
                    if (tasks.ActiveAction is { DontCountTimeWalkingToTaskInDuration: true }) m_TimeSpentOnCurrentTask += Time.DeltaTime;
                }
            }
            else active?.AtDestination(false);
            return State.Running;
        }

        /// <summary>Moves on to the next step that can be taken up, at most once round the group.</summary>
        private void Advance(MonsterTaskManager tasks)
        {
            m_TimeSpentOnCurrentTask = 0f;
            var n = tasks.ActiveActionIndex;
            for (var attempt = 0; attempt < tasks.TaskList.Length; attempt++)
            {
                var count = tasks.TaskList.Length;
                n += tasks.TaskDirection;
                if (n < 0 || n >= count)
                {
                    if (tasks.AttemptRepeat())
                    {
                        if (tasks.ProgressionStyle == MonsterTaskManager.TaskRepeatStyle.loop) n = 0;
                        else
                        {
                            n = n < 0 ? 1 : count - 2;
                            tasks.ReverseTaskOrder();
                        }
                    }
                    else if (tasks.AttemptPop()) n = tasks.ActiveActionIndex;
                    else n -= tasks.TaskDirection;
                }
                if (TaskIsValid(n))
                {
                    StartNewActionIndex(n);
                    return;
                }
            }
        }

        protected override void OnStop()
        {
            if (m_Agent is { } agent) agent.AutoBraking = true;
            var tasks = Tasks;
            if (tasks is not null)
            {
                tasks.ClearPreviousTask();
                tasks.ActiveTask?.StopTask();
            }
            if (m_Subscribed is not null && m_OnGroupAdded is not null) m_Subscribed.OnTaskGroupAdded -= m_OnGroupAdded;
            m_Subscribed = null;
            base.OnStop();
        }
    }
}

namespace Game.AI.Actions
{
    /// <summary>
    /// Asks the current task where the monster's home is now (a patrol answers with the vertex it reaches soonest) and
    /// keeps it when it lies meaningfully far from the old home; fails otherwise, or without a task.
    /// </summary>
    public class SearchForNewHome : AiNodeAction
    {
        /// <summary>How many steps one search may take in a tick (a search ends long before).</summary>
        public const int MaxSearchSteps = 64;

        public float m_MeaningfulDistanceBetweenOldAndNewHome = 3f;

        protected override void OnStart() { }

        protected override void OnStop() { }

        protected override State OnUpdate()
        {
            var task = m_Context.BehaviorManager?.MonsterTaskManager?.ActiveTask;
            if (task is null) return State.Failure;
            Vector3 home;
            var steps = 0;
            while (!task.SearchForNewHome(out home) && ++steps < MaxSearchSteps) { }
            var meaningful = m_MeaningfulDistanceBetweenOldAndNewHome;
            if (m_Blackboard.TryGet<Vector3>(BlackboardItems.HomePosition, out var old) && Vector3.DistanceSquared(old, home) < meaningful * meaningful)
                return State.Failure;
            m_Blackboard.SetValue(BlackboardItems.HomePosition, home, Blackboard.InfiniteDuration);
            return State.Success;
        }
    }

    /// <summary>
    /// Walks the monster back to where its task wants it (the task's home search spread over the first ticks), unless
    /// it senses the player and is not told to keep retreating; on arrival (turned, when an orientation is wanted) where
    /// it stands becomes its home. Fails when the way there is cut.
    /// </summary>
    public class GoToPurpose : MovementActionNode
    {
        public float m_ArrivePositionTolerance = 0.25f;
        public float m_ArriveAngleTolerance = 5f;
        public bool m_HasOrientation;
        [RunTime] public Vector3 m_MoveToPosition;
        public Quaternion m_MoveToOrientation = Quaternion.Identity;
        [RunTime] public int m_CurrentPathFindIteration;
        [RunTime] public int m_CurrentPathFindIndex;
        [RunTime] public float m_CurrentPathDistance;
        [RunTime] public bool m_CurrentPathFound;
        // stopped at the end of the path: the agent has no path any more while the monster turns
        [RunTime] public bool m_Arrived;

        protected override void OnStart()
        {
            base.OnStart();
            m_CurrentPathFound = false;
            m_Arrived = false;
        }

        protected override State OnUpdate()
        {
            var blackboard = m_Blackboard;
            if (blackboard.Exists(BlackboardItems.SnifferIsEmoting)) return State.Running;
            RefreshSpeedScale();
            if (!blackboard.Exists(BlackboardItems.DontAbandonRetreat) && blackboard.Exists(BlackboardItems.PlayerPosition)) return State.Success;
            if (!m_CurrentPathFound)
            {
                var task = m_Context.BehaviorManager?.MonsterTaskManager?.ActiveTask;
                if (task is null) return State.Failure;
                if (task.SearchForNewHome(out m_MoveToPosition)) m_CurrentPathFound = true;
                SetDestination(m_MoveToPosition);
            }
            if (m_Agent is not { } agent) return State.Failure;
            if (agent.PathPending) return State.Running;
            if (m_Arrived || IsInRangeOfEndOfPath(m_ArrivePositionTolerance))
            {
                if (!m_Arrived) StopMoving();
                m_Arrived = true;
                if (m_HasOrientation && AngleBetween(m_Transform.Rotation, m_MoveToOrientation) > m_ArriveAngleTolerance)
                {
                    m_Transform.Rotation = TurnTowards(m_Transform.Rotation, m_MoveToOrientation, agent.AngularSpeed * Time.DeltaTime);
                    return State.Running;
                }
                blackboard.SetValue(BlackboardItems.HomePosition, m_Transform.Position, Blackboard.InfiniteDuration);
                blackboard.SetValue(BlackboardItems.HomeOrientation, m_Transform.Rotation, Blackboard.InfiniteDuration);
                blackboard.Remove(BlackboardItems.PathIsBroken);
                return State.Success;
            }
            return agent.PathStatus is NavMeshPathStatus.PathInvalid or NavMeshPathStatus.PathPartial ? State.Failure : State.Running;
        }
    }
}
