using Engine;

namespace Game.Foundation.Utilities;

/// <summary>Extensions over engine types used by the raid code.</summary>
public static class EngineExtensions
{
    public static bool Contains(this int mask, int layer) => (mask | (1 << (layer & 31))) == mask;

    /// <summary>The hierarchy path, such as /Level-0/Doors-3/Door-1; warns that the object lacks a GUID.</summary>
    public static string GetScenePath(this Transform transform)
    {
        var parts = new List<string>();
        for (var t = transform; t is not null; t = t.Parent) parts.Add($"/{t.Name}-{t.SiblingIndex}");
        parts.Reverse();
        var path = string.Concat(parts);
        Log.Warning(path + " should probably have a GUID componenet!");
        return path;
    }

    public static bool IsTemplate(this SceneObject sceneObject) => false;
}
