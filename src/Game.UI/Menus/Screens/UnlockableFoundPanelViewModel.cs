/*
 * Grows the panel of a found blueprint in two steps, first the whole panel and then its required
 * materials, and calls back after a one-second hold. Reset sets the starting scales and has to run
 * before each ShowAnimation.
 */
using Engine;
using Engine.Tweening;
using Game.Shell;
using Game.UIFramework;

namespace Game.UI.Data.Screens;

/// <summary>A blueprint found in the raid, with the board items it will need.</summary>
public class UnlockableFoundPanelViewModel : BlueprintRequirementsPanelViewModel
{
    public Tween? ScaleTween1 { get; private set; }
    public Tween? ScaleTween2 { get; private set; }

    public void Reset()
    {
        SetScale(this, 0f);
        // The materials start at full size, not at zero, so their own step is a swell from 1 to
        // 1.5.
        SetScale(m_RequiredMaterialsContentRoot, 1f);
    }

    public void ShowAnimation(Action? callback)
    {
        var seq = NewSequence();
        var t = CommonUIAnimations.MoveAnimationTime;
        ScaleTween1 = Transform.TweenScale(1.5f, t);
        seq.Append(ScaleTween1);
        if (m_RequiredMaterialsContentRoot is not null)
        {
            ScaleTween2 = m_RequiredMaterialsContentRoot.TweenScale(1.5f, t);
            seq.Append(ScaleTween2);
        }
        seq.AppendInterval(1f);
        seq.AppendCallback(() => callback?.Invoke());
    }
}
