using System.Numerics;

namespace Engine;

/// <summary>
/// A shader and its named properties: floats, colours and vectors (stored as <see cref="Vector4"/>), textures, and keywords.
/// Properties are keyed by <see cref="Shader.PropertyToID"/> ids; the name overloads resolve the id on each call, so
/// code that sets a property every frame resolves it once. A renderer's shared material is used by every renderer that
/// holds it; <see cref="Renderer.Material"/> gives the renderer its own copy on first use.
/// In content a material is a plain-object asset: "m_ShaderName", "m_RenderQueue", and the properties by name in
/// "m_FloatProperties", "m_ColorProperties", "m_VectorProperties", "m_TextureProperties" and "m_Keywords".
/// </summary>
public sealed class Material
{
    private static int s_NextId;
    private readonly Dictionary<int, float> m_Floats = new();
    private readonly Dictionary<int, Vector4> m_Vectors = new();
    private readonly Dictionary<int, Texture?> m_Textures = new();
    private readonly HashSet<string> m_KeywordSet = new(StringComparer.Ordinal);
    private bool m_Resolved;

    [Stored] private string m_Name = "";
    [Stored] private string m_ShaderName = Shader.StandardName;
    [Stored] private int m_RenderQueue = 2000;
    [Stored] private Dictionary<string, float> m_FloatProperties = new();
    [Stored] private Dictionary<string, Color> m_ColorProperties = new();
    [Stored] private Dictionary<string, Vector4> m_VectorProperties = new();
    [Stored] private Dictionary<string, Texture?> m_TextureProperties = new();
    [Stored] private List<string> m_Keywords = new();

    /// <summary>The main colour property ("_Color").</summary>
    public static readonly int ColorId = Shader.PropertyToID("_Color");

    /// <summary>The main texture property ("_MainTex").</summary>
    public static readonly int MainTexId = Shader.PropertyToID("_MainTex");

    /// <summary>A material of the standard shader.</summary>
    public Material() : this((Shader?)null) { }

    public Material(Shader? shader)
    {
        m_ShaderName = (shader ?? Shader.Standard).Name;
        m_Name = m_ShaderName;
        Id = Interlocked.Increment(ref s_NextId);
    }

    /// <summary>A copy of another material (its shader, properties and keywords).</summary>
    public Material(Material source) : this(source.Shader)
    {
        m_Resolved = true;
        Name = source.Name;
        CopyPropertiesFromMaterial(source);
        RenderQueue = source.RenderQueue;
    }

    /// <summary>Unique for the whole run (the host keys its uniforms by it).</summary>
    public int Id { get; }

    public string Name { get => m_Name; set => m_Name = value ?? ""; }

    public Shader Shader
    {
        get => Shader.Find(string.IsNullOrEmpty(m_ShaderName) ? Shader.StandardName : m_ShaderName);
        set { m_ShaderName = value.Name; Version++; }
    }

    /// <summary>Whether this material is a renderer's own copy (made by <see cref="Renderer.Material"/>).</summary>
    public bool IsInstance { get; internal set; }

    /// <summary>Draw order bucket: 2000 opaque geometry, 3000 and above transparent.</summary>
    public int RenderQueue { get => m_RenderQueue; set => m_RenderQueue = value; }

    /// <summary>Bumps on every change; the host re-reads the properties when it differs from what it has.</summary>
    public int Version { get; private set; }

    public int PassCount => Shader.PassCount;

    /// <summary>Folds the designer properties into the id tables once (content sets the by-name tables).</summary>
    private void Resolve()
    {
        if (m_Resolved) return;
        m_Resolved = true;
        foreach (var kv in m_FloatProperties) m_Floats[Shader.PropertyToID(kv.Key)] = kv.Value;
        foreach (var kv in m_ColorProperties) m_Vectors[Shader.PropertyToID(kv.Key)] = kv.Value.ToVector4();
        foreach (var kv in m_VectorProperties) m_Vectors[Shader.PropertyToID(kv.Key)] = kv.Value;
        foreach (var kv in m_TextureProperties) m_Textures[Shader.PropertyToID(kv.Key)] = kv.Value;
        foreach (var k in m_Keywords) m_KeywordSet.Add(k);
    }

    public Color Color
    {
        get { Resolve(); return HasVector(ColorId) ? Color.FromVector4(m_Vectors[ColorId]) : Color.White; }
        set => SetColor(ColorId, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTexId);
        set => SetTexture(MainTexId, value);
    }

    // ---- floats ----
    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) { Resolve(); m_Floats[id] = value; Version++; }
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) { Resolve(); return m_Floats.TryGetValue(id, out var v) ? v : Shader.GetGlobalFloat(id); }
    public void SetInt(string name, int value) => SetFloat(name, value);
    public void SetInt(int id, int value) => SetFloat(id, value);
    public int GetInt(string name) => (int)GetFloat(name);
    public int GetInt(int id) => (int)GetFloat(id);

    // ---- colours and vectors ----
    public void SetColor(string name, Color value) => SetVector(Shader.PropertyToID(name), value.ToVector4());
    public void SetColor(int id, Color value) => SetVector(id, value.ToVector4());
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id) { Resolve(); return m_Vectors.TryGetValue(id, out var v) ? Color.FromVector4(v) : Color.FromVector4(Shader.GetGlobalVector(id)); }
    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) { Resolve(); m_Vectors[id] = value; Version++; }
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) { Resolve(); return m_Vectors.TryGetValue(id, out var v) ? v : Shader.GetGlobalVector(id); }

    // ---- textures ----
    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) { Resolve(); m_Textures[id] = value; Version++; }
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) { Resolve(); return m_Textures.TryGetValue(id, out var v) ? v : Shader.GetGlobalTexture(id); }

    /// <summary>Whether the material itself sets the property.</summary>
    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));
    public bool HasProperty(int id) { Resolve(); return m_Floats.ContainsKey(id) || m_Vectors.ContainsKey(id) || m_Textures.ContainsKey(id); }
    private bool HasVector(int id) => m_Vectors.ContainsKey(id);

    /// <summary>Float properties by id (what the host sends as float uniforms).</summary>
    public IReadOnlyDictionary<int, float> Floats { get { Resolve(); return m_Floats; } }

    /// <summary>Colour and vector properties by id (vec4 uniforms).</summary>
    public IReadOnlyDictionary<int, Vector4> Vectors { get { Resolve(); return m_Vectors; } }

    /// <summary>Texture properties by id (sampler uniforms).</summary>
    public IReadOnlyDictionary<int, Texture?> Textures { get { Resolve(); return m_Textures; } }

    // ---- keywords ----
    public void EnableKeyword(string keyword) { Resolve(); if (m_KeywordSet.Add(keyword)) Version++; }
    public void DisableKeyword(string keyword) { Resolve(); if (m_KeywordSet.Remove(keyword)) Version++; }
    public bool IsKeywordEnabled(string keyword) { Resolve(); return m_KeywordSet.Contains(keyword); }
    public IReadOnlyCollection<string> Keywords { get { Resolve(); return m_KeywordSet; } }

    public void CopyPropertiesFromMaterial(Material source)
    {
        Resolve();
        source.Resolve();
        foreach (var kv in source.m_Floats) m_Floats[kv.Key] = kv.Value;
        foreach (var kv in source.m_Vectors) m_Vectors[kv.Key] = kv.Value;
        foreach (var kv in source.m_Textures) m_Textures[kv.Key] = kv.Value;
        foreach (var k in source.m_KeywordSet) m_KeywordSet.Add(k);
        Version++;
    }

    public override string ToString() => $"Material '{Name}' ({Shader.Name})";
}
