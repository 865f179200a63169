using Engine;
using Game.MergeGame;
using Game.Metagame;
using Game.Metagame.Caches;
using Game.Metagame.Economy;
using Game.Metagame.Requestors;
using Protos;

namespace Game.Tests.Metagame.Economy;

/// <summary>Energy and tickets refill one unit per interval, on the engine's stepped clock and over a closed game.</summary>
public sealed class RegenerationTests
{
    /// <summary>A stabilizer manager on the headless frame loop, offline (grants change the caches only).</summary>
    private sealed class Offline : IDisposable
    {
        public readonly MetagameRig Rig = new(withServer: false);
        public long Now = 1179;

        public Offline(int interval, int balance = 10, long clock = 1000)
        {
            Player.Now = () => Now;
            Currency.Interval = interval;
            Currency.Balance = balance;
            Player.LastStabilizerTickTimestamp = clock;
            var owner = new SceneObject("Regeneration", null, false);
            Manager = owner.AddComponent<PlayerStabilizerManager>();
            Manager.m_StabilizerCurrency = Currency;
            Manager.m_MetagamePlayerRequestor = Rig.Asset<MetagamePlayerRequestor>("PlayerRequestor");
            Manager.m_MetagameClientStatusEventChannel = Rig.Status;
            owner.SetActive(true);
            Rig.Host.Step();
        }

        public MetagamePlayerCache Player => Rig.Asset<MetagamePlayerCache>("PlayerCache");
        public Currency Currency => Player.Stablizer!;
        public PlayerStabilizerManager Manager { get; }

        /// <summary>Steps frames for that many seconds of game time (60 frames a second).</summary>
        public void Wait(double seconds)
        {
            for (var i = 0; i < Math.Round(seconds * 60); i++) Rig.Host.Step();
        }

        public void Dispose() => Rig.Dispose();
    }

    [Theory]
    [InlineData(1000, 1179, 60, 2)]
    [InlineData(1179, 1179, 60, 0)]
    [InlineData(1000, 1179, 0, 0)]   // no interval: no regeneration
    [InlineData(2000, 1179, 60, -13)] // a clock in the future earns nothing
    public void The_units_earned_are_the_whole_intervals_since_the_clock(long clock, long now, int interval, int units)
    {
        using var run = new Offline(interval, clock: clock) { Now = now };
        Assert.Equal(units, run.Manager.GetAmountToGiveSinceLastTick());
    }

    [Fact]
    public void The_first_pass_grants_at_once_keeps_the_remainder_and_the_next_comes_one_interval_of_game_time_later()
    {
        using var run = new Offline(interval: 60);
        run.Rig.Status.Status = ConnectionStatus.Completed;
        run.Manager.OnMetagameClientStatusChanged(run.Rig.Status); // told twice: still one loop
        // two whole intervals granted: the clock moves on by them, the 59 s beyond them count toward the next unit
        Assert.Equal((12, 1120L), (run.Currency.Balance, run.Player.LastStabilizerTickTimestamp));

        run.Now = 1179 + 60;
        run.Wait(59);
        Assert.Equal(12, run.Currency.Balance);
        run.Wait(1.5);
        Assert.Equal((13, 1180L), (run.Currency.Balance, run.Player.LastStabilizerTickTimestamp));

        run.Rig.Status.Status = ConnectionStatus.Disconnected;
        Assert.False(run.Manager.IsLoopRunning);
        run.Now += 600;
        run.Wait(61);
        Assert.Equal(13, run.Currency.Balance);
    }

