using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Foundation.Events;
using Game.Metagame.Caches;

namespace Game.Tutorial.Widgets;

/// <summary>The ids of the pointers the tutorial directors switch (14 and 19 are not used).</summary>
public enum TutorialPointer
{
    Default = 0,
    Level1Teleporter = 1,
    Level3Teleporter = 2,
    Level1MOSS = 3,
    SlidingDoor2 = 4,
    ExitDoor = 5,
    Guide1 = 6,
    Guide2 = 7,
    Guide3 = 8,
    Guide4 = 9,
    Guide5 = 10,
    LevelButton = 11,
    MapButton = 12,
    RaidButton = 13,
    OrderButton = 15,
    OrderCloseButton = 16,
    MergeButton = 17,
    MergePointer = 18,
    GrindMode = 20,
    HatchButton = 21,
    LauncherButton = 22,
    ZoneButton = 23,
}

/// <summary>Asks to show or hide a tutorial pointer.</summary>
public sealed class TutorialPointerEvent : GenericEvent<TutorialPointer, bool> { }

/// <summary>Shows its object when the directors name its pointer on the pointer channel.</summary>
public class TutorialPointerChecker : Component
{
    [Required] public SceneObject m_ActiveSceneObject = null!;
    public TutorialPointer m_PointerType;
    public bool m_DefaultState;
    [Required] public TutorialPointerEvent m_PointerEvent = null!;

    protected override void Awake() => SetActive(m_DefaultState);

    protected override void OnEnable()
    {
        m_PointerEvent.Listen(this, OnTutorialPointerEvent);
    }

    public void OnTutorialPointerEvent(TutorialPointer pointer, bool shown)
    {
        if (pointer == m_PointerType) SetActive(shown);
    }

    public void SetActive(bool active)
    {
        if (m_ActiveSceneObject.IsAlive()) m_ActiveSceneObject.SetActive(active);
    }
}

/// <summary>
/// Shows its object in some tutorial states: the owner decides the wanted activity (from <see cref="CheckActive"/> or from
/// the pointer channel) and may block it; the object shows when it is wanted and not blocked.
/// </summary>
public class TutorialActiveChecker : Component
{
    [Optional] public MetagameTutorialCache? m_TutorialCache;
    [Required] public SceneObject? m_ActiveSceneObject;
    public List<TutorialState> m_ShowForStates = new();
    public bool m_IgnoreEnableCheck;
    public bool m_Block;
    public bool m_Active;

    public bool Block
    {
        get => m_Block;
        set
        {
            m_Block = value;
            SetActive(m_Active);
        }
    }

    protected override void OnEnable()
    {
        if (!m_IgnoreEnableCheck) SetActive(m_Active);
    }

    /// <summary>Whether the cached tutorial state is one of the listed ones.</summary>
    public bool CheckActive() => m_TutorialCache is not null && m_ShowForStates.Contains(m_TutorialCache.FTUEState);

    public void SetActive(bool active)
    {
        m_Active = active;
        if (m_ActiveSceneObject.IsAlive()) m_ActiveSceneObject!.SetActive(active && !m_Block);
    }
}

/// <summary>Shows a guide line while the tutorial is in one of its states.</summary>
public class TutorialGuideLineChecker : Component
{
    [Required] public MetagameTutorialCache m_TutorialCache = null!;
    [Required] public SceneObject m_ActiveSceneObject = null!;
    public List<TutorialState> m_ShowForStates = new();

    protected override void OnEnable() => SetActive(m_ShowForStates.Contains(m_TutorialCache.FTUEState));

    public void SetActive(bool active)
    {
        if (m_ActiveSceneObject.IsAlive()) m_ActiveSceneObject.SetActive(active);
    }
}

/// <summary>Takes a button's input away in some tutorial states; re-checked when the directors say so.</summary>
public class TutorialInteractionChecker : Component
{
    [Optional] public VoidEvent? m_TutorialReCheckInteractionEvent;
    [Required] public MetagameTutorialCache m_TutorialCache = null!;
    [Required] public Selectable m_ActiveButton = null!;
    public List<TutorialState> m_BlockForStates = new();
    public bool m_Block;
    public bool m_Active;

    public bool Block
    {
        get => m_Block;
        set
        {
            m_Block = value;
            SetActive(m_Active);
        }
    }

    /// <summary>The wanted interactivity, read or written without applying it.</summary>
    public bool Active { get => m_Active; set => m_Active = value; }

    protected override void Awake() => CheckInteractive();

    protected override void OnEnable()
    {
        m_TutorialReCheckInteractionEvent?.Listen(this, CheckInteractive);
    }

    public void CheckInteractive() => SetActive(!m_BlockForStates.Contains(m_TutorialCache.FTUEState));

    public void SetActive(bool active)
    {
        m_Active = active;
        if (m_ActiveButton.IsAlive()) m_ActiveButton.Interactable = active && !m_Block;
    }
}

