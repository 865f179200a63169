/*
 * Checks how materials and shaders hold their values: property ids, keywords, versions, global
 * fallbacks, per-renderer copies, and the check for surface effects that change nothing. Several
 * tests set a value one way and read it another, by name or id, through the material or the
 * globals, to show that the two agree. Shader globals outlive a single material, so the
 * constructor resets the runtime before each test case.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public sealed class MaterialTests
{
    public MaterialTests() => EngineRuntime.Reset();

    [Fact]
    public void Property_ids_are_resolved_once_and_shared_by_name_and_id_calls()
    {
        var id = Shader.PropertyToID("_RedLine");
        Assert.Equal(id, Shader.PropertyToID("_RedLine"));
        // Names are case sensitive, so a different spelling gets an id of its own.
        Assert.NotEqual(id, Shader.PropertyToID("_redline"));
        Assert.Equal("_RedLine", Shader.GetPropertyName(id));
        var m = new Material(Shader.Find(BuiltInShaders.VisionCone));
        m.SetFloat("_RedLine", 3.5f);
        Assert.Equal(3.5f, m.GetFloat(id));
        m.SetColor(Shader.PropertyToID("_EmissionColor"), new Color(1, 0, 0));
        Assert.Equal(new Color(1, 0, 0), m.GetColor("_EmissionColor"));
        m.SetVector("_Tex1_ST", new Vector4(1, 2, 3, 4));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_Tex1_ST"));
        Assert.True(m.HasProperty("_RedLine"));
        Assert.False(m.HasProperty("_Other"));
    }

    /// <summary>What a material sets (or, with "global", the game sets for every material) and whether the standard program's surface effects then leave its colours as they are.</summary>
    [Theory]
    [InlineData("", "", 0f, 0f, 0f, 0f, true)]
    [InlineData("_CutoutSize", "float", 0f, 0f, 0f, 0f, true)]
    [InlineData("_CutoutSize", "float", 0.2f, 0f, 0f, 0f, false)]
    [InlineData("_CutoutSize", "global", 0.2f, 0f, 0f, 0f, false)]
    [InlineData("Vector1_D7BB210A", "float", 1f, 0f, 0f, 0f, false)] // set at all, the dissolve runs
    [InlineData("_GoopColour", "vector", 255f, 0f, 0f, 0f, true)] // a colour with no strength
    [InlineData("_GoopColour", "vector", 255f, 0f, 0f, 40f, false)]
    [InlineData("_TeslaColour", "vector", 0f, 0f, 255f, 1f, false)]
    [InlineData("_GoopColor", "vector", 0.2f, 1f, 0.2f, 0.5f, false)]
    [InlineData("_TeslaColor", "global", 0f, 1f, 1f, 1f, false)]
    [InlineData("_TeslaColor", "vector", 0f, 1f, 1f, -1f, true)]
    [InlineData("_FresnelCover", "vector", 0f, 0f, 0f, 255f, true)] // full strength of no colour
    [InlineData("_FresnelCover", "vector", 255f, 255f, 255f, 0f, true)]
    [InlineData("_FresnelCover", "vector", 255f, 255f, 255f, 255f, false)]
    [InlineData("_GoopColour", "vector", 255f, 0f, 0f, float.NaN, false)]
    [InlineData("_EmissionColor", "vector", 1f, 0.5f, 0f, 1f, true)] // not an effect: both forms add it
    public void Surface_effects_are_at_rest_only_when_they_change_no_colour(string property, string kind, float x, float y, float z, float w, bool atRest)
    {
        // In the vector rows X, Y and Z are the colour and W its strength, and an effect rests
        // when either is zero. So (255, 0, 0, 0) and (0, 0, 0, 255) rest while (255, 0, 0, 40)
        // does not; a strength of -1 rests too, and NaN counts as active.
        var m = new Material();
        // Handed to EffectsAtRest directly, keyed by property id, so the global rows leave the
        // Shader's own globals alone.
        var globals = new Dictionary<int, object>();
        // The row without a property gets 0, which goes unused because its kind matches no case
        // below.
        var id = property.Length > 0 ? Shader.PropertyToID(property) : 0;
        // A global is stored boxed, so its type has to fit the property: a float for _CutoutSize,
        // a Vector4 for _TeslaColor.
        object value = property == "_CutoutSize" ? x : new Vector4(x, y, z, w);
        switch (kind)
        {
            case "float": m.SetFloat(id, x); break;
            case "vector": m.SetVector(id, new Vector4(x, y, z, w)); break;
            case "global": globals[id] = value; break;
        }
        Assert.Equal(atRest, BuiltInShaders.EffectsAtRest(m, globals));
        // the material's own value wins over the game's
        if (kind == "global" && !atRest)
        {
            // An explicit zero counts as set, so it hides the active global instead of falling
            // through to it.
            if (value is float) m.SetFloat(id, 0f);
            else m.SetVector(id, Vector4.Zero);
            Assert.True(BuiltInShaders.EffectsAtRest(m, globals));
        }
    }

    [Fact]
    public void A_define_goes_after_the_version_line_which_stays_first()
    {
        // GLSL allows only comments and blank space before #version, so the define goes on the
        // second line; without a version line it can go first.
        Assert.Equal("#version 330\n#define NO_EFFECTS\nvoid main() {}", BuiltInShaders.WithDefine("#version 330\nvoid main() {}", BuiltInShaders.NoEffects));
        Assert.Equal("#define NO_EFFECTS\nvoid main() {}", BuiltInShaders.WithDefine("void main() {}", BuiltInShaders.NoEffects));
        Assert.Contains("#ifndef " + BuiltInShaders.NoEffects, ShaderSources.Get(BuiltInShaders.Standard)!.Fragment);
    }

    [Fact]
    public void Keywords_and_versions_track_changes()
    {
        var m = new Material();
        var v = m.Version;
        m.EnableKeyword("_EMISSION");
        m.EnableKeyword("_EMISSION");
        Assert.True(m.IsKeywordEnabled("_EMISSION"));
        // The second enable changes nothing, so the version has moved by one, not two.
        Assert.Equal(v + 1, m.Version);
        m.DisableKeyword("_EMISSION");
        Assert.False(m.IsKeywordEnabled("_EMISSION"));
    }

    [Fact]
    public void Globals_are_read_where_a_material_sets_nothing_and_cleared_on_reset()
    {
        var m = new Material();
        Shader.SetGlobalFloat("_ProjectionSize", 40f);
        Shader.SetGlobalVector("_ProjectionOffset", new Vector4(1, 2, 0, 0));
        var tex = new RenderTexture(64, 64);
        Shader.SetGlobalTexture("_ProjectionTexture", tex);
        // The material has no value of its own yet, so the read falls through to the global; after
        // the SetFloat below, its own 2 wins.
        Assert.Equal(40f, m.GetFloat("_ProjectionSize"));
        Assert.Same(tex, Shader.GetGlobalTexture("_ProjectionTexture"));
        m.SetFloat("_ProjectionSize", 2f);
        Assert.Equal(2f, m.GetFloat("_ProjectionSize"));
        Assert.Equal(new Vector4(1, 2, 0, 0), Shader.GetGlobalVector(Shader.PropertyToID("_ProjectionOffset")));
        EngineRuntime.Reset();
        Assert.Equal(0f, Shader.GetGlobalFloat("_ProjectionSize"));
    }

    [Fact]
    public void Renderer_material_is_an_own_copy_made_once_while_the_shared_one_stays()
    {
        var shared = new Material { Name = "Skin" };
        shared.SetColor("_EmissionColor", Color.Black);
        var a = Primitives.Create(PrimitiveType.Capsule, "a").GetComponent<MeshRenderer>()!;
        var b = Primitives.Create(PrimitiveType.Capsule, "b").GetComponent<MeshRenderer>()!;
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // The first read of Material makes the copy and puts it in the renderer's slot, so later
        // reads of both Material and SharedMaterial give that copy.
        var own = a.Material;
        Assert.NotSame(shared, own);
        Assert.True(own.IsInstance);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        own.SetColor("_EmissionColor", Color.Red);
        Assert.Equal(Color.Black, shared.GetColor("_EmissionColor"));
        Assert.Equal(Color.Black, b.SharedMaterial!.GetColor("_EmissionColor"));

        // a change to the shared material shows on every renderer that still uses it
        shared.SetColor("BaseColour", Color.Green);
        Assert.Equal(Color.Green, b.SharedMaterial.GetColor("BaseColour"));
        // The copy was made before the shared material changed and does not follow it.
        Assert.NotEqual(Color.Green, a.Material.GetColor("BaseColour"));
        // Reading Materials gives b own copies as well, so it comes after the checks that need b
        // on the shared material.
        Assert.Single(b.Materials);
        Assert.True(b.Materials[0].IsInstance);
    }

    [Fact]
    public void Skinned_renderers_are_found_below_a_character()
    {
        var character = new SceneObject("Player");
        var body = new SceneObject("Body");
        body.Transform.SetParent(character.Transform, false);
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = Mesh.GetPrimitive(PrimitiveType.Capsule);
        skin.SharedMaterial = new Material();
        // The search goes down from the character and matches base types too, so asking for
        // Renderer finds the same component.
        Assert.Same(skin, character.GetComponentInChildren<SkinnedMeshRenderer>());
        Assert.Same(skin, character.GetComponentInChildren<Renderer>());
    }
}
