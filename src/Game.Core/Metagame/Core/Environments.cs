using Engine;
using Game.Foundation.Utilities;
using Zorrat;

namespace Game.Metagame.Core;

/// <summary>The server environments ("stacks") the game can talk to.</summary>
public enum EnvironmentType
{
    Offline = 0,
    Local = 1,
    DevBlue = 2,
    DevGreen = 3,
    StagingBlue = 4,
    StagingGreen = 5,
    LmtBlue = 6,
    LmtGreen = 7,
}

/// <summary>
/// Deployment settings of the game server: the host of each tier and the port. They default to this machine, so
/// the default stack reaches the server the App starts beside the game; a deployment sets its own.
/// </summary>
public sealed class MetagameServerSettings
{
    public static MetagameServerSettings Current { get; set; } = new();

    public string DevelopmentHost { get; set; } = "localhost";

    public string StagingHost { get; set; } = "localhost";

    public string LmtHost { get; set; } = "localhost";

    public int Port { get; set; } = 3250;

    /// <summary>The base address of the remote localisation service; empty (no service) skips the download.</summary>
    public string RemoteAssetsApiUrl { get; set; } = "";
}

/// <summary>Addresses of the services the start-up talks to.</summary>
public static class Addresses
{
    public static string RemoteAssetsApiUrl => MetagameServerSettings.Current.RemoteAssetsApiUrl;
}

/// <summary>One server environment: its host, port and the "stack" value of the handshake.</summary>
public sealed record EnvironmentData(EnvironmentType Type, string DisplayName, string MetagameUrl, int MetagamePort, string MetagameStack)
{
    public const string DisplayNameOffline = "Offline";
    public const string DisplayNameLocal = "Local Server";
    public const string DisplayNameDevBlueStack = "Dev Blue Stack";
    public const string DisplayNameDevGreenStack = "Dev Green Stack";
    public const string DisplayNameStagingBlueStack = "Staging Blue Stack";
    public const string DisplayNameStagingGreenStack = "Staging Green Stack";
    public const string DisplayNameLmtBlueStack = "LMT Blue Stack";
    public const string DisplayNameLmtGreenStack = "LMT Green Stack";
    public const string UnknownStack = "Unknown Stack";

    private static MetagameServerSettings Settings => MetagameServerSettings.Current;

    public static EnvironmentData Offline => new(EnvironmentType.Offline, DisplayNameOffline, "", 0, "");
    public static EnvironmentData Local => new(EnvironmentType.Local, DisplayNameLocal, "localhost", Settings.Port, "");
    public static EnvironmentData DevBlueStack => new(EnvironmentType.DevBlue, DisplayNameDevBlueStack, Settings.DevelopmentHost, Settings.Port, "dev-blue-stack");
    public static EnvironmentData DevGreenStack => new(EnvironmentType.DevGreen, DisplayNameDevGreenStack, Settings.DevelopmentHost, Settings.Port, "dev-green-stack");
    public static EnvironmentData StagingBlueStack => new(EnvironmentType.StagingBlue, DisplayNameStagingBlueStack, Settings.StagingHost, Settings.Port, "staging-blue-stack");
    public static EnvironmentData StagingGreenStack => new(EnvironmentType.StagingGreen, DisplayNameStagingGreenStack, Settings.StagingHost, Settings.Port, "staging-green-stack");
    public static EnvironmentData LmtBlueStack => new(EnvironmentType.LmtBlue, DisplayNameLmtBlueStack, Settings.LmtHost, Settings.Port, "lmt-blue-stack");
    public static EnvironmentData LmtGreenStack => new(EnvironmentType.LmtGreen, DisplayNameLmtGreenStack, Settings.LmtHost, Settings.Port, "lmt-green-stack");

    /// <summary>The row of the type; staging blue for that type and for any value outside the table.</summary>
    public static EnvironmentData GetEnv(EnvironmentType type) => type switch
    {
        EnvironmentType.Offline => Offline,
        EnvironmentType.Local => Local,
        EnvironmentType.DevBlue => DevBlueStack,
        EnvironmentType.DevGreen => DevGreenStack,
        EnvironmentType.StagingGreen => StagingGreenStack,
        EnvironmentType.LmtBlue => LmtBlueStack,
        EnvironmentType.LmtGreen => LmtGreenStack,
        _ => StagingBlueStack,
    };

    public static string GetEnvDisplayName(EnvironmentType type) => type switch
    {
        EnvironmentType.Offline => DisplayNameOffline,
        EnvironmentType.Local => DisplayNameLocal,
        EnvironmentType.DevBlue => DisplayNameDevBlueStack,
        EnvironmentType.DevGreen => DisplayNameDevGreenStack,
        EnvironmentType.StagingBlue => DisplayNameStagingBlueStack,
        EnvironmentType.StagingGreen => DisplayNameStagingGreenStack,
        EnvironmentType.LmtBlue => DisplayNameLmtBlueStack,
        EnvironmentType.LmtGreen => DisplayNameLmtGreenStack,
        _ => UnknownStack,
    };
}

/// <summary>Preference keys of the metagame layer.</summary>
public static class PreferenceKeys
{
    public const string ZorratLogLevelKey = "zorrat_log_level";
    public const string MetagameStackType = "metagame_stack_type";
}

/// <summary>Settings of the metagame layer kept in the preferences.</summary>
public static class Defines
{
    public const int DefaultEnvironment = (int)EnvironmentType.LmtBlue;

    private static Action? s_OnConnectionDataChanged;

    static Defines() => EngineRuntime.ResetHandlers += () => s_OnConnectionDataChanged = null;

    /// <summary>Raised after every write of the environment, also of the value it already had.</summary>
    public static event Action? OnConnectionDataChanged
    {
        add => AtomicEvent.Add(ref s_OnConnectionDataChanged, value);
        remove => AtomicEvent.Remove(ref s_OnConnectionDataChanged, value);
    }

    /// <summary>The chosen server environment; LMT blue when none was chosen.</summary>
    public static EnvironmentType EnvironmentType
    {
        get => (EnvironmentType)Preferences.GetInt(PreferenceKeys.MetagameStackType, DefaultEnvironment);
        set
        {
            Preferences.SetInt(PreferenceKeys.MetagameStackType, (int)value);
            Volatile.Read(ref s_OnConnectionDataChanged)?.Invoke();
        }
    }

    /// <summary>The server client's native log level; Disable (4) when the preference is absent.</summary>
    public static ZorratLogLevel ZorratLogLevel => (ZorratLogLevel)Preferences.GetInt(PreferenceKeys.ZorratLogLevelKey, 4);
}
