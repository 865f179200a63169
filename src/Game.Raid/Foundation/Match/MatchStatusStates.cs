/*
 * Drives a match through its stages: reveal, a wait on the frame count, countdown, main phase,
 * final phase, completed. Each state watches an event or its own clock and calls SetState on
 * MatchStatus to move on. The two game phases share a base that listens for escape and quit
 * between enter and exit, and that writes the outcome into the completed state before switching to
 * it. Frame time drives the clocks, which god mode and an escape stop in both phases.
 */
using Engine;
using Game.Foundation.Events;
using Game.Player;

namespace Game.Foundation.Match;

/// <summary>Waits for the player's reveal to finish.</summary>
public sealed class MatchStatusPlayerRevealState(VoidEvent playerInPositionEvent) : MatchStatusState
{
    private readonly VoidEvent m_PlayerInPositionEvent = playerInPositionEvent;

    public override void Update() { }

    public override void OnStateEnter()
    {
        // Paired with the removal in OnStateExit; a subscription left behind would let a later
        // event throw the match back to the init state.
        m_PlayerInPositionEvent.OnEventRaised += OnPlayerInPosition;
        base.OnStateEnter();
    }

    public override void OnStateExit()
    {
        m_PlayerInPositionEvent.OnEventRaised -= OnPlayerInPosition;
        base.OnStateExit();
    }

    private void OnPlayerInPosition() => MatchStatus?.SetState<MatchStatusInitState>();
}

/// <summary>Waits until the application has run for more than 30 frames.</summary>
public sealed class MatchStatusInitState : MatchStatusState
{
    public const int MinimumFrames = 30;

    public override void Update()
    {
        // Frame 31 is the first to pass. The count belongs to the application, not to this state,
        // so a match begun later moves on at its first Update.
        if (Time.FrameCount > MinimumFrames) MatchStatus?.SetState<MatchStatusCountdownState>();
    }
}

/// <summary>The countdown before the clock starts.</summary>
public sealed class MatchStatusCountdownState(GameSettings settings) : MatchStatusState
{
    private readonly GameSettings m_GameSettings = settings;
    private float m_GameCountdownTime;

    public float ElapsedTime { get; private set; }

    public float TimeRemaining => MathF.Max(0f, m_GameCountdownTime - ElapsedTime);

    public override void OnStateEnter()
    {
        ElapsedTime = 0f;
        // Read at each entry, so the countdown uses the setting as it stands then, while the game
        // phases read their durations in their constructors.
        m_GameCountdownTime = m_GameSettings.GameCountdownTime;
        base.OnStateEnter();
    }

    public override void Update()
    {
        ElapsedTime += Time.DeltaTime;
        // Reaching the duration exactly is enough, so a countdown of 0 ends on the first Update.
        if (m_GameCountdownTime <= ElapsedTime) MatchStatus?.SetState<MatchStatusGameStatePhase1>();
    }
}

/// <summary>Base of the two game phases: the clock, escape and quit.</summary>
public abstract class MatchStatusGameStateBase(BoolEvent escapedEvent, VoidEvent quitEvent) : MatchStatusState, IMatchGamePhase
{
    /// <summary>
    /// False when the set, its first player or that player's cheats are missing, so the clock then
    /// runs normally.
    /// </summary>
    internal static bool IsGodMode(PlayerHandleSet? players) =>
        players?.FirstPlayerHandle?.Cheats is { GodMode: true };

    protected readonly BoolEvent m_EscapedEvent = escapedEvent;
    protected readonly VoidEvent m_QuitEvent = quitEvent;

    public float ElapsedTime { get; protected set; }

    public float GamePhaseDuration { get; protected set; }

    public bool HasEscaped { get; protected set; }

    public abstract float TimeRemaining { get; }

    public virtual bool IsFinalPhase => false;

    public abstract bool IsClockPaused { get; }

    public abstract bool CanAddPauseDuration { get; }

    public abstract float PauseDuration { get; set; }

    protected void StartHearingEscapeAndQuit()
    {
        m_EscapedEvent.OnEventRaised += Escape;
        m_QuitEvent.OnEventRaised += Quit;
    }

    protected void StopHearingQuitAndEscape()
    {
        m_QuitEvent.OnEventRaised -= Quit;
        m_EscapedEvent.OnEventRaised -= Escape;
    }

    /// <summary>
    /// Marks the escape, which stops the phase's clock, and stores the result in the completed
    /// state before any switch. With showPostMatchResults false the match stays in this phase with
    /// its clock stopped, until something else changes the state.
    /// </summary>
    public virtual void Escape(bool showPostMatchResults)
    {
        HasEscaped = true;
        var completed = MatchStatus?.GetState<MatchStatusCompletedState>();
        if (completed is not null)
        {
            completed.PlayerEscaped = true;
            // Taken from the phase's own override, so an escape in the final phase records 0.
            completed.TimeRemainingAtEndOfGame = TimeRemaining;
        }
        if (showPostMatchResults) MatchStatus?.SetState<MatchStatusCompletedState>();
    }

    /// <summary>
    /// Unlike Escape, leaves HasEscaped alone and switches to the completed state unconditionally.
    /// </summary>
    public virtual void Quit()
    {
        var completed = MatchStatus?.GetState<MatchStatusCompletedState>();
        if (completed is not null)
        {
            completed.PlayerQuit = true;
            completed.TimeRemainingAtEndOfGame = TimeRemaining;
        }
        MatchStatus?.SetState<MatchStatusCompletedState>();
    }
}

