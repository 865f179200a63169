using Engine;

namespace Game.MergeGame;

/// <summary>The kind of a currency: prices and rewards name an amount of a kind. Two kinds are the same when they are the same asset.</summary>
public class CurrencyType : DataAsset
{
    public string m_ID = "";

    public string ID => m_ID;
}
