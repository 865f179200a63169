/*
 * Checks which attribution events are sent, and when, by raising the game's event assets by hand.
 * The retention asset is wired to its two events in the constructor; tests then move the rig's
 * clock, raise events, and compare what the rig recorded with what the preferences hold.
 * Preferences.Reload comes before a read wherever the value must already be on disk and not just
 * in memory. Two clocks are in play: m_Rig.Now is the wall clock that tests set, while m_Host
 * advances game time for the play time counter.
 */
using System.Text.RegularExpressions;
using Engine;
using Game.Foundation.Events;
using Game.Metagame;
using Game.Telemetry;

namespace Game.Tests.Telemetry;

public sealed class AttributionTests : IDisposable
{
    /// <summary>
    /// Field initializers run from top to bottom, so the rig exists before the host and the event
    /// assets are created.
    /// </summary>
    private readonly TelemetryRig m_Rig = new();
    /// <summary>
    /// One host step is half a second of game time.
    /// </summary>
    private readonly HeadlessHost m_Host = new(0.5);
    private readonly StartGameEvent m_StartGame = DataAsset.Create<StartGameEvent>();
    private readonly PlaytimeEvent m_Playtime = DataAsset.Create<PlaytimeEvent>();
    private readonly AttributionRetention m_Retention = DataAsset.Create<AttributionRetention>();

    public AttributionTests()
    {
        // Both events are assigned before RegisterTriggers, which needs them to subscribe.
        m_Retention.m_StartGameEvent = m_StartGame;
        m_Retention.m_PlaytimeEvent = m_Playtime;
        m_Retention.RegisterTriggers();
    }

    public void Dispose()
    {
        // The triggers are released while the rig is still up, in the reverse order of the set-up.
        m_Retention.UnregisterTriggers();
        m_Rig.Dispose();
    }

    [Fact]
    public void The_tokens_have_the_attribution_services_form()
    {
        string[] tokens = [AttributionFTUECompleted.FTUECompletedToken, AttributionPlayerLevelUp.LevelOneToken, AttributionPlayerLevelUp.LevelTwoToken,
            AttributionRetention.Day3EventKey, AttributionRetention.ThirtyMinEventKey, AttributionRetention.SixtyMinEventKey];
        // A token is exactly six lowercase letters or digits, and no two may be equal, or two
        // events would be counted as one.
        Assert.All(tokens, t => Assert.Matches(new Regex("^[a-z0-9]{6}$"), t));
        Assert.Equal(tokens.Length, tokens.Distinct().Count());
    }

    /// <summary>
    /// Hours count from the first login. 47 is still the second day, 50 falls in the third (48 to
    /// 72), and 73 is past it. An early login at 47 does not use up the chance at 50.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 47 }, false)]
    [InlineData(new double[] { 50 }, true)]
    [InlineData(new double[] { 47, 50 }, true)]
    [InlineData(new double[] { 73 }, false)]
    [InlineData(new double[] { 24, 30 }, false)]
    public void A_login_on_the_third_day_is_told_once(double[] loginHours, bool told)
    {
        var first = m_Rig.Now;
        // The first start of the game fixes the first day, from which the later logins are
        // measured.
        m_StartGame.RaiseEvent();
        // the first day is on disk at once, not only at the next save
        Preferences.Reload();
        Assert.Equal(Text(first.ToUnixTimeSeconds()), Preferences.GetString(AttributionRetention.FirstDayKey));

        foreach (var hours in loginHours)
        {
            m_Rig.Now = first + TimeSpan.FromHours(hours);
            m_StartGame.RaiseEvent();
            // The start-up time is rewritten at every login, while the first day checked at the
            // end keeps its first value.
            Assert.Equal(Text(m_Rig.Now.ToUnixTimeSeconds()), Preferences.GetString(AttributionRetention.StartUpTimeKey));
        }

        Assert.Equal(told ? [AttributionRetention.Day3EventKey] : [], m_Rig.Attributions());
        Preferences.Reload();
        // The sent mark is stored only when the event went out; a login outside the third day
        // leaves no mark.
        Assert.Equal(told, Preferences.HasKey(AttributionRetention.Day3EventSentKey));
        Assert.Equal(Text(first.ToUnixTimeSeconds()), Preferences.GetString(AttributionRetention.FirstDayKey));
    }

