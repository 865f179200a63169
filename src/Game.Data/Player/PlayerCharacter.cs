using Engine;
using Engine.UI;
using Game.DataAssets.Gadgets;
using Game.Foundation.Events;
using Game.World;

namespace Game.Player;

/// <summary>A playable character: one character template per gadget technology.</summary>
public class PlayerCharacter : DataAsset
{
    public string m_ID = "";
    [Required] public AssetReferenceT<SceneObject>? m_CharacterAirTemplate;
    [Required] public AssetReferenceT<SceneObject>? m_CharacterSlimeTemplate;
    [Required] public AssetReferenceT<SceneObject>? m_CharacterTeslaTemplate;
    public Sprite? m_CharacterIcon;

    public string ID => m_ID;

    public Sprite? Icon => m_CharacterIcon;

    /// <summary>The template of the technology: Air, Slime, else Tesla.</summary>
    public AssetReferenceT<SceneObject>? FindVariant(TechnologyType technology) => technology switch
    {
        TechnologyType.Air => m_CharacterAirTemplate,
        TechnologyType.Slime => m_CharacterSlimeTemplate,
        _ => m_CharacterTeslaTemplate,
    };
}

/// <summary>A playable character (rescued in a raid).</summary>
public sealed class PlayerCharacterEvent : GenericEvent<PlayerCharacter> { }
