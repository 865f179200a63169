using Engine;
using Engine.UI;
using Game.Foundation.Scenes;
using Game.Metagame.Map;

namespace Game.UI.Data;

/// <summary>The display data of one level of the map.</summary>
public class LevelUIData : DataAsset
{
    [Required] public LevelsData? m_LevelData;
    public string m_LocalizationID = "";
    public Sprite? m_Sprite;
    [Optional] public ZonesData? m_ParentZone;
    public bool m_IsGrindMode;

    /// <summary>The scene a raid of the level loads when its level data has no entry room.</summary>
    [Optional] public GameScene? m_Scene;

    /// <summary>The loot memory of the level's zone (a zone loot info of the raid's loot); none for a level without restocking loot.</summary>
    [Optional] public DataAsset? m_ZoneLootInfo;

    /// <summary>The scenes of the level whose loot the zone's loot memory keeps (the names its loot is saved under).</summary>
    public List<string> m_LootScenes = new();

    /// <summary>The locks that can be found in the level.</summary>
    public List<BlueprintUIData> m_Locks = new();

    public LevelsData? LevelData => m_LevelData;

    public string LocalizationID => m_LocalizationID;

    public Sprite? Sprite => m_Sprite;

    public ZonesData? ParentZone => m_ParentZone;

    public bool IsGrindMode => m_IsGrindMode;

    public GameScene? Scene => m_Scene;

    public DataAsset? ZoneLootInfo => m_ZoneLootInfo;

    public IReadOnlyList<string> LootScenes => m_LootScenes;

    public IReadOnlyList<BlueprintUIData> Locks => m_Locks;
}
