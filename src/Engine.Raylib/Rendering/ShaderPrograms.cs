using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RShader = Raylib_cs.Shader;

namespace Engine.Raylib.Rendering;

/// <summary>
/// One compiled program and what the renderer last sent it. Uniform values stay with a program, so a material's
/// properties are sent only when another material (or a new version) is bound, and the lights only when the layer or the
/// set of lights reaching the object changes.
/// </summary>
internal sealed class GpuProgram
{
    public required string Name;
    public required RShader Shader;
    public required bool Transparent;
    public required bool Lit;

    /// <summary>The same program taking each copy's model matrix from an "instanceTransform" attribute, when it can be made.</summary>
    public GpuProgram? Instanced;
    public bool InstancedTried;

    /// <summary>The fragment source this program was compiled from when it is not its source's own (the plain form's).</summary>
    public string? Fragment;

    /// <summary>The same program without its surface effects (see <see cref="ShaderPrograms.PlainOf"/>), when its source has them.</summary>
    public GpuProgram? Plain;
    public bool PlainTried;

    /// <summary>Whether the depth pre-pass's program lays down the very depths this one does (0 not known yet, 1 yes, -1 no).</summary>
    public int SharesDepth;

    private readonly Dictionary<int, int> m_Locations = new();
    private readonly HashSet<int> m_Touched = new();
    public int BoundMaterial = -1;
    public int BoundVersion = -1;
    public int BoundGlobals = -1;
    public long BoundLights = -1;

    public int Location(int propertyId)
    {
        if (m_Locations.TryGetValue(propertyId, out var loc)) return loc;
        var name = Engine.Shader.GetPropertyName(propertyId);
        loc = name is null ? -1 : GetShaderLocation(Shader, name);
        m_Locations[propertyId] = loc;
        return loc;
    }

    public int Location(string name) => Location(Engine.Shader.PropertyToID(name));

    public void Forget()
    {
        BoundMaterial = -1;
        BoundLights = -1;
    }

    public void SetFloat(int loc, float v)
    {
        if (loc >= 0) SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float);
    }

    public void SetVector(int loc, Vector4 v)
    {
        if (loc >= 0) SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec4);
    }

    public void SetInt(int loc, int v)
    {
        if (loc >= 0) SetShaderValue(Shader, loc, v, ShaderUniformDataType.Int);
    }

    /// <summary>
    /// Sends a material's floats and vectors (and globals it does not set; properties an earlier material set and this
    /// one does not go back to the global or zero). Textures other than the main one come back as (uniform, texture)
    /// pairs for the caller to bind.
    /// </summary>
    public void BindProperties(Material material, IReadOnlyDictionary<int, object> globals, int globalsVersion, List<(int loc, Texture? texture)> textures)
    {
        textures.Clear();
        var same = BoundMaterial == material.Id && BoundVersion == material.Version && BoundGlobals == globalsVersion;
        foreach (var (id, t) in material.Textures)
            if (id != Material.MainTexId && Location(id) is >= 0 and var loc) textures.Add((loc, t));
        foreach (var (id, g) in globals)
            if (g is Texture gt && !material.HasProperty(id) && Location(id) is >= 0 and var loc) textures.Add((loc, gt));
        if (same) return;
        BoundMaterial = material.Id;
        BoundVersion = material.Version;
        BoundGlobals = globalsVersion;
        var floats = material.Floats;
        var vectors = material.Vectors;
        foreach (var id in m_Touched)
        {
            if (floats.ContainsKey(id) || vectors.ContainsKey(id)) continue;
            globals.TryGetValue(id, out var g);
            var loc = Location(id);
            if (g is float gf) SetFloat(loc, gf);
            else if (g is Vector4 gv) SetVector(loc, gv);
            else { SetFloat(loc, 0f); SetVector(loc, Vector4.Zero); }
        }
        foreach (var (id, v) in floats)
            if (Location(id) is >= 0 and var loc) { SetFloat(loc, v); m_Touched.Add(id); }
        foreach (var (id, v) in vectors)
            if (id != Material.ColorId && Location(id) is >= 0 and var loc) { SetVector(loc, v); m_Touched.Add(id); }
        foreach (var (id, g) in globals)
        {
            if (floats.ContainsKey(id) || vectors.ContainsKey(id) || Location(id) is not (>= 0 and var loc)) continue;
            if (g is float f) SetFloat(loc, f);
            else if (g is Vector4 v) SetVector(loc, v);
            else continue;
            m_Touched.Add(id);
        }
    }
}

