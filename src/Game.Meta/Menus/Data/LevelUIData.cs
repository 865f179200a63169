using Engine;
using Engine.UI;
using Game.Foundation.Scenes;
using Game.Metagame.Map;

namespace Game.UI.Data;

/// <summary>The display data of one level of the map.</summary>
public class LevelUIData : DataAsset
{
    [Optional] public LevelsData? m_LevelData;
    public string m_LocalizationID = "";
    public Sprite? m_Sprite;
    [Optional] public ZonesData? m_ParentZone;
    public bool m_IsGrindMode;

    /// <summary>The scene a raid of the level loads when its level data has no entry room.</summary>
    [Optional] public GameScene? m_Scene;

    /// <summary>The locks that can be found in the level.</summary>
    public List<BlueprintUIData> m_Locks = new();

    public LevelsData? LevelData => m_LevelData;

    public string LocalizationID => m_LocalizationID;

    public Sprite? Sprite => m_Sprite;

    public ZonesData? ParentZone => m_ParentZone;

    public bool IsGrindMode => m_IsGrindMode;

    public GameScene? Scene => m_Scene;
}
