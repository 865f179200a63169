namespace Engine;

/// <summary>
/// A content reference to an asset or a scene, written in content as a path or GUID ("m_Scene": "Scenes/Boot.json").
/// It holds its own load handle: two references to one scene keep separate handles (and separate loaded scenes).
/// </summary>
public class AssetReference
{
    [Stored] private string m_AssetGUID = "";
    private AsyncHandle? m_Handle;

    public AssetReference() { }

    /// <summary>A reference made in code from a content path or GUID (checked when loaded).</summary>
    public AssetReference(string pathOrGuid) => m_AssetGUID = AssetDatabase.GetGuid(pathOrGuid) ?? pathOrGuid;

    /// <summary>The content GUID of the referenced file; empty for an empty reference.</summary>
    public string AssetGUID => m_AssetGUID;

    /// <summary>What the loader is given: the GUID.</summary>
    public object RuntimeKey => m_AssetGUID;

    /// <summary>True when the reference names a file.</summary>
    public bool RuntimeKeyIsValid() => !string.IsNullOrEmpty(m_AssetGUID) && AssetDatabase.Exists(m_AssetGUID);

    /// <summary>The type the referenced file must hold (checked on load of the content that holds the reference); null for any.</summary>
    public virtual Type? ExpectedType => null;

    /// <summary>The handle of the load through this reference: valid from the start of a load until release or unload.</summary>
    public AsyncHandle? OperationHandle => m_Handle;

    /// <summary>True while this reference holds a load (started and not released or unloaded).</summary>
    public bool IsValid() => m_Handle is not null;

    /// <summary>True once the load through this reference succeeded.</summary>
    public bool IsDone => m_Handle is { IsDone: true };

    public bool IsLoaded => m_Handle is { Status: AsyncStatus.Succeeded };

    /// <summary>The loaded asset (for asset loads), or null.</summary>
    public object? Asset => (m_Handle as IResultHandle)?.BoxedResult;

    internal void SetGuid(string guid) => m_AssetGUID = guid;

    /// <summary>Starts loading the asset (completes on a later frame). Throws when this reference already holds a load.</summary>
    public AsyncHandle<T> LoadAssetAsync<T>() where T : class
    {
        if (m_Handle is not null) throw new InvalidOperationException($"The reference to '{m_AssetGUID}' already holds a load; release it first.");
        var h = string.IsNullOrEmpty(m_AssetGUID) ? FailedHandle<T>("the reference is empty") : AssetDatabase.LoadAsync<T>(m_AssetGUID);
        m_Handle = h;
        return h;
    }

    /// <summary>Loads the referenced scene (additively by default) through this reference's own handle.</summary>
    public SceneHandle LoadSceneAsync(bool additive = true, bool activateOnLoad = true, int priority = 100)
    {
        if (m_Handle is not null) throw new InvalidOperationException($"The reference to '{m_AssetGUID}' already holds a load; unload it first.");
        var h = SceneManager.LoadSceneAsync(m_AssetGUID, additive, activateOnLoad, priority);
        m_Handle = h;
        h.Unloaded += () => { if (m_Handle == h) m_Handle = null; };
        h.Completed += x => { if (x.Status == AsyncStatus.Failed && m_Handle == h) m_Handle = null; };
        return h;
    }

    /// <summary>Unloads the scene loaded through this reference; the handle stops being valid when the unload completes.</summary>
    public AsyncOperationHandle UnloadScene()
    {
        if (m_Handle is not SceneHandle sh) throw new InvalidOperationException($"The reference to '{m_AssetGUID}' holds no scene load.");
        return SceneManager.UnloadSceneAsync(sh);
    }

    /// <summary>Lets go of the load through this reference (an asset stays loaded for others; a scene is not unloaded).</summary>
    public void ReleaseAsset() => m_Handle = null;

    private static AsyncHandle<T> FailedHandle<T>(string why)
    {
        var h = new AsyncHandle<T>();
        ContentJobs.Schedule(() => h.Fail(new InvalidOperationException(why)));
        return h;
    }

    public override string ToString() => string.IsNullOrEmpty(m_AssetGUID) ? "(empty reference)" : AssetDatabase.GetPath(m_AssetGUID) ?? m_AssetGUID;
}

internal interface IResultHandle
{
    object? BoxedResult { get; }
}

/// <summary>A reference that must point at an asset of type T.</summary>
public class AssetReferenceT<T> : AssetReference where T : class
{
    public AssetReferenceT() { }

    public AssetReferenceT(string pathOrGuid) : base(pathOrGuid) { }

    public override Type? ExpectedType => typeof(T);

    public AsyncHandle<T> LoadAssetAsync() => LoadAssetAsync<T>();

    public new T? Asset => (OperationHandle as AsyncHandle<T>)?.Result;
}

/// <summary>A reference that must point at a scene file; the base of the game's scene references.</summary>
public class SceneReference : AssetReference
{
    public SceneReference() { }

    public SceneReference(string pathOrGuid) : base(pathOrGuid) { }

    public override Type? ExpectedType => typeof(SceneAsset);

    /// <summary>True while this reference's scene load handle is valid.</summary>
    public bool IsSceneLoaded => OperationHandle is SceneHandle { IsValid: true };

    /// <summary>The scene loaded through this reference, or null.</summary>
    public Scene? LoadedScene => (OperationHandle as SceneHandle)?.Result;
}
