using Engine;
using Game.AI.Core;

namespace Game.AI.Decorators;

/// <summary>Reports a running child as Failure (its run stays open).</summary>
public class FailIfRunning : AiNodeDecorator
{
    protected override void OnStart() { }

    protected override void OnStop() { }

    protected override State OnUpdate()
    {
        if (m_Child!.Disabled) return State.Failure;
        return m_Child.Update() == State.Success ? State.Success : State.Failure;
    }
}

/// <summary>Turns a finished child's result into Failure.</summary>
public class Failure : AiNodeDecorator
{
    protected override void OnStart() { }

    protected override void OnStop() { }

    protected override State OnUpdate()
    {
        if (m_Child!.Disabled) return State.Failure;
        return m_Child.Update() == State.Running ? State.Running : State.Failure;
    }
}

/// <summary>Swaps a finished child's Success and Failure.</summary>
public class Inverter : AiNodeDecorator
{
    protected override void OnStart() { }

    protected override void OnStop() { }

    protected override State OnUpdate()
    {
        if (m_Child!.Disabled) return State.Failure;
        return m_Child.Update() switch
        {
            State.Running => State.Running,
            State.Success => State.Failure,
            _ => State.Success,
        };
    }
}

/// <summary>Turns a finished child's result into Success.</summary>
public class Succeed : AiNodeDecorator
{
    protected override void OnStart() { }

    protected override void OnStop() { }

    protected override State OnUpdate()
    {
        if (m_Child!.Disabled) return State.Success;
        return m_Child.Update() == State.Running ? State.Running : State.Success;
    }
}

/// <summary>Re-runs its child: a result it restarts on is reported as Running.</summary>
public class Repeat : AiNodeDecorator
{
    public bool m_RestartOnSuccess = true;
    public bool m_RestartOnFailure;

    protected override void OnStart() { }

    protected override void OnStop() { }

    protected override State OnUpdate()
    {
        if (m_Child!.Disabled) return State.Success;
        return m_Child.Update() switch
        {
            State.Running => State.Running,
            State.Success => m_RestartOnSuccess ? State.Running : State.Success,
            _ => m_RestartOnFailure ? State.Running : State.Failure,
        };
    }
}

/// <summary>Fails, without ticking the child, once its run has lasted longer than the duration.</summary>
public class Timeout : AiNodeDecorator
{
    public float m_Duration = 1f;
    [RunTime] public float m_StartTime;

    protected override void OnStart() => m_StartTime = Time.TimeSinceStart;

    protected override void OnStop() { }

    protected override State OnUpdate()
    {
        if (Time.TimeSinceStart - m_StartTime > m_Duration) return State.Failure;
        if (m_Child!.Disabled) return State.Failure;
        return m_Child.Update();
    }
}

/// <summary>Keeps restarting a failing child until the failures have added up to more than the wait time.</summary>
public class WaitUntilSuccess : AiNodeDecorator
{
    public float m_MaxWaitTime = 3f;
    public State m_ReturnOnTimeOut = State.Failure;
    [RunTime] public float m_MaxWaitClock;

    protected override void OnStart() => m_MaxWaitClock = 0f;

    protected override void OnStop() { }

    protected override State OnUpdate()
    {
        if (m_Child!.Disabled) return State.Failure;
        var state = m_Child.Update();
        if (state != State.Failure) return state;
        m_MaxWaitClock += Time.DeltaTime;
        return m_MaxWaitClock > m_MaxWaitTime ? m_ReturnOnTimeOut : State.Running;
    }
}
