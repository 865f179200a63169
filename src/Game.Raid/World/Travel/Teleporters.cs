using System.Collections;
using Engine;
using Game.Foundation.Events;
using Game.Player;
using Game.Player.Interactables;

namespace Game.World.Travel;

/// <summary>
/// The pod the player steps out of at the start of a raid and leaves by when escaping: its doors open a second after
/// it starts; completing it closes them and reports the escape a second later.
/// </summary>
public class InteractablePlayerTeleporter : Interactable, IPlayerTeleporter
{
    public const float DoorDelay = 1f;

    public string m_TeleporterOpenAnimationParameter = "TeleporterOpen";
    public string m_TeleporterCloseAnimationParameter = "TeleporterClose";
    [Required] public VirtualCamera? m_SpawnVirtualCamera;
    [Optional] public BoolEvent? m_EscapedEvent;

    public VirtualCamera? SpawnVirtualCamera => m_SpawnVirtualCamera;

    protected override void OnStart()
    {
        base.OnStart();
        StartRoutine(After(DoorDelay, OpenDoors));
    }

    public void OpenDoors() => FireTrigger(m_TeleporterOpenAnimationParameter);

    public void CloseDoors() => FireTrigger(m_TeleporterCloseAnimationParameter);

    private void FireTrigger(string parameter)
    {
        if (m_Animator is null || string.IsNullOrEmpty(parameter)) return;
        m_Animator.SetTrigger(Animator.StringToHash(parameter));
    }

    protected override void OnInteractComplete()
    {
        base.OnInteractComplete();
        AllowInteraction = false;
        CloseDoors();
        StartRoutine(After(DoorDelay, OnTeleporterEscapeAnimationFinished));
    }

    public void OnTeleporterEscapeAnimationFinished() => m_EscapedEvent?.RaiseEvent(true);

    public void SetCameraActive(bool active) => m_SpawnVirtualCamera?.SceneObject.SetActive(active);

    private static IEnumerator After(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }
}

/// <summary>A pad that moves the player to a fixed spot; it may vanish after use.</summary>
public class InteractableTeleport : Interactable
{
    public bool m_DespawnOnUse;
    [Required] public Transform m_TargetTransform = null!;
    public float m_YOffset;

    protected override void OnInteractComplete()
    {
        base.OnInteractComplete();
        if (FirstPlayer?.Movement is { } movement) movement.Teleport(m_TargetTransform, m_YOffset);
        ExitInteract();
        if (m_DespawnOnUse) Destroy(SceneObject);
    }
}

/// <summary>A way out of the raid that reports the escape at once, every time it is used.</summary>
public class InteractablePortal : Interactable
{
    [Required] public BoolEvent? m_EscapedEvent;

    protected override void OnStart()
    {
        base.OnStart();
        SetAllowInteraction(true);
    }

    protected override void OnInteractComplete()
    {
        base.OnInteractComplete();
        SetAllowInteraction(true);
        m_EscapedEvent?.RaiseEvent(true);
    }
}
