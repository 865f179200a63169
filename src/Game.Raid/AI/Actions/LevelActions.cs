using System.Numerics;
using Engine;
using Game.AI.Actions.Movement;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.Player;
using Game.Player.Interactables;
using Game.World;
using Game.World.Interactables;
using Game.World.Loot;

namespace Game.AI.Actions;

/// <summary>
/// Walks to the first nearby interactable it can reach in full and works it for the interactable's monster time. A
/// tick out of reach fails the run (the agent walks on), so a repeating tree walks up to it and then works it.
/// </summary>
public class ApproachInteractable : MovementActionNode
{
    public float m_InteractionRadius;
    [RunTime] public float m_InteractionClock;
    [RunTime] public Interactable? m_FoundAnInteractable;

    protected override void OnStart()
    {
        base.OnStart();
        m_FoundAnInteractable = null;
    }

    protected override State OnUpdate()
    {
        if (!m_Blackboard.TryGet<List<Interactable>>(BlackboardItems.NearbyInteractables, out var nearby)) return State.Failure;
        if (m_FoundAnInteractable is null)
        {
            foreach (var interactable in nearby)
            {
                if (!interactable.IsAlive()) continue;
                SetDestination(interactable.MonsterInteractionPoint.Position);
                if (m_Agent is not { PathStatus: NavMeshPathStatus.PathComplete }) continue;
                m_FoundAnInteractable = interactable;
                return State.Running;
            }
            return State.Failure;
        }
        var point = m_FoundAnInteractable.MonsterInteractionPoint.Position;
        var here = m_Transform.Position;
        var dx = point.X - here.X;
        var dz = point.Z - here.Z;
        if (dx * dx + dz * dz < m_InteractionRadius * m_InteractionRadius)
        {
            m_InteractionClock += Time.DeltaTime;
            if (m_InteractionClock < m_FoundAnInteractable.MonsterInteractionTime) return State.Running;
            m_FoundAnInteractable.InteractedWithByMonster();
            return State.Success;
        }
        m_InteractionClock = 0f;
        return State.Failure;
    }
}

/// <summary>
/// Breaks through a door the monster came through when the way back is shut: walks to a point in front of the first
/// door it can reach, on its own side, faces the door and, after the breaking time (scaled by the door), opens it
/// silently and fails so that the tree moves on. A door whose path turns partial or invalid is forgotten.
/// </summary>
public class BreakDownDoors : MovementActionNode
{
    public float m_DistanceToStandInFrontOfDoor = 0.3f;
    public float m_TimeToBreakDoor = 10f;
    public float m_AngleToFaceDoorDruingBreaking = 15f;
    public string m_BreakDownDoorAnimParameter = "IsBreakingDoor";
    [RunTime] public float m_BreakDoorClock;
    [RunTime] public InteractableDoor? m_InteractableDoor;

    // stopping drops the agent's path, which the arrival test reads: once at the door it stays there while it breaks
    private bool m_AtDoor;

    protected override void OnStart()
    {
        base.OnStart();
        m_BreakDoorClock = 0f;
        m_AtDoor = false;
        m_Context.BehaviorManager?.Animator?.SetBool(m_BreakDownDoorAnimParameter, true);
    }

    protected override void OnStop()
    {
        base.OnStop();
        m_Context.BehaviorManager?.Animator?.SetBool(m_BreakDownDoorAnimParameter, false);
    }

    protected override State OnUpdate()
    {
        if (m_InteractableDoor is not null && !m_InteractableDoor.IsAlive()) m_InteractableDoor = null;
        if (m_InteractableDoor is null) ChooseDoor();
        else if (m_AtDoor || IsInRangeOfEndOfPath(m_DistanceToStandInFrontOfDoor))
        {
            m_AtDoor = true;
            var here = m_Transform.Position;
            SetDestination(here);
            StopMoving();
            var door = m_InteractableDoor.Transform.Position;
            var facing = MathX.LookRotation(new Vector3(door.X - here.X, 0f, door.Z - here.Z), Vector3.UnitY);
            if (!FaceQuaternion(facing, m_AngleToFaceDoorDruingBreaking, true)) return State.Running;
            m_BreakDoorClock += Time.DeltaTime;
            if (m_BreakDoorClock < m_TimeToBreakDoor * m_InteractableDoor.MonsterDoorBreakdownTimeModifier) return State.Running;
            m_InteractableDoor.Open(false);
            return State.Failure;
        }
        if (m_Agent is { PathStatus: NavMeshPathStatus.PathInvalid or NavMeshPathStatus.PathPartial }) m_InteractableDoor = null;
        m_AtDoor = false;
        return State.Running;
    }

    /// <summary>The standing point on the monster's own side of a door.</summary>
    public Vector3 StandingPoint(InteractableDoor door)
    {
        var forward = door.Transform.Forward;
        var towardsMonster = MathX.NormalizeSafe(m_Transform.Position - door.Transform.Position);
        var side = Vector3.Dot(forward, towardsMonster) > 0f ? 1f : -1f;
        return door.Transform.Position + forward * side * m_DistanceToStandInFrontOfDoor;
    }

    private void ChooseDoor()
    {
        if (!m_Blackboard.TryGet<List<InteractableDoor>>(BlackboardItems.DoorsEntered, out var doors)) return;
        foreach (var door in doors)
        {
            if (!door.IsAlive() || !TrySetDestination(StandingPoint(door))) continue;
            m_InteractableDoor = door;
            m_AtDoor = false;
            return;
        }
    }
}

