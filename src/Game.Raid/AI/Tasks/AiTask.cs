using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Alarms;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.AI.Handles;
using Game.AI.Monsters;
using Game.AI.Sensors;
using Game.Monster.AiTasks;
using Game.Paths;
using Game.Paths.InstructionPoints;
using Game.Player;
using Game.Player.Interactables;
using Game.World;
using Game.World.Loot;
using static Game.Foundation.Utilities.MonsterAnimations_GeneratedEnum;

namespace Game.AI
{
    /// <summary>
    /// A place in the level where a monster does something. The task runner asks it where to go, which way to face and
    /// whether to brake, and tells it when the monster starts, stops, arrives and leaves. A task can offer emotes that
    /// need a neighbouring task to be manned: the monsters at the two tasks then play them together. Extenders among
    /// its children widen the ground that counts as the task's.
    /// </summary>
    public abstract class AiTask : GuardAreaBase
    {
        /// <summary>An emote offered at the task, played only while the required task (if any) has its monster at it.</summary>
        public sealed class EmoteWithRequirement
        {
            public EmoteToken? EmoteToken;
            [Optional] public AiTask? TaskThatNeedsToBeFilled;
            public MonsterAnimations MonsterIdle = MonsterAnimations.Default;
        }

        public float m_BaseTaskPriority = 1f;
        public EmoteWithRequirement?[] m_EmoteTokens = [];

        [RunTime] public MonsterHandle? AssignedMonster;
        [RunTime] public bool m_TaskStarted;
        [RunTime] public bool m_MonsterIsAtDestination;
        [RunTime] public EmoteToken? m_UsedEmote;

        public bool IsOccupied => AssignedMonster is not null && AssignedMonster.IsAlive();

        public bool MonsterIsAtDestination => m_MonsterIsAtDestination;

        public bool TaskStarted => m_TaskStarted;

        public EmoteToken? UsedEmote => m_UsedEmote;

        protected BehaviorManager? AssignedManager => IsOccupied ? AssignedMonster!.BehaviorManager : null;

        protected Blackboard? AssignedBlackboard => IsOccupied && AssignedMonster!.Behavior is IBlackboardOwner owner ? owner.Blackboard : null;

        public virtual bool DoAutoBraking => true;

        public virtual float GetTaskPriority() => m_BaseTaskPriority;

        public virtual Vector3 GetDefaultStartPosition() => Transform.Position;

        /// <summary>One step of the search for the monster's home near this task; true once it is complete. Here: the task's position at once.</summary>
        public virtual bool SearchForNewHome(out Vector3 point)
        {
            point = Transform.Position;
            return true;
        }

        public virtual Vector3 GetDestination() => Transform.Position;

        /// <summary>The facing wanted at the task: towards the emote's rotation target when the monster has one.</summary>
        public virtual bool FaceRotation(out Quaternion rotation)
        {
            var blackboard = AssignedBlackboard;
            if (blackboard is not null && blackboard.TryGet<Transform>(BlackboardItems.RotationTarget, out var target) && target.SceneObject.IsAlive())
            {
                var to = target.Position - AssignedMonster!.Transform.Position;
                rotation = MathX.LookRotation(to.LengthSquared() < 1e-10f ? AssignedMonster.Transform.Forward : to, Vector3.UnitY);
                return true;
            }
            rotation = Quaternion.Identity;
            return false;
        }

        public virtual void StartTask() => m_TaskStarted = true;

        public virtual void StopTask()
        {
            m_TaskStarted = false;
            var manager = AssignedManager;
            manager?.SetIdleAnim((int)MonsterAnimations.Default);
            if (m_UsedEmote is not null)
            {
                manager?.RemoveEmote(m_UsedEmote);
                m_UsedEmote = null;
            }
            NotifyRelatedAnimationsOfMonsterDeparture();
        }

        public virtual bool IsTaskAssignable() => true;

        /// <summary>Gives the task to the monster of the manager; none frees it.</summary>
        public void AssignMonster(BehaviorManager? manager) => AssignedMonster = manager is null ? null : manager.GetComponent<MonsterHandle>();

        /// <summary>The monster arrived (true) or left (false); arriving looks for an emote, leaving tells the partners.</summary>
        public void AtDestination(bool atDestination)
        {
            if (atDestination == m_MonsterIsAtDestination) return;
            m_MonsterIsAtDestination = atDestination;
            if (atDestination) AttemptToEmote(true);
            else NotifyRelatedAnimationsOfMonsterDeparture();
        }

