using System.Collections;
using Engine;
using Engine.Tweening;
using Game.AI;
using Game.Player;
using Game.Player.Interactables;
using Game.Tutorial;

namespace Game.World.Interactables;

/// <summary>
/// A door: holding on it toggles it open or shut. Its open state lives in its door model, kept across raids when
/// the player escapes; the view fires the door animator's open and close triggers and tells the listeners of
/// <see cref="OnDoorChangedState"/>. Monsters walking through its trigger volume are told they entered and left it.
/// </summary>
public class InteractableDoor : PersistableInteractable<InteractableDoorModel>
{
    public override PlayerActionState? PlayerActionOnStart => PlayerActionState.InteractDoor;

    public string m_DoorOpenTrigger = "Open";
    public string m_DoorCloseTrigger = "Close";
    public float m_MonsterDoorBreakdownTimeModifier = 1f;

    private Animator? m_DoorAnimator;
    // room for the monsters that pass through at once, so the first to walk through mid-raid grows nothing
    private readonly List<BehaviorManager> m_MonstersInside = new(4);
    private int m_ViewUpdates;

    /// <summary>Told the door's new state (true = open) whenever the player (or the world) changes it.</summary>
    public event Action<bool>? OnDoorChangedState;

    public float MonsterDoorBreakdownTimeModifier => m_MonsterDoorBreakdownTimeModifier;

    public IReadOnlyList<BehaviorManager> MonstersInside => m_MonstersInside;

    public bool IsOpen => m_InteractableModel?.IsOpen() ?? false;

    protected override void OnEnable()
    {
        m_DoorAnimator = GetComponent<Animator>();
        // the view is drawn before the animator's own enable has built its parameters
        if (m_DoorAnimator is { IsInitialized: false, HasController: true }) m_DoorAnimator.Rebind();
        base.OnEnable();
    }

    protected override void OnInteractComplete()
    {
        Toggle(true);
        base.OnInteractComplete();
    }

    public void Toggle(bool withSound)
    {
        if (IsOpen) Close(withSound);
        else Open(withSound);
    }

    public void Open(bool withSound)
    {
        if (m_InteractableModel is null) return;
        var seen = m_ViewUpdates;
        m_InteractableModel.Open();
        // the model's change has already redrawn the door (with sound): once is enough
        if (m_ViewUpdates == seen) UpdateView(withSound);
    }

    public virtual void Close(bool withSound)
    {
        if (m_InteractableModel is null) return;
        var seen = m_ViewUpdates;
        m_InteractableModel.Close();
        if (m_ViewUpdates == seen) UpdateView(withSound);
    }

    public override void UpdateView(bool isPlayerActivated)
    {
        if (m_InteractableModel is null) return;
        m_ViewUpdates++;
        var open = m_InteractableModel.IsOpen();
        if (m_DoorAnimator is not null) m_DoorAnimator.SetTrigger(open ? m_DoorOpenTrigger : m_DoorCloseTrigger);
        if (isPlayerActivated) OnDoorChangedState?.Invoke(open);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.GetComponent<BehaviorManager>() is not { } monster || m_MonstersInside.Contains(monster)) return;
        m_MonstersInside.Add(monster);
        monster.EnterDoor(this);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.GetComponent<BehaviorManager>() is not { } monster) return;
        m_MonstersInside.Remove(monster);
        monster.ExitDoor(this);
    }
}

/// <summary>A door disguised until the player completes an interaction on it; it remembers that it was found.</summary>
public class InteractableHiddenDoor : InteractableDoor
{
    public List<Renderer> m_HiddenStateVisibleRenderers = new();
    public List<Renderer> m_UnhiddenStateVisibleRenderers = new();
    [RunTime] public bool m_IsVisible;

    private PersistentXrayHiddenObject? Found => GetComponent<PersistentXrayHiddenObject>();

    public bool IsVisible => Found is { CurrentValue: (int)PersistentXrayHiddenObject.Status.Visible };

    protected override void OnStart()
    {
        base.OnStart();
        SetVisible(Found is not { } found || found.CurrentValue == (int)PersistentXrayHiddenObject.Status.Visible);
    }

    public void SetVisible(bool visible)
    {
        m_IsVisible = visible;
        foreach (var r in m_HiddenStateVisibleRenderers)
            if (r is not null) r.Enabled = !visible;
        foreach (var r in m_UnhiddenStateVisibleRenderers)
            if (r is not null) r.Enabled = visible;
    }

    protected override void OnInteractComplete()
    {
        if (!m_IsVisible)
        {
            SetVisible(true);
            Found?.SetVisible();
        }
        base.OnInteractComplete();
    }
}

/// <summary>A first-time-tutorial door: shortly after it closes it reports whether the player touched the tracker.</summary>
public class InteractableDoorWithPlayerCollisionTracker : InteractableDoor
{
    [Required] public FTUEPlayerCollisionTracker? m_PlayerCollisionTracker;
    public float m_SuccessEventDelay = 0.5f;

    private Routine? m_PendingEvent;

    public override void Close(bool withSound)
    {
        base.Close(withSound);
        m_PendingEvent?.Stop();
        m_PendingEvent = IsActiveAndEnabled ? StartRoutine(FireAfterDelay()) : null;
    }

    private IEnumerator FireAfterDelay()
    {
        yield return new WaitForSeconds(m_SuccessEventDelay);
        m_PendingEvent = null;
        m_PlayerCollisionTracker?.FireEvent();
    }
}

/// <summary>
/// Swings a door's panel between its shut and open rotations. The door's animator calls it from its open and
/// closed states (the clips' events), so the panel (and the navigation obstacle on it) follows the door's state.
/// </summary>
public class DoorPanelSwing : Component
{
    [Required] public Transform m_Panel = null!;
    public System.Numerics.Vector3 m_ClosedEuler;
    public System.Numerics.Vector3 m_OpenEuler = new(0, -100, 0);
    public float m_SwingDuration = 0.4f;

    public void SwingOpen() => SwingTo(m_OpenEuler);

    public void SwingShut() => SwingTo(m_ClosedEuler);

    private void SwingTo(System.Numerics.Vector3 euler)
    {
        Tweens.Kill(m_Panel);
        if (m_SwingDuration <= 0f) m_Panel.LocalRotation = MathX.Euler(euler.X, euler.Y, euler.Z);
        else m_Panel.TweenLocalRotate(euler, m_SwingDuration);
    }
}
