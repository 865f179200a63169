using Engine;
using Engine.UI;
using Game.Foundation.Events;
using Game.Metagame.Cache.Data;
using Game.World.Loot;

namespace Game.UI.Data;

/// <summary>The display data of a resource: its icon, colour and name, and the raid supply that stands for it.</summary>
public class ResourceUIData : DataAsset
{
    public string m_ID = "";
    [Optional] public Resource? m_Resource;
    public Sprite? m_Icon;
    public StyleUIData.Colors m_OverrideColor;
    [Optional] public MaterialData? m_MaterialData;
    [Optional] public LootCategory? m_LootCategory;
    public string m_LocalizationID = "";

    public string ID => m_ID;

    public Resource? Resource => m_Resource;

    public Sprite? Icon => m_Icon;

    public StyleUIData.Colors OverrideColor => m_OverrideColor;

    public MaterialData? MaterialData => m_MaterialData;

    public LootCategory? LootCategory => m_LootCategory;

    public string LocalizationID => m_LocalizationID;
}

/// <summary>A resource was chosen.</summary>
public sealed class ResourceEvent : GenericEvent<ResourceUIData> { }
