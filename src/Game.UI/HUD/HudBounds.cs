using Engine;
using Game.Shell;
using Game.UIFramework.HUD;

namespace Game.HUD;

/// <summary>The box around an object's renderers, found without allocating (the HUD asks every frame).</summary>
internal static class HudBounds
{
    private static readonly List<Renderer> s_Renderers = new();

    public static bool TryGet(SceneObject o, out Bounds bounds)
    {
        s_Renderers.Clear();
        o.GetComponentsInChildren(s_Renderers);
        bounds = default;
        var found = s_Renderers.Count > 0;
        if (found)
        {
            bounds = s_Renderers[0].Bounds;
            for (var i = 1; i < s_Renderers.Count; i++) bounds.Encapsulate(s_Renderers[i].Bounds);
        }
        s_Renderers.Clear();
        return found;
    }
}
