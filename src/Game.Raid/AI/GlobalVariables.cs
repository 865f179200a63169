namespace Game.AI;

/// <summary>A monster's typed store of global variables; the game leaves it empty.</summary>
public sealed class GlobalVariables : VariableStore<GlobalVariableItems, GlobalVariable>
{
    public bool GetValue<T>(GlobalVariableItems key, out GlobalVariable<T>? variable) => TryGet(key, out variable);

    public bool SetValue<T>(GlobalVariableItems key, T value) => Set(key, value, static (k, v) => new GlobalVariable<T>(k, v));
}
