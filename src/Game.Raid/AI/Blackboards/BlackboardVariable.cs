using System.Globalization;
using Engine;

namespace Game.AI.Blackboards;

/// <summary>One blackboard entry: a key and the game time at which it expires (infinity: never).</summary>
public abstract class BlackboardVariable
{
    /// <summary>The value type of a flag entry: presence is all it says.</summary>
    public sealed class NoType
    {
        public override string ToString() => "0";
    }

    protected BlackboardItems m_Item;
    protected float m_ExpireTime = float.PositiveInfinity;
    // the blackboard that holds the entry, told of every new expiry so its sweep knows when to look
    internal Blackboard? m_Owner;
    // the next removed entry of the same type kept for reuse
    internal BlackboardVariable? m_NextFree;

    public BlackboardItems Item
    {
        get => m_Item;
        set => m_Item = value;
    }

    public float ExpiresAt => m_ExpireTime;

    public bool IsExpired => m_ExpireTime <= Time.TimeSinceStart;

    public bool IsValid => !IsExpired;

    public float Duration
    {
        get => GetDuration();
        set => SetDuration(value);
    }

    public Type VariableType => GetVariableType();

    public virtual Type GetVariableType() => typeof(NoType);

    /// <summary>Lets go of the value when the entry is taken off its blackboard (it may be reused).</summary>
    internal virtual void Release() { }

    /// <summary>Seconds left: infinity for a lasting entry, 0 once its time is up.</summary>
    public float GetDuration()
    {
        if (float.IsPositiveInfinity(m_ExpireTime)) return float.PositiveInfinity;
        var now = Time.TimeSinceStart;
        return m_ExpireTime <= now ? 0f : m_ExpireTime - now;
    }

    public void SetDuration(float duration)
    {
        m_ExpireTime = float.IsPositiveInfinity(duration) ? float.PositiveInfinity : Time.TimeSinceStart + duration;
        m_Owner?.NoteExpiry(m_ExpireTime);
    }

    protected string DurationSuffix()
    {
        var d = GetDuration();
        return float.IsPositiveInfinity(d) ? "" : " [" + d.ToString("0.0", CultureInfo.InvariantCulture) + "s]";
    }

    /// <summary>Cuts a number's text to at most two digits after its last point.</summary>
    internal static string TrimFloatText(string text)
    {
        var dot = text.LastIndexOf('.');
        if (dot <= 0 || dot >= text.Length - 2) return text;
        return text.Length - dot - 1 > 2 ? text[..(dot + 3)] : text;
    }

    public override string ToString() => "True" + DurationSuffix();
}

/// <summary>An entry holding a value of one type for its whole life.</summary>
public sealed class BlackboardVariable<T> : BlackboardVariable
{
    private T m_Value;

    public BlackboardVariable(BlackboardItems item, T value, float duration)
    {
        m_Item = item;
        m_Value = value;
        SetDuration(duration);
    }

    public T Value
    {
        get => m_Value;
        set => m_Value = value;
    }

    internal void Reset(BlackboardItems item, T value, float duration)
    {
        m_Item = item;
        m_Value = value;
        SetDuration(duration);
    }

    internal override void Release() => m_Value = default!;

    public override Type GetVariableType() => typeof(T);

    public override string ToString()
    {
        if (typeof(T) == typeof(NoType)) return base.ToString();
        string text;
        if (m_Value is float f) text = TrimFloatText(f.ToString(CultureInfo.InvariantCulture));
        else text = m_Value is IFormattable fm ? fm.ToString(null, CultureInfo.InvariantCulture) : m_Value?.ToString() ?? "null";
        return text + DurationSuffix();
    }
}
