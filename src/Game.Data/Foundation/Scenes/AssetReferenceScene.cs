using System.Collections;
using Engine;

namespace Game.Foundation.Scenes;

/// <summary>A reference to one scene of the content, owning one load handle.</summary>
public class AssetReferenceScene : SceneReference
{
    public AssetReferenceScene() { }

    public AssetReferenceScene(string pathOrGuid) : base(pathOrGuid) { }

    /// <summary>True from the start of a load through this reference until the scene is unloaded through it.</summary>
    public new bool IsSceneLoaded => OperationHandle is SceneHandle { IsValid: true };

    /// <summary>Unloads the scene when the handle is valid and waits for the unload; ends at once otherwise.</summary>
    public IEnumerator EditorSafeUnloadScene()
    {
        if (!IsSceneLoaded) yield break;
        var op = UnloadScene();
        while (!op.IsDone) yield return null;
    }

    /// <summary>The same as <see cref="EditorSafeUnloadScene"/>, awaitable.</summary>
    public async Task UnloadIfLoadedAsync()
    {
        if (OperationHandle is SceneHandle { Status: AsyncStatus.Failed }) { ReleaseAsset(); return; }
        if (!IsSceneLoaded) return;
        await UnloadScene();
    }
}