        /// <summary>Plays the first offered emote whose required task is manned (or that needs none); the partner answers.</summary>
        public void AttemptToEmote(bool checkForReciprocation)
        {
            foreach (var entry in m_EmoteTokens)
            {
                if (entry is null) continue;
                var required = entry.TaskThatNeedsToBeFilled;
                if (required is not null && !(required.IsOccupied && required.MonsterIsAtDestination)) continue;
                DoEmote(entry);
                if (required is not null && checkForReciprocation) required.AttemptToEmote(false);
                return;
            }
            var manager = AssignedManager;
            if (manager is null) return;
            if (m_UsedEmote is not null) manager.RemoveEmote(m_UsedEmote);
            m_UsedEmote = null;
            manager.SetIdleAnim((int)MonsterAnimations.Default);
        }

        public void DoEmote(EmoteWithRequirement entry)
        {
            var manager = AssignedManager;
            if (m_UsedEmote is not null) manager?.RemoveEmote(m_UsedEmote);
            m_UsedEmote = entry.EmoteToken;
            if (manager is null) return;
            if (entry.EmoteToken is not null) manager.DoEmote(entry.EmoteToken, false);
            manager.SetIdleAnim((int)entry.MonsterIdle);
        }

        /// <summary>The partners of this task's paired emotes choose again, now that its monster has gone.</summary>
        public void NotifyRelatedAnimationsOfMonsterDeparture()
        {
            foreach (var entry in m_EmoteTokens)
                if (entry?.TaskThatNeedsToBeFilled is { IsOccupied: true } partner) partner.AttemptToEmote(false);
        }
    }
}

namespace Game.Monster.AiTasks
{
    /// <summary>A spot to stand at, facing the task's way (or the emote's target).</summary>
    public class SimpleGuardTask : AiTask
    {
        public override bool FaceRotation(out Quaternion rotation)
        {
            if (base.FaceRotation(out rotation)) return true;
            rotation = Transform.Rotation;
            return true;
        }
    }

    /// <summary>A step that hands the monster a nested group of tasks; the group is pushed again whenever the step is taken up.</summary>
    public class SubTaskGroup : AiTask
    {
        public MonsterTaskManager.TaskGroup m_TaskGroup = new();

        public override void StartTask()
        {
            m_TaskStarted = true;
            AssignedManager?.MonsterTaskManager?.SetTaskGroup(m_TaskGroup);
        }
    }

    /// <summary>
    /// Guarding chests: the monster stands at the task (or at a chest's guard pose, chosen afresh each time the task
    /// starts) and its guarded-chest sense watches the chests. More chests make the task weigh more.
    /// </summary>
    public class GuardItemGroupTask : AiTask, IGuardsItems
    {
        public const string StartGuardTrigger = "StartGuard";

        public Transform?[] m_ItemsToGuard = [];
        public float m_ItemDistanceForAutoPopulation = 6f;
        [RunTime] public List<Interactable> m_Interactables = new();
        [RunTime] public int m_ChosenAnimation;
        [RunTime] public int m_AnimatedTreasure;
        [RunTime] public bool m_HasAnimation;
        [RunTime] public int m_StartGuardHash;

        public IReadOnlyList<Transform?> ItemsToGuard => m_ItemsToGuard;

        public IReadOnlyList<Interactable> Interactables => m_Interactables;

        protected override void Awake()
        {
            AssignNewTreasures();
            // a treasure group that places its loot later hands its chests over when it is done
            foreach (var item in m_ItemsToGuard)
            {
                if (item is null || !item.SceneObject.IsAlive()) continue;
                var group = item.SceneObject.GetComponent<RandomTreasureGroup>() ?? item.SceneObject.GetComponentInParent<RandomTreasureGroup>(true);
                if (group is not null && !group.IsSetUp) group.OnSetupTreasureComplete += AssignNewTreasures;
            }
            m_StartGuardHash = Animator.StringToHash(StartGuardTrigger);
        }

        public void SetItemsToGuard(Transform?[] items)
        {
            m_ItemsToGuard = items;
            AssignNewTreasures();
        }

        /// <summary>Takes the interactable of every guarded item that needs guarding (once each).</summary>
        public void AssignNewTreasures()
        {
            foreach (var item in m_ItemsToGuard)
            {
                if (item is null || !item.SceneObject.IsAlive()) continue;
                var interactable = item.SceneObject.GetComponentInChildren<Interactable>(true);
                if (interactable is null || m_Interactables.Contains(interactable) || !interactable.NeedsGuarding()) continue;
                m_Interactables.Add(interactable);
            }
        }

        public override float GetTaskPriority()
        {
            var priority = m_BaseTaskPriority;
            foreach (var interactable in m_Interactables) priority += interactable.GetMonsterProtectionValue();
            return priority;
        }

        public override void StartTask()
        {
            m_TaskStarted = true;
            StartGuardAnimation();
        }

