namespace Engine;

/// <summary>
/// Shader programs the engine ships for the host (GLSL 330 sources, one vertex and one fragment program per name).
/// The host compiles <see cref="Get"/>(name) for every material whose shader has a source here, and draws other
/// materials with its standard lit program (colour "_Color" times texture "_MainTex").
/// </summary>
public static class ShaderSources
{
    /// <summary>A vertex and a fragment program; uniform names match material property names. Transparent programs
    /// draw after opaque geometry with alpha blending and no depth writes (as does any material with a render queue of 3000 or more).</summary>
    public sealed record Source(string Name, string Vertex, string Fragment, int PassCount = 1, bool Transparent = false);

    private static readonly Dictionary<string, Source> s_Sources = new(StringComparer.Ordinal);

    public static IReadOnlyCollection<Source> All => s_Sources.Values;

    public static Source? Get(string shaderName) => s_Sources.TryGetValue(shaderName, out var s) ? s : null;

    /// <summary>Adds or replaces a program (game code may register its own).</summary>
    public static void Register(Source source) => s_Sources[source.Name] = source;

    internal static int PassCountOf(string name) => s_Sources.TryGetValue(name, out var s) ? s.PassCount : 1;

    static ShaderSources()
    {
        foreach (var s in BuiltInShaders.All) Register(s);
    }
}
