/*
 * Drives the shared countdown runner by hand and checks the order and moment in which its
 * callbacks fire. Add registers a callback that writes its name to m_Fired, and Pass moves the
 * clock and then steps frames. Both halves are needed: the clock makes an entry due, and the
 * frames run the callback. The constructor therefore sets up a host as well as the clock, after
 * resetting the engine.
 */
using Engine;
using Game.Metagame;
using Game.Metagame.Core;
using Game.Metagame.Countdowns;
using Microsoft.Extensions.Time.Testing;

namespace Game.Tests.Metagame.WorldState;

/// <summary>The in-memory countdown runner on a settable clock; its callbacks come back through the frame loop's context.</summary>
public sealed class RunnerTests
{
    private readonly HeadlessHost m_Host;
    private readonly FakeTimeProvider m_Clock = new(DateTimeOffset.FromUnixTimeSeconds(1_700_000_000));
    private readonly List<string> m_Fired = new();

    public RunnerTests()
    {
        EngineRuntime.Reset();
        m_Host = new HeadlessHost();
        DeviceClock.Provider = m_Clock;
    }

    private static NonPersistentCountdownRunner Runner => NonPersistentCountdownRunner.Instance;

    private void Add(string name, double seconds) => Runner.AddCountdown(TimeSpan.FromSeconds(seconds), () => m_Fired.Add(name));

    private void Pass(double seconds)
    {
        m_Clock.Advance(TimeSpan.FromSeconds(seconds));
        m_Host.StepFrames(3);
    }

    /// <summary>
    /// The loop waits for the earliest entry. A later one leaves that wait alone, so LoopTask stays
    /// the same object; an earlier one has to replace the wait, which shows as a new task.
    /// </summary>
    [Fact]
    public void A_later_entry_waits_behind_the_current_one_and_an_earlier_one_goes_first()
    {
        Add("ten", 10);
        m_Host.StepFrames(2);
        var loop = Runner.LoopTask;
        Add("twenty", 20);
        Assert.Same(loop, Runner.LoopTask);

        Add("five", 5);
        Assert.NotSame(loop, Runner.LoopTask);
        Pass(5);
        Assert.Equal(new[] { "five" }, m_Fired);
        Pass(5);
        Assert.Equal(new[] { "five", "ten" }, m_Fired);
        Pass(10);
        Assert.Equal(new[] { "five", "ten", "twenty" }, m_Fired);
    }

    /// <summary>
    /// Only frames are stepped before the first check, so the past entry fires without the clock
    /// moving. Its date comes from the real clock, and thirty years back puts it before the start
    /// of m_Clock.
    /// </summary>
    [Fact]
    public void Entries_of_one_second_fire_last_added_first_and_a_past_one_without_waiting()
    {
        Add("first", 30);
        Add("second", 30);
        Runner.AddCountdown(DateTime.UtcNow.AddYears(-30), () => m_Fired.Add("past"));
        m_Host.StepFrames(3);
        Assert.Equal(new[] { "past" }, m_Fired);
        Pass(30);
        Assert.Equal(new[] { "past", "second", "first" }, m_Fired);
    }

    /// <summary>
    /// LoopTask must be null again once the list is empty, as that is how an idle runner shows.
    /// </summary>
    [Fact]
    public void After_the_last_entry_the_runner_is_idle_and_a_new_entry_starts_a_new_loop()
    {
        Add("one", 1);
        Pass(1);
        Assert.Null(Runner.LoopTask);
        Assert.Equal(0, Runner.Count);
        Add("two", 1);
        Assert.NotNull(Runner.LoopTask);
        Pass(1);
        Assert.Equal(new[] { "one", "two" }, m_Fired);
    }

    /// <summary>
    /// A single .NET timer wait is limited to about 49.7 days, so 90 days take several. The check
    /// at day 89 shows that the end of a partial wait does not fire the entry.
    /// </summary>
    [Fact]
    public void An_entry_further_ahead_than_one_wait_reaches_fires_when_its_day_comes()
    {
        Add("quarter", TimeSpan.FromDays(90).TotalSeconds);
        Pass(TimeSpan.FromDays(89).TotalSeconds);
        Assert.Empty(m_Fired);
        Pass(TimeSpan.FromDays(1).TotalSeconds);
        Assert.Equal(new[] { "quarter" }, m_Fired);
    }

    /// <summary>
    /// SpecifyKind only relabels the value, so the five hours are taken off by hand to get the
    /// zone's wall clock. Read back in that zone, the entry lies 10 minutes, or 600 seconds, ahead.
    /// </summary>
    [Fact]
    public void A_local_date_time_is_read_in_the_device_zone()
    {
        m_Clock.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("minus five", TimeSpan.FromHours(-5), "minus five", "minus five"));
        var now = m_Clock.GetUtcNow();
        var entry = Runner.AddCountdown(DateTime.SpecifyKind(now.UtcDateTime.AddHours(-5), DateTimeKind.Local).AddMinutes(10), () => { });
        Assert.Equal(now.ToUnixTimeSeconds() + 600, entry.FutureTimeUnixTimestamp);
    }
}
