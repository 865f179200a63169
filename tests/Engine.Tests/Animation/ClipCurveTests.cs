/*
 * Tests animation clips from sampled keys up to animators that write the result onto scene
 * objects. The curve test calls the clip's sampler directly, while the pose tests build a
 * controller in code, give it to an Animator and advance a headless host by 0.1 s a step before
 * reading transforms or materials. Expected values therefore depend on the number of steps taken,
 * and a parameter or weight set between steps shows up at the next one. The last two tests load
 * JSON from a temporary content folder and check which file, field and problem the loader reports.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Content;

namespace Engine.Tests.Animation;

/// <summary>Clips that move things: keys sampled by their tangent kinds, cross-fades and layers blending the pose, and content that names its children.</summary>
public sealed class ClipCurveTests
{
    /// <summary>
    /// One step is 0.1 s, and step counts in the tests rest on it: four steps span a 0.4 s fade,
    /// and five bring a clip to 0.5 s.
    /// </summary>
    private readonly HeadlessHost m_Host = new(0.1);

    /// <summary>
    /// xUnit creates a new instance for each test case, so the engine's global state is reset
    /// before each one. The field initialiser above has already made the host by then.
    /// </summary>
    public ClipCurveTests() => EngineRuntime.Reset();

    /// <summary>
    /// A curve made of one such key holds its value at all times, which lets a test fix a pose
    /// without caring how long the clip has played.
    /// </summary>
    private static AnimationClipKey K(float t, float v, KeyTangent tangent = KeyTangent.Smooth) => new(t, v, tangent);

    // keys as "time:value:tangent" joined by spaces (tangent S, L or C); clip length 2
    public static TheoryData<string, bool, float, float> Samples => new()
    {
        { "0.5:2:L 1:4:L", false, 0f, 2f },          // before the first key: the first value holds
        { "0:0:L 2:4:L", false, 0.5f, 1f },          // linear: a straight line
        { "0:0:L 2:4:L", false, 1.5f, 3f },
        { "0:3:C 1:7:C", false, 0.99f, 3f },         // constant: holds until the next key ...
        { "0:3:C 1:7:C", false, 1f, 7f },            // ... then jumps
        { "0:0:S 1:10:S 2:0:S", false, 0.5f, 5f },   // smooth with flat neighbours: a smooth step
        { "0:0:S 1:10:S 2:0:S", false, 0.25f, 1.5625f },
        { "0:0:S 1:1:S 2:4:S", false, 0.5f, 0.25f }, // smooth through a sloped key: slope (4-0)/2 arriving at (1, 1)
        { "0:0:L 1:4:L", false, 1.7f, 4f },          // after the last key: the last value holds
        { "0:0:L 2:4:L", true, 2.5f, 1f },           // a looping clip wraps its played time
        { "0:0:L 2:4:L", false, 2.5f, 4f },          // one that does not loop holds its end
        { "0:0:L 2:4:L", true, 4.5f, 1f },           // several loops on
        { "0.3:9:S", false, 0f, 9f },                // a single key: its value everywhere
        { "0.3:9:S", true, 1.7f, 9f },
    };

    /// <summary>
    /// Worked example for the sloped row, keys (0,0), (1,1), (2,4) at 0.5: the middle slope is 2
    /// and the first is 0, so the cubic gives 0.5 * 1 - 0.125 * 2 = 0.25. With flat ends, 0.25 of
    /// the way to 10 gives 10 * (3 * 0.0625 - 2 * 0.015625) = 1.5625.
    /// </summary>
    [Theory]
    [MemberData(nameof(Samples))]
    public void A_clip_samples_its_keys_by_their_tangent_kind(string keys, bool loop, float playedTime, float expected)
    {
        // "0.5:2:L" becomes time 0.5, value 2, linear. A letter other than L or C falls through to
        // Smooth, so a mistyped tangent in a new row would not be reported here.
        var parsed = keys.Split(' ').Select(k => k.Split(':')).Select(p => K(float.Parse(p[0]), float.Parse(p[1]),
            p[2] == "L" ? KeyTangent.Linear : p[2] == "C" ? KeyTangent.Constant : KeyTangent.Smooth)).ToArray();
        // The length of 2 is separate from the last key's time: with keys ending at 1, time 1.7 is
        // still inside the clip and holds the last value. When looping, 4.5 wraps by two lengths
        // to 0.5.
        var clip = AnimationClip.Make("C", 2f, loop).AddCurve("", "m_LocalPosition.x", parsed);
        Assert.Equal(expected, clip.Sample(0, playedTime), 4);
    }

    /// <summary>A: "Arm" at x 0 and the root at y 1; B: "Arm" at x 10; A -> B on "Go" over 0.4 s; an override layer moves "Arm" z.</summary>
    private static (Animator animator, Transform arm) Rig(float overrideWeight = 0f)
    {
        // Single-key curves keep both states' poses constant, so a change seen during the fade
        // comes from the blend weight alone. A holds the arm's x at 0 and the root's scale y at 2.
        var a = AnimationClip.Make("A", 1f, loop: true)
            .AddCurve("Arm", "m_LocalPosition.x", K(0f, 0f))
            .AddCurve("", "m_LocalScale.y", K(0f, 2f));
        // B has no scale curve on purpose for the tests: the fade then has a property that just
        // one of its two states drives.
        var b = AnimationClip.Make("B", 1f, loop: true).AddCurve("Arm", "m_LocalPosition.x", K(0f, 10f));
        var lift = AnimationClip.Make("Lift", 1f, loop: true).AddCurve("Arm", "m_LocalPosition.z", K(0f, 4f));
        var c = DataAsset.Create<AnimatorController>("Rig");
        c.m_Parameters.Add(new AnimatorParameterDefinition("Go", AnimatorParameterType.Bool));
        var layer = new AnimatorLayerDefinition { m_DefaultState = "A" };
        var sa = new AnimatorStateDefinition("A") { m_Clip = a };
        // At 0.1 s a step the 0.4 s fade moves on by a quarter per step.
        sa.m_Transitions.Add(new AnimatorTransitionDefinition("B", new AnimatorConditionDefinition("Go")) { m_Duration = 0.4f });
        layer.m_States.Add(sa);
        layer.m_States.Add(new AnimatorStateDefinition("B") { m_Clip = b });
        c.m_Layers.Add(layer);
        // Added second, so this is layer 1 for SetLayerWeight. Its clip drives the arm's z, which
        // the base layer's clips leave alone.
        var over = new AnimatorLayerDefinition { m_Name = "Override", m_DefaultWeight = overrideWeight };
        over.m_States.Add(new AnimatorStateDefinition("Lift") { m_Clip = lift });
        c.m_Layers.Add(over);
        var root = new SceneObject("Rig");
        var arm = new SceneObject("Arm");
        // The clips find this object by the path "Arm" below the animator's object, so both its
        // name and its parent matter.
        arm.Transform.SetParent(root.Transform, false);
        // The rest pose differs from the clip values, so each axis tells its own story: x 3 is
        // overwritten by the base layer, y 5 is driven by no clip, and z 1 is what the override
        // layer blends from.
        arm.Transform.LocalPosition = new Vector3(3f, 5f, 1f);
        var animator = root.AddComponent<Animator>();
        animator.Controller = c;
        return (animator, arm.Transform);
    }

    [Fact]
    public void A_transition_blends_the_two_states_over_its_duration()
    {
        // The default weight of 0 keeps the override layer out of this test.
        var (animator, arm) = Rig();
        m_Host.Step();
        Assert.Equal(0f, arm.LocalPosition.X, 4);
        Assert.Equal(5f, arm.LocalPosition.Y, 4); // what no clip moves stays put
        Assert.Equal(2f, animator.Transform.LocalScale.Y, 4);

        animator.SetBool("Go", true);
        m_Host.Step(); // the fade starts
        // The step that takes the transition leaves the fade at weight 0, so the arm still shows
        // A's value. The blend moves from the step after.
        Assert.Equal(0f, arm.LocalPosition.X, 3);
        var seen = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            m_Host.Step();
            seen.Add(arm.LocalPosition.X);
        }
        // Step n of the fade gives 10 * n / 4. Rounding to three places absorbs float error, as
        // this comparison is otherwise exact.
        Assert.Equal(new[] { 2.5f, 5f, 7.5f, 10f }, seen.Select(v => MathF.Round(v, 3)));
        // The fourth step both reaches full weight and ends the transition, so no extra step is
        // needed before B stands alone.
        Assert.False(animator.IsInTransition(0));
        // B does not move the root's scale: it eases back to its rest with the fade
        Assert.Equal(1f, animator.Transform.LocalScale.Y, 4);
    }

    /// <summary>
    /// The result runs from the rest value 1 to the clip's 4: at weight 0.5 it is 1 + 0.5 * (4 - 1)
    /// = 2.5, and at weight 0 the rest value stays.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 2.5f)]
    [InlineData(1f, 4f)]
    public void A_layer_overrides_the_values_its_clips_move_by_its_weight(float weight, float expectedZ)
    {
        var (animator, arm) = Rig(weight);
        m_Host.Step();
        Assert.Equal(expectedZ, arm.LocalPosition.Z, 4);
        Assert.Equal(0f, arm.LocalPosition.X, 4); // the base layer's value, untouched by the layer
        // A weight set at run time replaces the definition's default at the next step, so all
        // three rows end at the clip's full value.
        animator.SetLayerWeight(1, 1f);
        m_Host.Step();
        Assert.Equal(4f, arm.LocalPosition.Z, 4);
    }

    /// <summary>
    /// The motions sit at parameter values 0 and 4. Speed 1 lies a quarter of the way, giving 0.25
    /// * 40 = 10 degrees, while speed 9 is past the last motion and clamps to its 40 instead of
    /// extrapolating.
    /// </summary>
    [Fact]
    public void A_blended_state_mixes_its_motions_by_the_parameter()
    {
        var idle = AnimationClip.Make("Idle", 1f, loop: true).AddCurve("", "m_LocalRotation.x", K(0f, 0f));
        var walk = AnimationClip.Make("Walk", 1f, loop: true).AddCurve("", "m_LocalRotation.x", K(0f, 40f));
        var c = DataAsset.Create<AnimatorController>("Blend");
        c.m_Parameters.Add(new AnimatorParameterDefinition("Speed", AnimatorParameterType.Float));
        var layer = new AnimatorLayerDefinition();
        // This state has no clip of its own: its pose comes from the motions added below, weighted
        // by the parameter named here.
        var move = new AnimatorStateDefinition("Move", 1f, loop: true) { m_BlendParameter = "Speed" };
        move.m_Motions.Add(new AnimatorMotionDefinition(idle, 0f));
        move.m_Motions.Add(new AnimatorMotionDefinition(walk, 4f));
        layer.m_States.Add(move);
        c.m_Layers.Add(layer);
        var o = new SceneObject("Walker");
        var animator = o.AddComponent<Animator>();
        animator.Controller = c;
        m_Host.Step();
        Assert.Equal(0f, MathX.DeltaAngle(0f, o.Transform.LocalEulerAngles.X), 3);
        animator.SetFloat("Speed", 1f);
        m_Host.Step();
        Assert.Equal(10f, MathX.DeltaAngle(0f, o.Transform.LocalEulerAngles.X), 3);
        animator.SetFloat("Speed", 9f);
        m_Host.Step();
        Assert.Equal(40f, MathX.DeltaAngle(0f, o.Transform.LocalEulerAngles.X), 3);
    }

    [Fact]
    public void A_moving_pose_keeps_its_animator_stepping_and_a_finished_one_lets_it_rest()
    {
        // The curve rises from 0 to 1 and returns, so it loops without a jump. Sampled every 0.1 s
        // it visits 0, 0.2, 0.4, 0.6, 0.8 and 1, six distinct values.
        var sway = AnimationClip.Make("Sway", 1f, loop: true)
            .AddCurve("", "m_LocalPosition.x", K(0f, 0f, KeyTangent.Linear), K(0.5f, 1f, KeyTangent.Linear), K(1f, 0f, KeyTangent.Linear));
        var settle = AnimationClip.Make("Settle", 0.3f).AddCurve("", "m_LocalPosition.x", K(0f, 0f, KeyTangent.Linear), K(0.3f, 2f, KeyTangent.Linear));
        var c = DataAsset.Create<AnimatorController>("Sway");
        c.m_Parameters.Add(new AnimatorParameterDefinition("Stop", AnimatorParameterType.Bool));
        var layer = new AnimatorLayerDefinition();
        var s = new AnimatorStateDefinition("Sway") { m_Clip = sway };
        // A duration of 0 cuts straight to Settle, so no fade mixes the sway into the values
        // checked later.
        s.m_Transitions.Add(new AnimatorTransitionDefinition("Settle", new AnimatorConditionDefinition("Stop")) { m_Duration = 0f });
        layer.m_States.Add(s);
        layer.m_States.Add(new AnimatorStateDefinition("Settle") { m_Clip = settle });
        c.m_Layers.Add(layer);
        var o = new SceneObject("Swayer");
        var animator = o.AddComponent<Animator>();
        animator.Controller = c;
        var seen = new HashSet<float>();
        // Twenty steps play the 1 s clip through twice. An animator that fell asleep early would
        // freeze the position and leave fewer values in the set.
        for (var i = 0; i < 20; i++)
        {
            m_Host.Step();
            seen.Add(MathF.Round(o.Transform.LocalPosition.X, 2));
        }
        // a looping clip's pose never settles: the animator is stepped every frame
        Assert.False(animator.m_Asleep);
        // Five is one below the six positions expected, and the values seen are printed if the
        // check fails.
        Assert.True(seen.Count >= 5, string.Join(", ", seen));
        animator.SetBool("Stop", true);
        // Six steps are more than the 0.3 s clip needs, which leaves the animator time to reach
        // the end and go to sleep.
        m_Host.StepFrames(6);
        Assert.Equal(2f, o.Transform.LocalPosition.X, 4);
        Assert.True(animator.m_Asleep);
        // Sleeping must not undo the pose: the last value, 2, has to survive steps in which the
        // animator rests.
        m_Host.StepFrames(5);
        Assert.Equal(2f, o.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void A_material_curve_writes_the_renderers_own_material()
    {
        // The first curve drives a whole float property, the second a single channel of a colour.
        // The suffix ".g" selects green and must leave the other channels as they were.
        var clip = AnimationClip.Make("Glow", 1f)
            .AddCurve("", "material._Glow", K(0f, 0f, KeyTangent.Linear), K(1f, 1f, KeyTangent.Linear))
            .AddCurve("", "material._Color.g", K(0f, 0.5f));
        var c = DataAsset.Create<AnimatorController>("Glow");
        var layer = new AnimatorLayerDefinition();
        layer.m_States.Add(new AnimatorStateDefinition("Glow") { m_Clip = clip });
        c.m_Layers.Add(layer);
        var o = Primitives.Create(PrimitiveType.Cube, "Lamp");
        // Taken before the animator runs, so that the end of the test can tell whether this shared
        // material was written to.
        var shared = o.GetComponent<MeshRenderer>()!.SharedMaterial!;
        var animator = o.AddComponent<Animator>();
        animator.Controller = c;
        m_Host.StepFrames(5);
        var material = o.GetComponent<MeshRenderer>()!.Material;
        // Five steps reach 0.5 s, half-way up the linear curve from 0 to 1.
        Assert.Equal(0.5f, material.GetFloat("_Glow"), 3);
        Assert.Equal(new Color(1f, 0.5f, 1f, 1f), material.GetColor("_Color"));
        // The animated values must land in a material belonging to this renderer. If the shared
        // one were written, other objects using it would change colour too, hence the check that
        // it is still white.
        Assert.NotSame(shared, material);
        Assert.Equal(Color.White, shared.Color);
    }

    [Fact]
    public void A_clip_naming_a_child_the_object_lacks_is_refused_at_load_with_the_path()
    {
        // Disposed when the method ends, so the files exist for as long as the loads below need
        // them.
        using var content = new ContentFolder();
        // The clip is valid in itself. Whether "Body/Arm" exists can be judged only against an
        // object that uses it, which is why the error is expected from the template.
        content.Write("Anim/Wave.json", """
            {"$type": "AnimationClip", "m_Length": 1, "m_Curves": [
              {"m_Path": "Body/Arm", "m_Property": "m_LocalRotation.x", "m_Keys": [{"m_Time": 0, "m_Value": 10}]}]}
            """);
        content.Write("Anim/Rig.json", """
            {"$type": "AnimatorController", "m_Layers": [{"m_States": [{"m_Name": "Wave", "m_Clip": {"$ref": "Anim/Wave.json"}}]}]}
            """);
        content.Write("Templates/Good.json", """
            {"$type": "Template", "root": {"name": "R", "components": [{"$type": "Animator", "m_Controller": {"$ref": "Anim/Rig.json"}}],
             "children": [{"name": "Body", "children": [{"name": "Arm"}]}]}}
            """);
        // Same controller as the good template but without "Arm" under "Body", so the missing
        // child is the one difference that can cause the refusal.
        content.Write("Templates/Bad.json", """
            {"$type": "Template", "root": {"name": "R", "components": [{"$type": "Animator", "m_Controller": {"$ref": "Anim/Rig.json"}}],
             "children": [{"name": "Body"}]}}
            """);
        Assert.NotNull(AssetDatabase.Load<EngineObject>("Templates/Good.json"));
        var e = Assert.Throws<ContentException>(() => AssetDatabase.Load<EngineObject>("Templates/Bad.json"));
        Assert.Equal("Templates/Bad.json", e.File);
        // Two locations are reported: the field path leads to the controller reference in the
        // template, and the problem text leads on to the curve inside the clip.
        Assert.Equal("root{R}.components[0](Animator).m_Controller", e.FieldPath);
        Assert.Contains("'Body/Arm'", e.Problem);
        Assert.Contains("m_Curves[0].m_Path", e.Problem);
    }

    /// <summary>
    /// Each row breaks one thing in a clip of length 1. For keys out of order the later key is
    /// blamed, so times 0.5 then 0.2 point at m_Keys[1].
    /// </summary>
    [Theory]
    [InlineData("""{"m_Path": "", "m_Property": "m_LocalSpin.x", "m_Keys": [{"m_Time": 0, "m_Value": 1}]}""", "m_Curves[0].m_Property", "not an animated property")]
    [InlineData("""{"m_Path": "", "m_Property": "m_LocalPosition.w", "m_Keys": [{"m_Time": 0, "m_Value": 1}]}""", "m_Curves[0].m_Property", "not an animated property")]
    [InlineData("""{"m_Path": "", "m_Property": "m_LocalPosition.x", "m_Keys": []}""", "m_Curves[0].m_Keys", "at least one key")]
    [InlineData("""{"m_Path": "", "m_Property": "m_LocalPosition.x", "m_Keys": [{"m_Time": 0.5, "m_Value": 1}, {"m_Time": 0.2, "m_Value": 1}]}""", "m_Curves[0].m_Keys[1].m_Time", "increasing time")]
    [InlineData("""{"m_Path": "", "m_Property": "m_LocalPosition.x", "m_Keys": [{"m_Time": 3, "m_Value": 1}]}""", "m_Curves[0].m_Keys[0].m_Time", "outside the clip")]
    [InlineData("""{"m_Path": "", "m_Property": "m_LocalPosition.x", "m_Keys": [{"m_Time": 0, "m_Value": 1, "m_Tangent": "Bouncy"}]}""", "m_Curves[0].m_Keys[0].m_Tangent", "unknown KeyTangent")]
    public void A_broken_clip_names_its_file_and_field(string curve, string fieldPath, string problem)
    {
        using var content = new ContentFolder();
        // With two dollar signs only double braces interpolate, so the JSON's single braces stay
        // literal.
        content.Write("Anim/Bad.json", $$"""{"$type": "AnimationClip", "m_Length": 1, "m_Curves": [{{curve}}]}""");
        // The clip is loaded alone, with no template or controller, so these faults are found in
        // the clip itself.
        var e = Assert.Throws<ContentException>(() => AssetDatabase.Load<EngineObject>("Anim/Bad.json"));
        Assert.Equal("Anim/Bad.json", e.File);
        Assert.Equal(fieldPath, e.FieldPath);
        Assert.Contains(problem, e.Problem);
    }
}
