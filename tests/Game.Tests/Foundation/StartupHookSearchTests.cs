/*
 * Checks EngineRuntime.DeclaresStartupHooks against a plain reflection scan, one theory row per
 * assembly name.
 */
using System.Reflection;
using Engine;

namespace Game.Tests.Foundation;

/// <summary>The start-up hook search reads each assembly's attribute table to find the ones with start-up hooks: it must agree with reflection.</summary>
public class StartupHookSearchTests
{
    public static TheoryData<string> Assemblies()
    {
        var names = new TheoryData<string>();
        // DistinctBy on the full name keeps an assembly that is reached twice from giving two
        // equal rows.
        foreach (var a in Game.GameAssemblies.All.Append(typeof(App.Program).Assembly).Append(typeof(EngineRuntime).Assembly)
                     .Append(typeof(Brask.Modules.EngineMainThreadDispatcher).Assembly).DistinctBy(a => a.FullName))
            names.Add(a.GetName().Name!);
        return names;
    }

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void An_assembly_is_searched_exactly_when_it_has_a_startup_hook(string name)
    {
        var assembly = Assembly.Load(name);
        // Static methods are scanned whether public or not, and GetTypes returns nested types too.
        var hasHook = assembly.GetTypes().SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            .Any(m => m.GetCustomAttribute<StartupHookAttribute>() is not null);
        Assert.Equal(hasHook, EngineRuntime.DeclaresStartupHooks(assembly));
    }

    [Fact]
    public void The_platform_keeps_its_hooks()
    {
        // Agreement alone would also hold if both sides found nothing, so this pins one assembly
        // that must answer yes.
        Assert.True(EngineRuntime.DeclaresStartupHooks(typeof(Brask.Modules.EngineMainThreadDispatcher).Assembly));
    }
}