        /// <summary>Picks, from a random start, the first chest the monsters still have and that offers guard poses.</summary>
        public bool GetChestToAnimateWith()
        {
            var count = m_Interactables.Count;
            m_HasAnimation = false;
            if (count == 0) return false;
            m_AnimatedTreasure = Rand.Range(0, count);
            for (var n = 0; n < count; n++)
            {
                var chest = m_Interactables[m_AnimatedTreasure];
                if (chest.IsAlive() && chest.IsInMonstersDesiredState() && chest.GuardAnimations.Count > 0)
                {
                    m_HasAnimation = true;
                    return true;
                }
                m_AnimatedTreasure = (m_AnimatedTreasure + 1) % count;
            }
            return false;
        }

        public virtual void StartGuardAnimation()
        {
            if (!GetChestToAnimateWith()) return;
            var manager = AssignedManager;
            manager?.BecomeStationaryObject(true);
            var poses = m_Interactables[m_AnimatedTreasure].GuardAnimations;
            m_ChosenAnimation = Rand.Range(0, poses.Count);
            var animator = manager?.Animator;
            if (animator is null) return;
            if (!string.IsNullOrEmpty(poses[m_ChosenAnimation].AnimParameter)) animator.SetBool(poses[m_ChosenAnimation].AnimParameter, true);
            animator.SetTrigger(m_StartGuardHash);
        }

        private Transform? ChosenPose()
        {
            if (!m_HasAnimation || m_AnimatedTreasure >= m_Interactables.Count) return null;
            var poses = m_Interactables[m_AnimatedTreasure].GuardAnimations;
            return m_ChosenAnimation < poses.Count && poses[m_ChosenAnimation].AnimPosition is { } at && at.SceneObject.IsAlive() ? at : null;
        }

        public override Vector3 GetDestination() => ChosenPose()?.Position ?? Transform.Position;

        public override bool FaceRotation(out Quaternion rotation)
        {
            rotation = ChosenPose()?.Rotation ?? Transform.Rotation;
            return true;
        }

        public override void StopTask()
        {
            var manager = AssignedManager;
            if (m_HasAnimation && m_AnimatedTreasure < m_Interactables.Count)
            {
                var poses = m_Interactables[m_AnimatedTreasure].GuardAnimations;
                if (m_ChosenAnimation < poses.Count)
                {
                    if (!string.IsNullOrEmpty(poses[m_ChosenAnimation].AnimParameter)) manager?.Animator?.SetBool(poses[m_ChosenAnimation].AnimParameter, false);
                    manager?.WaitUntilMovementResumes();
                }
            }
            manager?.BecomeStationaryObject(false);
            base.StopTask();
        }

        /// <summary>The transforms of the items closer to the point than the auto-population distance, in order.</summary>
        public List<Transform> GetItemsNearPoint(Vector3 point, Transform?[] items)
        {
            var near = new List<Transform>();
            foreach (var item in items)
                if (item is not null && Vector3.Distance(item.Position, point) < m_ItemDistanceForAutoPopulation) near.Add(item);
            return near;
        }
    }
}

namespace Game
{
    /// <summary>
    /// Sleeping where the task stands: while it lasts the monster hears (noise and alarms) but neither sees nor smells,
    /// and its animator shows it asleep.
    /// </summary>
    public class SleepTask : AiTask
    {
        public string m_AnimationParameter = "Asleep";

        public override void StartTask()
        {
            base.StartTask();
            if (AssignedMonster?.Behavior?.SensorFramework is { } senses)
            {
                var sensors = senses.Sensors;
                for (var i = 0; i < sensors.Count; i++)
                    sensors[i].SensorEnabled = sensors[i].GetType() == typeof(ProximitySensor) || sensors[i].GetType() == typeof(AlarmSensor);
            }
            AssignedManager?.Animator?.SetBool(m_AnimationParameter, true);
        }

        public override void StopTask()
        {
            AssignedMonster?.Behavior?.SensorFramework?.EnableSensors();
            AssignedManager?.Animator?.SetBool(m_AnimationParameter, false);
            base.StopTask();
        }
    }

    /// <summary>
    /// Walking a patrol path (the path of the path creator on the same object), vertex after vertex without braking:
    /// round and round a closed path, to and fro along an open one (each end vertex is aimed at twice in a row). The
    /// instruction points along the path act on the monster as it passes, once per visit. Every vertex handed out
    /// becomes the monster's home. Its home search is a walking-distance search for the nearest reachable vertex.
    /// </summary>
    public class GuardItemPatrol : GuardItemGroupTask
    {
        public Game.Paths.Path? m_Path;
        public bool m_PatrolDirectionForward = true;
        public int m_PatrolPointIndex;
        [RunTime] public PathInstructionPoint[] m_InstructionPoints = [];
        [RunTime] public int m_CurrentIteration;
        [RunTime] public int m_ClosestPoint;
        [RunTime] public float m_ClosestDistance = float.MaxValue;
        private bool m_FoundPath;

