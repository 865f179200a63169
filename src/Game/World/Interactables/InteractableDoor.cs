using Engine;
using Game.Player;

namespace Game.World;

/// <summary>
/// A door the player and monsters pass through. Its open state lives in its door model; the door panel (with its
/// collider) is shown while the door is closed.
/// </summary>
public class InteractableDoor : PersistableInteractable<InteractableDoorModel>
{
    public float m_MonsterDoorBreakdownTimeModifier = 1f;
    [Required] public SceneObject? m_DoorPanel;

    public float MonsterDoorBreakdownTimeModifier => m_MonsterDoorBreakdownTimeModifier;

    public bool IsOpen => m_InteractableModel?.IsOpen() ?? !(m_DoorPanel?.ActiveSelf ?? true);

    /// <summary>Opens the door's model and updates the view.</summary>
    public void Open(bool withSound)
    {
        if (m_InteractableModel is not null) m_InteractableModel.Open();
        else UpdatePanel(true);
    }

    protected override void OnInteractComplete()
    {
        // the model first, so the countdown sees the new state
        Open(true);
        base.OnInteractComplete();
    }

    public override void UpdateView(bool isPlayerActivated) => UpdatePanel(IsOpen);

    private void UpdatePanel(bool open)
    {
        m_DoorPanel?.SetActive(!open);
        // an open door has nothing left to do
        SetAllowInteraction(!open);
    }
}
