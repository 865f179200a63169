namespace Engine;

/// <summary>
/// The shader programs the engine ships (see <see cref="ShaderSources"/>). GLSL 330, written to the host's
/// conventions: attributes vertexPosition, vertexTexCoord, vertexNormal, vertexColor; uniforms mvp, matModel,
/// matNormal; the main texture "_MainTex" bound as texture0 and the main colour "_Color" as colDiffuse; every other
/// material property goes to the uniform of the same name (floats to float, colours and vectors to vec4, textures to
/// sampler2D). Lighting uniforms the host fills per draw: _AmbientColor (vec4: <see cref="RenderSettings.AmbientFor"/>
/// of the object's layer), _LightCount (int, at most 8), _LightPosition[8] (vec4: xyz, w = 0 directional / 1 point / 2 spot),
/// _LightDirection[8] (vec4), _LightColor[8] (vec4: colour times intensity), _LightRange[8] (float),
/// _LightSpotCos[8] (float: cosine of half a spot light's cone); only the lights
/// whose culling mask holds the object's layer are passed, which is what keeps dark-room objects dark.
/// Full-screen programs (blits) also read _ScreenSize (vec4: target width, height, 1/width, 1/height); their source
/// texture is texture0.
/// The standard program keeps its surface effects (the cut-out, the dissolve, the monsters' and the character's tints
/// and rim) inside <c>#ifndef NO_EFFECTS</c>: a host may compile it a second time with <see cref="NoEffects"/> defined
/// (<see cref="WithDefine"/>) and draw with that plain form every material whose effect values are at rest
/// (<see cref="EffectsAtRest"/>), which looks the same and costs a software renderer far less per pixel.
/// </summary>
public static class BuiltInShaders
{
    /// <summary>The symbol whose definition leaves the standard program's surface effects out.</summary>
    public const string NoEffects = "NO_EFFECTS";

    /// <summary>A GLSL source with <paramref name="symbol"/> defined (after its <c>#version</c> line, which must stay first).</summary>
    public static string WithDefine(string source, string symbol)
    {
        var line = "#define " + symbol + "\n";
        if (!source.StartsWith("#version", StringComparison.Ordinal)) return line + source;
        var end = source.IndexOf('\n');
        return end < 0 ? source + "\n" + line : source[..(end + 1)] + line + source[(end + 1)..];
    }

    private static readonly int s_CutoutSize = Shader.PropertyToID("_CutoutSize");
    private static readonly int s_Dissolve = Shader.PropertyToID("Vector1_D7BB210A");
    private static readonly int[] s_Tints =
    {
        Shader.PropertyToID("_GoopColour"), Shader.PropertyToID("_TeslaColour"),
        Shader.PropertyToID("_GoopColor"), Shader.PropertyToID("_TeslaColor"),
    };
    private static readonly int s_FresnelCover = Shader.PropertyToID("_FresnelCover");

    /// <summary>
    /// Whether the standard program's surface effects leave a material's colours as they are, with the values the
    /// host sends (the material's own, else the global ones, else zero): no cut-out (size 0), no dissolve (the
    /// material does not set it), no tint (each one's strength, its alpha, 0) and no rim cover (no colour or no strength).
    /// </summary>
    public static bool EffectsAtRest(Material material, IReadOnlyDictionary<int, object> globals)
    {
        if (material.HasProperty(s_Dissolve)) return false;
        if (FloatOf(material, globals, s_CutoutSize) > 0f) return false;
        foreach (var id in s_Tints)
            if (!(VectorOf(material, globals, id).W <= 0f)) return false;
        var cover = VectorOf(material, globals, s_FresnelCover);
        return cover.W <= 0f || cover is { X: 0f, Y: 0f, Z: 0f };
    }

    private static float FloatOf(Material m, IReadOnlyDictionary<int, object> globals, int id) =>
        m.Floats.TryGetValue(id, out var v) ? v : globals.TryGetValue(id, out var g) && g is float f ? f : 0f;

    private static System.Numerics.Vector4 VectorOf(Material m, IReadOnlyDictionary<int, object> globals, int id) =>
        m.Vectors.TryGetValue(id, out var v) ? v : globals.TryGetValue(id, out var g) && g is System.Numerics.Vector4 f ? f : default;

