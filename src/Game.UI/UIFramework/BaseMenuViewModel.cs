using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Foundation.Events;
using Game.Telemetry;

namespace Game.UIFramework;

/// <summary>
/// The base of every screen. A menu starts inactive and without input; the menu manager opens and closes it through
/// <see cref="SetAnimationState"/>, and the menu reports the end of its open or close through <see cref="OnAnimationComplete"/>.
/// A menu never closes itself directly: it raises the close channel.
/// </summary>
public class BaseMenuViewModel : Component
{
    private Sequence? m_Sequence;
    private Tween? m_MoveTween;
    private Tween? m_FadeTween;
    private Camera? m_UICamera;
    protected CancellationToken m_SequenceCancellationToken;
    protected RectTransform m_RectTransform = null!;

    /// <summary>Raised when an open or a close completes; the manager listens to it.</summary>
    public event Action<BaseMenuViewModel, MenuState>? OnAnimationComplete;

    [Required] public CanvasGroup? CanvasGroup;
    [Required] public Canvas Canvas = null!;
    public MenuType m_MenuType;
    public bool m_DestroyOnClose = true;
    [Required] public VoidEvent CloseMenuEvent = null!;
    [Optional] public MenuTypeEvent? ShowMenuTypeEvent;
    [Optional] public MenuTypeParamEvent? ShowMenuTypeParamEvent;
    public bool m_AllowClose = true;
    [Optional] public Button? m_CancelPanel;
    public int m_SortingLayer = 10;

    public Sequence? Sequence { get => m_Sequence; set => m_Sequence = value; }

    /// <summary>
    /// Set by the manager for a close that keeps the menu in its stack under a newer menu of that stack, to be opened
    /// again when the newer one leaves: such a close hides the menu but never destroys it.
    /// </summary>
    public bool KeptInStack { get; internal set; }

    public Tween? MoveTween { get => m_MoveTween; set => m_MoveTween = value?.BindTo(m_SequenceCancellationToken); }

    public Tween? FadeTween { get => m_FadeTween; set => m_FadeTween = value?.BindTo(m_SequenceCancellationToken); }

    public MenuType GetMenuType => m_MenuType;

    public bool DestroyOnClose => m_DestroyOnClose;

    public bool AllowClose => m_AllowClose;

    public CancellationToken SequenceCancellationToken => m_SequenceCancellationToken;

    /// <summary>The camera of the scene object named "UICamera" (looked up again while the cached one is gone).</summary>
    public Camera? UICamera
    {
        get
        {
            if (!m_UICamera.IsAlive()) m_UICamera = SceneObject.Find("UICamera")?.GetComponent<Camera>();
            return m_UICamera;
        }
    }

    public int SortingLayer
    {
        get => m_SortingLayer;
        set
        {
            m_SortingLayer = value;
            Canvas.SortingOrder = value;
            Canvas.WorldCamera = UICamera;
        }
    }

    protected override void Awake()
    {
        m_SequenceCancellationToken = DestroyCancellationToken;
        m_RectTransform = RectTransform.Of(SceneObject);
        SceneObject.SetActive(false);
        m_CancelPanel?.OnClick.AddListener(CloseMenu);
        SetPosition();
        SetInteration(false);
    }

    // ---- the virtual steps ----

    /// <summary>Fills the parent: both offsets of the menu's rectangle become zero.</summary>
    public virtual void SetPosition()
    {
        m_RectTransform.OffsetMin = Vector2.Zero;
        m_RectTransform.OffsetMax = Vector2.Zero;
    }

    /// <summary>Asks for this menu's close, but only while it takes input.</summary>
    public virtual void CloseMenu()
    {
        if (CanvasGroup is not null && CanvasGroup.Interactable) CloseMenuEvent.RaiseEvent();
    }

    public virtual void SetUp(int sortingLayer)
    {
        Canvas.OverrideSorting = true;
        SortingLayer = sortingLayer;
    }

    /// <summary>Receives the parameter of an open by id.</summary>
    public virtual void Init(object? data) { }

    public virtual void ShowStart() => CrashMonitor.Breadcrumb("[Screen] BaseMenuViewModel_ShowStart: Menu show Start : " + SceneObject.Name);

    public virtual void HideStart() { }

    public virtual void ShowEnd() { }

    public virtual void HideEnd() { }

    public virtual void PlayOpenAnimation() => AnimationOpenComplete();

    public virtual void PlayCloseAnimation() => AnimationClosedComplete();

    public virtual void SetInteration(bool allowed)
    {
        if (CanvasGroup is null) return;
        CanvasGroup.Interactable = allowed;
        CanvasGroup.BlocksRaycasts = allowed;
    }

    // ---- open and close ----

