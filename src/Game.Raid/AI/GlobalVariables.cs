namespace Game.AI;

/// <summary>A monster's typed store of global variables; the game leaves it empty.</summary>
public sealed class GlobalVariables
{
    private readonly Dictionary<GlobalVariableItems, GlobalVariable> m_Variables = new();

    public int Count => m_Variables.Count;

    public IReadOnlyDictionary<GlobalVariableItems, GlobalVariable> Variables => m_Variables;

    public void Init() { }

    public bool GetValue<T>(GlobalVariableItems key, out GlobalVariable<T>? variable)
    {
        if (m_Variables.TryGetValue(key, out var v) && v is GlobalVariable<T> typed)
        {
            variable = typed;
            return true;
        }
        variable = null;
        return false;
    }

    public bool SetValue<T>(GlobalVariableItems key, T value)
    {
        if (m_Variables.TryGetValue(key, out var v))
        {
            if (v is not GlobalVariable<T> typed) return false;
            typed.Value = value;
            return true;
        }
        m_Variables.Add(key, new GlobalVariable<T>(key, value));
        return true;
    }

    public bool Exists(GlobalVariableItems key) => m_Variables.ContainsKey(key);

    public bool Remove(GlobalVariableItems key) => m_Variables.Remove(key);
}
