namespace Engine;

/// <summary>
/// The handle of one scene load: valid from the start of the load until the scene is unloaded.
/// Completes (Succeeded) once the scene's objects are created and enabled; Failed with the error otherwise.
/// </summary>
public sealed class SceneHandle : AsyncHandle<Scene>
{
    internal SceneHandle() { }

    /// <summary>The scene being loaded (set once its objects are built), or null.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>True from the start of the load until the scene is unloaded (false after a failed load).</summary>
    public bool IsValid => !IsUnloaded && Status != AsyncStatus.Failed;

    public bool IsUnloaded { get; private set; }

    public bool ActivateOnLoad { get; internal set; } = true;

    public int Priority { get; internal init; }

    /// <summary>Raised when the scene loaded through this handle has been unloaded.</summary>
    public event Action? Unloaded;

    /// <summary>Lets a load started with activateOnLoad false finish (on a later frame).</summary>
    public void Activate() => ActivateOnLoad = true;

    public AsyncOperationHandle Unload() => SceneManager.UnloadSceneAsync(this);

    internal void MarkUnloaded()
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        var u = Unloaded;
        Unloaded = null;
        try { u?.Invoke(); }
        catch (Exception e) { Log.Exception(e, $"scene unloaded callback of '{Key}'"); }
    }
}
