namespace Game.AI;

/// <summary>A monster's typed store of local variables, filled at set-up from its <see cref="LocalVariableValues"/>.</summary>
public sealed class LocalVariables
{
    private readonly Dictionary<LocalVariableItems, LocalVariable> m_Variables = new();

    public int Count => m_Variables.Count;

    public IReadOnlyDictionary<LocalVariableItems, LocalVariable> Variables => m_Variables;

    public void Init() { }

    public bool GetValue<T>(LocalVariableItems key, out LocalVariable<T>? variable)
    {
        if (m_Variables.TryGetValue(key, out var v) && v is LocalVariable<T> typed)
        {
            variable = typed;
            return true;
        }
        variable = null;
        return false;
    }

    public bool SetValue<T>(LocalVariableItems key, T value)
    {
        if (m_Variables.TryGetValue(key, out var v))
        {
            if (v is not LocalVariable<T> typed) return false;
            typed.Value = value;
            return true;
        }
        m_Variables.Add(key, new LocalVariable<T>(key, value));
        return true;
    }

    public bool Exists(LocalVariableItems key) => m_Variables.ContainsKey(key);

    public bool Remove(LocalVariableItems key) => m_Variables.Remove(key);
}
