/*
 * Checks how a currency clamps, remembers and announces its balance, and how experience held in
 * such a currency becomes a player level. The currency tests build an asset with Make, act on it
 * and read back the balance, the previous balance and the number of notifications. The level tests
 * ask a threshold table built by Levels. The last two tests join both halves through TrackedCache,
 * which wires an experience currency and a table into a player cache; that cache must be
 * initialised before it is used and stops following the currency after Deinit.
 */
using Engine;
using Game.MergeGame;
using Game.Metagame;
using Game.Metagame.Caches;
using Game.Player.PlayerLevel;
using Game.Telemetry;

namespace Game.Tests.Metagame.Economy;

/// <summary>Balances: never negative, never above the maximum, every assignment told; and the level derived from experience.</summary>
public sealed class CurrencyTests
{
    /// <summary>
    /// Writes the fields instead of assigning Balance, so the starting value raises no event and
    /// leaves no previous balance behind. A test that needs a previous balance has to assign
    /// Balance itself.
    /// </summary>
    private static Currency Make(int balance, int max = 100)
    {
        var c = DataAsset.Create<Currency>();
        c.m_MaxBalance = max;
        c.m_Balance = balance;
        return c;
    }

    [Fact]
    public void A_new_currency_holds_at_most_100_and_regenerates_every_60_seconds()
    {
        var c = DataAsset.Create<Currency>();
        Assert.Equal((100, 60, 0), (c.MaxBalance, c.Interval, c.Balance));
    }

    [Theory]
    [InlineData(40, 105, 100)] // above the maximum: the maximum, without a failure
    [InlineData(40, 40, 40)]   // the same value again is still an assignment
    [InlineData(40, 0, 0)]
    [InlineData(100, 99, 99)]
    public void An_assignment_stores_the_clamped_value_remembers_the_old_one_and_tells_each_listener_once(int before, int assigned, int stored)
    {
        var c = Make(before);
        var heard = new List<string>();
        // The text is built while the listener runs, so the expected strings hold only if the old
        // and the clamped new balance are both stored before the event is raised. For 40 and 105
        // the first listener hears 40->100.
        c.BalancedChanged += x => heard.Add($"first {x.PreviousBalance}->{x.Balance}");
        c.BalancedChanged += x => heard.Add($"second {x.PreviousBalance}->{x.Balance}");

        c.Balance = assigned;

        Assert.Equal((stored, before), (c.Balance, c.PreviousBalance));
        Assert.Equal(new[] { $"first {before}->{stored}", $"second {before}->{stored}" }, heard);
    }

    [Theory]
    [InlineData(10, 10, 0)]
    [InlineData(10, 11, -1)]
    [InlineData(0, 1, -1)]
    public void Deducting_exactly_the_balance_leaves_0_and_one_more_fails_leaving_everything_as_it_was(int balance, int amount, int expected)
    {
        var c = Make(balance);
        c.Balance = balance; // a previous balance to keep
        var calls = 0;
        // Attached after the assignment above, so that one is not counted: a refused deduction
        // must leave the count at 0, a successful one at 1.
        c.BalancedChanged += _ => calls++;

        // A negative expectation marks the rows that must throw: 11 from 10 would leave -1.
        if (expected < 0)
        {
            var e = Assert.Throws<InvalidOperationException>(() => c.Deduct(amount));
            Assert.Equal("Balance cannot be negative", e.Message);
            Assert.Equal((balance, balance, 0), (c.Balance, c.PreviousBalance, calls));
        }
        else
        {
            c.Deduct(amount);
            Assert.Equal((expected, 1), (c.Balance, calls));
        }
    }

    [Fact]
    public void Adding_to_a_full_currency_keeps_it_full_and_still_tells_the_listeners()
    {
        var c = Make(100);
        var calls = 0;
        c.BalancedChanged += _ => calls++;
        // 100 + 7 is clamped back to 100, so the previous and the current balance are equal and
        // the event is still raised once.
        c.Add(7);
        Assert.Equal((100, 100, 1), (c.Balance, c.PreviousBalance, calls));
    }

