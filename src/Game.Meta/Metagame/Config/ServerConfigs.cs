using Game.Metagame.Core;

namespace Game.Metagame.Config;

/// <summary>The "player" configuration document: received at login; the game reads nothing of it.</summary>
public sealed class PlayerConfig
{
}

/// <summary>The "characters" configuration document.</summary>
public sealed class CharactersConfig
{
    public List<CharacterConfig> Characters { get; set; } = new();
}

public sealed class CharacterConfig
{
    public string Id { get; set; } = "";
}

/// <summary>
/// The configuration documents fetched during login; also one of the hooks the login waits for. The configuration
/// client calls <see cref="ReceivedConfigs"/> by name once the documents are there.
/// </summary>
public sealed class ConfigCollection : MetagameHook
{
    public const string PlayerConfigName = "player";
    public const string CharactersConfigName = "characters";

    public PlayerConfig? Player { get; private set; }

    public CharactersConfig? Characters { get; private set; }

    public void ReceivedConfigs(PlayerConfig player, CharactersConfig characters)
    {
        Player = player;
        Characters = characters;
        OnReceiveData();
    }

    public void LogReceivedConfigs()
    {
    }
}
