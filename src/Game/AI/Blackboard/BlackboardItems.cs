namespace Game.AI;

/// <summary>The keys of a monster's blackboard, grouped by hundreds.</summary>
public enum BlackboardItems
{
    None = 0,
    CanSeePlayer = 110,
    IsSpawning = 210,
    IsDistracted = 211,
    IsAlerted = 212,
    IsInvestigating = 213,
    IsChasing = 214,
    IsAttacking = 215,
}
