using Engine;
using Engine.UI;
using Game.Foundation.Events;
using Game.Shell;
using Game.UIFramework;
using Game.World.Travel;

namespace Game.HUD;

/// <summary>
/// The in-raid pause: opened by the HUD after it stopped game time; back returns to the raid (time runs again when
/// the close ends), quit gives the raid up (time runs again as the close starts, and the quit channel is raised when
/// it ends).
/// </summary>
public class PauseMenuViewModel : BackOrQuitMenuViewModel
{
    [Required] public SceneObject? m_Cheats;
    [Required] public VoidEvent m_QuitEvent = null!;

    protected override void Awake()
    {
        base.Awake();
        m_Cheats?.SetActive(false);
    }

    public override void HideStart()
    {
        base.HideStart();
        if (m_QuitGame) Time.TimeScale = 1f;
    }

    public override void HideEnd()
    {
        base.HideEnd();
        if (m_QuitGame) m_QuitEvent.RaiseEvent();
        else Time.TimeScale = 1f;
    }
}

/// <summary>Two operations for controls: give the raid up, and stop or restart game time.</summary>
public class SurrenderMatchViewModel : Component
{
    [Required] public VoidEvent m_QuitEvent = null!;

    public void OnSurrenderPressed() => m_QuitEvent.RaiseEvent();

    public void Pause(bool pause) => Time.TimeScale = pause ? 0f : 1f;
}

/// <summary>
/// The trap-door picker: lists the destinations of the entered trap door, previews the one selected, and teleports
/// the player there or lets them climb back out.
/// </summary>
public class TrapDoorSelectionMenuViewModel : PopupMenuViewModel
{
    [Required] public TrapDoorSelectionOptionViewModel m_ButtonPrefab = null!;
    [Required] public Transform m_TrapDoorOptionsContainer = null!;
    [Required] public Button m_TeleportButton = null!;
    [Required] public Button m_CancelButton = null!;
    [Required] public SceneObjectEvent? m_SelectedTrapDoorEventChannel;
    [Required] public VoidEvent? m_TrapDoorSelectionFinishedEvent;
    [Required] public TrapDoorListEvent? m_TrapDoorSelectionDialogShown;

    private InteractableTrapDoor? m_SelectedTrapDoor;
    private InteractableTrapDoor? m_EnteredTrapDoor;
    private bool m_Listening;

    public InteractableTrapDoor? SelectedTrapDoor => m_SelectedTrapDoor;

    public InteractableTrapDoor? EnteredTrapDoor => m_EnteredTrapDoor;

    public override void SetUp(int sortingLayer)
    {
        base.SetUp(sortingLayer);
        if (m_Listening) return;
        m_Listening = true;
        m_TeleportButton.OnClick.AddListener(TeleportToSelectedTrapDoor);
        m_CancelButton.OnClick.AddListener(CancelSelectionDialog);
    }

    public override void Init(object? data)
    {
        if (data is not InteractableTrapDoor entered) return;
        m_EnteredTrapDoor = entered;
        m_SelectedTrapDoor = null;
        var targets = entered.GetTargets();
        foreach (var child in m_TrapDoorOptionsContainer.Children.ToArray()) Destroy(child.SceneObject);
        for (var i = 0; i < targets.Count; i++)
        {
            var option = Instantiate(m_ButtonPrefab, m_TrapDoorOptionsContainer);
            option.SceneObject.SetActive(true);
            option.SetUp(this, targets[i], i);
        }
        m_TeleportButton.Interactable = false;
        m_TrapDoorSelectionDialogShown?.RaiseEvent(targets);
    }

    public void SetSelectedTrapDoor(InteractableTrapDoor trapDoor)
    {
        m_SelectedTrapDoor = trapDoor;
        m_TeleportButton.Interactable = true;
        m_SelectedTrapDoorEventChannel?.RaiseEvent(trapDoor.SceneObject);
    }

    public void TeleportToSelectedTrapDoor()
    {
        if (m_SelectedTrapDoor is not { } target) return;
        CloseMenuEvent.RaiseEvent();
        if (m_EnteredTrapDoor.IsAlive() && target.IsAlive()) m_EnteredTrapDoor!.OnTrapDoorTargetSelected(target);
        m_TrapDoorSelectionFinishedEvent?.RaiseEvent();
    }

    public void CancelSelectionDialog()
    {
        if (m_EnteredTrapDoor.IsAlive()) m_EnteredTrapDoor!.PlayerTeleportCancel();
        m_TrapDoorSelectionFinishedEvent?.RaiseEvent();
        CloseMenuEvent.RaiseEvent();
    }
}

/// <summary>One destination of the trap-door picker; selecting it previews that destination.</summary>
public class TrapDoorSelectionOptionViewModel : Component, ISelectHandler
{
    public const string LabelKey = "trapdoor_destination";

    [Required] public TextBase? m_Label;

    public TrapDoorSelectionMenuViewModel? SelectionDialog { get; set; }

    public InteractableTrapDoor? TrapDoor { get; set; }

    public void SetUp(TrapDoorSelectionMenuViewModel dialog, InteractableTrapDoor trapDoor, int index)
    {
        SelectionDialog = dialog;
        TrapDoor = trapDoor;
        UIText.Show(m_Label, TextUtils.GetLocalized(LabelKey, index + 1));
    }

    public void OnSelect(BaseEventData eventData)
    {
        if (SelectionDialog is not null && TrapDoor.IsAlive()) SelectionDialog.SetSelectedTrapDoor(TrapDoor!);
    }
}

/// <summary>
/// The transition room: opened when a zone transition starts; the ready button or the end of the transition lets the
/// raid go on into the next zone, once.
/// </summary>
public class TransitionRoomMenuViewModel : PopupMenuViewModel
{
    [Required] public Button m_ReadyButton = null!;
    [Required] public VoidEvent? m_ZoneTransitionFinishedEventChannel;
    [Required] public VoidEvent m_PlayerReadyForNextZoneEventChannel = null!;

    private bool m_Listening;
    // the ready press and the end of the transition both lead here: the room's door opens once per transition
    [RunTime] public bool m_Continued;

    protected override void OnEnable()
    {
        m_ZoneTransitionFinishedEventChannel?.Listen(this, OnZoneTransitionFinished);
    }

    public override void SetUp(int sortingLayer)
    {
        base.SetUp(sortingLayer);
        m_Continued = false;
        if (m_Listening) return;
        m_Listening = true;
        m_ReadyButton.OnClick.AddListener(ContinueToNextZone);
    }

    public void OnZoneTransitionFinished() => ContinueToNextZone();

    public void ContinueToNextZone()
    {
        if (m_Continued) return;
        m_Continued = true;
        CloseMenuEvent.RaiseEvent();
        m_PlayerReadyForNextZoneEventChannel.RaiseEvent();
    }
}
