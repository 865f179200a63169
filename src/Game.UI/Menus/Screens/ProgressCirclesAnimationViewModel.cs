/*
 * Runs the circles on a CanvasGroup that Awake makes transparent, so they stay unseen until
 * PlayAnimation(true) fades the group in. Each call replaces the running sequence and places the
 * pulses by absolute time, which lets them overlap.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Shell;
using Game.UIFramework;

namespace Game.UI.Data.Screens;

/// <summary>
/// The three pulsing circles behind a celebrated picture. The first showing fades them in and pulses them one after the
/// other; later showings only pulse them.
/// </summary>
public class ProgressCirclesAnimationViewModel : Component
{
    [Required] public RectTransform? m_Circle1RectTransform;
    [Required] public RectTransform? m_Circle2RectTransform;
    [Required] public RectTransform? m_Circle3RectTransform;
    [Required] public CanvasGroup? m_CanvasGroup;
    public Vector3 m_StartScale = new(1f, 1f, 1f);

    private Sequence? m_Sequence;

    public Sequence? Sequence => m_Sequence;

    protected override void Awake()
    {
        foreach (var c in Circles) c.Transform.LocalScale = m_StartScale;
        if (m_CanvasGroup is not null) m_CanvasGroup.Alpha = 0f;
    }

    private IEnumerable<RectTransform> Circles
    {
        get
        {
            if (m_Circle1RectTransform is not null) yield return m_Circle1RectTransform;
            if (m_Circle2RectTransform is not null) yield return m_Circle2RectTransform;
            if (m_Circle3RectTransform is not null) yield return m_Circle3RectTransform;
        }
    }

    /// <summary>The initial animation (fade in, then the pulses) when set, else the pulses alone.</summary>
    public void PlayAnimation(bool initial)
    {
        m_Sequence?.Kill();
        var seq = CommonUIAnimations.CreateSequence(DestroyCancellationToken, false);
        var start = 0f;
        if (initial && m_CanvasGroup is not null)
        {
            seq.Append(m_CanvasGroup.TweenFade(1f, CommonUIAnimations.AnimationTime));
            // The pulses wait for the fade; without a CanvasGroup they start at 0.
            start = CommonUIAnimations.AnimationTime;
        }
        // With A as AnimationTime, an initial showing starts the pulses at A, 1.25A and 1.5A, a
        // later one at 0, 0.25A and 0.5A. Each lasts 2A, so the last ends at 3.5A or 2.5A.
        Pulse(seq, m_Circle1RectTransform, start);
        Pulse(seq, m_Circle2RectTransform, start + CommonUIAnimations.AnimationTime * 0.25f);
        Pulse(seq, m_Circle3RectTransform, start + CommonUIAnimations.AnimationTime * 0.5f);
        m_Sequence = seq;
    }

    private static void Pulse(Sequence seq, RectTransform? circle, float at)
    {
        if (circle is null) return;
        // Two yoyo loops are one way to 1.1 and one way back, so the circle ends at the scale it
        // started from.
        seq.Insert(at, circle.TweenScale(1.1f, CommonUIAnimations.AnimationTime).SetLoops(2, LoopType.Yoyo));
    }
}
