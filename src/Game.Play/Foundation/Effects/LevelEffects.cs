/*
 * Drives level visuals and small reactions: x-ray visibility, holes cut in walls, moving light
 * cookies, billboards, animator state hooks, player triggers and an effect preview tool. The
 * components work independently of one another. The two x-ray ones handle the players already in a
 * PlayerHandleSet when enabled, then subscribe for later ones, and unsubscribe when disabled.
 * Those that feed shaders look up property ids once in static fields and write the material values
 * from Update. The animator hooks act only when their state is entered or left.
 */
using System.Numerics;
using Engine;
using Game.Player;
using Game.Player.Interactables;

namespace Game.Foundation.Effects;

/// <summary>An interactable only the x-ray character can see and use (unless it was already revealed).</summary>
public class XRayHiddenObject : Component
{
    [Required] public PlayerHandleSet m_PlayerHandleSet = null!;

    protected override void OnEnable()
    {
        // Players already in the set raise no further ItemAdded, so they are handled here. ToArray
        // takes a copy, which keeps the loop valid if the set changes meanwhile.
        foreach (var p in m_PlayerHandleSet.ToArray()) OnPlayerSpawned(p);
        m_PlayerHandleSet.ItemAdded += OnPlayerSpawned;
    }

    protected override void OnDisable()
    {
        // Without this the set would keep calling a disabled component, and enabling it again
        // would subscribe twice.
        m_PlayerHandleSet.ItemAdded -= OnPlayerSpawned;
    }

    /// <summary>
    /// Sets the state from this one player's class, so the player handled last decides.
    /// Interactable and collider are switched together, and either may be missing.
    /// </summary>
    public void OnPlayerSpawned(PlayerHandle player)
    {
        // Once revealed, the object keeps its current state whatever class the player has.
        if (GetComponent<PersistentXrayHiddenObject>() is { IsVisible: true }) return;
        var show = player.CharacterClass == CharacterClass.XrayTech;
        if (GetComponent<Interactable>() is { } interactable) interactable.Enabled = show;
        if (GetComponent<Collider>() is { } collider) collider.Enabled = show;
    }
}

/// <summary>Geometry only the x-ray character sees; its material follows the player's position.</summary>
public class XRayableGeometry : Component
{
    private static readonly int PlayerPosId = Shader.PropertyToID("_PlayerPos");

    [Required] public PlayerHandleSet m_PlayerHandleSet = null!;

    private PlayerHandle? m_Player;
    private Renderer? m_Renderer;
    private Material? m_Material;
    private Vector3 m_PlayerPosition;
    /// <summary>
    /// The position last sent to the material, not the one of the last frame; Update measures
    /// movement against it.
    /// </summary>
    private Vector3 m_OldPLayerPosition;
    private bool m_ShouldUpdatePlayerPosition;

    protected override void OnEnable()
    {
        foreach (var p in m_PlayerHandleSet.ToArray()) OnPlayerAdded(p);
        m_PlayerHandleSet.ItemAdded += OnPlayerAdded;
        m_PlayerHandleSet.ItemRemoved += OnPlayerRemoved;
    }

    protected override void OnDisable()
    {
        m_PlayerHandleSet.ItemAdded -= OnPlayerAdded;
        m_PlayerHandleSet.ItemRemoved -= OnPlayerRemoved;
    }

    /// <summary>
    /// Fetches renderer and material anew for each player and shows the geometry by class. Only for
    /// the x-ray character does Update go on to send positions.
    /// </summary>
    private void OnPlayerAdded(PlayerHandle player)
    {
        m_Player = player;
        m_Renderer = GetComponent<Renderer>();
        m_Material = m_Renderer?.Material;
        var xray = player.CharacterClass == CharacterClass.XrayTech;
        if (m_Renderer is not null) m_Renderer.Enabled = xray;
        m_ShouldUpdatePlayerPosition = xray;
    }

    /// <summary>
    /// Stops the position writes only; the renderer keeps its visibility until the next player is
    /// added.
    /// </summary>
    private void OnPlayerRemoved(PlayerHandle player) => m_ShouldUpdatePlayerPosition = false;

