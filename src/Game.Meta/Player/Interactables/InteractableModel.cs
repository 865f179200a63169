using Engine;
using Game.Foundation.Events;
using Game.Metagame.Caches;

namespace Game.Player.Interactables;

/// <summary>
/// The persisted state of one interactable of a raid level, keyed by <see cref="m_ModelGUID"/> (also its item id in
/// the persistence cache). Read lazily from the cache and kept in memory; a change marks the model modified until
/// the match end commits or drops it. A model may follow other models (And/Or over their completion, optionally inverted).
/// </summary>
public abstract class InteractableModel : DataAsset
{
    public enum LogicalOperator
    {
        AND = 0,
        OR = 1,
    }

    public string m_AssetPath = "";
    public string m_ModelGUID = "";
    [Required] public ModifiedInteractableModelsSet m_ModifiedModels = null!;
    [Required] public MetagamePersistenceCache m_PersistenceCache = null!;
    public List<InteractableModel?> m_DependentModels = new();
    public bool m_ShouldPersist = true;
    public LockState m_DefaultLockState = LockState.Locked;
    [RunTime] public LockState? m_CurrentLockState;
    public PersistenceConfigData? m_PersistenceData;
    public bool m_InvertCheck;
    public LogicalOperator m_Operator = LogicalOperator.AND;

    private Action<InteractableModel>? m_StateChanged;

    public event Action<InteractableModel> StateChanged
    {
        add
        {
            Action<InteractableModel>? seen, next;
            do { seen = m_StateChanged; next = (Action<InteractableModel>?)Delegate.Combine(seen, value); }
            while (Interlocked.CompareExchange(ref m_StateChanged, next, seen) != seen);
        }
        remove
        {
            Action<InteractableModel>? seen, next;
            do { seen = m_StateChanged; next = (Action<InteractableModel>?)Delegate.Remove(seen, value); }
            while (Interlocked.CompareExchange(ref m_StateChanged, next, seen) != seen);
        }
    }

    public abstract int DefaultValue { get; }

    public abstract int PersistentValue { get; }

    public abstract bool IsCompleted();

    public abstract void HandleStateChangeFromDependent(bool result);

    public bool InvertCheck => m_InvertCheck;
    public LogicalOperator Operator => m_Operator;
    public bool ShouldPersist => m_ShouldPersist;
    public PersistenceConfigData? PersistenceData => m_PersistenceData;
    public string ModelGUID { get => m_ModelGUID; set => m_ModelGUID = value; }
    public MetagamePersistenceCache PersistenceCache { get => m_PersistenceCache; set => m_PersistenceCache = value; }
    public ModifiedInteractableModelsSet ModifiedModels { get => m_ModifiedModels; set => m_ModifiedModels = value; }
    public List<InteractableModel?> DependentModels { get => m_DependentModels; set => m_DependentModels = value; }
    public string AssetPath { get => m_AssetPath; set => m_AssetPath = value; }

    /// <summary>The lock state: in memory, else the cache item's, else the default (then held in memory).</summary>
    public LockState CurrentLockState
    {
        get
        {
            if (m_CurrentLockState is { } held) return held;
            var state = m_PersistenceCache.TryGetPersistenceValue(m_ModelGUID, out _, out var cached)
                ? cached
                : m_DefaultLockState;
            m_CurrentLockState = state;
            return state;
        }
        set
        {
            // a lock change alone neither marks the model modified nor notifies
            if (m_CurrentLockState == value) return;
            m_CurrentLockState = value;
        }
    }

    public void ClearLockState() => m_CurrentLockState = null;

    /// <summary>Marks the model modified and tells the listeners.</summary>
    public void NotifyChanged()
    {
        m_ModifiedModels.Add(this);
        RaiseStateChanged();
    }

    protected void RaiseStateChanged() => m_StateChanged?.Invoke(this);

    /// <summary>Forgets the in-memory state; the next read takes it from the cache.</summary>
    public virtual void ClearState() => ClearLockState();

    /// <summary>
    /// Forgets the in-memory state after the cache changed and tells the listeners, without marking the model
    /// modified. A model with uncommitted raid changes (still in the modified set) keeps them.
    /// </summary>
    public virtual void OnPersistenceCacheChanged(MetagamePersistenceCache cache)
    {
        if (m_ModifiedModels.Contains(this)) return;
        ReloadFromCache();
    }

    /// <summary>Drops the in-memory state and tells the listeners, leaving the modified set alone.</summary>
    protected virtual void ReloadFromCache()
    {
        ClearLockState();
        RaiseStateChanged();
    }

    protected override void OnEnable()
    {
        foreach (var dependent in m_DependentModels)
        {
            if (dependent is null) continue;
            dependent.StateChanged -= OnDependentStateChanged;
            dependent.StateChanged += OnDependentStateChanged;
        }
        m_PersistenceCache.CacheChanged += OnPersistenceCacheChanged;
        if (m_DependentModels.Count > 0) CheckShouldComplete();
    }

    protected override void OnDisable()
    {
        foreach (var dependent in m_DependentModels)
            if (dependent is not null) dependent.StateChanged -= OnDependentStateChanged;
        m_PersistenceCache.CacheChanged -= OnPersistenceCacheChanged;
    }

    private void OnDependentStateChanged(InteractableModel dependent)
    {
        if (m_DependentModels.Count > 0) CheckShouldComplete();
    }

    public void CheckShouldComplete() =>
        HandleStateChangeFromDependent(m_Operator == LogicalOperator.OR ? LogicalOr() : LogicalAnd());

    // empty entries count as not complete
    private bool LogicalOr()
    {
        foreach (var d in m_DependentModels)
            if ((d?.IsCompleted() ?? false) != m_InvertCheck) return true;
        return false;
    }

    private bool LogicalAnd()
    {
        var all = true;
        foreach (var d in m_DependentModels)
            if ((d?.IsCompleted() ?? false) == m_InvertCheck) all = false;
        return all;
    }
}

/// <summary>The raid's changed models, committed or dropped at the match end.</summary>
public sealed class ModifiedInteractableModelsSet : RuntimeSet<InteractableModel> { }
