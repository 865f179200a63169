namespace Game.Metagame.Core;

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