/// <summary>Compiles the engine's shader sources on first use and hands out programs by shader name.</summary>
internal sealed class ShaderPrograms : IDisposable
{
    /// <summary>Outlines: colours the pixels near the mask (within _Width pixels) that are not in it.</summary>
    internal const string OutlineCompositeName = "Engine.Raylib/OutlineComposite";

    private const string OutlineCompositeFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 _OutlineColor;
        uniform vec4 _ScreenSize;
        uniform float _Width;
        out vec4 finalColor;
        void main()
        {
            if (texture(texture0, fragTexCoord).a > 0.5) discard;
            float hit = 0.0;
            for (int i = 0; i < 16; i++)
            {
                float a = float(i) * 0.3926991;
                for (int s = 1; s <= 3; s++)
                {
                    vec2 o = vec2(cos(a), sin(a)) * _Width * float(s) / 3.0 * _ScreenSize.zw;
                    hit = max(hit, texture(texture0, fragTexCoord + o).a);
                }
            }
            if (hit < 0.5) discard;
            finalColor = _OutlineColor;
        }
        """;

    private readonly Dictionary<string, GpuProgram?> m_Programs = new(StringComparer.Ordinal);
    private GpuProgram? m_Fallback;

    /// <summary>Programs that failed to compile, by name (the renderer draws their materials with the standard program).</summary>
    public List<string> Failed { get; } = new();

    /// <summary>The program for a shader name: its own, else the standard one, else Raylib's default program.</summary>
    public GpuProgram For(string shaderName) => Compile(shaderName) ?? Compile(Engine.Shader.StandardName) ?? Fallback();

    public GpuProgram? TryFor(string shaderName) => Compile(shaderName);

    /// <summary>Compiles every program the engine knows (what the start-up check and the tests use).</summary>
    public void CompileAll()
    {
        foreach (var s in ShaderSources.All)
            if (Compile(s.Name) is { } p)
            {
                InstancedOf(p);
                if (PlainOf(p) is { } plain) InstancedOf(plain);
            }
        Compile(OutlineCompositeName);
    }

    /// <summary>
    /// The instanced form of a program whose vertex stage is the engine's standard one: the model matrix comes per
    /// copy from an attribute, so one draw call draws every copy of a mesh with one material.
    /// </summary>
    public unsafe GpuProgram? InstancedOf(GpuProgram program)
    {
        if (program.InstancedTried) return program.Instanced;
        program.InstancedTried = true;
        var source = ShaderSources.Get(program.Name);
        if (source is null || !source.Vertex.Contains("uniform mat4 matModel;") || !source.Vertex.Contains("vec3(matNormal * vec4(vertexNormal, 0.0))")) return null;
        var vertex = InstancedVertex(source.Vertex);
        var shader = LoadShaderFromMemory(WithInvariantPosition(vertex), program.Fragment ?? source.Fragment);
        if (!IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Failed.Add(program.Name + (program.Fragment is null ? " (instanced)" : " (plain, instanced)"));
            Log.Warning($"the instanced form of shader '{program.Name}' did not compile; its meshes draw one by one");
            return null;
        }
        // Raylib's instanced draw feeds the per-copy matrices to the attribute at the model-matrix slot
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(shader, "instanceTransform");
        m_Forms.Add(shader);
        return program.Instanced = new GpuProgram { Name = program.Name, Shader = shader, Transparent = program.Transparent, Lit = program.Lit, InstancedTried = true, Fragment = program.Fragment, PlainTried = true };
    }

    /// <summary>
    /// The standard vertex stage made instanced: the model matrix comes per copy from an "instanceTransform" attribute.
    /// </summary>
    private static string InstancedVertex(string vertex) => vertex
        .Replace("uniform mat4 matModel;", "in mat4 instanceTransform;")
        .Replace("uniform mat4 matNormal;", "")
        // the inverse transpose of the model matrix up to a scale: its cofactors (three cross products)
        .Replace("vec3(matNormal * vec4(vertexNormal, 0.0))", "(mat3(cross(instanceTransform[1].xyz, instanceTransform[2].xyz), cross(instanceTransform[2].xyz, instanceTransform[0].xyz), cross(instanceTransform[0].xyz, instanceTransform[1].xyz)) * vertexNormal) * sign(determinant(mat3(instanceTransform)))")
        .Replace("matModel", "instanceTransform")
        .Replace("mvp * vec4(vertexPosition, 1.0)", "mvp * instanceTransform * vec4(vertexPosition, 1.0)");

    /// <summary>
    /// A vertex source whose position is declared invariant: two programs with the same position code then reach the
    /// very same depths, which the depth pre-pass relies on (the lit pass draws where its depth is not behind the laid-down one).
    /// </summary>
    internal static string WithInvariantPosition(string vertex)
    {
        const string line = "invariant gl_Position;\n";
        if (vertex.Contains("invariant gl_Position", StringComparison.Ordinal)) return vertex;
        if (!vertex.StartsWith("#version", StringComparison.Ordinal)) return line + vertex;
        var end = vertex.IndexOf('\n');
        return end < 0 ? vertex + "\n" + line : vertex[..(end + 1)] + line + vertex[(end + 1)..];
    }

    private const string DepthOnlyName = "Engine.Raylib/DepthOnly";

    private const string DepthOnlyFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(0.0);
        }
        """;