    /// <summary>
    /// The invariant culture keeps the digits equal to the stored text on any machine.
    /// </summary>
    private static string Text(long value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Totals are seconds of play. Exactly 1800 (30 minutes) is not enough, but 1860 is, and
    /// likewise 3600 against 3660. With 1860, 3600, 3660, 3720 the first sends min030, the third
    /// min060, and the others nothing. A single jump to 3660 sends both in order, and 30 hours
    /// after the first login neither is sent.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 1800 }, 0, new string[0])]
    [InlineData(new long[] { 1800, 1860 }, 0, new[] { "min030" })]
    [InlineData(new long[] { 1860, 3600 }, 0, new[] { "min030" })]
    [InlineData(new long[] { 1860, 3600, 3660, 3720 }, 0, new[] { "min030", "min060" })]
    [InlineData(new long[] { 3660 }, 0, new[] { "min030", "min060" })]
    [InlineData(new long[] { 3660 }, 30, new string[0])]
    public void Thirty_and_sixty_minutes_of_play_on_the_first_day_are_each_told_once(long[] totals, double hoursSinceFirstLogin, string[] expected)
    {
        m_StartGame.RaiseEvent();
        // The clock moves after the start event, so the first login stays at the earlier time.
        m_Rig.Now += TimeSpan.FromHours(hoursSinceFirstLogin);
        foreach (var total in totals) m_Playtime.RaiseEvent(total);
        Assert.Equal(expected, m_Rig.Attributions());
        Preferences.Reload();
        Assert.Equal(expected.Contains("min030"), Preferences.HasKey(AttributionRetention.ThirtyMinEventSentKey));
        Assert.Equal(expected.Contains("min060"), Preferences.HasKey(AttributionRetention.SixtyMinEventSentKey));
    }

    [Fact]
    public void The_tutorial_and_the_first_two_levels_are_told()
    {
        var status = DataAsset.Create<MetagameClientStatus>();
        var completed = DataAsset.Create<FTUECompleted>();
        var tutorial = DataAsset.Create<AttributionFTUECompleted>();
        tutorial.m_FTUECompleted = completed;
        tutorial.m_MetagameClientStatus = status;
        var levelUp = DataAsset.Create<ProgressLevelUpEvent>();
        var levels = DataAsset.Create<AttributionPlayerLevelUp>();
        levels.m_ProgressLevelUpEvent = levelUp;
        tutorial.RegisterTriggers();
        levels.RegisterTriggers();

        // The client status is not yet Completed here, so this raise sends nothing; the one after
        // the status change gives the single ftue01.
        completed.RaiseEvent();
        status.Status = ConnectionStatus.Completed;
        completed.RaiseEvent();
        // Levels 0 and 3 send nothing, and the repeated 2 sends lvl002 again: level events have no
        // once-only mark, unlike the retention events.
        foreach (var level in new[] { 0, 1, 2, 3, 2 }) levelUp.RaiseEvent(level);
        Assert.Equal(["ftue01", "lvl001", "lvl002", "lvl002"], m_Rig.Attributions());
    }

    private PlaytimeCounter StartCounter()
    {
        // The object is created inactive so that the counter has its event before it is enabled;
        // the step afterwards lets it start.
        var o = new SceneObject("Telemetry", null, false);
        var counter = o.AddComponent<PlaytimeCounter>();
        counter.m_PlaytimeEvent = m_Playtime;
        o.SetActive(true);
        m_Host.Step();
        return counter;
    }

    /// <summary>
    /// A missing or unreadable stored total starts the count at 0 instead of failing.
    /// </summary>
    [Theory]
    [InlineData(null, 0L)]
    [InlineData("120", 120L)]
    [InlineData("two minutes", 0L)]
    public void The_play_time_counter_counts_game_time_in_ten_second_steps_and_saves_each_minute(string? stored, long start)
    {
        // The stored total has to be in place before the counter starts, since it is read then.
        if (stored is not null) Preferences.SetString(PlaytimeCounter.TotalPlayTimeKey, stored);
        var raised = new List<long>();
        m_Playtime.OnEventRaised += raised.Add;
        var counter = StartCounter();
        Assert.Equal(start, counter.TotalPlayTime);

        m_Host.StepSeconds(59);
        // The total moves in whole tens: 59 seconds hold five full steps, so it shows 50. After 61
        // more it shows 120.
        Assert.Equal(start + 50, counter.TotalPlayTime);
        m_Host.StepSeconds(61);
        Assert.Equal(start + 120, counter.TotalPlayTime);
        // The event is raised once a minute with the running total, not at every ten-second step.
        Assert.Equal([start + 60, start + 120], raised);
        Preferences.Reload();
        Assert.Equal(Text(start + 120), Preferences.GetString(PlaytimeCounter.TotalPlayTimeKey));

        // a stopped game clock stops the counter
        Time.TimeScale = 0f;
        m_Host.StepSeconds(60);
        Assert.Equal(start + 120, counter.TotalPlayTime);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void The_session_clock_adds_this_run_to_the_stored_total_without_counting_it_twice()
    {
        var previousLogin = m_Rig.Now - TimeSpan.FromDays(2);
        // The earlier session, 1000 seconds long and begun two days ago, is stored before the
        // component is enabled and reads it.
        Preferences.SetString(SessionTime.DataSaveKey, "{\"PreviousSessionLoginTimeSeconds\":" + previousLogin.ToUnixTimeSeconds() + ",\"PreviousSessionTotalTimePlayedSeconds\":1000}");
        var o = new SceneObject("Session", null, false);
        o.AddComponent<SessionTime>();
        o.SetActive(true);
        Assert.Equal(previousLogin, SessionTime.PreviousLoginTime);

        m_Rig.Now += TimeSpan.FromSeconds(90.9);
        // Part seconds are cut off: 1000 + 90.9 gives 1090. The time since the last session runs
        // from the previous login, so it is 172800 + 90 = 172890.
        Assert.Equal(1090, SessionTime.TotalTimePlayedInSeconds);
        Assert.Equal((long)TimeSpan.FromDays(2).TotalSeconds + 90, SessionTime.SecondsSinceSession);

        // focus lost twice: each save writes the up-to-date total, in the stored field order
        EngineRuntime.NotifyFocus(false);
        EngineRuntime.NotifyFocus(true);
        m_Rig.Now += TimeSpan.FromSeconds(10);
        EngineRuntime.NotifyFocus(false);
        Preferences.Reload();
        // Taking off all 100.9 seconds gives the login time of this run, which the save stores for
        // the next one.
        var login = (m_Rig.Now - TimeSpan.FromSeconds(100.9)).ToUnixTimeSeconds();
        // The total is 1000 + 100, always built on the total loaded at the start. Adding the run
        // to the 1090 of the first save would give 1190.
        Assert.Equal("{\"PreviousSessionLoginTimeSeconds\":" + login + ",\"PreviousSessionTotalTimePlayedSeconds\":1100}", Preferences.GetString(SessionTime.DataSaveKey));

        o.SetActive(false);
        Preferences.Reload();
        // Switching the object off must not add the run a second time either.
        Assert.Contains("\"PreviousSessionTotalTimePlayedSeconds\":1100}", Preferences.GetString(SessionTime.DataSaveKey));
    }

    [Fact]
    public void Without_a_stored_session_the_previous_login_is_the_minimum_date()
    {
        var o = new SceneObject("Session");
        o.AddComponent<SessionTime>();
        Assert.Equal(DateTimeOffset.MinValue, SessionTime.PreviousLoginTime);
        // With no stored login the span is counted from the minimum date, so it is huge but still
        // valid.
        Assert.Equal((long)(m_Rig.Now - DateTimeOffset.MinValue).TotalSeconds, SessionTime.SecondsSinceSession);
        Assert.Equal(0, SessionTime.TotalTimePlayedInSeconds);
    }
}
