using System.Numerics;

namespace Engine;

/// <summary>
/// A shader and its named properties: floats, colours and vectors (stored as <see cref="Vector4"/>), textures, and keywords.
/// Properties are keyed by <see cref="Shader.PropertyToID"/> ids; the name overloads resolve the id on each call, so
/// code that sets a property every frame resolves it once. A renderer's shared material is used by every renderer that
/// holds it; <see cref="Renderer.Material"/> gives the renderer its own copy on first use.
/// </summary>
public sealed class Material
{
    private static int s_NextId;
    private readonly Dictionary<int, float> m_Floats = new();
    private readonly Dictionary<int, Vector4> m_Vectors = new();
    private readonly Dictionary<int, Texture?> m_Textures = new();
    private readonly HashSet<string> m_Keywords = new(StringComparer.Ordinal);

    /// <summary>The main colour property ("_Color").</summary>
    public static readonly int ColorId = Shader.PropertyToID("_Color");

    /// <summary>The main texture property ("_MainTex").</summary>
    public static readonly int MainTexId = Shader.PropertyToID("_MainTex");

    public Material(Shader? shader = null)
    {
        Shader = shader ?? Shader.Standard;
        Name = Shader.Name;
        Id = Interlocked.Increment(ref s_NextId);
    }

    /// <summary>A copy of another material (its shader, properties and keywords).</summary>
    public Material(Material source) : this(source.Shader)
    {
        Name = source.Name;
        CopyPropertiesFromMaterial(source);
        RenderQueue = source.RenderQueue;
    }

    /// <summary>Unique for the whole run (the host keys its uniforms by it).</summary>
    public int Id { get; }

    public string Name { get; set; }

    public Shader Shader { get; set; }

    /// <summary>Whether this material is a renderer's own copy (made by <see cref="Renderer.Material"/>).</summary>
    public bool IsInstance { get; internal set; }

    /// <summary>Draw order bucket: 2000 opaque geometry, 3000 and above transparent.</summary>
    public int RenderQueue { get; set; } = 2000;

    /// <summary>Bumps on every change; the host re-reads the properties when it differs from what it has.</summary>
    public int Version { get; private set; }

    public int PassCount => Shader.PassCount;

    public Color Color
    {
        get => HasVector(ColorId) ? Color.FromVector4(m_Vectors[ColorId]) : Color.White;
        set => SetColor(ColorId, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTexId);
        set => SetTexture(MainTexId, value);
    }

    // ---- floats ----
    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) { m_Floats[id] = value; Version++; }
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => m_Floats.TryGetValue(id, out var v) ? v : Shader.GetGlobalFloat(id);
    public void SetInt(string name, int value) => SetFloat(name, value);
    public void SetInt(int id, int value) => SetFloat(id, value);
    public int GetInt(string name) => (int)GetFloat(name);
    public int GetInt(int id) => (int)GetFloat(id);

    // ---- colours and vectors ----
    public void SetColor(string name, Color value) => SetVector(Shader.PropertyToID(name), value.ToVector4());
    public void SetColor(int id, Color value) => SetVector(id, value.ToVector4());
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id) => m_Vectors.TryGetValue(id, out var v) ? Color.FromVector4(v) : Color.FromVector4(Shader.GetGlobalVector(id));
    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) { m_Vectors[id] = value; Version++; }
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => m_Vectors.TryGetValue(id, out var v) ? v : Shader.GetGlobalVector(id);

    // ---- textures ----
    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) { m_Textures[id] = value; Version++; }
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) => m_Textures.TryGetValue(id, out var v) ? v : Shader.GetGlobalTexture(id);

    /// <summary>Whether the material itself sets the property.</summary>
    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));
    public bool HasProperty(int id) => m_Floats.ContainsKey(id) || m_Vectors.ContainsKey(id) || m_Textures.ContainsKey(id);
    private bool HasVector(int id) => m_Vectors.ContainsKey(id);

    public IReadOnlyDictionary<int, float> Floats => m_Floats;
    public IReadOnlyDictionary<int, Vector4> Vectors => m_Vectors;
    public IReadOnlyDictionary<int, Texture?> Textures => m_Textures;

    // ---- keywords ----
    public void EnableKeyword(string keyword) { if (m_Keywords.Add(keyword)) Version++; }
    public void DisableKeyword(string keyword) { if (m_Keywords.Remove(keyword)) Version++; }
    public bool IsKeywordEnabled(string keyword) => m_Keywords.Contains(keyword);
    public IReadOnlyCollection<string> Keywords => m_Keywords;

    public void CopyPropertiesFromMaterial(Material source)
    {
        foreach (var kv in source.m_Floats) m_Floats[kv.Key] = kv.Value;
        foreach (var kv in source.m_Vectors) m_Vectors[kv.Key] = kv.Value;
        foreach (var kv in source.m_Textures) m_Textures[kv.Key] = kv.Value;
        foreach (var k in source.m_Keywords) m_Keywords.Add(k);
        Version++;
    }

    public override string ToString() => $"Material '{Name}' ({Shader.Name})";
}
