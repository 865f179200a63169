using Engine;
using Game.Metagame;

namespace Game.World;

/// <summary>The shared haul of the current raid: what it was played in, and what it brought.</summary>
public class Haul : DataAsset
{
    /// <summary>The raid is (or was) a grind-mode raid.</summary>
    public bool m_GrindMode;

    [RunTime] public LevelsData? m_CurrentLevelsData;

    public bool GrindMode { get => m_GrindMode; set => m_GrindMode = value; }

    public LevelsData? CurrentLevelsData { get => m_CurrentLevelsData; set => m_CurrentLevelsData = value; }
}