    protected override void Update()
    {
        if (!m_ShouldUpdatePlayerPosition || !m_Player.IsAlive() || m_Material is null) return;
        m_PlayerPosition = m_Player!.Transform.Position;
        // The limit is a squared distance, about 0.00001 units of movement. A step of 0.001 gives
        // 0.000001 and passes; a step of 0.000001 gives 1e-12 and is skipped. Skipping leaves the
        // old position alone, so tiny steps add up until they pass.
        if (Vector3.DistanceSquared(m_PlayerPosition, m_OldPLayerPosition) < 9.9999994e-11f) return;
        m_Material.SetVector(PlayerPosId, new Vector4(m_PlayerPosition, 0f));
        m_OldPLayerPosition = m_PlayerPosition;
    }
}

/// <summary>
/// On a camera: cuts see-through holes in the walls between the camera and a target. A level's camera cannot name the
/// character spawned at run time: without a target set it follows the first player of its handle set.
/// </summary>
public class CutoutObject : Component
{
    private static readonly int CutoutPosId = Shader.PropertyToID("_CutoutPos");
    private static readonly int CutoutSizeId = Shader.PropertyToID("_CutoutSize");
    private static readonly int FalloffSizeId = Shader.PropertyToID("_FalloffSize");

    [Optional] public Transform? targetObject;
    public LayerMask wallMask;
    [Optional] public PlayerHandleSet? m_PlayerHandleSet;
    private Camera? mainCamera;

    protected override void Awake() => mainCamera = GetComponent<Camera>();

    /// <summary>
    /// Worked out on each access, so a target that dies gives way to the first player, and a player
    /// who spawns later is picked up without any call.
    /// </summary>
    private Transform? Target => targetObject is not null && targetObject.SceneObject.IsAlive() ? targetObject : m_PlayerHandleSet?.FirstPlayerHandle?.Transform;

    protected override void Update()
    {
        // The height test protects the division below; without camera or target there is nothing
        // to cut.
        if (mainCamera is null || Target is not { } target || Screen.Height <= 0) return;
        var vp = mainCamera.WorldToViewportPoint(target.Position);
        // The cast forces a float division: 1920 by 1080 gives about 1.78, where integers would
        // give 1.
        var aspect = (float)Screen.Width / Screen.Height;
        var offset = target.Position - Transform.Position;
        // The ray is as long as the distance to the target, so walls behind the target are not
        // hit.
        var hits = Physics.RaycastAll(Transform.Position, offset, offset.Length(), wallMask);
        foreach (var hit in hits)
        {
            var renderer = hit.Collider?.GetComponent<Renderer>();
            if (renderer is null) continue;
            foreach (var m in renderer.Materials)
            {
                // Dividing Y by the aspect puts both axes on the scale of the screen width, which
                // keeps the hole round. At 1920 by 1080 a viewport Y of 0.5 becomes about 0.28,
                // that is 540 of 1920 pixels.
                m.SetVector(CutoutPosId, new Vector4(vp.X, vp.Y / aspect, 0, 0));
                m.SetFloat(CutoutSizeId, 0.1f);
                m.SetFloat(FalloffSizeId, 0.05f);
            }
        }
    }
}

/// <summary>Animates the two texture layers of a light cookie rendered from a material.</summary>
public class LightCookieMotion : Component
{
    private static readonly int Tex1StId = Shader.PropertyToID("_Tex1_ST");
    private static readonly int Tex2StId = Shader.PropertyToID("_Tex2_ST");

    public RenderTexture? m_RenderTexture;
    /// <summary>
    /// Length of one cycle in seconds, separately for U and V; 0 holds that axis at phase 0.
    /// </summary>
    public Vector2 m_cycleDuration1UV = new(20, 20);
    public AnimationCurve m_movementPath1U = new();
    public AnimationCurve m_movementPath1V = new();
    public Vector2 m_movementMagnitude1UV = new(0.1f, 0.1f);
    public Vector2 m_movementTimeOffset1UV;
    public Vector2 m_tex1TilingUV = new(1, 1);
    public Vector2 m_tex1OffsetUV;
    public Vector2 m_cycleDuration2UV = new(20, 20);
    public AnimationCurve m_movementPath2U = new();
    public AnimationCurve m_movementPath2V = new();
    public Vector2 m_movementMagnitude2UV = new(0.1f, 0.1f);
    public Vector2 m_movementTimeOffset2UV;
    public Vector2 m_tex2TilingUV = new(2, 2);
    public Vector2 m_tex2OffsetUV;