    public const string Standard = Shader.StandardName;
    public const string Unlit = "Engine/Unlit";
    public const string UnlitTransparent = "Engine/UnlitTransparent";
    public const string VisionCone = "Engine/VisionCone";
    public const string CircleFade = "Engine/Fullscreen/CircleFade";
    public const string Blit = "Engine/Fullscreen/Blit";
    public const string Outline = "Engine/Outline";
    public const string Particle = "Engine/Particle";
    public const string LightCookie = "Engine/Fullscreen/LightCookie";

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragPosition;
        out vec3 fragLocalPosition;
        out vec4 fragClip;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragLocalPosition = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            fragClip = gl_Position;
        }
        """;

    /// <summary>The vertex program of full-screen passes (hosts may pair it with their own fragment programs).</summary>
    public const string FullscreenVertexSource = FullscreenVertex;

    private const string FullscreenVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string StandardFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragPosition;
        in vec4 fragClip;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _EmissionColor;
        uniform vec4 _GoopColour;
        uniform vec4 _TeslaColour;
        // ---- effect values: the monsters' tints, the character's cover and the dissolve ----
        uniform vec4 _GoopColor;
        uniform vec4 _TeslaColor;
        uniform float split_value;
        uniform vec4 _FresnelCover;
        uniform float Vector1_D7BB210A;
        uniform float _DissolveOn;
        uniform vec4 _CameraPosition;
        // ---- end of effect values ----
        uniform vec4 _CutoutPos;
        uniform float _CutoutSize;
        uniform float _FalloffSize;
        uniform vec4 _AmbientColor;
        uniform int _LightCount;
        uniform vec4 _LightPosition[8];
        uniform vec4 _LightDirection[8];
        uniform vec4 _LightColor[8];
        uniform float _LightRange[8];
        uniform float _LightSpotCos[8];
        out vec4 finalColor;
        // 4x4 ordered dither: the threshold below which a fading pixel of a cut-out is left out
        float dither()
        {
            int x = int(mod(gl_FragCoord.x, 4.0));
            int y = int(mod(gl_FragCoord.y, 4.0));
            int i = x + y * 4;
            int m[16] = int[16](0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5);
            return (float(m[i]) + 0.5) / 16.0;
        }
        // ---- effect helpers ----
        float hash3(vec3 p)
        {
            p = fract(p * 0.3183099 + 0.1);
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }
        // smooth value noise in 0..1
        float valueNoise(vec3 x)
        {
            vec3 i = floor(x);
            vec3 f = fract(x);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(mix(hash3(i + vec3(0, 0, 0)), hash3(i + vec3(1, 0, 0)), f.x),
                           mix(hash3(i + vec3(0, 1, 0)), hash3(i + vec3(1, 1, 0)), f.x), f.y),
                       mix(mix(hash3(i + vec3(0, 0, 1)), hash3(i + vec3(1, 0, 1)), f.x),
                           mix(hash3(i + vec3(0, 1, 1)), hash3(i + vec3(1, 1, 1)), f.x), f.y), f.z);
        }
        // ---- end of effect helpers ----
        void main()
        {
        #ifndef NO_EFFECTS
            // the cut-out: a hole around _CutoutPos (viewport x, and viewport y over the aspect ratio, so that the
            // hole is round on screen) of radius _CutoutSize, fading out over _FalloffSize
            vec2 vp = fragClip.xy / fragClip.w * 0.5 + 0.5;
            float aspect = abs(dFdy(vp.y)) / max(abs(dFdx(vp.x)), 1e-9);
            if (_CutoutSize > 0.0)
            {
                float d = length(vec2(vp.x, vp.y / aspect) - _CutoutPos.xy);
                float keep = smoothstep(_CutoutSize, _CutoutSize + max(_FalloffSize, 1e-4), d);
                if (keep < dither()) discard;
            }
            // ---- the dissolve: Vector1_D7BB210A runs from -1 (gone) to 1 (whole); pixels appear in a noisy
            // order with a bright rim along the edge that is filling in ----
            float dissolveRim = 0.0;
            if (_DissolveOn > 0.5)
            {
                float n = valueNoise(fragPosition * 6.0) * 0.65 + valueNoise(fragPosition * 16.0) * 0.35;
                n = clamp((n - 0.5) * 1.8 + 0.5, 0.0, 1.0);
                float edge = Vector1_D7BB210A - (n * 2.0 - 1.0);
                if (edge <= 0.0) discard;
                dissolveRim = (1.0 - smoothstep(0.0, 0.15, edge)) * (1.0 - smoothstep(0.9, 1.0, Vector1_D7BB210A));
            }
            // ---- end of the dissolve ----
        #endif
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 light = _AmbientColor.rgb;
            for (int i = 0; i < _LightCount && i < 8; i++)
            {
                if (_LightPosition[i].w < 0.5)
                {
                    light += _LightColor[i].rgb * max(dot(n, -normalize(_LightDirection[i].xyz)), 0.0);
                }
                else
                {
                    vec3 d = _LightPosition[i].xyz - fragPosition;
                    float dist = length(d);
                    vec3 l = d / max(dist, 0.0001);
                    float fall = clamp(1.0 - dist / max(_LightRange[i], 0.0001), 0.0, 1.0);
                    if (_LightPosition[i].w > 1.5)
                    {
                        float c = dot(-l, normalize(_LightDirection[i].xyz));
                        fall *= smoothstep(_LightSpotCos[i], mix(_LightSpotCos[i], 1.0, 0.15), c);
                    }
                    light += _LightColor[i].rgb * max(dot(n, l), 0.0) * fall * fall;
                }
            }
            vec3 lit = albedo.rgb * light + _EmissionColor.rgb;
        #ifndef NO_EFFECTS
            // the goop and Tesla tints: colours on a 0-255 scale, their alpha the strength
            lit = mix(lit, _GoopColour.rgb / 255.0, clamp(_GoopColour.a / 255.0, 0.0, 1.0));
            lit = mix(lit, _TeslaColour.rgb / 255.0, clamp(_TeslaColour.a / 255.0, 0.0, 1.0));
            // ---- the monsters' tints (colours 0-1): goop multiplies (white is none) below the split height, its
            // alpha the strength; Tesla blends in by its alpha. The character's cover lights its rim (0-255 like
            // its other tints). The dissolve's rim glows ----
            float goopCover = clamp(_GoopColor.a, 0.0, 1.0) * step(fragPosition.y, split_value);
            vec3 gooped = lit * _GoopColor.rgb + _GoopColor.rgb * 0.35 * (1.0 - dot(_GoopColor.rgb, vec3(1.0 / 3.0)));
            lit = mix(lit, gooped, goopCover);
            lit = mix(lit, _TeslaColor.rgb, clamp(_TeslaColor.a, 0.0, 1.0));
            vec3 toEye = normalize(_CameraPosition.xyz - fragPosition);
            float rim = pow(1.0 - clamp(dot(n, toEye), 0.0, 1.0), 3.0);
            lit += _FresnelCover.rgb / 255.0 * rim * clamp(_FresnelCover.a / 255.0, 0.0, 1.0);
            lit += vec3(0.45, 0.95, 1.0) * dissolveRim;
            // ---- end of the tints ----
        #endif
            finalColor = vec4(lit, albedo.a);
        }
        """;

    private const string UnlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;

    // The vision cone: the part of the cone nearer to its origin than _RedLine (local units on the XZ plane) is drawn
    // in _RedColor, the rest in colDiffuse; both fade towards the rim with the texture's alpha.
    private const string VisionConeFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragLocalPosition;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _RedColor;
        uniform float _RedLine;
        out vec4 finalColor;
        void main()
        {
            float d = length(fragLocalPosition.xz);
            vec4 tint = d < _RedLine ? (_RedColor.a > 0.0 ? _RedColor : vec4(1.0, 0.15, 0.1, 0.45)) : colDiffuse;
            finalColor = texture(texture0, fragTexCoord) * tint * fragColor;
        }
        """;

    // Darkens everything outside a circle: _Center_X, _Center_Y (the circle's offset from the screen centre, in screen
    // fractions: 0, 0 is the centre), _Radius (fraction of half the screen diagonal; 1 shows everything, 0 nothing),
    // _Sharp (edge hardness: the edge is about 1/_Sharp of the screen height wide).
    private const string CircleFadeFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 _ScreenSize;
        uniform float _Center_X;
        uniform float _Center_Y;
        uniform float _Radius;
        uniform float _Sharp;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            float aspect = _ScreenSize.y > 0.0 ? _ScreenSize.x / _ScreenSize.y : 1.0;
            vec2 p = vec2((fragTexCoord.x - 0.5 - _Center_X) * aspect, fragTexCoord.y - 0.5 - _Center_Y);
            float r = _Radius * length(vec2(aspect, 1.0)) * 0.5;
            float k = clamp((r - length(p)) * _Sharp, 0.0, 1.0);
            finalColor = vec4(c.rgb * k, c.a);
        }
        """;

    // A light cookie drawn into its texture: two layers of the source texture (its red channel), each tiled and moved by
    // its scale-and-offset (_Tex1_ST, _Tex2_ST: xy tiling, zw offset) and repeated, multiplied; the result is the
    // material's colour (the blit's vertex colour) with that much alpha, so it can be laid over what the light falls on.
    private const string LightCookieFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Tex1_ST;
        uniform vec4 _Tex2_ST;
        out vec4 finalColor;
        void main()
        {
            vec2 st1 = _Tex1_ST.xy == vec2(0.0) ? vec2(1.0) : _Tex1_ST.xy;
            vec2 st2 = _Tex2_ST.xy == vec2(0.0) ? vec2(1.0) : _Tex2_ST.xy;
            float a = texture(texture0, fract(fragTexCoord * st1 + _Tex1_ST.zw)).r;
            float b = texture(texture0, fract(fragTexCoord * st2 + _Tex2_ST.zw)).r;
            finalColor = vec4(fragColor.rgb, fragColor.a * a * (0.35 + 0.65 * b));
        }
        """;

    private const string BlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord);
        }
        """;

    private const string SolidFragment = """
        #version 330
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = colDiffuse;
        }
        """;

    internal static IEnumerable<ShaderSources.Source> All => new[]
    {
        new ShaderSources.Source(Standard, Vertex, StandardFragment),
        new ShaderSources.Source(Unlit, Vertex, UnlitFragment),
        new ShaderSources.Source(UnlitTransparent, Vertex, UnlitFragment, Transparent: true),
        new ShaderSources.Source(VisionCone, Vertex, VisionConeFragment, Transparent: true),
        new ShaderSources.Source(CircleFade, FullscreenVertex, CircleFadeFragment),
        new ShaderSources.Source(Blit, FullscreenVertex, BlitFragment),
        new ShaderSources.Source(Outline, Vertex, SolidFragment, Transparent: true),
        new ShaderSources.Source(Particle, Vertex, UnlitFragment, Transparent: true),
        new ShaderSources.Source(LightCookie, FullscreenVertex, LightCookieFragment),
    };
}
