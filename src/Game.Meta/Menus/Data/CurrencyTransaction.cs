using System.Transactions;
using Game.MergeGame;

namespace Game.UI.Data;

/// <summary>
/// One currency deduction taking part in the ambient transaction: it remembers the balance before the deduction
/// and puts it back when the transaction rolls back, so a price of several parts is paid whole or not at all.
/// </summary>
public sealed class CurrencyTransaction : IEnlistmentNotification
{
    private Currency? m_Currency;
    private int m_OldBalance;

    /// <summary>Enlists (when a transaction is open), remembers the balance and deducts; a negative result fails with "Balance cannot be negative".</summary>
    public void DeductCostFromBalance(Currency currency, int cost)
    {
        Transaction.Current?.EnlistVolatile(this, EnlistmentOptions.None);
        m_Currency = currency;
        m_OldBalance = currency.Balance;
        currency.Balance = currency.Balance - cost;
    }

    /// <summary>
    /// Runs the deductions inside one transaction scope (joining the caller's when one is open): true when all went
    /// through; false, with every deduction put back, when a store is missing or a balance would go below 0.
    /// </summary>
    public static bool TryAllOrNothing<T>(T state, Action<T> deduct)
    {
        try
        {
            using var scope = new TransactionScope();
            deduct(state);
            scope.Complete();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
        catch (TransactionException)
        {
            return false;
        }
    }

    public void Prepare(PreparingEnlistment preparingEnlistment) => preparingEnlistment.Prepared();

    public void Commit(Enlistment enlistment)
    {
        m_OldBalance = 0;
        enlistment.Done();
    }

    public void Rollback(Enlistment enlistment)
    {
        if (m_Currency is not null) m_Currency.Balance = m_OldBalance;
        m_OldBalance = 0;
        enlistment.Done();
    }

    public void InDoubt(Enlistment enlistment) => enlistment.Done();
}