    [RunTime] public float m_time1U, m_time1V, m_time2U, m_time2V;

    /// <summary>
    /// Turns running time into a fraction of the cycle: at 50 seconds with a cycle of 20, the
    /// remainder 10 gives 0.5. The remainder is taken in double before the cast, so long sessions
    /// lose no precision. A zero cycle would give NaN, hence the early 0.
    /// </summary>
    private static float Phase(double time, float cycle) => cycle == 0f ? 0f : (float)(time % cycle) / cycle;

    protected override void Update()
    {
        var t = Time.TimeAsDouble;
        m_time1U = Phase(t, m_cycleDuration1UV.X);
        m_time1V = Phase(t, m_cycleDuration1UV.Y);
        m_time2U = Phase(t, m_cycleDuration2UV.X);
        m_time2V = Phase(t, m_cycleDuration2UV.Y);
        var material = m_RenderTexture?.Material;
        if (material is null) return;
        // X and Y carry the tiling, Z and W the offset. Each offset is the curve read at time
        // offset plus phase, scaled by the magnitude and shifted by the fixed offset: with 0.25
        // and phase 0.5 the curve is read at 0.75, and a result of 1 times 0.1 moves the texture
        // by 0.1.
        material.SetVector(Tex1StId, new Vector4(m_tex1TilingUV.X, m_tex1TilingUV.Y,
            m_movementPath1U.Evaluate(m_movementTimeOffset1UV.X + m_time1U) * m_movementMagnitude1UV.X + m_tex1OffsetUV.X,
            m_movementPath1V.Evaluate(m_movementTimeOffset1UV.Y + m_time1V) * m_movementMagnitude1UV.Y + m_tex1OffsetUV.Y));
        material.SetVector(Tex2StId, new Vector4(m_tex2TilingUV.X, m_tex2TilingUV.Y,
            m_movementPath2U.Evaluate(m_movementTimeOffset2UV.X + m_time2U) * m_movementMagnitude2UV.X + m_tex2OffsetUV.X,
            m_movementPath2V.Evaluate(m_movementTimeOffset2UV.Y + m_time2V) * m_movementMagnitude2UV.Y + m_tex2OffsetUV.Y));
        // Comes after both vectors are set, so the texture is updated with this frame's values for
        // the two layers.
        m_RenderTexture!.Update();
    }
}

/// <summary>A billboard: faces the way the main camera looks.</summary>
public class FaceCamera : Component
{
    private Transform? m_Transform;
    private Transform? m_CameraTransform;

    // the way the camera looked when the billboard last turned to it, and the billboard's version right after: while
    // the camera looks the same way (the camera rig places it every frame, mostly where it was) and nothing moved the
    // billboard or what holds it, turning again would write the same rotation
    private bool m_Faced;
    private Vector3 m_FacedForward;
    private int m_FacedVersion;

    protected override void Start() => m_Transform = Transform;

    protected override void Update()
    {
        // Looks the main camera up again only when the cached one is missing or destroyed, for
        // instance after a camera change.
        if (!m_CameraTransform.IsAliveTransform()) m_CameraTransform = Camera.Main?.Transform;
        if (m_CameraTransform is null || m_Transform is null) return;
        var forward = m_CameraTransform.Forward;
        // m_Faced forces the first turn, when the two remembered values hold only their defaults.
        if (m_Faced && Bitwise.Same(forward, m_FacedForward) && m_Transform.Version == m_FacedVersion) return;
        m_Transform.Forward = forward;
        m_Faced = true;
        m_FacedForward = forward;
        // Read after the turn, because the turn itself can change the version; an earlier reading
        // would make the check above fail on the next frame.
        m_FacedVersion = m_Transform.Version;
    }
}

