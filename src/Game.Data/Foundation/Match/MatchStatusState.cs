using Engine;
using Game.Foundation.Events;

namespace Game.Foundation.Match;

/// <summary>What a match state may ask of the match clock that runs it.</summary>
public interface IMatchStatus
{
    T? GetState<T>() where T : MatchStatusState;

    void SetState<T>() where T : MatchStatusState;

    /// <summary>The state the match is in now; null before the first.</summary>
    MatchStatusState? ActiveState { get; }
}

/// <summary>
/// A state in which the raid's clock runs: the player may move, the units charge and the monster plans play. The
/// world reads the phase through this, without knowing the match's own states.
/// </summary>
public interface IMatchGamePhase
{
    /// <summary>The seconds this phase has run.</summary>
    float ElapsedTime { get; }

    /// <summary>The seconds left on the raid's clock.</summary>
    float TimeRemaining { get; }

    /// <summary>Whether this is the short last phase after the main clock ran out, when every exit stands open.</summary>
    bool IsFinalPhase { get; }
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
