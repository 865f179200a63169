using Engine;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.AI.Sensors;

namespace Game.AI.Actions;

/// <summary>Succeeds on the first tick after its duration has passed; the duration is read anew every tick.</summary>
public class Wait : AiNodeAction
{
    public AIVariable<float> m_Duration = new();
    [RunTime] public float m_StartTime;

    public float GetDuration() => m_Duration.GetValue();

    protected override void OnStart()
    {
        m_Duration.Init(this);
        m_StartTime = Time.TimeSinceStart;
    }

    protected override void OnStop() { }

    protected override State OnUpdate() => Time.TimeSinceStart - m_StartTime > GetDuration() ? State.Success : State.Running;
}

/// <summary>Runs until something else ends it.</summary>
public class Idle : AiNodeAction
{
    protected override void OnStart() { }

    protected override void OnStop() { }

    protected override State OnUpdate() => State.Running;
}

/// <summary>A designer note in the tree; succeeds.</summary>
public class Log : AiNodeAction
{
    public string m_Message = "";

    protected override void OnStart() { }

    protected override void OnStop() { }

    protected override State OnUpdate() => State.Success;
}

/// <summary>A debugging stop in the editor; in the game it just succeeds.</summary>
public class Breakpoint : AiNodeAction
{
    protected override void OnStart() { }

    protected override void OnStop() { }

    protected override State OnUpdate() => State.Success;
}

/// <summary>Fails when a uniform draw from [0, 1] exceeds the chance.</summary>
public class RandomFailure : AiNodeAction
{
    public float m_ChanceOfFailure = 0.5f;

    protected override void OnStart() { }

    protected override void OnStop() { }

    protected override State OnUpdate() => Rand.Value > m_ChanceOfFailure ? State.Failure : State.Success;
}

/// <summary>Succeeds; it computes nothing.</summary>
public class RandomPosition : AiNodeAction
{
    protected override void OnStart() { }

    protected override void OnStop() { }

    protected override State OnUpdate() => State.Success;
}

/// <summary>Removes the listed keys in order; succeeds.</summary>
public class ClearBlackboard : AiNodeAction
{
    public List<BlackboardItems> m_BlackboardItems = new();

    protected override void OnStart() { }

    protected override void OnStop() { }

    protected override State OnUpdate()
    {
        for (var i = 0; i < m_BlackboardItems.Count; i++) m_Blackboard.Remove(m_BlackboardItems[i]);
        return State.Success;
    }
}

/// <summary>Writes a flag or a value under a key for a chosen lifetime; succeeds whether or not the write was taken.</summary>
public class UpdateBlackboard : AiNodeAction
{
    public enum ValueType
    {
        None = 100,
        Bool = 200,
        Float = 300,
        Int = 400,
    }

    public enum DurationType
    {
        Custom = 100,
        Clear = 200,
        Minimum = 300,
        Infinite = 400,
    }

    public BlackboardItems m_BlackboardItem = BlackboardItems.None;
    public ValueType m_ValueType = ValueType.None;
    public bool m_ValueBool;
    public float m_ValueFloat;
    public int m_ValueInt;
    public DurationType m_DurationType = DurationType.Infinite;
    public float m_CustomDuration;

    protected override void OnStart() { }

    protected override void OnStop() { }

    protected override State OnUpdate()
    {
        var duration = m_CustomDuration;
        switch (m_DurationType)
        {
            case DurationType.Clear:
                m_Blackboard.Remove(m_BlackboardItem);
                break;
            case DurationType.Minimum:
                duration = Blackboard.MinimumDuration;
                break;
            case DurationType.Infinite:
                duration = Blackboard.InfiniteDuration;
                break;
        }
        switch (m_ValueType)
        {
            case ValueType.None:
                m_Blackboard.SetItem(m_BlackboardItem, duration);
                break;
            case ValueType.Bool:
                m_Blackboard.SetValue(m_BlackboardItem, m_ValueBool, duration);
                break;
            case ValueType.Float:
                m_Blackboard.SetValue(m_BlackboardItem, m_ValueFloat, duration);
                break;
            case ValueType.Int:
                m_Blackboard.SetValue(m_BlackboardItem, m_ValueInt, duration);
                break;
        }
        return State.Success;
    }
}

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
            if (sensor.IsSensorEnabled == m_EnableSensors) continue;
            sensor.IsSensorEnabled = m_EnableSensors;
            if (m_EnableSensors) sensor.OnSensorEnable();
            else sensor.OnSensorDisable();
        }
        return State.Success;
    }
}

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
