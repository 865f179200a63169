/*
 * Brings the sensors to the wanted state within one tick, setting each flag before the matching
 * callback runs; without a sensor framework it just succeeds.
 */
using Game.AI.Core;

namespace Game.AI.Actions;

/// <summary>Turns every sensor of the monster on (or off); sensors already so are left alone.</summary>
public class EnableSensors : AiNodeAction
{
    public bool m_EnableSensors = true;

    protected override void OnStart() { }

    protected override void OnStop() { }

    protected override State OnUpdate()
    {
        var framework = m_Context.SensorFramework;
        if (framework is null) return State.Success;
        var sensors = framework.Sensors;
        for (var i = 0; i < sensors.Count; i++)
        {
            var sensor = sensors[i];
            // Skipping these keeps a repeated run from calling the enable or disable callback
            // again.
            if (sensor.IsSensorEnabled == m_EnableSensors) continue;
            sensor.IsSensorEnabled = m_EnableSensors;
            if (m_EnableSensors) sensor.OnSensorEnable();
            else sensor.OnSensorDisable();
        }
        return State.Success;
    }
}
