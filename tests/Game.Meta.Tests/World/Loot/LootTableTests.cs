/*
 * Checks what reward tables hand out and what claiming a reward does to a currency. Element and
 * Table build small tables in memory; the tests draw from them many times and compare the counts
 * with the limits. The constructor seeds the random generator before each test, so that the draws
 * can be repeated.
 */
using Engine;
using Game.MergeGame;
using Game.World;
using Game.World.Loot;

namespace Game.Tests.World.Loot;

/// <summary>The metagame's reward tables: limits per draw, draw counts, currency amounts and claiming.</summary>
public sealed class LootTableTests
{
    public LootTableTests() => Rand.InitState(77);

    /// <summary>
    /// A limit of 0 means no limit.
    /// </summary>
    private static MaterialDataLootTableElement Element(int weight, int limit) => new() { m_ProbabilityWeight = weight, m_MaxTimesPerDraw = limit };

    private static LootTable Table(int min, int max, params LootTableElement[] elements)
    {
        var t = DataAsset.Create<LootTable>();
        (t.m_MinimumDraws, t.m_MaximumDraws, t.m_TableElements) = (min, max, elements.ToList());
        return t;
    }

    /// <summary>
    /// The bounds 8 and 9 give exactly 8 draws. The limited elements can fill at most 3 of them, so
    /// the unlimited one has to supply the rest. sawLimit shows that 2 is really reached, as a
    /// stricter limit would pass the range checks too.
    /// </summary>
    [Fact]
    public void An_element_comes_out_of_one_draw_at_most_as_often_as_its_limit_allows()
    {
        var limited = Element(5, 2);
        var once = Element(5, 1);
        var free = Element(1, 0);
        var table = Table(8, 9, limited, once, free);
        var sawLimit = false;
        for (var i = 0; i < 200; i++)
        {
            var rewards = table.GetRewards();
            Assert.Equal(8, rewards.Count);
            Assert.InRange(rewards.Count(r => r == limited), 0, 2);
            Assert.InRange(rewards.Count(r => r == once), 0, 1);
            sawLimit |= rewards.Count(r => r == limited) == 2;
        }
        Assert.True(sawLimit);
    }

    /// <summary>
    /// Ten draws are asked for, but two elements allowed once each can give only 2 rewards. The
    /// last two checks cover a table with an empty list and one whose fields were left as created.
    /// </summary>
    [Fact]
    public void The_draws_stop_when_every_element_has_reached_its_limit_and_an_empty_table_gives_nothing()
    {
        var a = Element(1, 1);
        var b = Element(1, 1);
        for (var i = 0; i < 50; i++)
        {
            var rewards = Table(10, 11, a, b).GetRewards();
            Assert.Equal(2, rewards.Count);
            Assert.Contains(a, rewards);
            Assert.Contains(b, rewards);
        }
        Assert.Empty(Table(3, 4).GetRewards());
        Assert.Empty(DataAsset.Create<LootTable>().GetRewards());
    }

    /// <summary>
    /// Bounds of 1 and 4 give 1 to 3 draws, and 10 and 20 give amounts from 10 to 19. CurrencyValue
    /// rolls anew when read, so 500 reads of one element show the whole range. The many repeats
    /// make a missing value very unlikely.
    /// </summary>
    [Fact]
    public void Draw_bounds_and_currency_bounds_leave_their_maximum_out()
    {
        var counts = new HashSet<int>();
        var table = Table(1, 4, Element(1, 0));
        for (var i = 0; i < 300; i++) counts.Add(table.GetRewards().Count);
        Assert.Equal(new HashSet<int> { 1, 2, 3 }, counts);

        var element = new CurrencyLootTableElement { m_MinimumAmount = 10, m_MaximumAmount = 20, m_Currency = DataAsset.Create<Currency>() };
        var amounts = Enumerable.Range(0, 500).Select(_ => element.CurrencyValue.Amount).ToHashSet();
        Assert.Equal(Enumerable.Range(10, 10).ToHashSet(), amounts);
    }

    /// <summary>
    /// In the second case 100 + 15 stops at 110, and the 5 left over are lost, since the reward's
    /// amount drops to 0 all the same. A second claim therefore pays nothing, yet it still raises
    /// BalancedChanged, which makes two changes.
    /// </summary>
    [Theory]
    [InlineData(100, 1000, 15, 115)]
    [InlineData(100, 110, 15, 110)]
    public void Claiming_a_reward_pays_it_once_up_to_the_currency_maximum(int balance, int maximum, int amount, int expected)
    {
        var currency = DataAsset.Create<Currency>();
        (currency.m_Balance, currency.m_MaxBalance) = (balance, maximum);
        var changes = 0;
        currency.BalancedChanged += _ => changes++;
        var reward = new CurrencyReward(currency, amount);
        reward.Claim();
        Assert.Equal((expected, 0, balance), (currency.Balance, reward.Amount, currency.PreviousBalance));
        reward.Claim();
        Assert.Equal(expected, currency.Balance);
        Assert.Equal(2, changes);
        Assert.Throws<InvalidOperationException>(() => currency.Balance = -1);
    }
}
