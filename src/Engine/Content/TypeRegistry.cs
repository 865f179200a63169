using System.Reflection;

namespace Engine;

/// <summary>
/// Names content may use in "$type": every concrete component, data asset and plain class of the loaded assemblies,
/// by its short name (or its full name where two share a short name). Assemblies loaded later are picked up on a miss.
/// </summary>
public static class TypeRegistry
{
    private static readonly object s_Lock = new();
    private static readonly Dictionary<string, Type> s_ByFullName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Type>> s_ByShortName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> s_Scanned = new();
    private static readonly List<Type> s_Importers = new();

    /// <summary>Looks a content type name up; null when unknown. Throws when a short name is ambiguous.</summary>
    public static Type? Find(string name)
    {
        lock (s_Lock)
        {
            for (var attempt = 0; attempt < 2; attempt++)
            {
                if (attempt == 1 && !ScanNewAssemblies()) break;
                if (attempt == 0 && s_Scanned.Count == 0) ScanNewAssemblies();
                if (s_ByFullName.TryGetValue(name, out var t)) return t;
                if (s_ByShortName.TryGetValue(name, out var list))
                {
                    if (list.Count == 1) return list[0];
                    throw new AmbiguousTypeException(name, list);
                }
            }
            return null;
        }
    }

    /// <summary>Adds an assembly's types now (normally found on their own).</summary>
    public static void Register(Assembly assembly)
    {
        lock (s_Lock) Scan(assembly);
    }

    /// <summary>Content name of a type: its short name, or its full name when the short name is taken twice.</summary>
    public static string NameOf(Type type)
    {
        lock (s_Lock)
        {
            if (s_Scanned.Count == 0) ScanNewAssemblies();
            var key = ShortName(type);
            return s_ByShortName.TryGetValue(key, out var l) && l.Count > 1 ? FullName(type) : key;
        }
    }

    internal static IReadOnlyList<Type> Importers
    {
        get
        {
            lock (s_Lock)
            {
                ScanNewAssemblies();
                return s_Importers.ToArray();
            }
        }
    }

    private static bool s_ReferencesLoaded;

    /// <summary>Loads the assemblies the program references (once), so content types of an assembly no code has touched yet are found.</summary>
    private static void LoadReferencedAssemblies()
    {
        if (s_ReferencesLoaded) return;
        s_ReferencesLoaded = true;
        var entry = Assembly.GetEntryAssembly();
        if (entry is null) return;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var queue = new Queue<Assembly>();
        queue.Enqueue(entry);
        while (queue.Count > 0)
        {
            foreach (var r in queue.Dequeue().GetReferencedAssemblies())
            {
                var n = r.Name ?? "";
                if (n.Length == 0 || n.StartsWith("System", StringComparison.Ordinal) || n.StartsWith("Microsoft", StringComparison.Ordinal)
                    || n is "mscorlib" or "netstandard" || !seen.Add(n))
                    continue;
                try { queue.Enqueue(Assembly.Load(r)); }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // an optional reference that is not shipped: nothing to scan
                }
            }
        }
        // assemblies beside the program that build on the engine, even when no code referred to them yet
        var engineName = typeof(EngineObject).Assembly.GetName().Name;
        var loaded = new HashSet<string>(AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name ?? ""), StringComparer.Ordinal);
        foreach (var dll in Directory.EnumerateFiles(AppContext.BaseDirectory, "*.dll"))
        {
            var name = System.IO.Path.GetFileNameWithoutExtension(dll);
            if (loaded.Contains(name) || name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)) continue;
            try
            {
                using var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(dll));
                if (!pe.HasMetadata) continue;
                var md = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
                var refsEngine = md.AssemblyReferences.Any(h => md.GetString(md.GetAssemblyReference(h).Name) == engineName);
                if (refsEngine) Assembly.Load(AssemblyName.GetAssemblyName(dll));
            }
            catch (Exception e) when (e is IOException or BadImageFormatException or FileLoadException or UnauthorizedAccessException)
            {
                // not an assembly we can read: skip it
            }
        }
    }

    private static bool ScanNewAssemblies()
    {
        LoadReferencedAssemblies();
        var any = false;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (s_Scanned.Contains(asm)) continue;
            Scan(asm);
            any = true;
        }
        return any;
    }

    private static void Scan(Assembly asm)
    {
        if (!s_Scanned.Add(asm)) return;
        if (asm.IsDynamic) return;
        var name = asm.GetName().Name ?? "";
        if (name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
            || name.StartsWith("xunit", StringComparison.Ordinal) || name == "mscorlib" || name == "netstandard"
            || name.StartsWith("BenchmarkDotNet", StringComparison.Ordinal) || name.StartsWith("Perfolizer", StringComparison.Ordinal)
            || name.StartsWith("Raylib", StringComparison.Ordinal) || name.StartsWith("Google.Protobuf", StringComparison.Ordinal))
            return;
        // only assemblies that can see the engine can hold content types
        if (asm != typeof(EngineObject).Assembly && !asm.GetReferencedAssemblies().Any(r => r.Name == typeof(EngineObject).Assembly.GetName().Name))
            return;
        Type[] types;
        try { types = asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
        foreach (var t in types)
        {
            if (t.IsAbstract || t.IsGenericTypeDefinition || t.IsInterface || t.ContainsGenericParameters) continue;
            if (t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false)) continue;
            if (typeof(IContentImporter).IsAssignableFrom(t) && t.GetCustomAttributes<ContentImporterAttribute>().Any()) s_Importers.Add(t);
            if (!(t.IsClass || t.IsValueType) || t.IsEnum || t.IsPrimitive) continue;
            if (typeof(Delegate).IsAssignableFrom(t) || typeof(Attribute).IsAssignableFrom(t) || typeof(Exception).IsAssignableFrom(t)) continue;
            if (t.Name.Contains('<') || t.Name.Contains('>')) continue;
            s_ByFullName[FullName(t)] = t;
            var shortName = ShortName(t);
            if (!s_ByShortName.TryGetValue(shortName, out var list)) s_ByShortName[shortName] = list = new List<Type>();
            if (!list.Contains(t)) list.Add(t);
        }
    }

    private static string ShortName(Type t) => t.Name;

    private static string FullName(Type t) => (t.FullName ?? t.Name).Replace('+', '.');
}

/// <summary>A short type name that two content types share; write the full name.</summary>
public sealed class AmbiguousTypeException : Exception
{
    public AmbiguousTypeException(string name, IEnumerable<Type> types)
        : base($"type name '{name}' is ambiguous; write one of: {string.Join(", ", types.Select(t => (t.FullName ?? t.Name).Replace('+', '.')))}")
    {
    }
}