        public override bool DoAutoBraking => false;

        public int PatrolPointIndex => m_PatrolPointIndex;

        private IReadOnlyList<Vector3> Vertices
        {
            get
            {
                FindPath();
                return m_Path?.Vertices ?? (IReadOnlyList<Vector3>)Array.Empty<Vector3>();
            }
        }

        protected override void Start()
        {
            m_FoundPath = false;
            FindPath();
            base.Start();
        }

        private void FindPath()
        {
            if (m_FoundPath) return;
            m_FoundPath = true;
            if (GetComponent<PathCreator>() is { } creator) m_Path = creator.Path;
            m_InstructionPoints = GetComponentsInChildren<PathInstructionPoint>();
        }

        /// <summary>The first instruction point the monster has come within reach of on this visit (its instruction done); points it has left forget it.</summary>
        public PathInstructionPoint? CheckInstructionPoints()
        {
            FindPath();
            var monster = AssignedMonster;
            if (monster is null || !monster.IsAlive()) return null;
            var position = monster.Transform.Position;
            foreach (var point in m_InstructionPoints)
            {
                if (!point.IsAlive()) continue;
                var p = point.Transform.Position;
                var dx = p.X - position.X;
                var dz = p.Z - position.Z;
                if (dx * dx + dz * dz >= point.ClosenessTolerance)
                {
                    point.LeaveInstructionPoint(monster);
                    continue;
                }
                if (point.CanDoInstruction(monster))
                {
                    point.DoInstruction(monster);
                    return point;
                }
            }
            return null;
        }

        /// <summary>The next vertex of the round (or where an instruction point sends the monster).</summary>
        public override Vector3 GetDestination()
        {
            var fired = CheckInstructionPoints();
            var vertices = Vertices;
            var count = vertices.Count;
            if (count == 0) return AssignedMonster is { } m && m.IsAlive() ? m.Transform.Position : Transform.Position;
            if (m_Path is { IsClosed: true })
            {
                m_PatrolDirectionForward = true;
                m_PatrolPointIndex = ((m_PatrolPointIndex + 1) % count + count) % count;
            }
            else
            {
                m_PatrolPointIndex += m_PatrolDirectionForward ? 1 : -1;
                if (m_PatrolPointIndex < 0)
                {
                    m_PatrolDirectionForward = true;
                    m_PatrolPointIndex = 0;
                }
                else if (m_PatrolPointIndex >= count)
                {
                    m_PatrolDirectionForward = false;
                    m_PatrolPointIndex = count - 1;
                }
            }
            if (fired is not null && fired.HasOverideDestination(out var elsewhere)) return elsewhere;
            if (m_PatrolPointIndex < 0) return AssignedMonster?.Transform.Position ?? Transform.Position;
            return GetDestinationByPatrolPointIndex(m_PatrolPointIndex);
        }

        /// <summary>The vertex, which becomes the monster's home (facing along the leg that leads to it).</summary>
        public Vector3 GetDestinationByPatrolPointIndex(int index)
        {
            var vertices = Vertices;
            m_PatrolPointIndex = index;
            var v = vertices[index];
            var previous = vertices[index == 0 ? vertices.Count - 1 : index - 1];
            if (AssignedBlackboard is { } blackboard)
            {
                blackboard.SetValue(BlackboardItems.HomePosition, v, Blackboard.InfiniteDuration);
                blackboard.SetValue(BlackboardItems.HomeOrientation, v - previous, Blackboard.InfiniteDuration);
            }
            return v;
        }

        /// <summary>
        /// One step of the search for the vertex the monster reaches by the shortest walk; true once it is done, with that
        /// vertex. A finished search leaves its answer as the next search's starting guess.
        /// </summary>
        public override bool SearchForNewHome(out Vector3 point)
        {
            var vertices = Vertices;
            var agent = AssignedMonster is { } monster && monster.IsAlive() ? monster.GetComponent<NavMeshAgent>() : null;
            if (vertices.Count == 0 || agent is null || m_Path is null)
            {
                point = Transform.Position;
                return true;
            }
            if (m_ClosestPoint < 0 || m_ClosestPoint >= vertices.Count) m_ClosestPoint = 0;
            var done = PathUtils.FindNearestPointOnPath(m_Path, agent.Transform.Position, agent, ref m_CurrentIteration, ref m_ClosestPoint, ref m_ClosestDistance);
            point = vertices[m_ClosestPoint];
            if (done)
            {
                m_CurrentIteration = 0;
                m_ClosestDistance = float.MaxValue;
            }
            return done;
        }

        public override bool FaceRotation(out Quaternion rotation)
        {
            rotation = Quaternion.Identity;
            return false;
        }

        public override void StartGuardAnimation() { }
    }
}
