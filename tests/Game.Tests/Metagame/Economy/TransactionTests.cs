/*
 * Checks how payments behave inside a TransactionScope, first with the platform's own scope and
 * then with the game's currency and resource deductions. A recorder enlisted in the ambient
 * transaction logs each callback, which pins the ordering that the payment tests depend on. Those
 * tests build small in-memory stores and caches, deduct inside a scope, and compare the balances
 * once the scope has closed. A part that fails must leave the scope uncompleted, because the
 * rollback on dispose is what puts earlier parts back. The last test goes through the requestor,
 * which takes several resources in one call, and also counts change notes.
 */
using System.Transactions;
using Engine;
using Game.MergeGame;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;
using Game.UI.Data;
using Game.World.Loot;

namespace Game.Tests.Metagame.Economy;

/// <summary>All-or-nothing payments: currency and resource deductions as participants of one transaction scope.</summary>
public sealed class TransactionTests : IDisposable
{
    private readonly MetagameRig m_Rig = new(withServer: false);

    public void Dispose() => m_Rig.Dispose();

    /// <summary>
    /// Writes every callback it receives into a log shared by the participants, so that the order
    /// between them can be read from one list.
    /// </summary>
    private sealed class Recorder(List<string> log, string name) : IEnlistmentNotification
    {
        public void Prepare(PreparingEnlistment e)
        {
            log.Add(name + ".prepare");
            // The vote has to be given here: a participant that answers neither Prepared nor
            // ForceRollback holds the commit up.
            e.Prepared();
        }

        public void Commit(Enlistment e)
        {
            log.Add(name + ".commit");
            e.Done();
        }

        public void Rollback(Enlistment e)
        {
            log.Add(name + ".rollback");
            e.Done();
        }

        public void InDoubt(Enlistment e) => e.Done();
    }

    /// <summary>
    /// With Complete called, both participants are prepared before either commits. Without it no
    /// prepare happens and each only gets a rollback. The "| closed" mark is added after the using
    /// block, so its place at the end proves that the callbacks finished inside Dispose.
    /// </summary>
    [Theory]
    [InlineData(true, "a.prepare b.prepare a.commit b.commit | closed")]
    [InlineData(false, "a.rollback b.rollback | closed")]
    public void A_scope_tells_its_volatile_participants_in_enlistment_order_before_it_closes_on_the_same_thread(bool complete, string expected)
    {
        var log = new List<string>();
        var thread = Environment.CurrentManagedThreadId;
        var threads = new HashSet<int>();
        using (var scope = new TransactionScope())
        {
            Transaction.Current!.EnlistVolatile(new Recorder(log, "a"), EnlistmentOptions.None);
            Transaction.Current!.EnlistVolatile(new Recorder(log, "b"), EnlistmentOptions.None);
            // The set gathers the ids of the threads that raise the event. Comparing it with the
            // test's own thread shows that completion is raised, and on no other thread.
            Transaction.Current!.TransactionCompleted += (_, _) => threads.Add(Environment.CurrentManagedThreadId);
            if (complete) scope.Complete();
            // Complete only records the wish to commit. The participants hear nothing until the
            // scope is disposed.
            Assert.Empty(log);
        }
        log.Add("| closed");
        Assert.Equal(expected, string.Join(" ", log));
        Assert.Equal(new[] { thread }, threads);
        Assert.Null(Transaction.Current);
    }

    /// <summary>
    /// The maximum of 1000 lies well above the balances used here, so only the lower bound of zero
    /// can refuse a deduction.
    /// </summary>
    private static Currency Store(int balance)
    {
        var c = DataAsset.Create<Currency>();
        c.m_MaxBalance = 1000;
        c.m_Balance = balance;
        return c;
    }

    private static Resource Res(string id)
    {
        var r = DataAsset.Create<Resource>();
        r.m_ID = id;
        return r;
    }

