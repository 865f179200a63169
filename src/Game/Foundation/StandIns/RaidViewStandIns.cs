using Engine;
using Engine.UI;

namespace Game.Foundation;

// Plain views of the loading screen and the match clock until the menus and the raid HUD exist.

/// <summary>Shows its panel while the loading-screen channel says so.</summary>
public class LoadingScreenStandIn : Component
{
    [Required] public BoolEvent? m_ToggleLoadingScreen;
    [Required] public SceneObject? m_Panel;

    protected override void OnEnable()
    {
        if (m_ToggleLoadingScreen is not null) m_ToggleLoadingScreen.OnEventRaised += Show;
    }

    protected override void OnDisable()
    {
        if (m_ToggleLoadingScreen is not null) m_ToggleLoadingScreen.OnEventRaised -= Show;
    }

    private void Show(bool show) => m_Panel?.SetActive(show);
}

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

    protected override void Update()
    {
        if (m_Text is not null) m_Text.Text = Describe(m_Current);
    }

    public static string Describe(MatchStatusState? state) => state switch
    {
        MatchStatusCountdownState c => $"Get ready... {MathF.Ceiling(c.TimeRemaining):0}",
        MatchStatusGameStatePhase1 p => (p.IsClockPaused ? "Clock frozen " : "") + Clock(p.TimeRemaining),
        MatchStatusGameStatePhase2 p => "Get out! " + Clock(p.TimeRemainingInPhase),
        MatchStatusCompletedState c => c.PlayerEscaped ? "Escaped!" : c.PlayerQuit ? "Raid abandoned" : "Time's up",
        null => "",
        _ => "",
    };

    private static string Clock(float seconds)
    {
        var s = (int)MathF.Ceiling(seconds);
        return $"{s / 60}:{s % 60:00}";
    }
}
