/*
 * Grows an icon from nothing to full size. Reset sets the zero scale, and ShowAnimation starts the
 * circles at once, then runs particles, growth and callback in sequence.
 */
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Shell;
using Game.UIFramework;

namespace Game.UI.Data.Screens;

/// <summary>The upgraded blueprint's icon: it grows in with the particles while the circles pulse.</summary>
public class UpgradeItemViewModel : CelebrationItemView
{
    [Required] public Image? m_Icon;

    private Tween? m_ScaleTween;

    public Image? Icon => m_Icon;

    public Tween? ScaleTween => m_ScaleTween;

    public void Reset() => SetScale(m_Icon, 0f);

    public void ShowAnimation(Action? callback, int count)
    {
        // Only a count of 0 passes true to the circles; the count changes nothing else here.
        m_Circles?.PlayAnimation(count == 0);
        var seq = NewSequence();
        seq.AppendCallback(StartParticle);
        if (m_Icon is not null)
        {
            m_ScaleTween = m_Icon.Transform.TweenScale(1f, CommonUIAnimations.AnimationTime);
            seq.Append(m_ScaleTween);
        }
        seq.AppendCallback(() => callback?.Invoke());
    }
}
