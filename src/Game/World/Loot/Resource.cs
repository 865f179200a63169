using Engine;

namespace Game.World;

/// <summary>One kind of raid resource (DNA, scrap, candy, fragments ...), named by its id.</summary>
public class Resource : DataAsset
{
    public string m_ID = "";

    public string ID => m_ID;
}
