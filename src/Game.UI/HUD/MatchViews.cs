/*
 * Drives two raid displays from the match status: the centred banners and the clock. Both listen
 * to MatchStatusChangedEvent when enabled. The banner component reacts to the change itself by
 * starting a timed routine, and polls the remaining time only during phase 1 for its two clock
 * warnings. The clock component just stores the current state and redraws from it in Update.
 * Remaining time is read from the state object, so neither keeps a countdown of its own.
 */
using System.Collections;
using Engine;
using Engine.UI;
using Game.Foundation.Match;
using Game.Shell;
using Game.UI.Data;
using Game.UIFramework;
using Game.World.Loot;

namespace Game.HUD;

/// <summary>
/// The raid's centred banners: ready and set during the start countdown, go when the raid starts (its own text in
/// grind mode), a reminder and a low-time warning as the clock runs down, and out-of-time when the end phase begins.
/// </summary>
public class MatchMessageViewModel : Component
{
    /// <summary>
    /// The message fields hold text keys, which Show passes to UIText.ShowKey, and not the words
    /// themselves.
    /// </summary>
    public string m_ReadyMessage = "raid_ready_message";
    public string m_SetMessage = "raid_set_message";
    public string m_GoMessage = "raid_go_message";
    public string m_GoGrindMessage = "raid_go_grind_message";
    public string m_ReminderClockMessage = "time_reminder_message";
    public string m_LowClockMessage = "low_time_message";
    public string m_OutOfTimeMessage = "out_of_time_message";
    [Required] public GameSettings m_GameSettings = null!;
    [Required] public Haul? m_Haul;
    [Required] public MatchStatusChangedEvent m_MatchStatusChangedEvent = null!;

    private Image? m_Background;
    private TextBase? m_TextMessage;
    private bool m_IsInGameStatePhase1;
    private MatchStatusGameStatePhase1? m_GameState;
    /// <summary>
    /// Each flag is set when its warning goes up, because the test on the remaining time stays true
    /// on later frames and would otherwise start the routine again every frame.
    /// </summary>
    private bool m_DisplayedLowClockMessage;
    private bool m_DisplayedReminderMessage;

    /// <summary>The key of the banner showing, or null (for tests and tools).</summary>
    public string? ShownKey { get; private set; }

    public bool BannerVisible => m_Background is not null && m_Background.Enabled;

    protected override void Awake()
    {
        // Either lookup may find nothing, which is why Show and Hide check both fields before use.
        m_Background = SceneObject.GetComponentInChildren<Image>(true);
        m_TextMessage = SceneObject.GetComponentInChildren<TextBase>(true);
        Hide();
    }

    protected override void OnEnable()
    {
        m_MatchStatusChangedEvent.Listen(this, OnMatchStatusChanged);
    }

    private void OnMatchStatusChanged(MatchStatusState? previous, MatchStatusState? current)
    {
        // A notice that repeats the same state object must not start its banner a second time.
        if (ReferenceEquals(previous, current)) return;
        switch (current)
        {
            case MatchStatusCountdownState:
                StartRoutine(DisplayCountdown());
                break;
            case MatchStatusGameStatePhase1 phase1:
                OnEnterGameState(phase1);
                break;
            case MatchStatusGameStatePhase2:
                OnEnterGasState();
                break;
        }
        if (previous is MatchStatusGameStatePhase1) OnExitGameState();
    }

    public void OnEnterGameState(MatchStatusGameStatePhase1 state)
    {
        m_GameState = state;
        m_IsInGameStatePhase1 = true;
        // A missing haul counts as normal mode, because the property pattern does not match null.
        StartRoutine(DisplayMessage(m_Haul is { GrindMode: true } ? m_GoGrindMessage : m_GoMessage));
    }

    public void OnEnterGasState() => StartRoutine(DisplayMessage(m_OutOfTimeMessage));

    public void OnExitGameState()
    {
        m_GameState = null;
        m_IsInGameStatePhase1 = false;
    }

    /// <summary>
    /// Shows ready for the first half of the countdown and then set; with a countdown of 4 seconds
    /// the change comes after 2. It does not hide the banner, so set stays up until another message
    /// replaces or hides it.
    /// </summary>
    public IEnumerator DisplayCountdown()
    {
        Show(m_ReadyMessage);
        yield return new WaitForSeconds((m_GameSettings.GameCountdownTime) * 0.5f);
        Show(m_SetMessage);
    }

    public IEnumerator DisplayMessage(string key)
    {
        Show(key);
        yield return new WaitForSeconds(m_GameSettings.MessageDuration);
        Hide();
    }

    private void Show(string key)
    {
        if (m_Background is not null) m_Background.Enabled = true;
        if (m_TextMessage is not null) m_TextMessage.Enabled = true;
        // The key is recorded even when the image or the text is absent, so ShownKey tells which
        // message was asked for, while BannerVisible tells whether the background is on.
        ShownKey = key;
        UIText.ShowKey(m_TextMessage, key);
    }

    private void Hide()
    {
        if (m_Background is not null) m_Background.Enabled = false;
        if (m_TextMessage is not null)
        {
            m_TextMessage.Enabled = false;
            m_TextMessage.Text = "";
        }
        ShownKey = null;
    }

    protected override void Update()
    {
        if (m_IsInGameStatePhase1) GameStateUpdate();
    }