    private GpuProgram? m_DepthOnly;
    private bool m_DepthOnlyTried;

    /// <summary>
    /// The depth pre-pass's program: the standard vertex stage with a fragment stage that does no work (colour writes
    /// are off while it draws), and its instanced form; null where it does not compile.
    /// </summary>
    public unsafe GpuProgram? DepthOnly()
    {
        if (m_DepthOnlyTried) return m_DepthOnly;
        m_DepthOnlyTried = true;
        var vertex = ShaderSources.Get(Engine.Shader.StandardName)?.Vertex;
        if (vertex is null) return null;
        var shader = LoadShaderFromMemory(WithInvariantPosition(vertex), DepthOnlyFragment);
        if (!IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Failed.Add(DepthOnlyName);
            Log.Warning("the depth pre-pass's program did not compile; every pixel is shaded as it comes");
            return null;
        }
        m_Forms.Add(shader);
        var program = new GpuProgram { Name = DepthOnlyName, Shader = shader, Transparent = false, Lit = false, PlainTried = true, InstancedTried = true };
        var instanced = LoadShaderFromMemory(WithInvariantPosition(InstancedVertex(vertex)), DepthOnlyFragment);
        if (IsShaderValid(instanced) && instanced.Id != Rlgl.GetShaderIdDefault())
        {
            instanced.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(instanced, "instanceTransform");
            m_Forms.Add(instanced);
            program.Instanced = new GpuProgram { Name = DepthOnlyName, Shader = instanced, Transparent = false, Lit = false, PlainTried = true, InstancedTried = true };
        }
        else Failed.Add(DepthOnlyName + " (instanced)");
        return m_DepthOnly = program;
    }

    /// <summary>
    /// Whether the depth pre-pass can stand in for a program's depths: an opaque program with the standard vertex stage
    /// (the same positions) whose fragment stage keeps every pixel it is given (no discard).
    /// </summary>
    public static bool SharesDepth(GpuProgram program)
    {
        if (program.SharesDepth != 0) return program.SharesDepth > 0;
        var source = ShaderSources.Get(program.Name);
        var standard = ShaderSources.Get(Engine.Shader.StandardName);
        var fragment = program.Fragment ?? source?.Fragment;
        var shares = source is not null && standard is not null && !program.Transparent && fragment is not null
            && string.Equals(source.Vertex, standard.Vertex, StringComparison.Ordinal)
            && !KeepsOrDropsPixels(fragment);
        program.SharesDepth = shares ? 1 : -1;
        return shares;
    }

