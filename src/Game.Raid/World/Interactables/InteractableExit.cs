using System.Numerics;
using Engine;
using Game.Foundation.Events;
using Game.Foundation.Match;
using Game.Player;
using Game.Player.Interactables;
using Game.World.Loot;

namespace Game.World.Interactables;

/// <summary>
/// The raid's way out: unusable until the match opens the exits; completed, it either spawns the loot room far
/// away (the raid goes on there) or ends the raid as escaped.
/// </summary>
public class InteractableExit : Interactable
{
    public override PlayerActionState? PlayerActionOnStart => PlayerActionState.InteractExitDoor;

    [Required] public SceneObject? m_ObjectToEnable;
    [Optional] public SceneObject? m_ObjectToDisable;
    public bool m_ExitToLootRoom = true;
    [Optional] public SceneObject? m_LootRoomTemplate;
    public Vector3 m_LootRoomOffset = new(500, 0, 500);
    [Required] public GameSettings? m_GameSettings;
    [Required] public VoidEvent? m_ExitOpenEvent;
    [Required] public BoolEvent m_EscapedEvent = null!;

    private SceneObject? m_LootRoom;

    public SceneObject? LootRoom => m_LootRoom.IsAlive() ? m_LootRoom : null;

    protected override void OnEnable()
    {
        base.OnEnable();
        m_ExitOpenEvent?.Listen(this, OnExitsOpened);
    }

    protected override void OnStart()
    {
        m_ObjectToEnable?.SetActive(false);
        m_ObjectToDisable?.SetActive(true);
        // usable only once the exits are open; an exit whose room loads after they opened opens at once
        SetAllowInteraction(false);
        if (ExitsAlreadyOpen()) OnExitsOpened();
    }

    private bool ExitsAlreadyOpen() => FindFirstOfType<IMatchStatus>()?.ActiveState switch
    {
        IMatchGamePhase { IsFinalPhase: true } => true,
        IMatchGamePhase phase => m_GameSettings is not null && phase.TimeRemaining <= m_GameSettings.ExitOpenTime,
        _ => false,
    };

    private void OnExitsOpened()
    {
        SetAllowInteraction(true);
        m_ObjectToEnable?.SetActive(true);
        m_ObjectToDisable?.SetActive(false);
    }

    protected override void OnInteractComplete()
    {
        SetAllowInteraction(false);
        if (m_ExitToLootRoom)
        {
            if (LootRoom is not null) return;
            if (m_LootRoomTemplate is not null) m_LootRoom = Instantiate(m_LootRoomTemplate, m_LootRoomOffset, Quaternion.Identity);
        }
        m_EscapedEvent.RaiseEvent(!m_ExitToLootRoom);
    }
}
