/*
 * Setting GridUseState both records the state and redraws the mark, so callers such as
 * MaterialItemViewModel only assign the property and need no separate refresh.
 */
using Engine;
using Engine.UI;
using Game.Metagame.Caches;

namespace Game.UI.Data.Materials;

/// <summary>The small mark that tells whether a material is needed for a blueprint (and for the last step of one).</summary>
public class MaterialUseableViewModel : Component
{
    [Required] public Image m_UseableImage = null!;
    public Sprite? m_Default;
    public Sprite? m_Useable;
    public Sprite? m_UseableComplete;
    public bool m_ShowBackgroundImageOnDefault;
    [RunTime] public GridUseState m_GridUseState;
    [RunTime] public GridUseState m_PrevGridUseState;

    public GridUseState PrevGridUseState => m_PrevGridUseState;

    public GridUseState GridUseState
    {
        get => m_GridUseState;
        set
        {
            // Saved before the new value overwrites it. Assigning the same state twice makes the
            // previous and the current state equal.
            m_PrevGridUseState = m_GridUseState;
            m_GridUseState = value;
            switch (value)
            {
                case GridUseState.UseToComplete:
                    m_UseableImage.Sprite = m_UseableComplete;
                    m_UseableImage.SceneObject.SetActive(true);
                    break;
                case GridUseState.CanUse:
                    m_UseableImage.Sprite = m_Useable;
                    m_UseableImage.SceneObject.SetActive(true);
                    break;
                // Takes in GridUseState.Default and other states without a case above. The default
                // sprite is set in either case, but it is visible only if
                // m_ShowBackgroundImageOnDefault is true.
                default:
                    m_UseableImage.Sprite = m_Default;
                    m_UseableImage.SceneObject.SetActive(m_ShowBackgroundImageOnDefault);
                    break;
            }
        }
    }
}