    /// <summary>Whether a fragment source may drop a pixel or set its own depth (once its left-out parts are gone).</summary>
    private static bool KeepsOrDropsPixels(string fragment)
    {
        var text = fragment;
        // the plain form leaves out what stands inside its guard
        if (text.Contains("#define " + BuiltInShaders.NoEffects, StringComparison.Ordinal))
        {
            var sb = new System.Text.StringBuilder();
            var depth = 0;
            foreach (var raw in text.Split('\n'))
            {
                var line = raw.Trim();
                if (depth > 0)
                {
                    if (line.StartsWith("#if", StringComparison.Ordinal)) depth++;
                    else if (line.StartsWith("#endif", StringComparison.Ordinal)) depth--;
                    continue;
                }
                if (line.StartsWith(EffectsGuard, StringComparison.Ordinal)) { depth = 1; continue; }
                sb.Append(raw).Append('\n');
            }
            text = sb.ToString();
        }
        return text.Contains("discard", StringComparison.Ordinal) || text.Contains("gl_FragDepth", StringComparison.Ordinal);
    }

    /// <summary>What a fragment source leaves out when <see cref="BuiltInShaders.NoEffects"/> is defined.</summary>
    private const string EffectsGuard = "#ifndef " + BuiltInShaders.NoEffects;

    /// <summary>
    /// The plain form of a program whose fragment source keeps its surface effects apart (see
    /// <see cref="BuiltInShaders.NoEffects"/>): the same source compiled without them, for materials whose effect values
    /// are all at rest, where it gives the same colours for less work per pixel. Null for other programs.
    /// </summary>
    public GpuProgram? PlainOf(GpuProgram program)
    {
        if (program.PlainTried) return program.Plain;
        program.PlainTried = true;
        var source = ShaderSources.Get(program.Name);
        if (source is null || program.Fragment is not null || !source.Fragment.Contains(EffectsGuard, StringComparison.Ordinal)) return null;
        var fragment = BuiltInShaders.WithDefine(source.Fragment, BuiltInShaders.NoEffects);
        var shader = LoadShaderFromMemory(WithInvariantPosition(source.Vertex), fragment);
        if (!IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Failed.Add(program.Name + " (plain)");
            Log.Warning($"the plain form of shader '{program.Name}' did not compile; its materials draw with the full one");
            return null;
        }
        m_Forms.Add(shader);
        return program.Plain = new GpuProgram { Name = program.Name, Shader = shader, Transparent = program.Transparent, Lit = program.Lit, Fragment = fragment, PlainTried = true };
    }

    private readonly List<RShader> m_Forms = new();

    private GpuProgram? Compile(string name)
    {
        if (m_Programs.TryGetValue(name, out var p)) return p;
        ShaderSources.Source? source = name == OutlineCompositeName
            ? new ShaderSources.Source(name, BuiltInShaders.FullscreenVertexSource, OutlineCompositeFragment, Transparent: true)
            : ShaderSources.Get(name);
        GpuProgram? program = null;
        if (source is not null)
        {
            var shader = LoadShaderFromMemory(WithInvariantPosition(source.Vertex), source.Fragment);
            if (IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault())
                program = new GpuProgram { Name = name, Shader = shader, Transparent = source.Transparent, Lit = GetShaderLocation(shader, "_LightCount") >= 0 };
            else
            {
                Failed.Add(name);
                Log.Warning($"shader '{name}' did not compile; its materials draw with the standard shader");
            }
        }
        m_Programs[name] = program;
        return program;
    }

    private unsafe GpuProgram Fallback()
    {
        if (m_Fallback is not null) return m_Fallback;
        var shader = new RShader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        return m_Fallback = new GpuProgram { Name = "default", Shader = shader, Transparent = false, Lit = false };
    }

    public IEnumerable<GpuProgram> Compiled => m_Programs.Values.Where(p => p is not null)!;

    public void Dispose()
    {
        foreach (var p in m_Programs.Values)
            if (p is not null) UnloadShader(p.Shader);
        m_Programs.Clear();
        foreach (var s in m_Forms) UnloadShader(s);
        m_Forms.Clear();
    }
}
