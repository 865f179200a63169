namespace Engine;

/// <summary>
/// Orders a component type's creation, enable and per-frame steps relative to others (lower first, default 0).
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>Marks a static parameterless method that runs once before the first scene loads.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class StartupHookAttribute(int order = 0) : Attribute
{
    public int Order { get; } = order;
}
