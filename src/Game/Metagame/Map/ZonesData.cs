using Engine;

namespace Game.Metagame;

/// <summary>A zone of the map: its name is its map location id.</summary>
public class ZonesData : DataAsset
{
    public string m_ZoneName = "";
    public List<LevelsData> m_Levels = new();

    public override string Name { get => m_ZoneName; set => m_ZoneName = value; }

    public List<LevelsData> Levels => m_Levels;
}
