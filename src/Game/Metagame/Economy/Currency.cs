/*
 * Holds player balances as assets that other code can watch for changes. Add and Deduct only work
 * out a new total; the Balance setter applies the limits, records the earlier amount and then
 * raises BalancedChanged. Writing m_Balance directly skips all three steps.
 */
using Engine;
using Engine.UI;

namespace Game.MergeGame;

/// <summary>The kind of a currency: prices and rewards name a kind, compared by asset identity.</summary>
public class CurrencyType : DataAsset
{
    public string m_ID = "";

    public string ID => m_ID;
}

/// <summary>One countable player balance: never negative, never above its maximum.</summary>
public class Currency : DataAsset
{
    public enum CurrencyDeliveryOrder
    {
        Level = 0,
        Stablizer = 1,
        SoftCurrency = 2,
        HardCurrency = 3,
    }

    public string m_ID = "";
    public int m_MaxBalance = 100;
    public CurrencyType? m_CurrencyType;
    public int m_Interval = 60;
    public Sprite? m_DeliverSprite;
    public string m_LocalizationID = "";
    public CurrencyDeliveryOrder m_CurrencyOrder;
    public int m_Balance;

    public event Action<Currency>? BalancedChanged;

    public int PreviousBalance { get; set; }

    public string ID => m_ID;

    public int MaxBalance => m_MaxBalance;

    public CurrencyType? CurrencyType { get => m_CurrencyType; set => m_CurrencyType = value; }

    public int Interval { get => m_Interval; set => m_Interval = value; }

    public Sprite? DeliverSprite => m_DeliverSprite;

    public string LocalizationID => m_LocalizationID;

    public CurrencyDeliveryOrder CurrencyOrder { get => m_CurrencyOrder; set => m_CurrencyOrder = value; }

    public int Balance
    {
        get => m_Balance;
        // The negative check comes before any write, so a refused value leaves both amounts as
        // they were and raises nothing. With a maximum of 100 and a balance of 90, Add(25) stores
        // 100 and PreviousBalance becomes 90. Listeners are called even when the amount stays the
        // same.
        set
        {
            if (value < 0) throw new InvalidOperationException("Balance cannot be negative");
            PreviousBalance = m_Balance;
            m_Balance = Math.Min(value, m_MaxBalance);
            BalancedChanged?.Invoke(this);
        }
    }

    public void Add(int amount) => Balance = m_Balance + amount;

    public void Deduct(int amount) => Balance = m_Balance - amount;
}