    private static PlayerLevelData Levels(params int[] thresholds)
    {
        var data = DataAsset.Create<PlayerLevelData>();
        foreach (var t in thresholds) data.AddThreshHold(t);
        return data;
    }

    /// <summary>
    /// The thresholds are added as 500, 100, 250, so the expected levels hold only if the table
    /// ranks them by size. 499 has passed 100 and 250, which is level 2; 500 meets the third
    /// threshold, and more experience than that stays at level 3.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(99, 0)]
    [InlineData(100, 1)]
    [InlineData(499, 2)]
    [InlineData(500, 3)]
    [InlineData(100000, 3)]
    public void Reaching_a_threshold_exactly_reaches_its_level(int experience, int level) =>
        Assert.Equal(level, Levels(500, 100, 250).ReturnCurrentPlayerLevel(experience));

    /// <summary>
    /// Level n is the number of thresholds reached, so level 0 has no threshold of its own and
    /// begins at 0, while level 2 begins at the second one, 250.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 100)]
    [InlineData(2, 250, 500)]
    [InlineData(3, 500, 500)] // the top level's next threshold is the last one
    public void A_level_begins_at_its_lower_threshold_and_aims_at_the_next(int level, int lower, int next)
    {
        var levels = Levels(100, 250, 500);
        Assert.Equal((lower, next), (levels.ReturnLowerThreshold(level), levels.ReturnNextThreshold(level)));
    }

    private static MetagamePlayerCache TrackedCache(int experience, out Currency xp)
    {
        var cache = DataAsset.Create<MetagamePlayerCache>();
        // The maximum is lifted because the usual 100 would clamp the experience before it reached
        // the thresholds at 250 and 500.
        xp = Make(experience, int.MaxValue);
        cache.m_PlayerXP = xp;
        cache.m_PlayerLevelData = Levels(100, 250, 500);
        // A fixed clock lets a test compare a timestamp taken from Now exactly.
        cache.Now = () => 1_700_000_000;
        return cache;
    }

    [Fact]
    public void Experience_across_two_thresholds_changes_the_level_once_to_the_final_one_and_lowering_it_takes_the_same_path()
    {
        // Breadcrumbs are kept statically, so ones left by an earlier test would otherwise show up
        // in the list compared at the end.
        CrashMonitor.Reset();
        var cache = TrackedCache(50, out var xp);
        var levels = new List<int>();
        // Attached before Init, yet the expected list has no 0 in it: settling the first level is
        // not announced as a change.
        cache.PlayerLevelChanged += () => levels.Add(cache.PlayerLevel);
        cache.Init();
        Assert.Equal(0, cache.PlayerLevel);

        xp.Add(230);  // 280: past 100 and 250 at once
        xp.Add(10);   // 290: the same level, nothing
        xp.Balance = 120;
        cache.Deinit();
        xp.Balance = 600; // no longer tracked

        // 600 experience would be level 3; the level staying at 1 shows that Deinit ended the
        // tracking. The fall from 2 to 1 leaves the same IncreaseLevel breadcrumb as the rise.
        Assert.Equal(new[] { 2, 1 }, levels);
        Assert.Equal(1, cache.PlayerLevel);
        Assert.Equal(new[] { "[Event] PlayerLevelData_IncreaseLevel: Level - 2 ", "[Event] PlayerLevelData_IncreaseLevel: Level - 1 " },
            CrashMonitor.Breadcrumbs.Where(b => b.Contains("IncreaseLevel", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_login_sets_the_level_of_the_payload_without_announcing_a_change()
    {
        var cache = TrackedCache(0, out _);
        var changes = 0;
        cache.PlayerLevelChanged += () => changes++;
        cache.Init();

        cache.PopulateFromData(new Protos.Player { XpCurrencyBalance = 300, LastStabilizerTick = 1_600_000_000 });

        // 300 experience lies between 250 and 500, hence level 2. The payload carries a stabilizer
        // tick, which is kept, but no ticket tick, which therefore comes from the cache's clock.
        Assert.Equal((2, 0), (cache.PlayerLevel, changes));
        Assert.Equal((1_600_000_000L, 1_700_000_000L), (cache.LastStabilizerTickTimestamp, cache.LastTicketTickTimestamp));
    }
}