/// <summary>
/// The pointing hand: it bobs above its rest position, a circle grows and fades under it once a second, and a button
/// frame blinks. Every tween dies with the component; disabling kills them and enabling starts them afresh.
/// </summary>
public class TutorialPointerAnimation : Component
{
    [Required] public Transform m_Pointer = null!;
    [Optional] public Transform? m_Circle;
    [Optional] public CanvasGroup? m_CircleCanvasGroup;
    [Optional] public SceneObject? m_ButtonFrame;
    [Optional] public CanvasGroup? m_ButtonFrameCanvasGroup;
    public float m_Offset;
    public float m_AnimDistance = 50f;
    public float m_AnimationTime = 0.5f;
    public bool m_ShowPointer = true;
    public bool m_ShowCircle;
    public bool m_ShowButtonFrame;

    private Tween? m_Tween;
    private Tween? m_CircleSizeTween;
    private Tween? m_CircleFadeTween;
    private Tween? m_ButtonFrameFadeTween;
    private Sequence? m_CircleShowSequence;
    [RunTime] public Vector3 m_StartingPosition;
    private CancellationToken m_SequenceCancellationToken;

    public Tween? Tween { get => m_Tween; set => m_Tween = value?.BindTo(m_SequenceCancellationToken); }
    public Tween? CircleSizeTween { get => m_CircleSizeTween; set => m_CircleSizeTween = value?.BindTo(m_SequenceCancellationToken); }
    public Tween? CircleFadeTween { get => m_CircleFadeTween; set => m_CircleFadeTween = value?.BindTo(m_SequenceCancellationToken); }
    public Tween? ButtonFrameFadeTween { get => m_ButtonFrameFadeTween; set => m_ButtonFrameFadeTween = value?.BindTo(m_SequenceCancellationToken); }
    public Sequence? CircleShowSequence => m_CircleShowSequence;

    protected override void Awake()
    {
        m_SequenceCancellationToken = DestroyCancellationToken;
        m_StartingPosition = m_Pointer.LocalPosition + new Vector3(0, m_Offset, 0);
    }

    protected override void OnEnable()
    {
        m_Pointer.SceneObject.SetActive(m_ShowPointer);
        if (m_ShowPointer)
        {
            m_Pointer.LocalPosition = m_StartingPosition;
            Tween = m_Pointer.TweenLocalMoveY(m_AnimDistance + m_Offset, m_AnimationTime).SetLoops(-1, LoopType.Yoyo);
        }
        if (m_ShowCircle && m_Circle is not null)
        {
            m_Circle.SceneObject.SetActive(false);
            var seq = Tweens.Sequence().SetUpdate(true).BindTo(m_SequenceCancellationToken);
            seq.AppendInterval(2f * m_AnimationTime);
            seq.OnComplete(StartCircleAnimation);
            m_CircleShowSequence = seq;
        }
        else m_Circle?.SceneObject.SetActive(false);
        if (m_ShowButtonFrame && m_ButtonFrame is not null)
        {
            m_ButtonFrame.SetActive(true);
            if (m_ButtonFrameCanvasGroup is not null)
            {
                m_ButtonFrameCanvasGroup.Alpha = 0f;
                ButtonFrameFadeTween = m_ButtonFrameCanvasGroup.TweenFade(1f, m_AnimationTime).SetLoops(-1, LoopType.Yoyo);
            }
        }
        else m_ButtonFrame?.SetActive(false);
    }

    protected override void OnDisable()
    {
        m_CircleShowSequence?.Kill();
        m_CircleShowSequence = null;
        m_Tween?.Kill();
        m_Tween = null;
        m_CircleSizeTween?.Kill();
        m_CircleSizeTween = null;
        m_CircleFadeTween?.Kill();
        m_CircleFadeTween = null;
        m_ButtonFrameFadeTween?.Kill();
        m_ButtonFrameFadeTween = null;
    }

    /// <summary>The circle shows at full alpha, then grows to twice its size and fades out, again and again.</summary>
    public void StartCircleAnimation()
    {
        if (m_Circle is null) return;
        m_Circle.SceneObject.SetActive(true);
        m_Circle.LocalScale = Vector3.One;
        if (m_CircleCanvasGroup is not null) m_CircleCanvasGroup.Alpha = 1f;
        CircleSizeTween = m_Circle.TweenScale(2f, 2f * m_AnimationTime).SetLoops(-1, LoopType.Restart);
        if (m_CircleCanvasGroup is not null) CircleFadeTween = m_CircleCanvasGroup.TweenFade(0f, 2f * m_AnimationTime).SetLoops(-1, LoopType.Restart);
    }

    /// <summary>Moves the pointer to a place in the scene; a hidden one is put back at its rest position first.</summary>
    public void UpdateStartingPosition(float x, float y, float z)
    {
        if (!SceneObject.ActiveInHierarchy) m_Pointer.LocalPosition = m_StartingPosition;
        Transform.Position = new Vector3(x, y, z);
    }
}
