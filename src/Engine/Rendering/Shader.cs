using System.Collections.Concurrent;
using System.Numerics;

namespace Engine;

/// <summary>
/// A shader by name. The engine does not compile shaders: the host maps a name to its own program (see
/// <see cref="ShaderSources"/> for the sources this engine ships). Property names become ids once with
/// <see cref="PropertyToID"/>; ids are stable for the whole run. Global properties are read by every material
/// that does not set the property itself.
/// </summary>
public sealed class Shader
{
    private static readonly ConcurrentDictionary<string, Shader> s_Shaders = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, int> s_Ids = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<int, string> s_Names = new();
    private static int s_NextId;
    private static readonly Dictionary<int, object> s_Globals = new();
    private static int s_GlobalsVersion;

    static Shader() => EngineRuntime.ResetHandlers += ClearGlobals;

    private Shader(string name, int passCount)
    {
        Name = name;
        PassCount = passCount;
    }

    /// <summary>The standard lit shader every material without a shader uses.</summary>
    public const string StandardName = "Engine/Standard";

    public string Name { get; }

    /// <summary>Number of passes a material of this shader can be drawn with (blits choose one, -1 draws all).</summary>
    public int PassCount { get; }

    /// <summary>Whether the host can draw it; always true here (unknown names fall back to the standard shader).</summary>
    public bool IsSupported => true;

    /// <summary>The shader with the name (made on first use; shaders are never unloaded).</summary>
    public static Shader Find(string name) => s_Shaders.GetOrAdd(name, static n => new Shader(n, ShaderSources.PassCountOf(n)));

    public static Shader Standard => Find(StandardName);

    /// <summary>The id of a property name; the same name always gives the same id.</summary>
    public static int PropertyToID(string name) =>
        s_Ids.GetOrAdd(name, static n =>
        {
            var id = Interlocked.Increment(ref s_NextId);
            s_Names[id] = n;
            return id;
        });

    /// <summary>The name behind an id, or null for an id no name was turned into.</summary>
    public static string? GetPropertyName(int id) => s_Names.TryGetValue(id, out var n) ? n : null;

    // ---- globals ----

    /// <summary>Bumps on every global change.</summary>
    public static int GlobalsVersion => s_GlobalsVersion;

    public static void SetGlobalFloat(string name, float value) => SetGlobal(PropertyToID(name), value);
    public static void SetGlobalFloat(int id, float value) => SetGlobal(id, value);
    public static void SetGlobalInt(string name, int value) => SetGlobal(PropertyToID(name), (float)value);
    public static void SetGlobalVector(string name, Vector4 value) => SetGlobal(PropertyToID(name), value);
    public static void SetGlobalVector(int id, Vector4 value) => SetGlobal(id, value);
    public static void SetGlobalColor(string name, Color value) => SetGlobal(PropertyToID(name), value.ToVector4());
    public static void SetGlobalColor(int id, Color value) => SetGlobal(id, value.ToVector4());
    public static void SetGlobalTexture(string name, Texture? value) => SetGlobal(PropertyToID(name), value);
    public static void SetGlobalTexture(int id, Texture? value) => SetGlobal(id, value);

    public static float GetGlobalFloat(string name) => GetGlobalFloat(PropertyToID(name));
    public static float GetGlobalFloat(int id) { lock (s_Globals) return s_Globals.TryGetValue(id, out var v) && v is float f ? f : 0f; }
    public static Vector4 GetGlobalVector(string name) => GetGlobalVector(PropertyToID(name));
    public static Vector4 GetGlobalVector(int id) { lock (s_Globals) return s_Globals.TryGetValue(id, out var v) && v is Vector4 f ? f : Vector4.Zero; }
    public static Texture? GetGlobalTexture(string name) => GetGlobalTexture(PropertyToID(name));
    public static Texture? GetGlobalTexture(int id) { lock (s_Globals) return s_Globals.TryGetValue(id, out var v) ? v as Texture : null; }

    /// <summary>Every global property set, by id: a float, a <see cref="Vector4"/> (colours too) or a <see cref="Texture"/>.</summary>
    public static IReadOnlyDictionary<int, object> Globals
    {
        get { lock (s_Globals) return new Dictionary<int, object>(s_Globals); }
    }

    /// <summary>Makes <paramref name="into"/> a copy of the globals unless it already is the copy of <paramref name="version"/>; returns the version copied.</summary>
    internal static int CopyGlobals(Dictionary<int, object> into, int version)
    {
        lock (s_Globals)
        {
            if (version == s_GlobalsVersion) return version;
            into.Clear();
            foreach (var (id, value) in s_Globals) into[id] = value;
            return s_GlobalsVersion;
        }
    }

    private static void SetGlobal(int id, object? value)
    {
        lock (s_Globals)
        {
            if (value is null) s_Globals.Remove(id);
            else s_Globals[id] = value;
            s_GlobalsVersion++;
        }
    }

    private static void ClearGlobals()
    {
        lock (s_Globals)
        {
            s_Globals.Clear();
            s_GlobalsVersion++;
        }
    }

    public override string ToString() => $"Shader '{Name}'";
}
