/*
 * Drives a trigger plate with two opposing routines. Entering and leaving the trigger each cancel
 * the running routine before starting the other, so at most one of Press and Release moves the
 * plate at a time. Both slide it with MoveTo from wherever it stands, and m_Interacted carries the
 * target's state between them: Press completes the target only while it is false, Release only
 * while it is true. A step-off before the plate is fully down therefore leaves the target alone.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Game.Player;
using Game.Player.Interactables;

namespace Game.World.Devices;

/// <summary>
/// A plate the player stands on: pressing it down completes the target interactable once, and the plate rising
/// again (a moment after the player stepped off) completes the target again so that it toggles back. Stepping back
/// on before the plate rises keeps the target as it is.
/// </summary>
public class PressurePlate : Component
{
    [Required] public PlayerHandleSet m_PlayerHandleSet = null!;
    [Required] public Interactable m_TargetInteractable = null!;
    [Required] public Transform? m_Plate;
    public float m_TimeToPress = 0.5f;
    public float m_TimeToUnpress = 0.5f;
    /// <summary>
    /// Counted before the rise starts, so with the defaults the target turns back 1 + 0.5 = 1.5
    /// seconds after the player steps off.
    /// </summary>
    public float m_DelayToUnpress = 1f;
    public Vector3 m_DefaultPosition;
    public Vector3 m_PressedPosition = new(0f, -0.05f, 0f);

    private Routine? m_CurrentAction;
    [RunTime] public float m_CurrentLerpTime;
    [RunTime] public bool m_Interacted;

    /// <summary>
    /// Raised at each step-on before the plate moves, even when the target is already completed and
    /// will not be completed again.
    /// </summary>
    public event Action? OnPlatePressed;

    /// <summary>
    /// Raised after the delay, as the rise begins; a return during the delay cancels the routine,
    /// so it is not raised then.
    /// </summary>
    public event Action? OnPlateReleased;

    protected override void Awake() => MoveToDefaultPosition();

    private bool IsPlayer(Collider other)
    {
        var player = m_PlayerHandleSet.FirstPlayerHandle;
        return player is not null && ReferenceEquals(other.SceneObject, player.SceneObject);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsPlayer(other)) return;
        CancelCurrentAction();
        m_CurrentAction = StartRoutine(Press());
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!IsPlayer(other)) return;
        CancelCurrentAction();
        m_CurrentAction = StartRoutine(Release());
    }

    private IEnumerator Press()
    {
        OnPlatePressed?.Invoke();
        yield return MoveTo(m_PressedPosition, m_TimeToPress);
        if (!m_Interacted)
        {
            m_Interacted = true;
            m_TargetInteractable.CompleteInteract();
        }
        m_CurrentAction = null;
    }

    private IEnumerator Release()
    {
        yield return new WaitForSeconds(m_DelayToUnpress);
        OnPlateReleased?.Invoke();
        yield return MoveTo(m_DefaultPosition, m_TimeToUnpress);
        if (m_Interacted)
        {
            m_Interacted = false;
            m_TargetInteractable.CompleteInteract();
        }
        m_CurrentAction = null;
    }

    private IEnumerator MoveTo(Vector3 target, float duration)
    {
        var plate = m_Plate ?? Transform;
        // Starting from the current position, not from an end position, keeps a plate reversed
        // halfway from jumping.
        var from = plate.LocalPosition;
        m_CurrentLerpTime = 0f;
        while (m_CurrentLerpTime < duration)
        {
            yield return new WaitForFixedUpdate();
            m_CurrentLerpTime += Time.FixedDeltaTime;
            var t = duration <= 0f ? 1f : MathX.Clamp01(m_CurrentLerpTime / duration);
            plate.LocalPosition = Vector3.Lerp(from, target, t);
        }
        // Lands exactly on the target; with a zero duration the loop does not run and this is the
        // whole move.
        plate.LocalPosition = target;
    }

    public void SetCurrentPositionAsDefault() => m_DefaultPosition = (m_Plate ?? Transform).LocalPosition;

    public void SetCurrentPositionAsPressed() => m_PressedPosition = (m_Plate ?? Transform).LocalPosition;

    public void MoveToDefaultPosition()
    {
        if (m_Plate is not null) m_Plate.LocalPosition = m_DefaultPosition;
    }

    public void MoveToPressedPosition()
    {
        if (m_Plate is not null) m_Plate.LocalPosition = m_PressedPosition;
    }

    public void CancelCurrentAction()
    {
        StopRoutine(m_CurrentAction);
        m_CurrentAction = null;
    }
}
