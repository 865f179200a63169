using Engine;
using Game.Foundation.Events;
using Game.Metagame;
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

/// <summary>A model whose state is one value of an enumeration.</summary>
public abstract class InteractableModelWithCachedEnum<T> : InteractableModel where T : struct, Enum
{
    public T m_DefaultState;
    [RunTime] public T? m_CurrentState;

    private static int ToInt(T value) => Convert.ToInt32(value);

    private static T FromInt(int value) => (T)Enum.ToObject(typeof(T), value);

    public override int DefaultValue => ToInt(m_DefaultState);

    public override int PersistentValue => ToInt(CurrentState);

    public T CurrentState
    {
        get
        {
            if (m_CurrentState is { } held) return held;
            var state = m_PersistenceCache.TryGetPersistenceValue(m_ModelGUID, out var value, out _)
                ? FromInt(value)
                : m_DefaultState;
            m_CurrentState = state;
            return state;
        }
        set
        {
            if (m_CurrentState is { } held && EqualityComparer<T>.Default.Equals(held, value)) return;
            m_CurrentState = value;
            NotifyChanged();
        }
    }

    public override void ClearState()
    {
        base.ClearState();
        m_CurrentState = null;
        NotifyChanged();
    }

    protected override void ReloadFromCache()
    {
        m_CurrentState = null;
        base.ReloadFromCache();
    }
}

/// <summary>The raid's changed models, committed or dropped at the match end.</summary>
public sealed class ModifiedInteractableModelsSet : RuntimeSet<InteractableModel> { }

/// <summary>A model that only keeps a lock state.</summary>
public class BasicLockInteractableModel : InteractableModel
{
    public override int DefaultValue => -1;

    public override int PersistentValue => -1;

    public override bool IsCompleted() => true;

    public override void HandleStateChangeFromDependent(bool result) { }
}

/// <summary>A light that follows the models it depends on; their changes are not changes of its own to keep.</summary>
public class InteractableLightIndicatorModel : BasicLockInteractableModel
{
    public override void HandleStateChangeFromDependent(bool result) => RaiseStateChanged();
}

public class InteractableAlarmModel : InteractableModelWithCachedEnum<InteractableAlarmModel.AlarmFlags>
{
    public enum AlarmFlags
    {
        AlarmOff = 0,
        AlarmOn = 1,
    }

    public override bool IsCompleted() => CurrentState == AlarmFlags.AlarmOn;

    public override void HandleStateChangeFromDependent(bool result) => CurrentState = result ? AlarmFlags.AlarmOn : AlarmFlags.AlarmOff;

    public bool IsAlarmOn() => CurrentState == AlarmFlags.AlarmOn;

    public bool IsAlarmOff() => CurrentState == AlarmFlags.AlarmOff;

    public void SetAlarmOn() => CurrentState = AlarmFlags.AlarmOn;

    public void SetAlarmOff() => CurrentState = AlarmFlags.AlarmOff;
}

public class InteractableDoorModel : InteractableModelWithCachedEnum<InteractableDoorModel.PersistentDoorStates>
{
    [Flags]
    public enum PersistentDoorStates
    {
        None = 0,
        IsOpen = 1,
    }

    public override bool IsCompleted() => IsOpen();

    public override void HandleStateChangeFromDependent(bool result) => SetState(PersistentDoorStates.IsOpen, result);

    /// <summary>Sets or clears the bits; false (and nothing changes) when they already are.</summary>
    public bool SetState(PersistentDoorStates flags, bool on)
    {
        var current = CurrentState;
        var allSet = (current & flags) == flags;
        if (on == allSet) return false;
        CurrentState = on ? current | flags : current & ~flags;
        return true;
    }

    public bool IsOpen() => (CurrentState & PersistentDoorStates.IsOpen) != 0;

    public bool IsClosed() => (CurrentState & PersistentDoorStates.IsOpen) == 0;

    public bool Open() => SetState(PersistentDoorStates.IsOpen, true);

    public bool Close() => SetState(PersistentDoorStates.IsOpen, false);
}

public class InteractableLeverModel : InteractableModelWithCachedEnum<InteractableLeverModel.LeverState>
{
    public enum LeverState
    {
        Off = 0,
        On = 1,
    }

    public override bool IsCompleted() => CurrentState == LeverState.On;

    public override void HandleStateChangeFromDependent(bool result)
    {
        if (result) SetToComplete();
        else SetIncomplete();
    }

    public bool SetState(bool on)
    {
        var value = on ? LeverState.On : LeverState.Off;
        if (value == CurrentState) return false;
        CurrentState = value;
        return true;
    }

    /// <summary>Flips the lever; whether it is now on.</summary>
    public bool ToggleState()
    {
        SetState(CurrentState != LeverState.On);
        return CurrentState == LeverState.On;
    }

    public void SetToComplete()
    {
        if (CurrentState != LeverState.On) CurrentState = LeverState.On;
    }

    public void SetIncomplete()
    {
        if (CurrentState != LeverState.Off) CurrentState = LeverState.Off;
    }
}

public class InteractablePlatformModel : InteractableModelWithCachedEnum<InteractablePlatformModel.PlatformStates>
{
    public enum PlatformStates
    {
        AtStart = 0,
        AtEnd = 1,
    }

    public override bool IsCompleted() => CurrentState == PlatformStates.AtEnd;

    public override void HandleStateChangeFromDependent(bool result) => CurrentState = result ? PlatformStates.AtEnd : PlatformStates.AtStart;

    public bool IsAtStart() => CurrentState == PlatformStates.AtStart;

    public bool IsAtEnd() => CurrentState == PlatformStates.AtEnd;

    public void SetStart() => CurrentState = PlatformStates.AtStart;

    public void SetEnd() => CurrentState = PlatformStates.AtEnd;
}

public class MOSSInteractableModel : InteractableModelWithCachedEnum<MOSSInteractableModel.MossPersistentTypes>
{
    public enum MossPersistentTypes
    {
        Undiscovered = 0,
        Discovered = 1,
        Destroyed = 2,
    }

    public override bool IsCompleted() => CurrentState == MossPersistentTypes.Destroyed;

    public override void HandleStateChangeFromDependent(bool result)
    {
        if (result) CurrentState = MossPersistentTypes.Destroyed;
    }

    public void UndiscoverMoss() => CurrentState = MossPersistentTypes.Undiscovered;

    public void DiscoverMOSS() => CurrentState = MossPersistentTypes.Discovered;

    public void DestroyMOSS() => CurrentState = MossPersistentTypes.Destroyed;
}
