/*
 * Shows and hides a feature picture in two separate halves, so the owner decides how long it stays
 * up. Reset must come first, since it activates the object and sets the scale to 0 from which
 * ShowAnimation grows it.
 */
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Game.UI.Data.Screens;

/// <summary>The picture of a feature opened by the new level; it stays up until the feature's dialog is done.</summary>
public class ProgressNewFeatureItemViewModel : CelebrationItemView
{
    [Required] public Image? m_Image;

    public void Reset(PlayerLevelUIData.FeatureUnlock feature)
    {
        SceneObject.SetActive(true);
        SetScale(m_Image, 0f);
        // A feature without an image keeps the sprite already set.
        if (m_Image is not null && feature.Image is not null) m_Image.Sprite = feature.Image;
    }

    public void ShowAnimation(Action? callback)
    {
        m_Circles?.PlayAnimation(true);
        var seq = NewSequence();
        if (m_Image is not null) seq.Append(m_Image.Transform.TweenScale(1f, 0.5f));
        seq.AppendCallback(StartParticle);
        seq.AppendCallback(() => callback?.Invoke());
    }

    public void HideAnimation(Action? callback)
    {
        // NewSequence kills a show sequence still running, along with its pending callback.
        var seq = NewSequence();
        if (m_Image is not null) seq.Append(m_Image.Transform.TweenScale(0f, 0.5f));
        seq.AppendCallback(() => callback?.Invoke());
    }
}
