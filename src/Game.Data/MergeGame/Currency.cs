using Engine;
using Engine.UI;

namespace Game.MergeGame;

/// <summary>The kind of a currency; two kinds are the same when they are the same asset.</summary>
public class CurrencyType : DataAsset
{
    public string m_ID = "";

    public string ID => m_ID;
}

/// <summary>
/// One player balance (experience, soft, hard, stabilizer, tickets): designer data that also holds the live
/// balance for the run. A balance is never negative and never above its maximum.
/// </summary>
public class Currency : DataAsset
{
    public const string NegativeBalanceMessage = "Balance cannot be negative";

    /// <summary>The order in which deliveries of several currencies are shown.</summary>
    public enum CurrencyDeliveryOrder
    {
        Level = 0,
        Stablizer = 1,
        SoftCurrency = 2,
        HardCurrency = 3,
    }

    public string m_ID = "";
    public int m_MaxBalance = 100;
    [Required] public CurrencyType? m_CurrencyType;
    public int m_Interval = 60;
    public Sprite? m_DeliverSprite;
    public string m_LocalizationID = "";
    public CurrencyDeliveryOrder m_CurrencyOrder;
    public int m_Balance;

    public event Action<Currency>? BalancedChanged;

    public string ID => m_ID;

    public int MaxBalance => m_MaxBalance;

    public CurrencyType? CurrencyType { get => m_CurrencyType; set => m_CurrencyType = value; }

    /// <summary>Seconds per regenerated unit.</summary>
    public int Interval { get => m_Interval; set => m_Interval = value; }

    /// <summary>The icon shown when the currency is delivered or missing.</summary>
    public Sprite? DeliverSprite => m_DeliverSprite;

    public string LocalizationID => m_LocalizationID;

    public CurrencyDeliveryOrder CurrencyOrder { get => m_CurrencyOrder; set => m_CurrencyOrder = value; }

    /// <summary>The balance held just before the last assignment.</summary>
    public int PreviousBalance { get; set; }

    /// <summary>A negative value fails and changes nothing; a value above the maximum stores the maximum.</summary>
    public int Balance
    {
        get => m_Balance;
        set
        {
            if (value < 0) throw new InvalidOperationException(NegativeBalanceMessage);
            PreviousBalance = m_Balance;
            m_Balance = Math.Min(value, m_MaxBalance);
            BalancedChanged?.Invoke(this);
        }
    }

    public void Add(int amount) => Balance = m_Balance + amount;

    public void Deduct(int amount) => Balance = m_Balance - amount;
}
