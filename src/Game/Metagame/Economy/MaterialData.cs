using Engine;

namespace Game.Metagame.Cache.Data;

/// <summary>One kind of item that can lie on the merge board or be found in a raid, by its id.</summary>
public class MaterialData : DataAsset
{
    public string m_ID = "";
    public string m_LocalizationID = "";
    public float m_MaterialValue;

    public string ID => m_ID;

    public string LocalizationID => m_LocalizationID;

    /// <summary>The worth of one unit.</summary>
    public float MaterialValue { get => m_MaterialValue; set => m_MaterialValue = value; }
}