/// <summary>The main phase: its clock can be frozen, stands in safe rooms and opens the exits late.</summary>
public sealed class MatchStatusGameStatePhase1 : MatchStatusGameStateBase
{
    private readonly PlayerHandleSet? m_PlayerHandles;
    private readonly GameSettings m_GameSettings;
    private readonly VoidEvent m_ExitOpen;
    private readonly IntEvent m_FreezeTimeEvent;
    private readonly BoolEvent m_SafeRoomEvent;
    private bool m_TriggerExitOpen;
    private bool m_InSafeRoom;

    public MatchStatusGameStatePhase1(PlayerHandleSet? players, GameSettings settings, VoidEvent exitOpen,
        BoolEvent escaped, VoidEvent quit, IntEvent freezeTime, BoolEvent safeRoom)
        : base(escaped, quit)
    {
        m_PlayerHandles = players;
        m_GameSettings = settings;
        m_ExitOpen = exitOpen;
        m_FreezeTimeEvent = freezeTime;
        m_SafeRoomEvent = safeRoom;
        GamePhaseDuration = settings.GameDuration;
    }

    public override float PauseDuration { get; set; }

    public bool InSafeRoom => m_InSafeRoom;

    public override float TimeRemaining => MathF.Max(0f, GamePhaseDuration - ElapsedTime);

    /// <summary>
    /// Reports a time freeze only: a safe room also stops the clock without showing here, and god
    /// mode makes this false although the clock stands still.
    /// </summary>
    public override bool IsClockPaused => PauseDuration > 0f && !IsGodMode(m_PlayerHandles);

    public override bool CanAddPauseDuration => true;

    public override void OnStateEnter()
    {
        m_FreezeTimeEvent.OnEventRaised += OnFreezeTime;
        m_SafeRoomEvent.OnEventRaised += OnSafeRoom;
        base.OnStateEnter();
        StartHearingEscapeAndQuit();
    }

    public override void OnStateExit()
    {
        m_SafeRoomEvent.OnEventRaised -= OnSafeRoom;
        m_FreezeTimeEvent.OnEventRaised -= OnFreezeTime;
        StopHearingQuitAndEscape();
        base.OnStateExit();
    }

    public override void Update()
    {
        // A safe room, god mode or an escape holds the freeze as well as the clock, so no freeze
        // time is used up meanwhile.
        if (!HasEscaped && !IsGodMode(m_PlayerHandles) && !m_InSafeRoom)
        {
            // A frame goes wholly to the freeze or wholly to the clock: with 0.01 s of freeze left
            // and a 0.016 s frame, the freeze drops to 0 and the clock gains nothing until the
            // next frame.
            if (PauseDuration > 0f) PauseDuration = MathF.Max(0f, PauseDuration - Time.DeltaTime);
            else ElapsedTime += Time.DeltaTime;
        }
        // The flag makes the exits open once. With a duration of 600 and an ExitOpenTime of 120,
        // the event is raised when the elapsed time reaches 480.
        if (!m_TriggerExitOpen && TimeRemaining <= m_GameSettings.ExitOpenTime)
        {
            m_TriggerExitOpen = true;
            m_ExitOpen.RaiseEvent();
        }
        // Strictly greater: at exactly the full duration TimeRemaining is already 0, but the phase
        // changes only once more time has been added.
        if (ElapsedTime > GamePhaseDuration) MatchStatus?.SetState<MatchStatusGameStatePhase2>();
    }

    /// <summary>
    /// Freezes add up: 10 seconds picked up with 5 still left gives 15.
    /// </summary>
    private void OnFreezeTime(int seconds) => PauseDuration += seconds;

    private void OnSafeRoom(bool inside) => m_InSafeRoom = inside;
}

/// <summary>The short final phase after the main clock has run out.</summary>
public sealed class MatchStatusGameStatePhase2 : MatchStatusGameStateBase
{
    private readonly PlayerHandleSet? m_PlayerHandles;

    public MatchStatusGameStatePhase2(PlayerHandleSet? players, GameSettings settings, BoolEvent escaped, VoidEvent quit)
        : base(escaped, quit)
    {
        m_PlayerHandles = players;
        GamePhaseDuration = settings.EndGameDuration;
    }

    /// <summary>Kept for symmetry with phase 1; nothing reads it.</summary>
    public override float PauseDuration { get; set; }

    /// <summary>
    /// The match clock stays at 0 here, so a listener comparing it with a threshold of 0 or more
    /// finds it due; this phase's own countdown is TimeRemainingInPhase.
    /// </summary>
    public override float TimeRemaining => 0f;

    public override bool IsFinalPhase => true;

    public float TimeRemainingInPhase => MathF.Max(0f, GamePhaseDuration - ElapsedTime);

    public override bool IsClockPaused => false;

    public override bool CanAddPauseDuration => false;

    public override void OnStateEnter()
    {
        base.OnStateEnter();
        StartHearingEscapeAndQuit();
    }

    public override void OnStateExit()
    {
        StopHearingQuitAndEscape();
        base.OnStateExit();
    }

    public override void Update()
    {
        if (!IsGodMode(m_PlayerHandles) && !HasEscaped) ElapsedTime += Time.DeltaTime;
        // Running out of time completes the match without setting PlayerEscaped or PlayerQuit,
        // unlike Escape and Quit.
        if (ElapsedTime > GamePhaseDuration) MatchStatus?.SetState<MatchStatusCompletedState>();
    }
}
