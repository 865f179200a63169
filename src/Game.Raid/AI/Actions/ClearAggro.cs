/*
 * Reaches the distraction sensor through the monster's sensor framework and clears it within one
 * tick; lacking either, it still succeeds.
 */
using Game.AI.Core;
using Game.AI.Sensors;

namespace Game.AI.Actions;

/// <summary>Empties the monster's distraction meter; succeeds.</summary>
public class ClearAggro : AiNodeAction
{
    protected override void OnStart() { }

    protected override void OnStop() { }

    protected override State OnUpdate()
    {
        m_Context.SensorFramework?.GetSensorModule<DistractionSensorModule>()?.Clear();
        return State.Success;
    }
}
