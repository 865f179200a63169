namespace Game.AI;

/// <summary>A monster's typed store of local variables, filled at set-up from its <see cref="LocalVariableValues"/>.</summary>
public sealed class LocalVariables : VariableStore<LocalVariableItems, LocalVariable>
{
    public bool GetValue<T>(LocalVariableItems key, out LocalVariable<T>? variable) => TryGet(key, out variable);

    public bool SetValue<T>(LocalVariableItems key, T value) => Set(key, value, static (k, v) => new LocalVariable<T>(k, v));
}
