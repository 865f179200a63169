using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Shell;
using Game.UI.Data.Map;
using Game.UIFramework;

namespace Game.UI.Data.Screens;

/// <summary>
/// The character showcase: a stage that grows into view with the character's model on it (the menu scene's model
/// manager shows the model named on the channel) and the character's picture standing on it.
/// </summary>
public class UpgradeCharacterItemViewModel : CelebrationItemView
{
    [Required] public Transform? m_Character;
    [Required] public CanvasGroup? m_CanvasGroup;
    [Required] public CharacterEvent? m_ShowPlayerModelEvent;
    [RunTime] public CharacterUIData? m_CharacterUIData;
    [Required] public Image? m_Portrait;

    private Tween? m_ScaleTween;

    public Tween? ScaleTween => m_ScaleTween;

    public void Reset(CharacterUIData? character)
    {
        m_ShowPlayerModelEvent?.RaiseEvent(null);
        if (m_CanvasGroup is not null) m_CanvasGroup.Alpha = 1f;
        SceneObject.SetActive(true);
        m_CharacterUIData = character;
        LoadSelectedCharacter(character);
        if (m_Character is not null) m_Character.LocalScale = Vector3.Zero;
    }

    /// <summary>Resets the stage with the character and puts its name on the label.</summary>
    public void Present(CharacterUIData? character, TextBase? name)
    {
        Reset(character);
        if (character is not null) UIText.ShowKey(name, character.LocalizationID);
    }

    // the model goes with the stage
    protected override void OnDestroy() => m_ShowPlayerModelEvent?.RaiseEvent(null);

    public void LoadSelectedCharacter(CharacterUIData? character)
    {
        m_ShowPlayerModelEvent?.RaiseEvent(character);
        if (m_Portrait is not null && character?.Sprite is not null) m_Portrait.Sprite = character.Sprite;
    }

    public void ShowAnimation(Action? callback)
    {
        m_ShowPlayerModelEvent?.RaiseEvent(m_CharacterUIData);
        var seq = NewSequence();
        if (m_Character is not null)
        {
            m_ScaleTween = m_Character.TweenScale(1f, CommonUIAnimations.MoveAnimationTime);
            seq.Append(m_ScaleTween);
        }
        seq.AppendCallback(ShowPanelAndParticles);
        seq.AppendCallback(() => callback?.Invoke());
    }

    public void HideAnimation(Action? callback)
    {
        var seq = NewSequence();
        if (m_CanvasGroup is not null) seq.Append(m_CanvasGroup.TweenFade(0f, CommonUIAnimations.MoveAnimationTime));
        seq.AppendCallback(() => callback?.Invoke());
    }

    public void ShowPanelAndParticles()
    {
        m_Circles?.PlayAnimation(true);
        StartParticle();
    }
}
