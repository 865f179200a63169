using Engine;
using Game.AI.Core;

namespace Game.AI.Actions;

/// <summary>Fails when a uniform draw from [0, 1] exceeds the chance.</summary>
public class RandomFailure : AiNodeAction
{
    public float m_ChanceOfFailure = 0.5f;

    protected override void OnStart() { }

    protected override void OnStop() { }

    protected override State OnUpdate() => Rand.Value > m_ChanceOfFailure ? State.Failure : State.Success;
}
