/*
 * Keeps single integers of a level, such as a lock's state, in persistent storage and lets
 * subclasses give them meaning. An element claims its key in Awake, loads its value in OnEnable,
 * and from then on SetValue stores a change and announces it through ValueChanged, which
 * subclasses override to redraw. The claims sit in one static table shared by the loaded objects.
 * An element whose claim was refused still works in memory, starting from its default, but never
 * touches the store.
 */
using Engine;
using Game.Foundation.Events;
using Game.Foundation.Persistence;
using Game.Foundation.Utilities;
using Game.Metagame;
using Game.Metagame.Caches;
using Game.Metagame.Countdowns;
using Game.Metagame.Requestors;

namespace Game.Player.Interactables;

/// <summary>
/// The persistence keys claimed by the loaded objects. Two live objects with one key would overwrite each other's
/// state; the second to load is refused (it logs an error and keeps nothing).
/// </summary>
public static class PersistenceKeys
{
    /// <summary>
    /// Callers put a prefix such as "element " or "model " before the key, so the two kinds cannot
    /// collide. Comparison is ordinal, so case matters.
    /// </summary>
    private static readonly Dictionary<string, Component> s_Owners = new(StringComparer.Ordinal);

    /// <summary>
    /// The table is static and would otherwise carry its owners over an engine reset.
    /// </summary>
    static PersistenceKeys() => EngineRuntime.ResetHandlers += () => s_Owners.Clear();

    /// <summary>Claims the key for the owner; false when another live object holds it.</summary>
    public static bool Claim(string key, Component owner)
    {
        // Only a different, live holder blocks the claim. Claiming again with the same owner
        // succeeds, and the entry of a destroyed owner is simply overwritten.
        if (s_Owners.TryGetValue(key, out var held) && held.IsAlive() && !ReferenceEquals(held, owner)) return false;
        s_Owners[key] = owner;
        return true;
    }

    public static Component? Owner(string key) => s_Owners.TryGetValue(key, out var held) && held.IsAlive() ? held : null;

    public static void Release(string key, Component owner)
    {
        // The owner check keeps a refused object from removing the claim of the one that won.
        if (s_Owners.TryGetValue(key, out var held) && ReferenceEquals(held, owner)) s_Owners.Remove(key);
    }
}

/// <summary>
/// One integer of a raid level stored at once through the persistence requestor, under the key made of the
/// scene's name and the element's index.
/// </summary>
public abstract class PersistentElement : Component
{
    [Required] public MetagamePersistenceRequestor m_PersistenceRequestor = null!;
    public int m_PersistanceIndex;
    [RunTime] public int m_CurrentValue;
    public PersistenceType m_PersistenceType;
    /// <summary>
    /// Passed on only for RunExpiry, as m_TimeOffset is only for TimeExpiry.
    /// </summary>
    public int m_PersistanceLength;
    public CountdownUtils.Timeframes m_TimeOffset;

    /// <summary>
    /// Null until Awake wins the claim. The text is remembered so that OnDestroy releases exactly
    /// what was claimed, even if the index has changed since.
    /// </summary>
    private string? m_ClaimedKey;

    public int PersistanceIndex => m_PersistanceIndex;

    /// <summary>
    /// Belongs before Awake: the claim is taken there, while reads and writes rebuild the key from
    /// the current index.
    /// </summary>
    public void SetPersistanceIndex(int index) => m_PersistanceIndex = index;

    /// <summary>
    /// Assigning changes memory only; SaveValue then stores and announces it.
    /// </summary>
    public int CurrentValue { get => m_CurrentValue; set => m_CurrentValue = value; }

    public PersistenceType GetPersistanceType => m_PersistenceType;

    public MetagamePersistenceCache? PersistenceCache => m_PersistenceRequestor.PersistenceCache;

    /// <summary>False when another loaded element has the same key: this one then neither reads nor writes.</summary>
    public bool HasOwnKey => m_ClaimedKey is not null;

    public abstract string ValueToString(int value);

    public abstract int DefaultValue();

    /// <summary>
    /// Index 12 in a scene named "Vault" gives "Vault12". Subclasses append a suffix, so a lock and
    /// a hidden object may share an index. Changing this format orphans values already stored.
    /// </summary>
    public virtual string GetPersistenceKey() => (SceneObject.Scene?.Name ?? "") + m_PersistanceIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Falls back to the default both when there is no cache and when the cache has no item for the
    /// key.
    /// </summary>
    public virtual int GetPersistenceValue() =>
        PersistenceCache?.TryGetPersistenceItem(GetPersistenceKey()) is { } item ? item.Value : DefaultValue();

