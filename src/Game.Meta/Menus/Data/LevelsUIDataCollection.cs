/*
 * Finds a level's display data by scanning the list for the same level object, so an equal copy
 * misses and the first of duplicate entries wins.
 */
using Engine;
using Game.Metagame.Map;

namespace Game.UI.Data;

/// <summary>The levels' display data, looked up by level.</summary>
public class LevelsUIDataCollection : DataAsset
{
    public List<LevelUIData> m_Levels = new();

    public bool TryGetLevelUIData(LevelsData? level, out LevelUIData? data)
    {
        data = null;
        if (level is null) return false;
        foreach (var l in m_Levels)
            if (l is not null && ReferenceEquals(l.m_LevelData, level))
            {
                data = l;
                return true;
            }
        return false;
    }
}
