/*
 * Plays a button's press and release as scale tweens, one at a time. The pointer handlers record
 * the latest state in m_IsDown and call CheckPointerState, which does nothing while m_Sequence is
 * set. When a sequence completes, CheckAnimationState compares the state just played with the
 * current one and starts another animation if they differ.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Game.UIFramework;

/// <summary>
/// The press effect: the button shrinks while the pointer is down and springs back when it is up. A change of the
/// pointer during an animation is played when that animation ends.
/// </summary>
public class CommonButtonAnimation : Component, IPointerDownHandler, IPointerUpHandler
{
    public static readonly Vector3 s_DefaultScale = Vector3.One;
    public static readonly Vector3 s_PressedScale = new(0.95f, 0.95f, 1f);
    public const float s_AnimTime = 0.1f;

    [Optional] public RectTransform? m_RectTransform;

    private Tween? m_ScaleTween;
    private CancellationToken m_SequenceCancellationToken;
    private Sequence? m_Sequence;
    [RunTime] public bool m_IsDown;
    /// <summary>
    /// The state the running or last animation was started for, kept apart from m_IsDown so that a
    /// change in between shows.
    /// </summary>
    [RunTime] public bool m_IsDownAnimating;

    public Tween? ScaleTween { get => m_ScaleTween; set => m_ScaleTween = value?.BindTo(m_SequenceCancellationToken); }

    public bool IsAnimating => m_Sequence is not null;

    protected override void Awake()
    {
        m_SequenceCancellationToken = DestroyCancellationToken;
        m_RectTransform ??= RectTransform.Of(SceneObject);
    }

    protected override void OnEnable()
    {
        m_IsDown = false;
        m_IsDownAnimating = false;
        // Disabling can kill a tween part-way and leave the button between scales, so each enable
        // starts from full size.
        if (m_RectTransform is not null) m_RectTransform.Transform.LocalScale = s_DefaultScale;
    }

    protected override void OnDisable() => KillAnimation();

    private void KillAnimation()
    {
        m_Sequence?.Kill();
        m_Sequence = null;
        m_ScaleTween?.Kill();
        m_ScaleTween = null;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        m_IsDown = true;
        CheckPointerState();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        m_IsDown = false;
        CheckPointerState();
    }

    private void CheckPointerState()
    {
        if (m_Sequence is not null || m_RectTransform is null) return;
        m_IsDownAnimating = m_IsDown;
        // Unscaled time lets the press play even while game time is stopped.
        var seq = CommonUIAnimations.CreateSequence(m_SequenceCancellationToken, true);
        m_Sequence = seq;
        var tween = m_IsDown
            ? m_RectTransform.TweenScale(s_PressedScale, s_AnimTime).SetEase(Ease.OutBack, 5f)
            : m_RectTransform.TweenScale(s_DefaultScale, s_AnimTime).SetEase(Ease.OutElastic, 2f);
        ScaleTween = tween.SetUpdate(true);
        seq.Append(m_ScaleTween!);
        seq.OnComplete(CheckAnimationState);
    }

    private void CheckAnimationState()
    {
        // Must come first: it clears m_Sequence, without which CheckPointerState would return at
        // once.
        KillAnimation();
        // A press released after 0.04 s still shrinks until 0.1 s, then springs back; released and
        // pressed again within that time, the states match and nothing more plays.
        if (m_IsDownAnimating != m_IsDown) CheckPointerState();
    }
}
