using Engine;

namespace Game.AI.Actions;

/// <summary>
/// Hands the next point of the monster's <see cref="PatrolRoute"/> to <see cref="MoveToPosition"/>: writes it under
/// <see cref="BlackboardItems.MoveToPosition"/>, the facing towards the point after it under
/// <see cref="BlackboardItems.MoveToOrientation"/>, and the point's index as the last used patrol point. Fails when
/// the monster has no route or an empty one.
/// </summary>
public class NextPatrolPoint : AiNodeAction
{
    private PatrolRoute? m_Route;
    private bool m_Looked;

    protected override void OnStart() { }

    protected override void OnStop() { }

    protected override State OnUpdate()
    {
        if (!m_Looked)
        {
            m_Route = m_SceneObject.GetComponent<PatrolRoute>();
            m_Looked = true;
        }
        if (m_Route is null || !m_Route.IsAlive() || !m_Route.TakeNextPoint(out var point, out var index)) return State.Failure;
        m_Blackboard.SetValue(BlackboardItems.MoveToPosition, point, Blackboard.InfiniteDuration);
        m_Blackboard.SetValue(BlackboardItems.MoveToOrientation, m_Route.FacingOnwardFrom(index), Blackboard.InfiniteDuration);
        m_Blackboard.SetValue(BlackboardItems.LastUsedPatrolPoint, index, Blackboard.InfiniteDuration);
        return State.Success;
    }
}
