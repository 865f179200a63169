using Engine;

namespace Game.World;

/// <summary>How the travel objects name a scene object in their log lines.</summary>
internal static class TravelLog
{
    public static string Describe(SceneObject sceneObject) => $"'{sceneObject.Name}' ({sceneObject.Scene?.Name ?? "no scene"})";

    public static string Describe(Component component) => Describe(component.SceneObject);
}
