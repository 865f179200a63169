using Engine;

namespace Game.AI.Blackboards;

/// <summary>
/// A monster's short-term memory: at most one entry per key, each a typed value or a flag, each with an expiry in
/// game seconds. The first writer of a key fixes its type until the key is removed. Expired entries stay readable
/// until the driver's sweep removes them.
/// </summary>
public sealed class Blackboard
{
    public const float InfiniteDuration = float.PositiveInfinity;
    public const float MinimumDuration = 0.001f;

    // room for the keys a monster holds at once, so the first busy moments of a raid allocate nothing
    private readonly Dictionary<BlackboardItems, BlackboardVariable> m_Variables = new(32);
    // the same entries by the key's place among the named keys: the frequent questions skip the dictionary
    private readonly BlackboardVariable?[] m_Slots = new BlackboardVariable?[s_SlotCount];
    private readonly List<BlackboardItems> m_Expired = new(16);
    // no entry expires before this game time (it may lie earlier than the first expiry): the sweep waits for it
    private float m_NextExpiry = float.PositiveInfinity;
    // removed entries kept by value type for reuse: keys that come and go every frame allocate nothing
    // (last removed first, a chain through the entries per value type)
    private (Type Type, BlackboardVariable? Head)[] m_Free = new (Type, BlackboardVariable?)[16];
    private int m_FreeTypes;
    // which of the first 64 named keys are present, by slot: a parent can answer a presence test from these alone
    private ulong m_Present;

    /// <summary>Raised with the key when a key is added.</summary>
    public event Action<BlackboardItems>? OnAddedVariable;

    /// <summary>Raised with the key before a key is removed (also when it was absent).</summary>
    public event Action<BlackboardItems>? OnRemovedVariable;

    public int Count => m_Variables.Count;

    public IReadOnlyDictionary<BlackboardItems, BlackboardVariable> Variables => m_Variables;

    public void Init() { }

    private static readonly int[] s_SlotOf = BuildSlots(out s_SlotCount);
    private static readonly int s_SlotCount;

    private static int[] BuildSlots(out int count)
    {
        var keys = Enum.GetValues<BlackboardItems>();
        var max = 0;
        foreach (var k in keys) max = Math.Max(max, (int)k);
        var slots = new int[max + 1];
        Array.Fill(slots, -1);
        count = 0;
        foreach (var k in keys)
            if ((int)k >= 0 && slots[(int)k] < 0) slots[(int)k] = count++;
        return slots;
    }

    /// <summary>The key's slot, or -1 for a number that names no key (such keys live in the dictionary only).</summary>
    private static int SlotOf(BlackboardItems key) => (uint)key < (uint)s_SlotOf.Length ? s_SlotOf[(int)key] : -1;

    private BlackboardVariable? Find(BlackboardItems key)
    {
        var slot = SlotOf(key);
        if (slot >= 0) return m_Slots[slot];
        return m_Variables.TryGetValue(key, out var v) ? v : null;
    }

    private void AddEntry(BlackboardItems key, BlackboardVariable variable)
    {
        m_Variables.Add(key, variable);
        var slot = SlotOf(key);
        if (slot >= 0)
        {
            m_Slots[slot] = variable;
            if (slot < 64) m_Present |= 1UL << slot;
        }
        variable.m_Owner = this;
        NoteExpiry(variable.ExpiresAt);
    }

    private bool RemoveEntry(BlackboardItems key, out BlackboardVariable? removed)
    {
        if (!m_Variables.Remove(key, out removed)) return false;
        var slot = SlotOf(key);
        if (slot >= 0)
        {
            m_Slots[slot] = null;
            if (slot < 64) m_Present &= ~(1UL << slot);
        }
        removed.m_Owner = null;
        return true;
    }

    /// <summary>The key's presence bit, for keys among the first 64 named ones.</summary>
    internal static bool TryGetPresenceBit(BlackboardItems key, out ulong bit)
    {
        var slot = SlotOf(key);
        bit = (uint)slot < 64 ? 1UL << slot : 0;
        return bit != 0;
    }

