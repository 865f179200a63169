namespace Game.AI.Core;

/// <summary>Which of a node type's start and stop hooks have a body (an override made only of a return does nothing).</summary>
internal static class HookUse
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool Start, bool Stop)> s_ByType = new();

    public static (bool Start, bool Stop) Of(Type type) => s_ByType.GetOrAdd(type, static t => (HasBody(t, "OnStart"), HasBody(t, "OnStop")));

    private static bool HasBody(Type type, string name)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;
        byte[]? il;
        try
        {
            il = type.GetMethod(name, flags, Type.EmptyTypes)?.GetMethodBody()?.GetILAsByteArray();
        }
        catch (System.Reflection.AmbiguousMatchException)
        {
            return true;
        }
        if (il is null) return true;
        // nop (0x00) and ret (0x2A) only
        foreach (var b in il)
            if (b != 0x00 && b != 0x2A) return true;
        return false;
    }
}
