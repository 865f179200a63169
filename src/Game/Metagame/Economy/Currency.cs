using Engine;

namespace Game.MergeGame;

/// <summary>
/// One countable balance of the player, shared by everything that shows or changes it. A balance is never negative
/// and never above its maximum: a negative value is refused, a value above the maximum stores the maximum.
/// </summary>
public class Currency : DataAsset
{
    public string m_ID = "";
    public int m_MaxBalance = 100;
    public CurrencyType? m_CurrencyType;
    public int m_Balance;

    public string ID => m_ID;

    public int MaxBalance => m_MaxBalance;

    public CurrencyType? CurrencyType { get => m_CurrencyType; set => m_CurrencyType = value; }

    /// <summary>The balance held just before the last assignment.</summary>
    [RunTime] public int PreviousBalance;

    /// <summary>Raised after every assignment of <see cref="Balance"/>.</summary>
    public event Action<Currency>? BalancedChanged;

    public int Balance
    {
        get => m_Balance;
        set
        {
            if (value < 0) throw new InvalidOperationException("Balance cannot be negative");
            PreviousBalance = m_Balance;
            m_Balance = Math.Min(value, m_MaxBalance);
            BalancedChanged?.Invoke(this);
        }
    }
}