    /// <summary>Starts the open or the close (the manager calls this).</summary>
    public void SetAnimationState(MenuState state)
    {
        SetInteration(false);
        switch (state)
        {
            case MenuState.Closed:
                HideStart();
                PlayCloseAnimation();
                break;
            case MenuState.Opened:
                ShowStart();
                SceneObject.SetActive(true);
                PlayOpenAnimation();
                break;
        }
    }

    public void AnimationOpenComplete()
    {
        if (!IsDestroyed) ShowEnd();
        OnAnimationComplete?.Invoke(this, MenuState.Opened);
    }

    public void AnimationClosedComplete()
    {
        // the manager may open or enable the next menu here, before this one goes away
        OnAnimationComplete?.Invoke(this, MenuState.Closed);
        if (IsDestroyed) return;
        SceneObject.SetActive(false);
        if (m_DestroyOnClose && !KeptInStack) Destroy(SceneObject);
        HideEnd();
    }

    // ---- animations ----

    /// <summary>
    /// Replaces the running open or close with a new sequence whose end calls <paramref name="onComplete"/>. Whatever
    /// happens to the menu, its open or close ends exactly once, since the manager waits for that end before it hands
    /// input to any menu: a menu that is already gone ends at once (none is returned then), and one destroyed while it
    /// animates ends as its sequence is killed. A sequence replaced by a newer one ends nothing: the newer one does.
    /// </summary>
    private Sequence? NewSequence(Action onComplete)
    {
        var old = m_Sequence;
        m_Sequence = null;
        old?.Kill();
        if (m_SequenceCancellationToken.IsCancellationRequested)
        {
            onComplete();
            return null;
        }
        var ended = false;
        void End()
        {
            if (ended) return;
            ended = true;
            onComplete();
        }
        var token = m_SequenceCancellationToken;
        var seq = CommonUIAnimations.CreateSequence(token, true);
        seq.OnComplete(End);
        seq.OnKill(() => { if (token.IsCancellationRequested) End(); });
        m_Sequence = seq;
        m_SequenceEnd = End;
        return seq;
    }

    // the end of the running open or close, for ending it early
    private Action? m_SequenceEnd;

    /// <summary>
    /// Ends the running open or close where it stands: its tweens stop (the menu keeps the alpha and place they had
    /// reached) and its end runs now, once. False when none runs.
    /// </summary>
    protected bool EndAnimationNow()
    {
        var seq = m_Sequence;
        var end = m_SequenceEnd;
        if (seq is null || end is null || !seq.IsActive || seq.IsComplete) return false;
        m_Sequence = null;
        m_SequenceEnd = null;
        seq.Kill();
        end();
        return true;
    }

    /// <summary>
    /// Fades the whole menu out from the alpha it has, at the pace of a full fade: a menu that is only part-way in goes
    /// out in that part of the time.
    /// </summary>
    public void AnimateMenuClosedFromCurrentAlpha(Action onComplete) => FadeMenuOut(onComplete, fromCurrentAlpha: true);

    /// <summary>Fades the whole menu in from alpha 0.</summary>
    public void AnimateMenuOpen(Action onComplete)
    {
        var seq = NewSequence(onComplete);
        if (seq is null || CanvasGroup is null) return;
        CanvasGroup.Alpha = 0f;
        FadeTween = CanvasGroup.TweenFade(1f, CommonUIAnimations.AnimationTime).SetUpdate(true);
        seq.Append(m_FadeTween!);
    }

    /// <summary>Fades the whole menu out from alpha 1.</summary>
    public void AnimateMenuClosed(Action onComplete) => FadeMenuOut(onComplete, fromCurrentAlpha: false);

    private void FadeMenuOut(Action onComplete, bool fromCurrentAlpha)
    {
        var seq = NewSequence(onComplete);
        if (seq is null || CanvasGroup is null) return;
        if (!fromCurrentAlpha) CanvasGroup.Alpha = 1f;
        var from = Math.Clamp(CanvasGroup.Alpha, 0f, 1f);
        FadeTween = CanvasGroup.TweenFade(0f, CommonUIAnimations.AnimationTime * from).SetUpdate(true);
        seq.Append(m_FadeTween!);
    }

    /// <summary>The popup open: the panel rises 20 units into place while the menu fades in.</summary>
    public void AnimateMenuOpenPopup(RectTransform? panel, Action onComplete)
    {
        var seq = NewSequence(onComplete);
        if (seq is null) return;
        if (panel is not null) panel.AnchoredPosition = new Vector2(panel.AnchoredPosition.X, -20f);
        if (CanvasGroup is not null)
        {
            FadeTween = CanvasGroup.TweenFade(1f, CommonUIAnimations.AnimationTime).SetUpdate(true);
            seq.Append(m_FadeTween!);
        }
        if (panel is not null)
        {
            MoveTween = panel.TweenAnchorPos(Vector2.Zero, CommonUIAnimations.AnimationTime).SetEase(CommonUIAnimations.EaseInType).SetUpdate(true);
            seq.Join(m_MoveTween!);
        }
    }