/// <summary>Hooks for level events: play an explosion effect.</summary>
public class MossDestroyed : Component
{
    [Optional] public ParticleSystem? ExplosionFX;
    public bool includeChildren = true;

    /// <summary>
    /// Meant to be called from outside, as nothing here triggers it; without an effect assigned it
    /// does nothing.
    /// </summary>
    public void Explosion() => ExplosionFX?.Play(includeChildren);
}

public class PadlockExplosion : Component
{
    [Optional] public ParticleSystem? PadlockExplosionFX;
    public bool includeChildren = true;

    public void Explosion() => PadlockExplosionFX?.Play(includeChildren);
}

/// <summary>A sleeping creature that changes its sleeping pose every second.</summary>
public class SeerSleep : Component
{
    [Optional] public Animator? anim;

    protected override void Start() => StartRoutine(Sleep());

    /// <summary>
    /// Runs without end. The Animator on the same object wins over the assigned one.
    /// </summary>
    private System.Collections.IEnumerator Sleep()
    {
        anim = GetComponent<Animator>() ?? anim;
        while (true)
        {
            // The wait stands before the null check, so the loop still yields each second when
            // there is no animator instead of spinning forever.
            yield return new WaitForSeconds(1f);
            if (anim is null) continue;
            // Draws 0, 1 or 2, the upper bound being excluded, so a pose can repeat. The index is
            // set before the trigger so that the transition finds the new value.
            anim.SetInteger("SleepIndex", Rand.Range(0, 3));
            anim.SetTrigger("Sleep");
        }
    }
}

/// <summary>Animator state hook: the player draws a gadget.</summary>
public class PlayerGadgetDraw : AnimatorStateBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        animator.SetTrigger("GadgetDraw");
        // Clears a trigger that may still be pending, so it cannot start its transition after the
        // draw has begun.
        animator.ResetTrigger("TeleporterExit");
        animator.SetLayerWeight(1, 0f);
        animator.SetLayerWeight(2, 1f);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        // A trigger stays set until a transition uses it; clearing it here keeps a leftover from
        // starting the draw again.
        animator.ResetTrigger("GadgetDraw");
        animator.SetLayerWeight(2, 0f);
    }
}

/// <summary>Animator state hook: the player stows a gadget.</summary>
public class PlayerGadgetStow : AnimatorStateBehaviour
{
    /// <summary>
    /// Acts on leaving the state, not on entering it, and gives layer 2 full weight while muting
    /// layer 1.
    /// </summary>
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        animator.SetTrigger("GadgetStow");
        animator.SetLayerWeight(1, 0f);
        animator.SetLayerWeight(2, 1f);
    }
}

/// <summary>Animator state hook: the time-dilation effect around the character.</summary>
public class TimeDialtionFX : AnimatorStateBehaviour
{
    public SceneObject? particle;

    /// <summary>
    /// The copy made on entry, kept so that the exit can destroy it. It stays null when no template
    /// is assigned.
    /// </summary>
    [RunTime] public SceneObject? Dilation;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (particle is null) return;
        // Parented beside the animated object, not under it, so the effect moves with the
        // character's parent.
        Dilation = EngineObject.Instantiate(particle, animator.Transform.Parent);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        // The copy lives on for 2 seconds after the state ends.
        if (Dilation is not null) EngineObject.Destroy(Dilation, 2f);
    }
}

/// <summary>Plays a timeline while the player stands in the trigger.</summary>
public class GenericTriggerStop : Component
{
    [Optional] public TimelinePlayer? timeline;

    /// <summary>
    /// A TimelinePlayer on the same object replaces the assigned one, which serves as the fallback.
    /// </summary>
    protected override void Start() => timeline = GetComponent<TimelinePlayer>() ?? timeline;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.CompareTag("Player")) timeline?.Play();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.CompareTag("Player")) timeline?.Stop();
    }
}

