/*
 * Maps each server environment to the host, port and stack text needed to reach it. GetEnv picks a
 * row through a static property that builds a new record at each read, taking the tier's host and
 * the port from MetagameServerSettings.Current. A row taken earlier therefore keeps its old values
 * after the settings change, and must be fetched again. GetEnvDisplayName gives the name alone and
 * reads no settings.
 */
namespace Game.Metagame.Core;

/// <summary>The server environments ("stacks") the game can talk to.</summary>
public enum EnvironmentType
{
    /// <summary>
    /// Defines.EnvironmentType stores these numbers in the preferences, so renumbering a member
    /// would make a saved choice select another environment.
    /// </summary>
    Offline = 0,
    Local = 1,
    DevBlue = 2,
    DevGreen = 3,
    StagingBlue = 4,
    StagingGreen = 5,
    LmtBlue = 6,
    LmtGreen = 7,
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

    /// <summary>
    /// Looked up at each use instead of being held in a field, so that a replaced Current takes
    /// effect with the next row built.
    /// </summary>
    private static MetagameServerSettings Settings => MetagameServerSettings.Current;

    /// <summary>
    /// Carries an empty host and port 0 and reads no settings.
    /// </summary>
    public static EnvironmentData Offline => new(EnvironmentType.Offline, DisplayNameOffline, "", 0, "");
    /// <summary>
    /// The host is fixed to this machine whatever the tier hosts say, but the port is still the
    /// configured one.
    /// </summary>
    public static EnvironmentData Local => new(EnvironmentType.Local, DisplayNameLocal, "localhost", Settings.Port, "");
    /// <summary>
    /// Blue and green of one tier share host and port; the stack text is what separates them on the
    /// same server address.
    /// </summary>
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

    /// <summary>
    /// A value outside the enum, such as 9, gives "Unknown Stack" here, while GetEnv answers the
    /// same value with the staging blue row.
    /// </summary>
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
