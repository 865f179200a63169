namespace Engine;

/// <summary>The shader programs the engine ships (see <see cref="ShaderSources"/>).</summary>
internal static class BuiltIn
{
    public static IEnumerable<ShaderSources.Source> All => Array.Empty<ShaderSources.Source>();
}
