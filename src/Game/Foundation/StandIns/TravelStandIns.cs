using System.Collections;
using Engine;
using Game.Player;
using Game.World;

namespace Game.Foundation;

// Stand-ins for the menus that travel needs while those menus are not in the game yet. Each is wired in content
// and goes away with its replacement.

/// <summary>
/// In place of the trap-door selection menu: shows the first destination's preview camera for a moment, then takes
/// that destination (and says so in the log); a door without destinations lets the player climb back out.
/// </summary>
public class TrapDoorSelectionStandIn : Component
{
    public const string FirstTakenFormat = "Trap door {0} leads to {1} places ({2}); the selection menu is not in the game yet, so the first, {3}, is taken.";
    public const string NowhereFormat = "Trap door {0} leads nowhere; the player climbs back out.";

    [Required] public TrapDoorEvent? m_MultiplePathsTrapDoorEventChannel;
    public TrapDoorListEvent? m_TrapDoorSelectionDialogShown;
    public SceneObjectEvent? m_PlayerSelectedTrapDoorEventChannel;
    public VoidEvent? m_TrapDoorSelectionFinishedEvent;
    public float m_PreviewTime = 1.5f;

    protected override void OnEnable()
    {
        if (m_MultiplePathsTrapDoorEventChannel is not null) m_MultiplePathsTrapDoorEventChannel.OnEventRaised += OnSelectionAsked;
    }

    protected override void OnDisable()
    {
        if (m_MultiplePathsTrapDoorEventChannel is not null) m_MultiplePathsTrapDoorEventChannel.OnEventRaised -= OnSelectionAsked;
    }

    private void OnSelectionAsked(InteractableTrapDoor door)
    {
        var targets = door.GetTargets();
        m_TrapDoorSelectionDialogShown?.RaiseEvent(targets);
        if (targets.Count == 0)
        {
            Log.Warning(string.Format(NowhereFormat, Describe(door)));
            door.PlayerTeleportCancel();
            m_TrapDoorSelectionFinishedEvent?.RaiseEvent();
            return;
        }
        var first = targets[0];
        Log.Info(string.Format(FirstTakenFormat, Describe(door), targets.Count, string.Join(", ", targets.Select(Describe)), Describe(first)));
        m_PlayerSelectedTrapDoorEventChannel?.RaiseEvent(first.SceneObject);
        StartRoutine(Take(door, first));
    }

    private IEnumerator Take(InteractableTrapDoor door, InteractableTrapDoor target)
    {
        if (m_PreviewTime > 0f) yield return new WaitForSeconds(m_PreviewTime);
        if (door.IsAlive() && target.IsAlive()) door.OnTrapDoorTargetSelected(target);
        m_TrapDoorSelectionFinishedEvent?.RaiseEvent();
    }

    private static string Describe(Component c) => $"'{c.SceneObject.Name}'";
}

/// <summary>A playable character being chosen.</summary>
public sealed class PlayerCharacterEvent : GenericEvent<PlayerCharacter> { }

/// <summary>
/// In place of the character menu: a character chosen on its channel (the wardrobes in the level raise it) becomes
/// the player's character at once, where the player stands.
/// </summary>
public class CharacterSwapStandIn : Component
{
    public const string SwapFormat = "The player is now {0} (the character menu is not in the game yet).";

    [Required] public PlayerCharacterEvent? m_Channel;
    [Required] public PlayerSpawnerManager? m_PlayerSpawnerManager;
    public Game.Metagame.MetagamePlayerCache? m_MetagamePlayerCache;

    protected override void OnEnable()
    {
        if (m_Channel is not null) m_Channel.OnEventRaised += OnCharacterChosen;
    }

    protected override void OnDisable()
    {
        if (m_Channel is not null) m_Channel.OnEventRaised -= OnCharacterChosen;
    }

    private void OnCharacterChosen(PlayerCharacter character)
    {
        if (m_PlayerSpawnerManager is null) return;
        if (m_MetagamePlayerCache?.GetSavedPlayerCharacter() == character && m_PlayerSpawnerManager.CurrentPlayerHandle is not null) return;
        _ = SwapAsync(character);
    }

    private async Task SwapAsync(PlayerCharacter character)
    {
        try
        {
            await m_PlayerSpawnerManager!.SwapCharacterAsync(character);
            // the new character joins a running match: it may move as the old one could
            if (FindFirstOfType<MatchStatus>()?.ActiveState is MatchStatusGameStatePhase1 or MatchStatusGameStatePhase2)
                m_PlayerSpawnerManager.CurrentPlayerHandle?.Movement?.SetAllowedToMove(true);
            Log.Info(string.Format(SwapFormat, character.ID));
        }
        catch (Exception e)
        {
            Log.Error($"The character '{character.ID}' could not be loaded: {e.Message}");
        }
    }
}
