/*
 * Animates the panel of an opened lock. UpdateBlueprint picks the picture, Reset shrinks the panel
 * to nothing, and ShowAnimation starts circles and particles, then grows the panel, holds it for a
 * second, shakes the picture and calls back. Reset has to come before ShowAnimation, or the growth
 * starts from whatever scale the panel has.
 */
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Metagame.Caches;
using Game.Shell;
using Game.UIFramework;

namespace Game.UI.Data.Screens;

/// <summary>The open lock: it swells in with particles and shakes.</summary>
public class UnlockableCompletedPanelViewModel : Component
{
    [Required] public MetagameBlueprintsCache? m_MetagameBlueprintsCache;
    [Required] public MetagameMergeGameCache? m_MetagameMergeGameCache;
    [Required] public Image? BlueprintImage;
    [Required] public ParticleSystem? m_ParticleSystem;
    [Required] public ProgressCirclesAnimationViewModel? m_Circles;

    private Sequence? m_Sequence;
    private CancellationToken m_CancellationToken;

    public Tween? ScaleTween { get; private set; }
    public Tween? ShakeTween { get; private set; }

    protected override void Awake() => m_CancellationToken = DestroyCancellationToken;

    public void UpdateBlueprint(LockUIData lockData)
    {
        // The unlocked sprite wins over the plain one; with neither, the image keeps the picture
        // it has.
        if (BlueprintImage is not null && (lockData.m_UnlockedSprite ?? lockData.Sprite) is { } picture) BlueprintImage.Sprite = picture;
    }

    public void Reset() => Transform.LocalScale = System.Numerics.Vector3.Zero;

    public void PlayParticles()
    {
        m_Circles?.PlayAnimation(true);
        if (m_ParticleSystem is null) return;
        m_ParticleSystem.Clear();
        m_ParticleSystem.Play();
    }

    public void ShowAnimation(Action? callback)
    {
        // An earlier run still under way would drive the same scale as the new one, so it ends
        // first.
        m_Sequence?.Kill();
        var seq = CommonUIAnimations.CreateSequence(m_CancellationToken, false);
        m_Sequence = seq;
        PlayParticles();
        ScaleTween = Transform.TweenScale(1.5f, CommonUIAnimations.MoveAnimationTime);
        seq.Append(ScaleTween);
        seq.AppendInterval(1f);
        if (BlueprintImage is not null)
        {
            ShakeTween = BlueprintImage.Transform.TweenShakeScale(1f, 1f, 5, 90f, true);
            seq.Append(ShakeTween);
        }
        // Without an image the shake is left out and this follows the one-second hold directly.
        seq.AppendCallback(() => callback?.Invoke());
    }
}
