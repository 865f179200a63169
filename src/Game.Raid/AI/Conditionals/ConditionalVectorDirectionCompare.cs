using System.Numerics;
using Engine;
using Game.AI.Blackboards;
using Game.AI.Core;

namespace Game.AI.Conditionals;

/// <summary>Succeeds when a world direction on the blackboard lies within a tolerance of a direction in the monster's own space.</summary>
public class ConditionalVectorDirectionCompare : AiNodeConditional
{
    public BlackboardItems m_Variable;
    public Vector3 m_ComparedLocalDirection;
    public float m_AngleTolerance;

    protected override void OnStart() { }

    protected override void OnStop() { }

    protected override State OnUpdate()
    {
        if (!m_Blackboard.TryGet<Vector3>(m_Variable, out var world)) return State.Failure;
        var local = m_Transform.InverseTransformVector(world);
        var angle = MathX.Angle(local, m_ComparedLocalDirection);
        return MathF.Abs(angle) < m_AngleTolerance ? State.Success : State.Failure;
    }
}
