using Engine;

namespace Game.UI.Data;

/// <summary>What a monster makes at each of its levels, indexed by level.</summary>
public class TPHUIData : DataAsset
{
    public sealed class TPHLevelData
    {
        [Required] public MaterialSpawnChance? SpawnChance;
        public int Max;
        public int UpgradeAt;
    }

    public List<TPHLevelData> m_TPHLevelDatas = new();

    public List<TPHLevelData> TPHLevelDatas => m_TPHLevelDatas;
}
