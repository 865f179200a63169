namespace Engine;

/// <summary>
/// Told when the watched transform or one of its ancestors changes (placed, turned, scaled or given another parent),
/// at the change itself: a cache of where things lie (a grid of them) brings up to date only what moved, and is exact
/// even for a query made in the same frame as the move. One watcher watches one transform at a time.
/// </summary>
public abstract class TransformWatcher : ITransformWatcher
{
    private ITransformWatcher? m_NextWatcher;

    /// <summary>The transform watched, or null.</summary>
    public Transform? Watched { get; private set; }

    ITransformWatcher? ITransformWatcher.NextWatcher { get => m_NextWatcher; set => m_NextWatcher = value; }

    void ITransformWatcher.TransformChanged() => Changed();

    /// <summary>Runs at every change of the watched transform or an ancestor of it; must not change transforms itself.</summary>
    protected abstract void Changed();

    /// <summary>Watches the transform (and stops watching the one watched before).</summary>
    public void Watch(Transform transform)
    {
        if (ReferenceEquals(Watched, transform)) return;
        Unwatch();
        transform.Watch(this);
        Watched = transform;
    }

    /// <summary>Stops watching.</summary>
    public void Unwatch()
    {
        Watched?.Unwatch(this);
        Watched = null;
    }
}
