/*
 * Drives a MatchStatus through reveal, init, countdown, phase 1, phase 2 and completion, and
 * checks its timing and its answers to freeze, safe room, escape, quit and reset. The event assets
 * are fields, shared by the match and the test: raising one steers the match, and the
 * constructor's handlers log what the match raises in return. CreateMatch wires and activates the
 * match; IntoPhase1 then takes it to the first game phase, where most tests begin. Settings and
 * players that a test needs are prepared before CreateMatch.
 */
using Engine;
using Game.Foundation.Events;
using Game.Foundation.Match;
using Game.Player;

namespace Game.Tests.Foundation;

public sealed class MatchStatusTests
{
    /// <summary>
    /// Each frame lasts 0.1 s, which is why the time checks below use ranges rather than exact
    /// values.
    /// </summary>
    private readonly HeadlessHost m_Host = new(0.1);
    private readonly GameSettings m_Settings = DataAsset.Create<GameSettings>();
    private readonly BoolEvent m_Escaped = DataAsset.Create<BoolEvent>("escaped");
    private readonly VoidEvent m_Quit = DataAsset.Create<VoidEvent>("quit");
    private readonly IntEvent m_Freeze = DataAsset.Create<IntEvent>("freeze");
    private readonly BoolEvent m_SafeRoom = DataAsset.Create<BoolEvent>("safe room");
    private readonly VoidEvent m_InPosition = DataAsset.Create<VoidEvent>("in position");
    private readonly VoidEvent m_ExitOpen = DataAsset.Create<VoidEvent>("exit open");
    private readonly MatchStatusChangedEvent m_Changed = DataAsset.Create<MatchStatusChangedEvent>();
    private readonly PlayerHandleSet m_Players = DataAsset.Create<PlayerHandleSet>();
    /// <summary>
    /// One entry per raised state change: the type names of the previous and current state, with
    /// "-" for null, and the engine time.
    /// </summary>
    private readonly List<(string from, string to, double at)> m_Changes = new();
    private int m_ExitOpenCount;

    public MatchStatusTests()
    {
        EngineRuntime.Reset();
        // Subscribed before any match exists, so the very first change, from no state to reveal,
        // is logged too.
        m_Changed.OnEventRaised += (p, c) => m_Changes.Add((p?.GetType().Name ?? "-", c?.GetType().Name ?? "-", Time.TimeAsDouble));
        m_ExitOpen.OnEventRaised += () => m_ExitOpenCount++;
    }

    /// <summary>
    /// The object is inactive while its fields are set. Activating it enters the reveal state at
    /// once, without a frame being stepped.
    /// </summary>
    private MatchStatus CreateMatch()
    {
        var o = new SceneObject("match", null, active: false);
        var m = o.AddComponent<MatchStatus>();
        m.m_GameSettings = m_Settings;
        m.m_PlayerHandles = m_Players;
        m.m_EscapedEvent = m_Escaped;
        m.m_QuitEvent = m_Quit;
        m.m_FreezeTimeEvent = m_Freeze;
        m.m_SafeRoomEvent = m_SafeRoom;
        m.m_PlayerInPositionEvent = m_InPosition;
        m.m_MatchStatusChangedEvent = m_Changed;
        m.m_ExitOpenEvent = m_ExitOpen;
        o.SetActive(true);
        return m;
    }

    /// <summary>Runs the match into phase 1 (reveal, 30 frames of init, the countdown).</summary>
    private MatchStatusGameStatePhase1 IntoPhase1(MatchStatus m)
    {
        // The match leaves the reveal state only after this event. The limit of 200 frames is 20
        // s, well above the roughly 8 s that init and countdown take.
        m_InPosition.RaiseEvent();
        Assert.True(m_Host.StepUntil(() => m.ActiveState is MatchStatusGameStatePhase1, 200));
        return (MatchStatusGameStatePhase1)m.ActiveState!;
    }

