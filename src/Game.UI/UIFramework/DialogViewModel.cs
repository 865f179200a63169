/*
 * Fills the dialog widgets from one line and its speaker's data, overwriting what the previous
 * line left there. SetDialog sets text, portrait and name first, then picks the small image from
 * the line's DialogType through SetImage. It keeps no position in the dialog, so the caller
 * decides which line comes next.
 */
using Engine;
using Engine.UI;
using Game.Foundation.Utilities;

namespace Game.UIFramework;

/// <summary>Shows one line of a dialog: its text, the speaker's portrait and name, and the small image of its kind.</summary>
public class DialogViewModel : Component
{
    [Required] public RectTransform? m_Transform;
    [Required] public Image? m_CharacterImage;
    [Required] public TextBase? m_CharacterNameText;
    [Required] public TextBase m_DialogText = null!;
    [Required] public Image? m_DialogImage;
    [Required] public SceneObject? m_DialogImageContainer;
    public Sprite? m_AttentionSprite;
    public Sprite? m_CompleteSprite;
    public Sprite? m_FailSprite;

    public void SetDialog(DialogUIData.DialogData line, DialogUICharacterData.DialogCharacterData? character)
    {
        UIText.Show(m_DialogText, LocalizationWrapper.LocalizeOrKeep(line.Text));
        // A null character clears the portrait, and the name below becomes empty, so the previous
        // speaker does not linger.
        if (m_CharacterImage is not null) m_CharacterImage.Sprite = character?.Sprite;
        UIText.Show(m_CharacterNameText, character?.Name ?? "");
        // Shown again first, because a preceding Dialog line may have hidden the container.
        m_DialogImageContainer?.SetActive(true);
        switch (line.DialogType)
        {
            case DialogType.Dialog: m_DialogImageContainer?.SetActive(false); break;
            case DialogType.Instruction: SetImage(m_AttentionSprite); break;
            case DialogType.Completed: SetImage(m_CompleteSprite); break;
            case DialogType.Fail: SetImage(m_FailSprite); break;
            case DialogType.Image: SetImage(line.Sprite); break;
        }
    }

    private void SetImage(Sprite? sprite)
    {
        if (m_DialogImage is not null) m_DialogImage.Sprite = sprite;
    }
}