    public virtual void ValueChanged() { }

    /// <summary>
    /// Must run before OnEnable, which reads HasOwnKey to choose between the stored value and the
    /// default.
    /// </summary>
    protected override void Awake()
    {
        var key = GetPersistenceKey();
        if (PersistenceKeys.Claim("element " + key, this)) m_ClaimedKey = key;
        else Log.Error($"Persistence key \"{key}\" of {Transform.GetScenePath()} is already used by {PersistenceKeys.Owner("element " + key)?.Transform.GetScenePath()}; this object's state is not kept.");
    }

    protected override void OnDestroy()
    {
        if (m_ClaimedKey is not null) PersistenceKeys.Release("element " + m_ClaimedKey, this);
    }

    protected override void OnEnable()
    {
        m_CurrentValue = HasOwnKey ? GetPersistenceValue() : DefaultValue();
        ValueChanged();
    }

    /// <summary>
    /// The field is set first because ValueChanged overrides read it. A refused element skips the
    /// store but still changes and announces.
    /// </summary>
    public void SetValue(int value)
    {
        m_CurrentValue = value;
        if (HasOwnKey)
        {
            var key = GetPersistenceKey();
            switch (m_PersistenceType)
            {
                case PersistenceType.NoExpiry: m_PersistenceRequestor.SetNoExpiryItem(key, value); break;
                case PersistenceType.TimeExpiry: m_PersistenceRequestor.SetItemExpiryItem(key, value, CountdownUtils.ConvertToTimeframe(m_TimeOffset)); break;
                case PersistenceType.RunExpiry: m_PersistenceRequestor.SetRunExpiryItem(key, value, m_PersistanceLength); break;
            }
        }
        ValueChanged();
    }

    public void SaveValue() => SetValue(m_CurrentValue);

    public void SaveToPersistence() => SetValue(m_CurrentValue);

    public void ResetToDefault()
    {
        // Removal comes before the re-read, which would otherwise find the old item again.
        if (HasOwnKey) m_PersistenceRequestor.RemovePersistentItem(GetPersistenceKey());
        m_CurrentValue = HasOwnKey ? GetPersistenceValue() : DefaultValue();
        ValueChanged();
    }

    public void ResetState() => ResetToDefault();

    public string StateToString() => ValueToString(m_CurrentValue);

    public string GetCurrentZoneId() => EngineRuntime.ActiveScene?.Name ?? "";
}

/// <summary>A lock that stays open once opened; shows a lock object while locked.</summary>
public class PersistentLock : PersistentElement
{
    public enum State
    {
        /// <summary>
        /// These numbers are what gets stored, so renumbering them would change the meaning of
        /// saved values.
        /// </summary>
        Locked = 0,
        Unlocked = 1,
    }

    public State m_DefaultLockedState = State.Locked;
    [Optional] public CharacterOverrideInteractions? m_CharacterInteraction;
    [Required] public SceneObject? m_LockTemplate;
    [Optional] public Transform? m_LockPosition;
    private SceneObject? m_SpawnedLock;

    public CharacterOverrideInteractions? CharacterInteraction => m_CharacterInteraction;

    /// <summary>
    /// The configured starting state, not the present one; IsLocked tells that.
    /// </summary>
    public State LockState => m_DefaultLockedState;

    public bool IsLocked => m_CurrentValue == (int)State.Locked;

    public SceneObject? SpawnedLock => m_SpawnedLock;

    /// <summary>
    /// Goes through SetValue, so opening is stored and the spawned lock is removed by ValueChanged
    /// in the same call.
    /// </summary>
    public void Open() => SetValue((int)State.Unlocked);

    public override string GetPersistenceKey() => base.GetPersistenceKey() + "_Lock";

    public override int DefaultValue() => (int)m_DefaultLockedState;

    public override string ValueToString(int value) => ((State)value).ToString();

    public override void ValueChanged()
    {
        if (m_CurrentValue == (int)State.Unlocked || m_LockTemplate is null)
        {
            if (m_SpawnedLock is not null) Destroy(m_SpawnedLock);
            m_SpawnedLock = null;
            return;
        }
        // the value is announced again on every enabling and save: replace the lock rather than stack a second one
        if (m_SpawnedLock is not null) Destroy(m_SpawnedLock);
        // The optional position only places the lock; its parent is this object's transform either
        // way.
        var at = m_LockPosition ?? Transform;
        m_SpawnedLock = Instantiate(m_LockTemplate, at.Position, at.Rotation, Transform);
    }
}

