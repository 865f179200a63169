using Engine;
using Game.Player;
using Game.World;

namespace Game.Foundation;

// A stand-in for the character menu while it is not in the game yet; it is wired in content and goes away with it.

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
