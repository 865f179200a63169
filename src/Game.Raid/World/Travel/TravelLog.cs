using Engine;

namespace Game.World.Travel;

/// <summary>How the travel objects name a scene object in their log lines.</summary>
internal static class TravelLog
{
    public static string Describe(SceneObject sceneObject) => $"'{sceneObject.Name}' ({sceneObject.Scene?.Name ?? "no scene"})";

    public static string Describe(Component component) => Describe(component.SceneObject);
}

/// <summary>Whether the developer lines of paths and ropes are drawn: only while the developer setting is on (read once a frame).</summary>
internal static class DevelopmentLines
{
    private static int s_Frame = -1;
    private static bool s_Enabled;

    static DevelopmentLines() => EngineRuntime.ResetHandlers += () => s_Frame = -1;

    public static bool Enabled
    {
        get
        {
            var frame = Time.FrameCount;
            if (frame != s_Frame)
            {
                s_Frame = frame;
                s_Enabled = Game.Player.PlayerCheats.DeveloperCheatsEnabled;
            }
            return s_Enabled;
        }
    }
}
