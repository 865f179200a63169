/*
 * Runs the match as a state machine with one stored object per state type. Awake checks the needed
 * references, registers the states and enters the reveal state; after that Update drives the
 * active state, which asks for the next one through SetState. States reach this component by the
 * back reference that CreateState sets, so they must be registered before they are entered.
 */
using Engine;
using Game.Foundation.Events;
using Game.Player;

namespace Game.Foundation.Match;

/// <summary>
/// The raid's match clock: reveal, init, countdown, phase 1, phase 2, completed. Every change is
/// announced on <see cref="m_MatchStatusChangedEvent"/> as (previous, current).
/// </summary>
public class MatchStatus : Component, IMatchStatus
{
    [Required] public GameSettings m_GameSettings = null!;
    [Required] public PlayerHandleSet m_PlayerHandles = null!;
    [Required] public BoolEvent m_EscapedEvent = null!;
    [Required] public VoidEvent m_QuitEvent = null!;
    [Required] public IntEvent m_FreezeTimeEvent = null!;
    [Required] public BoolEvent m_SafeRoomEvent = null!;
    [Required] public VoidEvent m_PlayerInPositionEvent = null!;
    [Required] public MatchStatusChangedEvent m_MatchStatusChangedEvent = null!;
    [Required] public VoidEvent m_ExitOpenEvent = null!;

    private readonly Dictionary<Type, MatchStatusState> m_States = new();
    private MatchStatusState? m_CurrentState;

    public MatchStatusState? ActiveState => m_CurrentState;

    protected override void Awake()
    {
        var settings = Require(m_GameSettings, nameof(m_GameSettings));
        var escaped = Require(m_EscapedEvent, nameof(m_EscapedEvent));
        var quit = Require(m_QuitEvent, nameof(m_QuitEvent));
        Require(m_MatchStatusChangedEvent, nameof(m_MatchStatusChangedEvent));
        CreateState(new MatchStatusPlayerRevealState(Require(m_PlayerInPositionEvent, nameof(m_PlayerInPositionEvent))));
        CreateState(new MatchStatusInitState());
        CreateState(new MatchStatusCountdownState(settings));
        // The player set is passed unchecked because the phases accept null and then treat god
        // mode as off.
        CreateState(new MatchStatusGameStatePhase1(m_PlayerHandles, settings, Require(m_ExitOpenEvent, nameof(m_ExitOpenEvent)),
            escaped, quit, Require(m_FreezeTimeEvent, nameof(m_FreezeTimeEvent)), Require(m_SafeRoomEvent, nameof(m_SafeRoomEvent))));
        CreateState(new MatchStatusGameStatePhase2(m_PlayerHandles, settings, escaped, quit));
        CreateState(new MatchStatusCompletedState());
        SetState<MatchStatusPlayerRevealState>();
    }

    private T Require<T>(T? value, string field) where T : class =>
        value ?? throw new InvalidOperationException($"{nameof(MatchStatus)} on '{Name}' needs {field}.");

    public void CreateState(MatchStatusState state)
    {
        // Keyed by runtime type, so registering a second state of the same type replaces the
        // first.
        state.MatchStatus = this;
        m_States[state.GetType()] = state;
    }

    public T? GetState<T>() where T : MatchStatusState =>
        m_States.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void SetState<T>() where T : MatchStatusState => SetState(typeof(T));

    public void SetState(Type type)
    {
        var previous = m_CurrentState;
        // The old state leaves first, dropping its event subscriptions before the next one adds
        // its own.
        previous?.OnStateExit();
        if (!m_States.TryGetValue(type, out var next))
        {
            // The old state has already exited, so it must not stay active: with null, Update does
            // nothing after the throw.
            m_CurrentState = null;
            throw new ArgumentException($"Could not find type {type.Name}, did you add the state to the dict?");
        }
        m_CurrentState = next;
        next.OnStateEnter();
        // Raised last, so listeners find the new state entered and already returned by
        // ActiveState.
        m_MatchStatusChangedEvent.RaiseEvent(previous, next);
    }

    /// <summary>
    /// Exits and re-enters the same state object, which restarts a countdown from zero, and
    /// announces that state as both previous and current.
    /// </summary>
    public void ResetCurrentState()
    {
        if (m_CurrentState is not null)
        {
            m_CurrentState.OnStateExit();
            m_CurrentState.OnStateEnter();
        }
        m_MatchStatusChangedEvent.RaiseEvent(m_CurrentState, m_CurrentState);
    }

    protected override void Update() => m_CurrentState?.Update();

    /// <summary>
    /// Lets the active state unsubscribe from events that may outlive this component.
    /// </summary>
    protected override void OnDestroy() => m_CurrentState?.OnStateExit();
}