/// <summary>An object hidden until the x-ray character reveals it; the reveal is kept.</summary>
public class PersistentXrayHiddenObject : PersistentElement
{
    public enum Status
    {
        Hidden = 0,
        Visible = 1,
    }

    public Status m_DefaultState = Status.Hidden;

    public bool IsVisible => m_CurrentValue == (int)Status.Visible;

    /// <summary>
    /// Stores the reveal without switching any visuals here, as this class does not override
    /// ValueChanged; IsVisible gives the result.
    /// </summary>
    public void SetVisible() => SetValue((int)Status.Visible);

    public int DefaultPersistentValue => (int)m_DefaultState;

    public override string GetPersistenceKey() => base.GetPersistenceKey() + "_Hidden";

    public override int DefaultValue() => (int)m_DefaultState;

    public override string ValueToString(int value) => ((Status)value).ToString();
}

/// <summary>A completion gate on an interactable's scene object.</summary>
public abstract class InteractableModifier : PersistentElement
{
    /// <summary>
    /// Asking may have side effects: an implementation can change state and raise events, so do not
    /// call it as a mere query.
    /// </summary>
    public abstract bool CanBeCompleted();
}

/// <summary>Lets its interactable complete only once the blueprint has been crafted.</summary>
public class BlueprintLockModifier : InteractableModifier
{
    public BlueprintState m_DefaultState = BlueprintState.Purchasable;
    [Required] public BlueprintData? m_BlueprintData;
    [Required] public MetagameBlueprintsRequestor? m_BlueprintsRequestor;
    [Required] public BlueprintDataEvent? m_MergeRecipeReceivedEventChannel;
    [Required] public BlueprintDataEvent? m_MergeRecipeOpenedEventChannel;

    public override int DefaultValue() => (int)m_DefaultState;

    public override string ValueToString(int value) => ((BlueprintState)value).ToString();

    /// <summary>
    /// Asking also advances the recipe. A first attempt on a Purchasable or unknown blueprint
    /// requests Craftable, announces the recipe as received and refuses. While the cache reports
    /// Craftable, further attempts refuse silently. Once it reports Completed, the opened event is
    /// raised and completion is allowed. The value is assigned directly rather than through
    /// SetValue, so it is not stored and the next OnEnable replaces it.
    /// </summary>
    public override bool CanBeCompleted()
    {
        // A remembered completion skips the cache, yet raises the opened event again on each call.
        if (m_CurrentValue == (int)BlueprintState.Completed)
        {
            RaiseOpened();
            return true;
        }
        var id = m_BlueprintData?.ID ?? "";
        var cache = m_BlueprintsRequestor?.BlueprintsCache;
        if (cache is not null && cache.TryGetBlueprint(id, out var blueprint))
        {
            switch (blueprint!.State)
            {
                case BlueprintState.Completed:
                    m_CurrentValue = (int)BlueprintState.Completed;
                    RaiseOpened();
                    return true;
                case BlueprintState.Craftable:
                    m_CurrentValue = (int)BlueprintState.Craftable;
                    return false;
                case BlueprintState.Purchasable:
                    cache.SetBlueprintStateForRaid(id, BlueprintState.Craftable);
                    RaiseReceived();
                    m_CurrentValue = (int)BlueprintState.Craftable;
                    return false;
                // Any other state does not block: completion is allowed with no event and the
                // value left as it was.
                default:
                    return true;
            }
        }
        // Reached without a cache or when it does not know the blueprint; the received event is
        // raised in both cases.
        cache?.SetBlueprintStateForRaid(id, BlueprintState.Craftable);
        RaiseReceived();
        m_CurrentValue = (int)BlueprintState.Craftable;
        return false;
    }

    private void RaiseOpened()
    {
        // Without a channel or blueprint data nothing is raised, and the caller's result stays the
        // same.
        if (m_MergeRecipeOpenedEventChannel is not null && m_BlueprintData is not null) m_MergeRecipeOpenedEventChannel.RaiseEvent(m_BlueprintData);
    }

    private void RaiseReceived()
    {
        if (m_MergeRecipeReceivedEventChannel is not null && m_BlueprintData is not null) m_MergeRecipeReceivedEventChannel.RaiseEvent(m_BlueprintData);
    }
}
