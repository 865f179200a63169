using Engine;
using Game.AI.Core;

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