    [Fact]
    public void An_undisturbed_match_runs_every_state_with_the_default_timings()
    {
        var m = CreateMatch();
        Assert.IsType<MatchStatusPlayerRevealState>(m.ActiveState);
        m_Escaped.RaiseEvent(true); // nobody hears escapes before the game phases
        m_Host.StepFrames(5);
        Assert.IsType<MatchStatusPlayerRevealState>(m.ActiveState);

        m_InPosition.RaiseEvent();
        Assert.True(m_Host.StepUntil(() => m.ActiveState is MatchStatusCompletedState, 5000));

        Assert.Equal(new[] { "-", "MatchStatusPlayerRevealState", "MatchStatusInitState", "MatchStatusCountdownState", "MatchStatusGameStatePhase1", "MatchStatusGameStatePhase2" },
            m_Changes.Select(c => c.from));
        Assert.Equal("MatchStatusCompletedState", m_Changes[^1].to);
        // at[k] is the moment the state at position k of the list above was left, so a difference
        // of neighbours is the length of one state. at[2] is an absolute time, 31 frames of 0.1 s,
        // and includes the five frames spent waiting in reveal.
        var at = m_Changes.Select(c => c.at).ToArray();
        Assert.Equal(3.1, at[2], 3);                 // init passes on frame 31
        Assert.InRange(at[3] - at[2], 4.85, 5.15);     // countdown
        Assert.InRange(at[4] - at[3], 179.85, 180.15); // phase 1 ends once elapsed exceeds 180
        Assert.InRange(at[5] - at[4], 14.85, 15.15);   // phase 2
        Assert.Equal(1, m_ExitOpenCount);
        var done = (MatchStatusCompletedState)m.ActiveState!;
        Assert.False(done.PlayerEscaped);
        Assert.False(done.PlayerQuit);
    }

    [Fact]
    public void Exits_open_once_when_sixty_seconds_remain_and_a_freeze_delays_them()
    {
        var m = CreateMatch();
        var phase1 = IntoPhase1(m);
        m_Freeze.RaiseEvent(10);
        // Freezes add up: 10 and 5 make 15 s, so the clock is running again after 15.05 s, with at
        // most 0.2 s elapsed.
        m_Freeze.RaiseEvent(5);
        Assert.True(phase1.IsClockPaused);
        m_Host.StepSeconds(15.05);
        Assert.False(phase1.IsClockPaused);
        Assert.InRange(phase1.ElapsedTime, 0f, 0.2f);

        m_Host.StepUntil(() => m_ExitOpenCount > 0, 5000);
        // The event comes on the first frame at or below 60 s; the lower bound leaves room for one
        // frame of 0.1 s.
        Assert.InRange(phase1.TimeRemaining, 59.85f, 60f);
        // Ten more seconds under the threshold must not raise the event again.
        m_Host.StepSeconds(10);
        Assert.Equal(1, m_ExitOpenCount);
    }

    [Fact]
    public void A_safe_room_stands_the_clock_without_using_up_a_freeze()
    {
        var m = CreateMatch();
        var phase1 = IntoPhase1(m);
        m_SafeRoom.RaiseEvent(true);
        // The freeze is raised inside the safe room. After 10 s there it still has its full 3 s,
        // and it runs down only once the player has left.
        m_Freeze.RaiseEvent(3);
        m_Host.StepSeconds(10);
        Assert.Equal(0f, phase1.ElapsedTime);
        Assert.Equal(3f, phase1.PauseDuration);
        m_SafeRoom.RaiseEvent(false);
        m_Host.StepSeconds(3.05);
        Assert.Equal(0f, phase1.PauseDuration);
        Assert.InRange(phase1.ElapsedTime, 0f, 0.2f);
    }

