using System.Collections;
using Engine;
using Game.Foundation.Events;
using Game.Player;
using Game.Player.Interactables;
using LeverState = Game.Player.Interactables.InteractableLeverModel.LeverState;

namespace Game.World.Interactables;

/// <summary>
/// A two-state switch that other objects read through its model: each use flips it; a timed lever springs back off
/// after its duration (counted down in whole seconds). Its handle (and its animator's "IsLeverOn") shows the state.
/// </summary>
public class InteractableLever : PersistableInteractable<InteractableLeverModel>
{
    private static readonly int s_IsLeverOn = Animator.StringToHash("IsLeverOn");
    private static readonly int s_TurnLeverLeftToRight = Animator.StringToHash("TurnLeverLeftToRight");
    private static readonly int s_TurnLeverRightToLeft = Animator.StringToHash("TurnLeverRightToLeft");

    public float m_TimerDuration = 5f;
    public bool m_Timed;
    [Required] public Transform? m_Handle;
    public float m_OnAngle = -40f;
    public float m_OffAngle = 40f;

    private Routine? m_TurnOffTimer;
    [RunTime] public float m_TimeLeft;

    /// <summary>Told with the new state whenever the lever flips.</summary>
    public event Action<LeverState>? OnChangeLeverState;

    public float Duration { get => m_TimerDuration; set => m_TimerDuration = value; }

    public bool Timed { get => m_Timed; set => m_Timed = value; }

    public bool IsTimed => m_Timed;

    public float TimeLeft => m_TimeLeft;

    public Animator? LeverAnimator { get => m_Animator; set => m_Animator = value; }

    public bool IsOn => m_InteractableModel?.CurrentState == LeverState.On;

    /// <summary>Flips the lever and shows it, without the lever's completion (no timer, camera or countdown).</summary>
    public LeverState Toggle()
    {
        if (m_InteractableModel is null) return LeverState.Off;
        var state = m_InteractableModel.ToggleState() ? LeverState.On : LeverState.Off;
        OnChangeLeverState?.Invoke(state);
        UpdateView(true);
        return state;
    }

    protected override void OnInteractComplete()
    {
        var state = Toggle();
        base.OnInteractComplete();
        OnCameraOverrideEnter();
        StopRoutine(m_TurnOffTimer);
        m_TurnOffTimer = null;
        if (state == LeverState.On && m_Timed) m_TurnOffTimer = StartRoutine(SpringBack(m_TimerDuration));
    }

    private IEnumerator SpringBack(float seconds)
    {
        m_TimeLeft = seconds;
        while (m_TimeLeft > 0f)
        {
            m_TimeLeft -= 1f;
            yield return new WaitForSeconds(1f);
        }
        m_TurnOffTimer = null;
        OnInteractComplete();
    }

    public override bool IsCompleteAsAPuzzle() => IsOn;

    public override void UpdateView(bool isPlayerActivated)
    {
        var on = IsOn;
        if (m_Handle is not null) m_Handle.LocalRotation = MathX.Euler(on ? m_OnAngle : m_OffAngle, 0f, 0f);
        m_Animator?.SetBool(s_IsLeverOn, on);
        if (!isPlayerActivated) return;
        var player = FirstPlayer;
        var orientation = SelectedInteractionPoint?.Orientation ?? OrientationType.None;
        if (player?.Animator is not { } animator) return;
        switch (orientation, on)
        {
            case (OrientationType.Left, true):
            case (OrientationType.Right, false):
                animator.SetTrigger(s_TurnLeverRightToLeft);
                break;
            case (OrientationType.Left, false):
            case (OrientationType.Right, true):
                animator.SetTrigger(s_TurnLeverLeftToRight);
                break;
        }
    }
}

/// <summary>A lever that is disguised until first used: finding it reveals it and switches it in the same use.</summary>
public class InteractableHiddenLever : InteractableLever
{
    public List<Renderer> m_HiddenStateVisibleRenderers = new();
    public List<Renderer> m_UnhiddenStateVisibleRenderers = new();
    [Optional] public SceneObject? m_XrayLookAtObject;
    [Required] public HiddenObjectStatusEvent? m_HiddenObjectStatusChangedEventChannel;

    [RunTime] public bool m_IsVisible;

    public bool IsVisible => m_IsVisible;

    protected override void OnStart()
    {
        base.OnStart();
        ShowHidden();
    }

    private void ShowHidden()
    {
        foreach (var r in m_HiddenStateVisibleRenderers) if (r is not null) r.Enabled = !m_IsVisible;
        foreach (var r in m_UnhiddenStateVisibleRenderers) if (r is not null) r.Enabled = m_IsVisible;
    }

    protected override void OnInteractComplete()
    {
        if (!m_IsVisible)
        {
            m_IsVisible = true;
            ShowHidden();
            m_XrayLookAtObject?.SetActive(false);
            m_HiddenObjectStatusChangedEventChannel?.RaiseEvent(SceneObject, true);
        }
        base.OnInteractComplete();
    }
}

/// <summary>Flips a group of levers together (each from whatever state it is in) and completes its target.</summary>
public class LeverSynchronizer : Interactable
{
    public List<InteractableLever?> m_Levers = new();
    [Optional] public Interactable? m_TargetInteractable;

    protected override void OnInteractComplete()
    {
        foreach (var lever in m_Levers)
            if (lever.IsAlive()) lever!.Toggle();
        m_TargetInteractable?.CompleteInteract();
    }
}
