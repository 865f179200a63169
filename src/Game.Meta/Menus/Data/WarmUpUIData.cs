using Engine;
using Game.Metagame.Cache.Data;

namespace Game.UI.Data;

/// <summary>The price of ending a warm-up at once, by the time left.</summary>
public class WarmUpUIData : DataAsset
{
    public sealed class WarmUpCosts
    {
        public int Time;
        public CurrencyValue Cost = new();
    }

    /// <summary>Rows in ascending time.</summary>
    public List<WarmUpCosts> m_WarmUpCosts = new();

    /// <summary>The first row whose time covers the seconds left, else the last row (the list must not be empty).</summary>
    public CurrencyValue FindCostForTime(int secondsLeft)
    {
        foreach (var row in m_WarmUpCosts)
            if (row.Time >= secondsLeft) return row.Cost;
        return m_WarmUpCosts[^1].Cost;
    }
}