    [Fact]
    public void God_mode_stops_both_clocks_and_hides_the_pause()
    {
        var player = new SceneObject("player", null, active: false);
        var handle = player.AddComponent<PlayerHandle>();
        handle.m_PlayerHandleSet = m_Players;
        // The match reaches this cheat through the shared handle set, so the player is registered
        // before the match is made.
        player.AddComponent<PlayerCheats>().GodMode = true;
        player.SetActive(true);
        var m = CreateMatch();
        var phase1 = IntoPhase1(m);
        m_Freeze.RaiseEvent(5);
        // Twenty seconds would use up the 5 s freeze four times over. It stays at 5, yet
        // IsClockPaused reports false.
        m_Host.StepSeconds(20);
        Assert.Equal(0f, phase1.ElapsedTime);
        Assert.Equal(5f, phase1.PauseDuration);
        Assert.False(phase1.IsClockPaused);
    }

    [Fact]
    public void Escaping_without_results_stops_the_clock_and_a_later_escape_completes()
    {
        var m = CreateMatch();
        var phase1 = IntoPhase1(m);
        m_Host.StepUntil(() => phase1.TimeRemaining <= 42f, 5000);
        var remaining = phase1.TimeRemaining;
        // With false the escape does not change the state: phase 1 stays active with its clock
        // stopped. The completed state, though not yet active, already holds the escape and the
        // time left.
        m_Escaped.RaiseEvent(false);
        m_Host.StepSeconds(5);
        Assert.Same(phase1, m.ActiveState);
        Assert.Equal(remaining, phase1.TimeRemaining);
        var done = m.GetState<MatchStatusCompletedState>()!;
        Assert.True(done.PlayerEscaped);
        Assert.Equal(remaining, done.TimeRemainingAtEndOfGame);

        // Here the quit event completes the match. The same completed instance becomes active and
        // keeps the escape recorded earlier, so both flags are true.
        m_Quit.RaiseEvent();
        Assert.Same(done, m.ActiveState);
        Assert.True(done.PlayerEscaped);
        Assert.True(done.PlayerQuit);
    }

    [Fact]
    public void Escaping_in_phase_two_records_no_time_left()
    {
        // Set before the match is created; one second of phase 1 brings phase 2 well within the
        // 100 frames allowed.
        m_Settings.m_GameDuration = 1f;
        var m = CreateMatch();
        IntoPhase1(m);
        Assert.True(m_Host.StepUntil(() => m.ActiveState is MatchStatusGameStatePhase2, 100));
        // With true the match completes during the raise, with no frame stepped. Time left counts
        // only for phase 1, so the result is 0.
        m_Escaped.RaiseEvent(true);
        var done = Assert.IsType<MatchStatusCompletedState>(m.ActiveState);
        Assert.True(done.PlayerEscaped);
        Assert.Equal(0f, done.TimeRemainingAtEndOfGame);
    }

    [Fact]
    public void Reset_keeps_the_clock_and_raises_the_state_as_both_previous_and_current()
    {
        var m = CreateMatch();
        var phase1 = IntoPhase1(m);
        m_Host.StepSeconds(2);
        var elapsed = phase1.ElapsedTime;
        // Drops the changes made on the way to phase 1, so entry 0 is the one raised by the reset.
        m_Changes.Clear();
        m.ResetCurrentState();
        Assert.Equal(("MatchStatusGameStatePhase1", "MatchStatusGameStatePhase1"), (m_Changes[0].from, m_Changes[0].to));
        Assert.Equal(elapsed, phase1.ElapsedTime);
    }

    /// <summary>
    /// Private to this class, so the match cannot have it among its registered states.
    /// </summary>
    private sealed class UnknownState : MatchStatusState
    {
        public override void Update() { }
    }

    [Fact]
    public void Setting_an_unregistered_state_fails_and_leaves_no_state()
    {
        var m = CreateMatch();
        m_Changes.Clear();
        var e = Assert.Throws<ArgumentException>(() => m.SetState<UnknownState>());
        Assert.Equal("Could not find type UnknownState, did you add the state to the dict?", e.Message);
        // The failed call has already dropped the active state, and no change was announced. Code
        // that catches the exception is left with a match without a state.
        Assert.Null(m.ActiveState);
        Assert.Empty(m_Changes);
    }
}