    /// <summary>
    /// Whether the keys of the mask's bits are present exactly where the wanted bits say (and absent elsewhere in the
    /// mask): a presence test over named keys answered without looking at their entries.
    /// </summary>
    internal bool PresenceMatches(ulong mask, ulong want) => (m_Present & mask) == want;

    /// <summary>An entry of this blackboard now expires at <paramref name="expiresAt"/>.</summary>
    internal void NoteExpiry(float expiresAt)
    {
        if (expiresAt < m_NextExpiry) m_NextExpiry = expiresAt;
    }

    private static float Clamp(float duration) => duration >= MinimumDuration ? duration : MinimumDuration;

    /// <summary>Whether the key is present, whatever its type and remaining time.</summary>
    public bool Exists(BlackboardItems key)
    {
        // the presence bits answer for named keys without reading their entries
        var slot = SlotOf(key);
        if ((uint)slot < 64) return (m_Present & (1UL << slot)) != 0;
        return Find(key) is not null;
    }

    public bool Exists(BlackboardItems key, out float remainingDuration)
    {
        if (Find(key) is { } v)
        {
            remainingDuration = v.GetDuration();
            return true;
        }
        remainingDuration = 0f;
        return false;
    }

    /// <summary>The entry when the key holds exactly type T; expiry is not consulted.</summary>
    public bool GetValue<T>(BlackboardItems key, out BlackboardVariable<T>? variable)
    {
        if (Find(key) is BlackboardVariable<T> typed)
        {
            variable = typed;
            return true;
        }
        variable = null;
        return false;
    }