    /// <summary>The popup close: the panel sinks 20 units while the menu fades out.</summary>
    public void AnimateMenuClosedPopup(RectTransform? panel, Action onComplete)
    {
        var seq = NewSequence(onComplete);
        if (seq is null) return;
        if (panel is not null)
        {
            panel.AnchoredPosition = new Vector2(panel.AnchoredPosition.X, 0f);
            MoveTween = panel.TweenAnchorPos(new Vector2(0f, -20f), CommonUIAnimations.AnimationTime).SetEase(CommonUIAnimations.EaseOutType).SetUpdate(true);
            seq.Append(m_MoveTween!);
        }
        if (CanvasGroup is not null)
        {
            FadeTween = CanvasGroup.TweenFade(0f, CommonUIAnimations.AnimationTime).SetUpdate(true);
            seq.Join(m_FadeTween!);
        }
    }

    /// <summary>Slides a rectangle in from the side named by the direction.</summary>
    public void AnimateMenuOpen(RectTransform rect, Action onComplete, CommonUIAnimations.AnimationDirection direction)
    {
        var seq = NewSequence(onComplete);
        if (seq is null) return;
        var p = rect.AnchoredPosition;
        var size = rect.Size;
        rect.AnchoredPosition = direction switch
        {
            CommonUIAnimations.AnimationDirection.Up or CommonUIAnimations.AnimationDirection.Down => new Vector2(p.X, -size.Y),
            CommonUIAnimations.AnimationDirection.Left => new Vector2(size.X, p.Y),
            _ => new Vector2(-size.X, p.Y),
        };
        MoveTween = rect.TweenAnchorPos(Vector2.Zero, CommonUIAnimations.AnimationTime).SetEase(CommonUIAnimations.EaseInMainType).SetUpdate(true);
        seq.Append(m_MoveTween!);
    }

    /// <summary>Slides a rectangle out toward the side named by the direction.</summary>
    public void AnimateMenuClosed(RectTransform rect, Action onComplete, CommonUIAnimations.AnimationDirection direction)
    {
        var seq = NewSequence(onComplete);
        if (seq is null) return;
        var p = rect.AnchoredPosition;
        var size = rect.Size;
        var (start, end) = direction switch
        {
            CommonUIAnimations.AnimationDirection.Up => (new Vector2(p.X, 0), new Vector2(0, size.Y)),
            CommonUIAnimations.AnimationDirection.Down => (new Vector2(p.X, 0), new Vector2(0, -size.Y)),
            CommonUIAnimations.AnimationDirection.Left => (new Vector2(0, p.Y), new Vector2(-size.X, 0)),
            _ => (new Vector2(0, p.Y), new Vector2(size.X, 0)),
        };
        rect.AnchoredPosition = start;
        MoveTween = rect.TweenAnchorPos(end, CommonUIAnimations.AnimationTime).SetEase(CommonUIAnimations.EaseOutMainType).SetUpdate(true);
        seq.Append(m_MoveTween!);
    }
}

/// <summary>A menu that opens as a popup: its panel rises into place while it fades in, and sinks as it fades out.</summary>
public class PopupMenuViewModel : BaseMenuViewModel
{
    [Required] public RectTransform? m_Transform;

    public override void PlayOpenAnimation()
    {
        if (CanvasGroup is not null) CanvasGroup.Alpha = 1f;
        AnimateMenuOpenPopup(m_Transform, AnimationOpenComplete);
    }

    public override void PlayCloseAnimation() => AnimateMenuClosedPopup(m_Transform, AnimationClosedComplete);
}

/// <summary>The animation settings every menu shares, and three rectangle measurements.</summary>
public class CommonUIAnimations : DataAsset
{
    public enum AnimationDirection
    {
        Up = 0,
        Down = 1,
        Left = 2,
        Right = 3,
    }

    public const float AnimationTime = 0.33f;
    public const float MoveAnimationTime = 0.33f;
    public const Ease EaseInType = Ease.OutSine;
    public const Ease EaseOutType = Ease.InSine;
    public const Ease EaseInMainType = Ease.InOutSine;
    public const Ease EaseOutMainType = Ease.InOutSine;

    /// <summary>A new empty sequence, on unscaled time when <paramref name="independentUpdate"/>, killed when the token is cancelled.</summary>
    public static Sequence CreateSequence(CancellationToken token, bool independentUpdate) =>
        Tweens.Sequence().SetUpdate(independentUpdate).BindTo(token);

    public static Vector2 FindRectSize(RectTransform rect) => rect.Size;

    public static Vector2 FindRelativeScale(RectTransform current, RectTransform target)
    {
        var c = current.Size;
        var t = target.Size;
        return new Vector2(c.X / t.X, c.Y / t.Y);
    }

    public static float FindUniformRelativeScale(RectTransform current, RectTransform target)
    {
        var r = FindRelativeScale(current, target);
        return MathF.Max(r.X, r.Y);
    }
}
