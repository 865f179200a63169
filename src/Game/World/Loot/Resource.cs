using Engine;

namespace Game.World;

/// <summary>One raid resource: its id names it in the resources cache and its messages; look-ups compare the asset itself.</summary>
public class Resource : DataAsset
{
    public string m_ID = "";

    public string ID => m_ID;
}
