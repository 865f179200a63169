using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.AI.Handles;
using Game.AI.LookAt;
using Game.AI.Monsters;
using Game.World;
using static Game.Foundation.Utilities.MonsterType_GeneratedEnum;

namespace Game.Paths.InstructionPoints;

/// <summary>
/// A spot on a patrol route where a passing monster is told to do something. A monster is served once per visit:
/// the first request within range registers it, later ones are refused until it has left.
/// </summary>
public class PathInstructionPoint : Component
{
    public float m_ClosenessTolerance = 0.3f;
    // room for a few monsters at once, so the first one served in a raid does not grow the list
    [RunTime] public List<MonsterHandle> m_ObjectsAtPoint = new(4);

    /// <summary>The squared horizontal distance within which a monster is served.</summary>
    public float ClosenessTolerance => m_ClosenessTolerance * m_ClosenessTolerance;

    /// <summary>False while the monster is already served here; otherwise registers it and answers true.</summary>
    public virtual bool CanDoInstruction(MonsterHandle monster)
    {
        if (m_ObjectsAtPoint.Contains(monster)) return false;
        m_ObjectsAtPoint.Add(monster);
        return true;
    }

    public virtual void LeaveInstructionPoint(MonsterHandle monster) => m_ObjectsAtPoint.Remove(monster);

    public virtual void DoInstruction(MonsterHandle monster) { }

    /// <summary>Whether the point sends the monster somewhere else; the base does not.</summary>
    public virtual bool HasOverideDestination(out Vector3 destination)
    {
        destination = Vector3.Zero;
        return false;
    }

    protected static bool IsBrute(MonsterHandle monster) => monster.BehaviorManager?.MonsterRules?.MonsterType == MonsterType.Brute;

    protected static void HashTrigger(EmoteToken token)
    {
        if (token.HashedTriggerName == 0 && !string.IsNullOrWhiteSpace(token.TriggerName))
            token.HashedTriggerName = Animator.StringToHash(token.TriggerName);
    }
}

/// <summary>Stops a passing brute for an emote: the token goes on its blackboard for the emote action.</summary>
public class EmoteAndStopInstructionPoint : PathInstructionPoint
{
    public EmoteToken m_EmoteToken = new();

    public override bool CanDoInstruction(MonsterHandle monster) => base.CanDoInstruction(monster) && IsBrute(monster);

    public override void DoInstruction(MonsterHandle monster)
    {
        HashTrigger(m_EmoteToken);
        monster.Behavior?.Blackboard.SetValue(BlackboardItems.EmoteToken, m_EmoteToken, Blackboard.InfiniteDuration);
    }
}

/// <summary>Has a passing brute look at something and play a trigger while it walks on.</summary>
public class EmoteWhileMovingInstructionPoint : PathInstructionPoint
{
    public bool HasAnimation;
    public string TriggerName = "";
    [RunTime] public int m_HashedTriggerName;
    public bool HasLookAt;
    public LookAtTransform? LookAtTransform;

    public override bool CanDoInstruction(MonsterHandle monster) => base.CanDoInstruction(monster) && IsBrute(monster);

    public override void DoInstruction(MonsterHandle monster)
    {
        if (HasLookAt && LookAtTransform is not null) monster.Behavior?.Context?.LookAtManager?.AddLookAt(LookAtTransform);
        if (!HasAnimation) return;
        if (m_HashedTriggerName == 0 && !string.IsNullOrWhiteSpace(TriggerName)) m_HashedTriggerName = Animator.StringToHash(TriggerName);
        if (m_HashedTriggerName != 0) (monster.BehaviorManager?.Animator ?? monster.Animator)?.SetTrigger(m_HashedTriggerName);
    }
}

/// <summary>Sets a flag on a passing monster's blackboard for a while.</summary>
public class MonsterInstructionPoint : PathInstructionPoint
{
    public BlackboardItems m_BlackboardItem;
    public float m_Blackboardmemory = 3f;

    public BlackboardItems BlackboardItem => m_BlackboardItem;

    public float Blackboardmemory => m_Blackboardmemory;

    public override void DoInstruction(MonsterHandle monster) => monster.Behavior?.Blackboard.SetItem(m_BlackboardItem, m_Blackboardmemory);
}

/// <summary>Switches a passing monster to another group of tasks, sending it to the group's first task.</summary>
public class SubTaskInstructionPoint : PathInstructionPoint
{
    public MonsterTaskManager.TaskGroup m_TaskGroup = new();

    public override void DoInstruction(MonsterHandle monster) => monster.BehaviorManager?.MonsterTaskManager?.SetTaskGroup(m_TaskGroup);

    public override bool HasOverideDestination(out Vector3 destination)
    {
        if (m_TaskGroup is { TaskList: { Length: > 0 } list } && list[0]?.AiTask is { } task && task.IsAlive())
        {
            destination = task.GetDestination();
            return true;
        }
        destination = Vector3.Zero;
        return false;
    }

    /// <summary>Sets how many extra passes the group makes (callable from animation and UI events).</summary>
    public void SetRepeat(int amount) => m_TaskGroup.RepeatAmount = amount;
}
