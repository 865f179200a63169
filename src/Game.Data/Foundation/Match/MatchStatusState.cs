using Engine;
using Game.Foundation.Events;

namespace Game.Foundation.Match;

/// <summary>What a match state may ask of the match clock that runs it.</summary>
public interface IMatchStatus
{
    T? GetState<T>() where T : MatchStatusState;

    void SetState<T>() where T : MatchStatusState;
}

/// <summary>Base of the raid's match states.</summary>
public abstract class MatchStatusState
{
    public IMatchStatus? MatchStatus { get; set; }

    public event Action? OnEnter;

    public event Action? OnExit;

    public abstract void Update();

    public virtual void OnStateEnter() => OnEnter?.Invoke();

    public virtual void OnStateExit() => OnExit?.Invoke();
}

/// <summary>The final state: how the raid ended.</summary>
public sealed class MatchStatusCompletedState : MatchStatusState
{
    public bool PlayerQuit { get; set; }

    public bool PlayerEscaped { get; set; }

    public float TimeRemainingAtEndOfGame { get; set; }

    public override void Update() { }
}

/// <summary>A raid session ends with how the match was completed.</summary>
public sealed class EndRaidSessionTelemetryEvent : GenericEvent<MatchStatusCompletedState> { }
