namespace Engine;

/// <summary>
/// A shared single instance made from designer data (event channels, runtime sets, caches, game data).
/// It lives for the whole run; <see cref="OnEnable"/> runs when it is loaded and <see cref="OnDisable"/> when it is unloaded.
/// </summary>
public abstract class DataAsset : EngineObject
{
    public bool IsEnabled { get; private set; }

    protected internal virtual void OnEnable() { }

    protected internal virtual void OnDisable() { }

    /// <summary>Runs the load step (the asset system and code that creates assets call this once).</summary>
    public void NotifyLoaded()
    {
        if (IsEnabled) return;
        IsEnabled = true;
        try { OnEnable(); }
        catch (Exception e) { Log.Exception(e, $"{GetType().Name}.OnEnable on '{Name}'"); }
    }

    public void NotifyUnloaded()
    {
        if (!IsEnabled) return;
        IsEnabled = false;
        try { OnDisable(); }
        catch (Exception e) { Log.Exception(e, $"{GetType().Name}.OnDisable on '{Name}'"); }
    }

    /// <summary>Creates an asset in code and runs its load step, as the asset system does.</summary>
    public static T Create<T>(string? name = null) where T : DataAsset, new()
    {
        var a = new T { Name = name ?? typeof(T).Name };
        a.NotifyLoaded();
        return a;
    }

    internal override void DestroyNow() => NotifyUnloaded();
}
