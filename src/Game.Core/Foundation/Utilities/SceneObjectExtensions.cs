using Engine;

namespace Game.Foundation.Utilities;

public static class SceneObjectExtensions
{
    /// <summary>Destroys every direct child object (the engine removes them at the end of the frame).</summary>
    public static void DestroyChildren(this SceneObject sceneObject) => sceneObject.Transform.DestroyChildren();
}