/// <summary>Clears a hidden hallway's cover when the player walks in; ends itself when the player leaves.</summary>
public class HiddenHallwayTrigger : Component
{
    [Optional] public SceneObject? destroyObj;

    protected override void OnTriggerEnter(Collider other)
    {
        // The alive check covers a further entry before the trigger has ended itself, when the
        // cover is already gone.
        if (other.SceneObject.CompareTag("Player") && destroyObj.IsAlive()) Destroy(destroyObj);
    }

    protected override void OnTriggerExit(Collider other)
    {
        // Removes only this component; the scene object and its collider stay.
        if (other.SceneObject.CompareTag("Player")) Destroy(this);
    }
}

/// <summary>Aims a rigged character at a target.</summary>
public class LookAtTarget : Component
{
    [Optional] public AimConstraint? m_AimConstraint;
    [Optional] public RigBuilder? m_RigBuilder;

    public void LookAt(Transform target)
    {
        if (m_AimConstraint is null) return;
        // The first call creates source 0 with full weight; later calls swap the target in that
        // slot, so sources do not pile up.
        if (m_AimConstraint.Sources.Count == 0) m_AimConstraint.Sources.Add(new WeightedTransform(target, 1f));
        else m_AimConstraint.SetSourceObject(0, target);
        // Comes last so that the rig is built with the source just set.
        m_RigBuilder?.Build();
    }
}

internal static class TransformAliveExtensions
{
    /// <summary>
    /// Can be called on null, which counts as not alive; otherwise the owning scene object decides.
    /// </summary>
    public static bool IsAliveTransform(this Transform? t) => t is not null && t.SceneObject.IsAlive();
}

/// <summary>An effect preview tool on a camera: arrows pick an effect, a click spawns it where the pointer hits.</summary>
public class SpawnEffects : Component
{
    /// <summary>
    /// Name of the scene object whose Text shows the selected effect; without such an object the
    /// tool runs unlabelled.
    /// </summary>
    public const string TemplateName = "TemplateName";

    public List<SceneObject> Effects = new();
    [Optional] public Camera? cam;
    public float rayDistance = 300f;

    [RunTime] public int m_Selected;
    private Engine.UI.Text? m_Label;

    protected override void Start()
    {
        cam = GetComponent<Camera>() ?? cam;
        m_Label = SceneObject.Find(TemplateName)?.GetComponent<Engine.UI.Text>();
    }

    protected override void Update()
    {
        // An empty list would make the remainders below divide by zero and leave no element to
        // index.
        if (Effects.Count == 0) return;
        if (Engine.Input.Input.GetKeyDown(Engine.Input.Key.RightArrow)) m_Selected = (m_Selected + 1) % Effects.Count;
        // Adding Count first keeps the remainder from going negative: with 5 effects, index 0 goes
        // to (0 - 1 + 5) % 5 = 4.
        if (Engine.Input.Input.GetKeyDown(Engine.Input.Key.LeftArrow)) m_Selected = (m_Selected - 1 + Effects.Count) % Effects.Count;
        if (Engine.Input.Input.GetMouseButtonDown(0) && cam is not null)
        {
            var ray = cam.ScreenPointToRay(new Vector3(Engine.Input.Input.MousePosition, 0f));
            // A hit point of exactly zero is treated as no hit.
            if (Physics.Raycast(ray, out var hit, rayDistance) && hit.Point != Vector3.Zero)
            {
                var template = Effects[m_Selected];
                // The template's own rotation applies first, then the turn from its up axis to the
                // surface normal. On a level floor an upright template keeps its rotation; on a
                // wall it tips over to stand out from it.
                var effect = Instantiate(template, hit.Point, MathX.FromToRotation(template.Transform.Up, hit.Normal) * template.Transform.Rotation);
                var particles = effect.GetComponent<ParticleSystem>() ?? effect.GetComponentInChildren<ParticleSystem>();
                // The copy is destroyed after the duration of its own particle system or a
                // child's; with neither, the delay is 0.
                Destroy(effect, particles?.Duration ?? 0f);
            }
        }
        if (m_Label is not null) m_Label.Text = Effects[m_Selected].Name;
    }
}
