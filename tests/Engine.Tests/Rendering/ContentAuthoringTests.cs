/*
 * Loads one authored room through the scene manager and checks that its animator, cameras,
 * renderers, light and particles work together at run time. The constructor writes the JSON into a
 * ContentFolder: a clip, a controller that refers to it, a material, camera blends and the scene
 * that ties them together. The test then loads that scene, steps the host and reads the results
 * from the live components and one render capture. The JSON refers to the two helper classes here
 * by type, field and method name, so renaming either side breaks the load or the checks.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Content;

namespace Engine.Tests.Rendering;

/// <summary>Behaviour used by the authored controller below.</summary>
public sealed class AuthoredCountingBehaviour : AnimatorStateBehaviour
{
    public string m_Label = "";
    /// <summary>
    /// Static because the loader creates the behaviour and the test holds no reference to it; the
    /// constructor clears the list so earlier entries do not count.
    /// </summary>
    public static readonly List<string> Entered = new();

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Entered.Add(m_Label);
}

public sealed class AuthoredEventReceiver : Component
{
    public int m_Recovered;

    /// <summary>
    /// Called by name: the event in the Landing clip holds this method's name, so the two must be
    /// renamed together.
    /// </summary>
    public void FallRecovered() => m_Recovered++;
}

/// <summary>The animation, camera and rendering kinds written as designer data and loaded by the asset database.</summary>
public sealed class ContentAuthoringTests : IDisposable
{
    private readonly ContentFolder m_Content;
    private readonly HeadlessHost m_Host = new(0.1);

    public ContentAuthoringTests()
    {
        EngineRuntime.Reset();
        AuthoredCountingBehaviour.Entered.Clear();
        m_Content = new ContentFolder();
        // The event sits at 0.4, the very end of a clip that does not loop, so it is expected to
        // fire once and at the end.
        m_Content.Write("Animation/Landing.json", """
            {"$type": "AnimationClip", "m_Length": 0.4, "m_Loop": false,
             "m_Events": [{"m_Time": 0.4, "m_FunctionName": "FallRecovered"}]}
            """);
        // Fall is the default state and leaves for Land when Grounded is true, with no blend time.
        // Land takes its motion from the referenced clip, and its behaviour carries the label the
        // test looks for.
        m_Content.Write("Animation/Player.json", """
            {"$type": "AnimatorController",
             "m_Parameters": [{"m_Name": "Grounded", "m_Type": "Bool"}, {"m_Name": "Speed", "m_Type": "Float"}],
             "m_Layers": [{"m_Name": "Base Layer", "m_DefaultState": "Fall", "m_States": [
                {"m_Name": "Fall", "m_Length": 1, "m_Loop": true,
                 "m_Transitions": [{"m_Destination": "Land", "m_Duration": 0,
                                    "m_Conditions": [{"m_Parameter": "Grounded", "m_Mode": "If"}]}]},
                {"m_Name": "Land", "m_Clip": {"$ref": "Animation/Landing.json"},
                 "m_Behaviours": [{"$type": "AuthoredCountingBehaviour", "m_Label": "land"}]}
             ]}]}
            """);
        m_Content.Write("Materials/Cone.json", """
            {"$type": "Material", "m_Name": "Cone", "m_ShaderName": "Engine/VisionCone", "m_RenderQueue": 3000,
             "m_FloatProperties": {"_RedLine": 2.5}, "m_ColorProperties": {"_Color": "#FFFF0020"},
             "m_Keywords": ["_EMISSION"]}
            """);
        // The wildcard covers a blend from any camera to Override; other pairs fall back to the
        // brain's m_DefaultBlend.
        m_Content.Write("Cameras/Blends.json", """
            {"$type": "CameraBlenderSettings", "m_CustomBlends": [
              {"m_From": "**ANY CAMERA**", "m_To": "Override", "m_Style": "EaseIn", "m_Time": 0.5}]}
            """);
        // References come in two forms: a path names another content file, and #player names the
        // object in this scene whose $id is player.
        m_Content.Write("Scenes/Room.json", """
            {"$type": "Scene", "objects": [
              {"name": "Main Camera", "tag": "MainCamera", "components": [
                 {"$type": "Camera", "m_FieldOfView": 50, "m_CullingMask": ["Default", "Player"]},
                 {"$type": "CameraBrain", "m_CustomBlends": {"$ref": "Cameras/Blends.json"},
                  "m_DefaultBlend": {"m_Style": "Linear", "m_Time": 1}}]},
              {"$id": "player", "name": "Player", "layer": "Player", "position": [0, 0, 5], "components": [
                 {"$type": "Animator", "m_Controller": {"$ref": "Animation/Player.json"}},
                 {"$type": "AuthoredEventReceiver"},
                 {"$type": "MeshFilter", "m_Primitive": "Capsule"},
                 {"$type": "MeshRenderer", "m_Materials": [{"$ref": "Materials/Cone.json"}]},
                 {"$type": "Outlinable", "m_OutlineWidth": 5}]},
              {"name": "Gameplay", "components": [
                 {"$type": "VirtualCamera", "m_Priority": 20, "m_Follow": {"$ref": "#player"}},
                 {"$type": "CameraFraming", "m_CameraDistance": 8, "m_ScreenY": 0.4}]},
              {"name": "Sun", "rotation": [50, 30, 0], "components": [
                 {"$type": "Light", "m_Type": "Directional", "m_Intensity": 1.2, "m_Color": "#FFF4E0"}]},
              {"name": "Dust", "components": [
                 {"$type": "ParticleSystem", "m_StartSpeed": {"Min": 1, "Max": 2}, "m_Looping": false,
                  "m_Bursts": [{"m_Time": 0, "m_Count": 6}], "m_EmissionRate": 0, "m_ShapeRadius": 0.5}]}
            ]}
            """);
    }

    public void Dispose() => m_Content.Dispose();

    [Fact]
    public void A_scene_authored_with_animator_cameras_renderers_lights_and_particles_runs()
    {
        var h = SceneManager.LoadSceneAsync("Scenes/Room.json");
        Assert.True(m_Host.StepUntil(() => h.IsDone, 20));
        // Being done does not mean the load succeeded, so the status is checked too.
        Assert.Equal(AsyncStatus.Succeeded, h.Status);
        var player = SceneObject.Find("Player")!;

        // animator: a bool transition into a state whose clip raises its end event
        var animator = player.GetComponent<Animator>()!;
        Assert.True(animator.HasController);
        Assert.True(animator.HasParameter("Grounded"));
        animator.SetBool("Grounded", true);
        // Six frames of 0.1 seconds run past the 0.4 second clip, leaving time for its end event.
        m_Host.StepFrames(6);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Land"));
        Assert.Equal(new[] { "land" }, AuthoredCountingBehaviour.Entered);
        Assert.Equal(1, player.GetComponent<AuthoredEventReceiver>()!.m_Recovered);

        // cameras: the authored virtual camera is live and frames the player
        var brain = SceneObject.Find("Main Camera")!.GetComponent<CameraBrain>()!;
        var cam = brain.OutputCamera!;
        Assert.Equal("Gameplay", brain.ActiveVirtualCamera!.Name);
        Assert.Equal(Layers.GetMask("Default", "Player"), cam.CullingMask);
        var vp = cam.WorldToViewportPoint(player.Transform.Position);
        // m_ScreenY is measured from the top while viewport Y runs from the bottom, so 0.4 puts
        // the player at 1 - 0.4 = 0.6.
        Assert.Equal(0.6f, vp.Y, 2);
        Assert.Equal(8f, vp.Z, 2);
        Assert.Equal(CameraBlendStyle.EaseIn, brain.LookupBlend("Gameplay", "Override").Style);
        Assert.Equal(CameraBlendStyle.Linear, brain.LookupBlend("Gameplay", "Other").Style);

        // rendering: material by name, primitive mesh, light, particles
        var renderer = player.GetComponent<MeshRenderer>()!;
        var material = renderer.SharedMaterial!;
        Assert.Equal(BuiltInShaders.VisionCone, material.Shader.Name);
        Assert.Equal(2.5f, material.GetFloat("_RedLine"));
        Assert.True(material.IsKeywordEnabled("_EMISSION"));
        Assert.Equal(3000, material.RenderQueue);
        // The player is authored without a scale, so the bounds are the capsule primitive's own
        // size, 1 wide and 2 high.
        Assert.Equal(new Vector3(1, 2, 1), renderer.Bounds.Size);
        var frame = RenderWorld.Capture();
        Assert.Single(frame.Lights);
        Assert.Equal(LightType.Directional, frame.Lights[0].Type);
        // Assert.Single returns the one element, so this also shows that no other object, the dust
        // included, adds a mesh draw.
        Assert.Equal("Player", Assert.Single(frame.Meshes).Renderer.Name);
        Assert.Single(frame.Outlines);
        var dust = SceneObject.Find("Dust")!.GetComponent<ParticleSystem>()!;
        Assert.False(dust.Looping);
        // With an emission rate of 0 and no looping, the burst at time 0 is the only source of
        // particles.
        Assert.Equal(6, dust.ParticleCount);
    }
}
