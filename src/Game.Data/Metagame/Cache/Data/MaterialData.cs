using Engine;
using Game.Metagame.Caches;

namespace Game.Metagame.Cache.Data;

/// <summary>One kind of item that can lie on the merge board or be found in a raid, by its id.</summary>
public class MaterialData : DataAsset
{
    public string m_ID = "";
    public string m_LocalizationID = "";
    public float m_MaterialValue;
    public MaterialChainType m_ChainType;
    public bool m_Dropped;

    public string ID => m_ID;

    public string LocalizationID => m_LocalizationID;

    /// <summary>The worth of one unit.</summary>
    public float MaterialValue { get => m_MaterialValue; set => m_MaterialValue = value; }

    public MaterialChainType ChainType { get => m_ChainType; set => m_ChainType = value; }

    /// <summary>A mark of the material; the raid HUD clears it when it lists a currency material.</summary>
    public bool Dropped { get => m_Dropped; set => m_Dropped = value; }

    /// <summary>The state a new item of this material starts in: backpacks and boosters start closed.</summary>
    public MergeItemState CheckInitialItemState() =>
        m_ChainType is MaterialChainType.TypeBackpack or MaterialChainType.TypeBooster ? MergeItemState.Closed : MergeItemState.Default;
}
