/*
 * Keeps the latest match state from the status event and renders it in Update. The event only
 * replaces the state object, so the time left is read from that object every frame. KeyOf reduces
 * what is displayed to one number, which lets Update skip building a string; a value added to
 * Describe must therefore also go into KeyOf, or the text goes stale.
 */
using Engine;
using Engine.UI;

namespace Game.Foundation;

// A plain view of the match clock until the raid HUD exists.

/// <summary>Writes the match state and the time left into a text every frame.</summary>
public class MatchClockStandIn : Component
{
    [Required] public MatchStatusChangedEvent? m_MatchStatusChangedEvent;
    [Required] public Text? m_Text;

    [RunTime] public MatchStatusState? m_Current;

    protected override void OnEnable()
    {
        if (m_MatchStatusChangedEvent is not null) m_MatchStatusChangedEvent.OnEventRaised += OnChanged;
    }

    protected override void OnDisable()
    {
        if (m_MatchStatusChangedEvent is not null) m_MatchStatusChangedEvent.OnEventRaised -= OnChanged;
    }

    private void OnChanged(MatchStatusState? previous, MatchStatusState? current) => m_Current = current;

    private MatchStatusState? m_Shown;
    private long m_ShownKey;
    private string? m_ShownText;

    protected override void Update()
    {
        if (m_Text is null) return;
        // the text only changes when the state, the frozen flag or the whole seconds shown change: build it only then
        var key = KeyOf(m_Current);
        // The state is compared too because keys of different states can coincide: a countdown and
        // a phase 2 with 3 seconds left both give 3. The text comparison forces a rewrite if
        // something else replaced the string.
        if (m_ShownText is not null && ReferenceEquals(m_Text.Text, m_ShownText) && ReferenceEquals(m_Shown, m_Current) && key == m_ShownKey) return;
        m_Shown = m_Current;
        m_ShownKey = key;
        m_Text.Text = m_ShownText = Describe(m_Current);
    }

    /// <summary>
    /// Phase 1 keeps the frozen flag in the lowest bit: 90 seconds left gives 180 running and 181
    /// frozen.
    /// </summary>
    private static long KeyOf(MatchStatusState? state) => state switch
    {
        MatchStatusCountdownState c => (long)MathF.Ceiling(c.TimeRemaining),
        MatchStatusGameStatePhase1 p => ((long)MathF.Ceiling(p.TimeRemaining) << 1) | (p.IsClockPaused ? 1L : 0L),
        MatchStatusGameStatePhase2 p => (long)MathF.Ceiling(p.TimeRemainingInPhase),
        MatchStatusCompletedState c => (c.PlayerEscaped ? 1L : 0L) | (c.PlayerQuit ? 2L : 0L),
        _ => 0L,
    };

    /// <summary>
    /// In a completed match, escaping takes precedence over quitting.
    /// </summary>
    public static string Describe(MatchStatusState? state) => state switch
    {
        MatchStatusCountdownState c => $"Get ready... {MathF.Ceiling(c.TimeRemaining):0}",
        MatchStatusGameStatePhase1 p => (p.IsClockPaused ? "Clock frozen " : "") + Clock(p.TimeRemaining),
        MatchStatusGameStatePhase2 p => "Get out! " + Clock(p.TimeRemainingInPhase),
        MatchStatusCompletedState c => c.PlayerEscaped ? "Escaped!" : c.PlayerQuit ? "Raid abandoned" : "Time's up",
        null => "",
        _ => "",
    };

    /// <summary>
    /// Rounds up, so 89.2 shows 1:30 and 0.4 still shows 0:01.
    /// </summary>
    private static string Clock(float seconds)
    {
        var s = (int)MathF.Ceiling(seconds);
        return $"{s / 60}:{s % 60:00}";
    }
}