    /// <summary>
    /// Soft 50 and hard 5 as currency stores, DNA 4 and candy 1 as resources: a price of all four is paid inside one
    /// scope, currency parts first, and any part that cannot be paid leaves every balance as it was.
    /// </summary>
    [Theory]
    [InlineData(20, 2, 3, 1, true)]
    [InlineData(50, 5, 4, 1, true)]   // everything down to 0
    [InlineData(51, 2, 3, 1, false)]  // the first part fails
    [InlineData(20, 6, 3, 1, false)]  // a currency after a paid one
    [InlineData(20, 2, 5, 1, false)]  // a resource after both currencies
    [InlineData(20, 2, 3, 2, false)]  // the last part
    public void A_price_in_currencies_and_resources_is_paid_whole_or_leaves_every_balance_as_it_was(int soft, int hard, int dna, int candy, bool paid)
    {
        var (softStore, hardStore) = (Store(50), Store(5));
        var (dnaRes, candyRes) = (Res("dna_tesla"), Res("candy_tesla"));
        var cache = DataAsset.Create<MetagameResourcesCache>();
        // The row is named "DNA_Tesla" while the resource asks for "dna_tesla". The expected
        // balance of 4 is found only if the cache matches ids without regard to case.
        cache.PopulateFromData(new Protos.PlayerResourcesResponse { Resources = { new Protos.PlayerResource { ResourceId = "DNA_Tesla", Balance = 4 }, new Protos.PlayerResource { ResourceId = "candy_tesla", Balance = 1 } } });

        var done = false;
        using (var scope = new TransactionScope())
        {
            // The catch sits inside the using block, so a refused currency skips Complete and the
            // scope still rolls back normally when disposed.
            try
            {
                new CurrencyTransaction().DeductCostFromBalance(softStore, soft);
                new CurrencyTransaction().DeductCostFromBalance(hardStore, hard);
                // Currencies refuse by throwing, resources by returning false. The && stops at the
                // first refusal, so with dna 5 against a balance of 4 the candy is not tried and
                // Complete is not reached.
                if (MetagameResourcesRequestor.ResourceCacheTransaction.TryDeductQuantityFromResource(cache, dnaRes, dna)
                    && MetagameResourcesRequestor.ResourceCacheTransaction.TryDeductQuantityFromResource(cache, candyRes, candy))
                {
                    scope.Complete();
                    done = true;
                }
            }
            catch (InvalidOperationException e) when (e.Message == Currency.NegativeBalanceMessage)
            {
            }
        }

        Assert.Equal(paid, done);
        var balances = (softStore.Balance, hardStore.Balance, cache.GetQuantityForResource(dnaRes), cache.GetQuantityForResource(candyRes));
        // For the row 20, 2, 3, 1 the balances end at 30, 3, 1 and 0. An unpaid row must show 50,
        // 5, 4 and 1 again, including the parts deducted before the failure.
        Assert.Equal(paid ? (50 - soft, 5 - hard, 4 - dna, 1 - candy) : (50, 5, 4, 1), balances);
    }

    [Fact]
    public void A_failed_deduction_of_several_resources_gives_each_paid_one_back_and_tells_the_observers_of_each_give_back()
    {
        var requestor = DataAsset.Create<MetagameResourcesRequestor>();
        var cache = requestor.Cache = DataAsset.Create<MetagameResourcesCache>();
        cache.PopulateFromData(new Protos.PlayerResourcesResponse { Resources = { new Protos.PlayerResource { ResourceId = "a", Balance = 5 }, new Protos.PlayerResource { ResourceId = "b", Balance = 1 } } });
        var notes = 0;
        cache.CacheChanged += _ => notes++;
        // Filling the cache may announce a change too, so the frames are settled and the counter
        // reset before the part under test.
        m_Rig.Settle(2);
        notes = 0;

        var (a, b) = (Res("a"), Res("b"));
        // Three of a's five can be paid, but b holds 1 and 2 are asked. The call returns null, a
        // is back at 5, and one note is expected after settling.
        Assert.Null(requestor.ConsumeResources(new[] { Item(a, 3), Item(b, 2) }));
        m_Rig.Settle(2);
        Assert.Equal((5, 1, 1), (cache.GetQuantityForResource(a), cache.GetQuantityForResource(b), notes));

        notes = 0;
        var rows = requestor.ConsumeResources(new[] { Item(a, 5), Item(b, 1) });
        m_Rig.Settle(2);
        Assert.Equal(new[] { ("a", 0), ("b", 0) }, rows!.Select(r => (r.ResourceId, r.Balance)));
        // Resources spent down to zero keep their rows in the cache, and the two changed balances
        // lead to a single note.
        Assert.Equal(2, cache.Resources.Count);
        Assert.Equal(1, notes);
        Assert.Null(Transaction.Current);
    }

    internal sealed class Need(Resource resource, int quantity) : IResourceItem
    {
        public Resource? Resource { get; } = resource;

        public int Quantity { get; } = quantity;
    }

    internal static IResourceItem Item(Resource resource, int quantity) => new Need(resource, quantity);
}