    [Fact]
    public void A_full_currency_still_moves_its_clock_on_at_each_pass()
    {
        using var run = new Offline(interval: 60, balance: 100);
        run.Rig.Status.Status = ConnectionStatus.Completed;
        Assert.Equal((100, 1120L), (run.Currency.Balance, run.Player.LastStabilizerTickTimestamp));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void On_a_wall_clock_with_logins_pauses_and_a_clock_set_back_the_units_granted_are_the_whole_intervals_elapsed(int seed)
    {
        var random = new Random(seed);
        using var run = new Offline(interval: 60, balance: 0, clock: 1000) { Now = 1000 };
        run.Currency.m_MaxBalance = int.MaxValue;
        var latest = run.Now;
        for (var step = 0; step < 25; step++)
        {
            switch (random.Next(4))
            {
                case 0:
                    // a login: the loop starts again, its first pass at once
                    run.Rig.Status.Status = ConnectionStatus.Disconnected;
                    run.Now += random.Next(0, 2000);
                    run.Rig.Status.Status = ConnectionStatus.Completed;
                    break;
                case 1:
                    // a pause: game time stands still while the wall clock runs
                    run.Now += random.Next(0, 500);
                    break;
                case 2:
                    // the device's clock is set back, then runs again
                    run.Now -= random.Next(1, 400);
                    break;
                default:
                    run.Now += random.Next(1, 200);
                    run.Rig.Status.Status = ConnectionStatus.Completed;
                    run.Wait(random.Next(1, 130));
                    break;
            }
            latest = Math.Max(latest, run.Now);
            // never more than the whole intervals the wall clock has shown at its latest
            Assert.InRange(run.Currency.Balance, 0, (latest - 1000) / 60);
        }
        run.Now = latest + random.Next(0, 60);
        run.Rig.Status.Status = ConnectionStatus.Disconnected;
        run.Rig.Status.Status = ConnectionStatus.Completed;
        Assert.Equal((run.Now - 1000) / 60, run.Currency.Balance);
        Assert.Equal(1000 + run.Currency.Balance * 60L, run.Player.LastStabilizerTickTimestamp);
    }

    [Fact]
    public void A_currency_without_an_interval_runs_no_loop_at_all()
    {
        using var run = new Offline(interval: 0);
        run.Rig.Status.Status = ConnectionStatus.Completed;
        Assert.False(run.Manager.IsLoopRunning);
        run.Wait(2);
        Assert.Equal((10, 1000L), (run.Currency.Balance, run.Player.LastStabilizerTickTimestamp));
    }

    [Fact]
    public void Energy_earned_while_the_game_was_closed_arrives_right_after_the_login_and_reaches_the_server()
    {
        const long Closed = 1_700_000_000;
        using var rig = new EconomyRig(new Dictionary<string, string>
        {
            ["Player"] = $$"""
                { "softCurrencyBalance": 250, "hardCurrencyBalance": 10, "stabilizerCurrencyBalance": 40, "xpCurrencyBalance": 120, "ticketCurrencyBalance": 3,
                  "lastStabilizerTick": "{{Closed}}", "lastTicketTick": "{{Closed}}", "unlockedCharacters": ["scout"], "currentCharacter": "scout" }
                """,
        }, logIn: false);
        // three stabilizer intervals (300 s) and half of a fourth since the game closed; not one ticket interval (1800 s)
        var now = Closed + 3 * 300 + 150;
        rig.Player.Now = () => now;
        var owner = new SceneObject("Economy", null, false);
        foreach (var manager in new CurrencyRegenerationManager[] { owner.AddComponent<PlayerStabilizerManager>(), owner.AddComponent<PlayerTicketManager>() })
        {
            manager.m_MetagamePlayerRequestor = rig.PlayerRequestor;
            manager.m_MetagameClientStatusEventChannel = rig.Rig.Status;
        }
        owner.GetComponent<PlayerStabilizerManager>()!.m_StabilizerCurrency = rig.Player.Stablizer!;
        owner.GetComponent<PlayerTicketManager>()!.m_TicketCurrency = rig.Player.Tickets!;
        owner.SetActive(true);

        rig.Rig.Start();
        rig.Rig.WaitFor(ConnectionStatus.Completed);

        Assert.Equal(43, rig.Player.Stablizer!.Balance);
        // the clock moves on by the three intervals granted: the half interval beyond them is not lost
        var tick = Closed + 3 * 300;
        rig.AssertSentOnce(Endpoints.CurrenciesUpdate, new PlayerCurrenciesUpdateRequest
        {
            SoftCurrencyBalance = 250,
            HardCurrencyBalance = 10,
            StabilizerCurrencyBalance = 43,
            XpCurrencyBalance = 120,
            TicketCurrencyBalance = 3,
            LastStabilizerTick = tick,
            LastTicketTick = Closed,
        });
        EngineObject.Destroy(owner);
        rig.LogInAgain();
        Assert.Equal((43, tick, Closed), (rig.Player.Stablizer!.Balance, rig.Player.LastStabilizerTickTimestamp, rig.Player.LastTicketTickTimestamp));
    }
}