    public void GameStateUpdate()
    {
        // The method is public and can be called outside phase 1, when there is no state to read.
        if (m_GameState is null) return;
        var left = m_GameState.TimeRemaining;
        // The comparison is with a threshold and not an exact time, so a frame that steps over the
        // moment still raises the warning: with a threshold of 30, a clock going from 30.01 to
        // 29.98 triggers it.
        if (!m_DisplayedLowClockMessage && left <= m_GameSettings.LowClockTime)
        {
            m_DisplayedLowClockMessage = true;
            StartRoutine(DisplayMessage(m_LowClockMessage));
        }
        if (!m_DisplayedReminderMessage && left <= m_GameSettings.TimeReminderTime)
        {
            m_DisplayedReminderMessage = true;
            StartRoutine(DisplayMessage(m_ReminderClockMessage));
        }
    }
}

/// <summary>The match clock: minutes and seconds, coloured by urgency, with a frozen look while the clock is paused.</summary>
public class MatchStatusViewModel : Component
{
    [Required] public GameSettings m_GameSettings = null!;
    [Required] public MatchStatusChangedEvent m_MatchStatusChangedEvent = null!;
    [Required] public TextBase m_TimeText = null!;
    [Required] public StyleUIData m_StyleUIData = null!;
    [Required] public Image? m_TimeBacking;
    public Sprite? m_TimeBackingDefault;
    public Sprite? m_TimeBackingFrozen;

    /// <summary>
    /// Read once in Awake and shown as the full clock before the raid starts.
    /// </summary>
    private float m_GameDuration;
    private MatchStatusState? m_CurrentMatchStatusState;
    // the text shown and what it was built from: the clock only builds a new text when the whole seconds change
    private int m_ShownSeconds = -1;

    public MatchStatusState? CurrentState => m_CurrentMatchStatusState;

    protected override void Awake() => m_GameDuration = m_GameSettings.GameDuration;

    protected override void OnEnable()
    {
        m_MatchStatusChangedEvent.Listen(this, OnMatchStatusChanged);
    }

    private void OnMatchStatusChanged(MatchStatusState? previous, MatchStatusState? current) => m_CurrentMatchStatusState = current;

    protected override void Update()
    {
        // While no state has arrived, or for a state outside these cases, the clock keeps its last
        // text and colour.
        switch (m_CurrentMatchStatusState)
        {
            case MatchStatusInitState or MatchStatusCountdownState:
                UpdateInitAndCountdownState();
                break;
            case MatchStatusGameStateBase timed:
                UpdateGameState(timed);
                break;
            case MatchStatusCompletedState completed:
                UpdateCompletedState(completed);
                break;
        }
    }

    public void UpdateInitAndCountdownState() => UpdateHudStatus(m_GameDuration, StyleUIData.Colors.CallToAction);

    public void UpdateGameState(MatchStatusGameStateBase state)
    {
        var left = state.TimeRemaining;
        // A paused clock has already been drawn in its frozen colour by UpdateTimePanel, so
        // drawing on would overwrite that colour.
        if (UpdateTimePanel(left, state.IsClockPaused)) return;
        // The test for zero makes an expired clock count as low even if the threshold is set below
        // zero.
        var low = left <= (m_GameSettings.LowClockTime) || left == 0f;
        UpdateHudStatus(left, low ? StyleUIData.Colors.CallToAction : StyleUIData.Colors.White);
    }

    /// <summary>
    /// Shows the time that was left when the match ended, in white even if it is below the low-time
    /// threshold.
    /// </summary>
    public void UpdateCompletedState(MatchStatusCompletedState state) => UpdateHudStatus(state.TimeRemainingAtEndOfGame, StyleUIData.Colors.White);

    /// <summary>Puts up the frozen or the default backing; a paused clock is drawn in the frozen colour here (true).</summary>
    public bool UpdateTimePanel(float time, bool clockPaused)
    {
        if (m_TimeBacking is not null)
        {
            var sprite = clockPaused ? m_TimeBackingFrozen : m_TimeBackingDefault;
            // The sprite is assigned only when it differs, as this runs on every frame of a timed
            // state.
            if (!ReferenceEquals(m_TimeBacking.Sprite, sprite)) m_TimeBacking.Sprite = sprite;
        }
        if (!clockPaused) return false;
        UpdateHudStatus(time, StyleUIData.Colors.TeslaBacking);
        return true;
    }

    public void UpdateHudStatus(float time, StyleUIData.Colors color)
    {
        // Must add the same 0.99 as FormatClock; otherwise the whole seconds compared here would
        // change at another moment than the text, and the clock would skip or lag.
        var span = TimeSpan.FromSeconds(time + 0.99);
        var whole = (int)span.TotalSeconds;
        // An empty text forces a rebuild even when the seconds match, so a text cleared elsewhere
        // comes back on the next call.
        if (whole != m_ShownSeconds || string.IsNullOrEmpty(m_TimeText.Text))
        {
            m_ShownSeconds = whole;
            m_TimeText.Text = FormatClock(time);
        }
        // Set on every call because urgency or a pause can change the colour while the seconds
        // stay the same.
        m_TimeText.Color = m_StyleUIData.GetColor(color);
    }

    /// <summary>The clock text of a time in seconds: minutes, a colon and two-digit seconds of (time + 0.99 s).</summary>
    public static string FormatClock(float time)
    {
        // Adding 0.99 rounds nearly all fractions up, so the clock reaches 0:00 only at the very
        // end: 75.2 becomes 76.19 and shows 1:16, 0.5 becomes 1.49 and shows 0:01, and 0 shows
        // 0:00. Minutes is the part from 0 to 59, so whole hours do not appear in the text.
        var span = TimeSpan.FromSeconds(time + 0.99);
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:D1}:{1:D2}", span.Minutes, span.Seconds);
    }
}
