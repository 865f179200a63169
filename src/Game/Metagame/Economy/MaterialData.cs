using Engine;

namespace Game.Metagame.Cache.Data;

/// <summary>One kind of item that can lie on the merge board or be found in a raid, named by its id.</summary>
public class MaterialData : DataAsset
{
    public string m_ID = "";
    public string m_LocalizationID = "";

    public string ID => m_ID;

    public string LocalizationID => m_LocalizationID;
}
