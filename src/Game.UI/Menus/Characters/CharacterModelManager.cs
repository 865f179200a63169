using Engine;
using Game.UI.Data.Map;

namespace Game.UI.Data.Characters;

/// <summary>
/// The menu scene's character models: shows the model of the character raised on its channel and hides every other
/// one; none hides them all. The models sit on their own layer, drawn by the model camera under the menus.
/// </summary>
public class CharacterModelManager : Component
{
    public List<CharacterModelTag> m_CharacterModels = new();
    [Required] public CharacterEvent m_ShowPlayerModelEvent = null!;
    [Required] public Camera? m_Camera;

    protected override void OnEnable()
    {
        m_ShowPlayerModelEvent.Listen(this, ShowPlayerCharacter);
    }

    public void ShowPlayerCharacter(CharacterUIData? character)
    {
        foreach (var model in m_CharacterModels)
        {
            if (!model.IsAlive()) continue;
            var show = character is not null && string.Equals(model.CharacterUIData.ID, character.ID, StringComparison.Ordinal);
            model.SceneObject.SetActive(show);
        }
    }
}

/// <summary>Marks a model of the menu scene as the model of one character.</summary>
public class CharacterModelTag : Component
{
    [Required] public CharacterUIData m_CharacterUIData = null!;

    public CharacterUIData CharacterUIData { get => m_CharacterUIData; set => m_CharacterUIData = value; }
}
