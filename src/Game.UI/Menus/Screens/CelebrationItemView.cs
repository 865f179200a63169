/*
 * Supplies the grow, hold and shrink cycle that subclasses play on a celebrated picture.
 * ShowHoldHide pulses the circles, gets a fresh sequence from NewSequence, and chains the scale
 * tweens, StartParticle and the caller's callback on it. Awake stores the token that NewSequence
 * uses, so an overriding Awake has to call the base.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Game.Shell;
using Game.UIFramework;

namespace Game.UI.Data.Screens;

/// <summary>Shared steps of the celebrated pictures: a scale tween bound to the view's life, particles, a sequence in game time.</summary>
public abstract class CelebrationItemView : Component
{
    [Required] public ParticleSystem? m_ParticleSystem;
    [Required] public ProgressCirclesAnimationViewModel? m_Circles;

    protected Sequence? m_Sequence;
    protected CancellationToken m_SequenceCancellationToken;

    public Sequence? Sequence => m_Sequence;

    public CancellationToken SequenceCancellationToken => m_SequenceCancellationToken;

    protected override void Awake() => m_SequenceCancellationToken = DestroyCancellationToken;

    protected Sequence NewSequence()
    {
        m_Sequence?.Kill();
        m_Sequence = CommonUIAnimations.CreateSequence(m_SequenceCancellationToken, false);
        return m_Sequence;
    }

    public void StartParticle()
    {
        if (m_ParticleSystem is null) return;
        // Clearing first removes particles left from an earlier showing.
        m_ParticleSystem.Clear();
        m_ParticleSystem.Play();
    }

    protected static void SetScale(Component? view, float scale)
    {
        if (view is not null) view.Transform.LocalScale = new Vector3(scale);
    }

    /// <summary>Grow the picture, start the particles, hold, shrink it away, then the callback.</summary>
    protected void ShowHoldHide(Component? picture, Action? callback, bool initialCircles)
    {
        m_Circles?.PlayAnimation(initialCircles);
        var seq = NewSequence();
        // The tween starts from the current scale, so the picture grows only if it was set below 1
        // beforehand. With a picture the callback comes after 0.5 + 3 + 0.5 = 4 seconds, without
        // one after 3.
        if (picture is not null) seq.Append(picture.Transform.TweenScale(1f, 0.5f));
        seq.AppendCallback(StartParticle);
        seq.AppendInterval(3f);
        if (picture is not null) seq.Append(picture.Transform.TweenScale(0f, 0.5f));
        seq.AppendCallback(() => callback?.Invoke());
    }
}
