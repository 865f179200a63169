namespace Game.Foundation.Scenes;

/// <summary>The build's fixed identity.</summary>
public static class GameVersion
{
    public const string AppVersion = "1.0.3";
    public const int BuildVersion = 7490;
    public const string GitHash = "8b65fa4c";
    public const string BranchName = "lmt2-warmup";
    public const string PipelineID = "1871361";
    public const string PipelineDatetimeUTC = "2023-02-24T06:26:37Z";

    /// <summary>The build line of the options and quit menus: "Version: " with the version and " Build: " with the build number.</summary>
    public static string BuildLine(string appVersion, int buildNumber) =>
        "Version: " + appVersion + " Build: " + buildNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string BuildLine() => BuildLine(AppVersion, BuildVersion);
}