    /// <summary>Shortcut: the value when the key holds exactly type T.</summary>
    public bool TryGet<T>(BlackboardItems key, out T value)
    {
        if (Find(key) is BlackboardVariable<T> typed)
        {
            value = typed.Value;
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>Writes a typed value; refused (false) when the key holds another type. Updates raise no event.</summary>
    public bool SetValue<T>(BlackboardItems key, T value, float duration)
    {
        duration = Clamp(duration);
        if (Find(key) is { } existing)
        {
            if (existing is not BlackboardVariable<T> typed) return false;
            typed.Value = value;
            typed.SetDuration(duration);
            return true;
        }
        AddEntry(key, Rent(key, value, duration));
        OnAddedVariable?.Invoke(key);
        return true;
    }

    private BlackboardVariable<T> Rent<T>(BlackboardItems key, T value, float duration)
    {
        var chain = FreeChainOf(typeof(T), false);
        if (chain >= 0 && m_Free[chain].Head is { } head)
        {
            m_Free[chain].Head = head.m_NextFree;
            head.m_NextFree = null;
            var reused = (BlackboardVariable<T>)head;
            reused.Reset(key, value, duration);
            return reused;
        }
        return new BlackboardVariable<T>(key, value, duration);
    }

    private void Return(BlackboardVariable variable)
    {
        var chain = FreeChainOf(variable.GetVariableType(), true);
        variable.Release();
        variable.m_NextFree = m_Free[chain].Head;
        m_Free[chain].Head = variable;
    }

    private int FreeChainOf(Type type, bool add)
    {
        for (var i = 0; i < m_FreeTypes; i++)
            if (ReferenceEquals(m_Free[i].Type, type)) return i;
        if (!add) return -1;
        if (m_FreeTypes == m_Free.Length) Array.Resize(ref m_Free, m_Free.Length * 2);
        m_Free[m_FreeTypes] = (type, null);
        return m_FreeTypes++;
    }

    /// <summary>Stores or renews a flag; an entry of any type keeps its value and gets the new duration.</summary>
    public void SetItem(BlackboardItems key, float duration)
    {
        duration = Clamp(duration);
        if (Find(key) is { } existing)
        {
            existing.SetDuration(duration);
            return;
        }
        AddEntry(key, Rent<BlackboardVariable.NoType>(key, null!, duration));
        OnAddedVariable?.Invoke(key);
    }

    /// <summary>
    /// Raises the removal event, then removes the key; tells whether it was present. The removed entry is reused by
    /// a later write, so an entry read through <see cref="GetValue{T}"/> is not to be kept past its removal.
    /// </summary>
    public bool Remove(BlackboardItems key)
    {
        OnRemovedVariable?.Invoke(key);
        if (!RemoveEntry(key, out var removed)) return false;
        Return(removed!);
        return true;
    }

    /// <summary>
    /// Removes the key; true with its value only when it held exactly type T. The removed entry goes back for reuse,
    /// as with <see cref="Remove"/>, so a key taken and written again (an emote token on every patrol round) makes no
    /// new entry.
    /// </summary>
    public bool GetAndRemoveValue<T>(BlackboardItems key, out T value)
    {
        OnRemovedVariable?.Invoke(key);
        if (!RemoveEntry(key, out var removed))
        {
            value = default!;
            return false;
        }
        var typed = removed is BlackboardVariable<T>;
        value = typed ? ((BlackboardVariable<T>)removed!).Value : default!;
        // the value is read before the entry lets go of it
        Return(removed!);
        return typed;
    }

    /// <summary>Removes every entry whose time is up; keys are collected first, so removal handlers may write.</summary>
    public void RemoveExpiredItems()
    {
        // the earliest expiry first: it lies in the blackboard itself, the count in the dictionary
        var now = Time.TimeSinceStart;
        if (!(m_NextExpiry <= now)) return;
        if (m_Variables.Count == 0) return;
        m_Expired.Clear();
        var next = float.PositiveInfinity;
        foreach (var kv in m_Variables)
        {
            var expiresAt = kv.Value.ExpiresAt;
            if (expiresAt <= now) m_Expired.Add(kv.Key);
            else if (expiresAt < next) next = expiresAt;
        }
        // set before the removals: their handlers may write entries, which lower it again
        m_NextExpiry = next;
        for (var i = 0; i < m_Expired.Count; i++) Remove(m_Expired[i]);
        m_Expired.Clear();
    }
}

/// <summary>Common questions about a monster's state, asked of its blackboard.</summary>
public static class BlackboardUtils
{
    public static bool IsSpawning(Blackboard b) => b.Exists(BlackboardItems.IsSpawning);

    public static bool IsAttacking(Blackboard b) => b.Exists(BlackboardItems.IsAttacking);

    public static bool IsChasing(Blackboard b) => b.Exists(BlackboardItems.IsChasing);

    public static bool IsInvestigating(Blackboard b) => b.Exists(BlackboardItems.IsInvestigating);

    public static bool IsAlerted(Blackboard b) => b.Exists(BlackboardItems.IsAlerted);

    public static bool IsDistracted(Blackboard b) => b.Exists(BlackboardItems.IsDistracted);

    public static bool IsEmpowered(Blackboard b) => b.Exists(BlackboardItems.IsEmpowered);

    public static bool IsSearching(Blackboard b) => b.Exists(BlackboardItems.IsDistracted) && !b.Exists(BlackboardItems.IsAlerted);

    public static bool IsInCombat(Blackboard b) =>
        b.Exists(BlackboardItems.IsDistracted) || b.Exists(BlackboardItems.IsAlerted) || b.Exists(BlackboardItems.IsInvestigating)
        || b.Exists(BlackboardItems.IsChasing) || b.Exists(BlackboardItems.IsAttacking);

    public static bool IsOutOfCombat(Blackboard b) => !IsInCombat(b);

    public static bool IsPassive(Blackboard b) =>
        !b.Exists(BlackboardItems.IsAttacking) && !b.Exists(BlackboardItems.IsChasing) && !b.Exists(BlackboardItems.IsInvestigating)
        && !b.Exists(BlackboardItems.IsAlerted) && !b.Exists(BlackboardItems.IsDistracted);
}