/// <summary>
/// Walks to the loot its loot sense found and stops within grab range; loot it cannot reach in full is ignored for
/// a while (the loot sense leaves it out). Fails while attacking or with no loot in sight.
/// </summary>
public class ApproachLoot : MovementActionNode
{
    public float m_GrabRange;
    public float m_IgnoreUnreachableLootForSeconds = 10f;

    protected override State OnUpdate()
    {
        var blackboard = m_Blackboard;
        if (blackboard.Exists(BlackboardItems.IsAttacking) || !blackboard.TryGet<MonsterTrackedLoot>(BlackboardItems.NearestLoot, out var loot) || !loot.IsAlive())
            return State.Failure;
        if (blackboard.TryGet<float>(BlackboardItems.NearestLootSqrDistance, out var sqrDistance) && sqrDistance <= m_GrabRange * m_GrabRange)
        {
            SetDestination(m_Transform.Position);
            return State.Success;
        }
        SetDestination(loot.Transform.Position);
        if (m_Agent is { PathStatus: NavMeshPathStatus.PathComplete }) return State.Running;
        if (!blackboard.TryGet<List<MonsterTrackedLoot>>(BlackboardItems.IgnoreThisLoot, out var ignore)) ignore = new List<MonsterTrackedLoot>();
        ignore.Add(loot);
        blackboard.SetValue(BlackboardItems.IgnoreThisLoot, ignore, m_IgnoreUnreachableLootForSeconds);
        return State.Running;
    }
}

/// <summary>Drops everything the monster carries; succeeds.</summary>
public class DropMonsterLoot : AiNodeAction
{
    protected override void OnStart() { }

    protected override void OnStop() { }

    protected override State OnUpdate()
    {
        m_SceneObject.GetComponent<MonsterLootHolder>()?.DropAllLoot();
        return State.Success;
    }
}

/// <summary>
/// When the treasure it guarded is robbed: walks to the chest, faces it and plays a mourning reaction, waiting for
/// the reaction's end. After a failed task it first asks for another task (or settles to sleep there) and mourns
/// with a reaction that fits.
/// </summary>
public class MournLostTreasure : MovementActionNode
{
    public string[] m_PossibleAnimationsIfSleeping = [];
    public string[] m_PossibleAnimationsIfReassigning = [];
    public float m_DistanceToStandInFrontOfChest;
    [RunTime] public Vector3 m_InFrontOfChestPoint;
    [RunTime] public Quaternion m_InFrontOfChestRotation = Quaternion.Identity;
    [RunTime] public bool m_ReachedLoot;
    [RunTime] public string m_ChosenAnimation = "";
    [RunTime] public AiTask? m_NextTask;

    private Interactable? m_Chest;

    protected override void OnStart()
    {
        base.OnStart();
        var blackboard = m_Blackboard;
        m_Chest = blackboard.TryGet<Interactable>(BlackboardItems.GuardedTreasureStolen, out var chest) && chest.IsAlive() ? chest : null;
        var at = m_Chest?.Transform;
        m_InFrontOfChestPoint = at is null ? m_Transform.Position : at.Position + at.Forward * m_DistanceToStandInFrontOfChest;
        m_InFrontOfChestRotation = at?.Rotation ?? m_Transform.Rotation;
        m_Agent?.SetDestination(m_InFrontOfChestPoint);
        m_ReachedLoot = false;
        if (blackboard.Exists(BlackboardItems.FailedTask))
        {
            var reassigned = m_Context.BehaviorManager?.FailTask(m_InFrontOfChestPoint) ?? false;
            m_ChosenAnimation = GetRandomString(reassigned ? m_PossibleAnimationsIfReassigning : m_PossibleAnimationsIfSleeping);
            blackboard.Remove(BlackboardItems.FailedTask);
        }
        else m_ChosenAnimation = GetRandomString(m_PossibleAnimationsIfReassigning);
    }

    protected override State OnUpdate()
    {
        SetDestination(m_InFrontOfChestPoint);
        if (m_Agent is not { } agent || agent.PathPending) return State.Running;
        if (agent.RemainingDistance < agent.StoppingDistance && FaceQuaternion(m_InFrontOfChestRotation, 1f) && PlayedMournLootAnimation())
            return State.Success;
        return State.Running;
    }

    /// <summary>A uniformly chosen entry; empty for an empty list.</summary>
    public static string GetRandomString(string[] options) => options.Length == 0 ? "" : options[Rand.Range(0, options.Length)];

    /// <summary>Starts the reaction the first time; afterwards tells whether it has ended (its clip's event clears the flag).</summary>
    public bool PlayedMournLootAnimation()
    {
        if (!m_ReachedLoot)
        {
            m_Blackboard.Remove(BlackboardItems.GuardedTreasureStolen);
            m_ReachedLoot = true;
            if (!string.IsNullOrEmpty(m_ChosenAnimation)) m_Animator?.SetTrigger(m_ChosenAnimation);
            m_Blackboard.SetItem(BlackboardItems.MourningTreasure, Blackboard.InfiniteDuration);
            return false;
        }
        return !m_Blackboard.Exists(BlackboardItems.MourningTreasure);
    }
}
